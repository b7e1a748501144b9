using System.Runtime.InteropServices;

namespace Couchfire.Desktop.Caches;

/// <summary>What a study works out from a picture's pixels (<paramref name="w"/> x <paramref name="h"/>, four bytes each).</summary>
internal delegate T Study<out T>(ReadOnlySpan<byte> px, int w, int h);

/// <summary>
/// What is worked out once from a picture's pixels (its clear middle, its empty blocks, whether it
/// is opaque), on a worker the first time it is asked for and again when the pixels change, so no
/// screen's first frame waits for it; until it is ready the picture is drawn as it always was.
/// A picture whose pixel buffer was let go is unpacked on that worker into a buffer outside the
/// managed heap, freed at once; the picture stays packed.
/// </summary>
internal sealed class PictureStudy<T>(Study<T> study)
{
    private readonly Dictionary<Couchfire.Runtime.Texture2D, (int version, Task<T> result)> results = new(ReferenceEqualityComparer.Instance);

    /// <summary>The result for the texture's current pixels once worked out; false while it still is.</summary>
    public bool TryGet(Couchfire.Runtime.Texture2D t, out T result)
    {
        if (!results.TryGetValue(t, out var known) || known.version != t.version)
            results[t] = known = (t.version, Task.Run(() => Run(t)));
        result = known.result.IsCompletedSuccessfully ? known.result.Result : default!;
        return known.result.IsCompletedSuccessfully;
    }

    private unsafe T Run(Couchfire.Runtime.Texture2D t)
    {
        var (w, h) = (t.width, t.height);
        var bytes = 4 * w * h;
        var scratch = NativeMemory.Alloc((nuint)bytes);
        try
        {
            var px = new Span<byte>(scratch, bytes);
            t.CopyPixelsTo(px);
            return study(px, w, h);
        }
        finally
        {
            NativeMemory.Free(scratch);
        }
    }
}
