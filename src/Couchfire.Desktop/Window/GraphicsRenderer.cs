using System.Runtime.InteropServices;

namespace Couchfire.Desktop.Window;

/// <summary>The name of the renderer behind the window's graphics context, and whether it draws in software.</summary>
internal static class GraphicsRenderer
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>The renderer's name as the graphics library gives it ("llvmpipe (LLVM 15.0.6, 256 bits)"); "unknown" when it gives none. Call with the window's context current.</summary>
    public static string Name()
    {
        foreach (var library in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!NativeLibrary.TryLoad(library, out var handle)) continue;
            try
            {
                if (!NativeLibrary.TryGetExport(handle, "glGetString", out var export)) continue;
                unsafe
                {
                    var text = ((delegate* unmanaged<uint, nint>)export)(GlRenderer);
                    if (text != 0) return Marshal.PtrToStringUTF8(text) ?? "unknown";
                }
            }
            finally
            {
                NativeLibrary.Free(handle);
            }
        }
        return "unknown";
    }

    /// <summary>Mesa's llvmpipe, softpipe and swrast, Windows' and Apple's software renderers.</summary>
    public static bool IsSoftware(string name)
    {
        foreach (var word in new[] { "llvmpipe", "softpipe", "swrast", "software", "gdi generic", "basic render" })
            if (name.Contains(word, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
