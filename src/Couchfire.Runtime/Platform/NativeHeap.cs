using System.Runtime.InteropServices;

namespace Couchfire.Runtime;

/// <summary>
/// The C library's heap, told to hand large blocks back at once: by default glibc raises its threshold
/// for mapping a block of its own after every large block freed, so the art's working pictures were
/// kept from the system once painted (the process's resident memory stayed some 90 MB higher), and
/// it gives each thread that allocates an arena of its own.
/// </summary>
public static class NativeHeap
{
    private const int M_MMAP_THRESHOLD = -3;
    private const int M_ARENA_MAX = -8;

    [DllImport("libc", EntryPoint = "malloc_trim")]
#pragma warning disable SYSLIB1054 // a plain signature: no marshalling code to generate
    private static extern int MallocTrim(nuint pad);
#pragma warning restore SYSLIB1054

    private static bool trimmable = OperatingSystem.IsLinux();

    /// <summary>
    /// Hands the free pages inside the C library's arenas back to the system (the graphics driver's
    /// many small blocks, freed when a scene's pictures and caches go, stayed resident: some 15 MB in
    /// the window). Safe from any thread; a few milliseconds, so best off the frame loop.
    /// </summary>
    public static void Trim()
    {
        if (!trimmable) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            trimmable = false;
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
#pragma warning disable SYSLIB1054 // a plain signature: no marshalling code to generate
    private static extern int MallOpt(int param, int value);
#pragma warning restore SYSLIB1054

    /// <summary>Once, before the work starts; does nothing where the C library is not glibc.</summary>
    public static void Tune()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // A fixed threshold (which also stops it rising): blocks from 128 KiB are mapped alone and unmapped when freed.
            MallOpt(M_MMAP_THRESHOLD, 128 * 1024);
            MallOpt(M_ARENA_MAX, 2);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl): nothing to tune.
        }
    }
}
