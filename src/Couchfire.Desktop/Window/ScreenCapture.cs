using Raylib_cs;

namespace Couchfire.Desktop.Window;

/// <summary>
/// Saves the frame as shown. The window library's own screen capture reads its remembered window
/// size, which a switch to full screen leaves stale (a 1280x720 corner of a 1920x1080 frame); the
/// framebuffer's size is what was actually drawn.
/// </summary>
public static unsafe class ScreenCapture
{
    public static bool Save(string path)
    {
        // Draws are batched: flush them before reading the frame back.
        Rlgl.DrawRenderBatchActive();
        var width = Raylib.GetRenderWidth();
        var height = Raylib.GetRenderHeight();
        if (width <= 0 || height <= 0) return false;
        var pixels = Rlgl.ReadScreenPixels(width, height);
        if (pixels is null) return false;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null) Directory.CreateDirectory(dir);
            var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // The frame is opaque; the read-back alpha is whatever the blending left.
            for (var i = 3; i < width * height * 4; i += 4) pixels[i] = 255;
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.MemFree(pixels);
        }
    }
}
