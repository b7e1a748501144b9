using Couchfire.Game.Art;

namespace Couchfire;

/// <summary>--write-icons: the game's icon as PNG files in an icon theme's layout, for the desktop's application menu.</summary>
public static class IconFiles
{
    public const string Name = "couchfire";

    /// <summary>Writes DIR/hicolor/NxN/apps/couchfire.png at every size; returns the exit code.</summary>
    public static int Write(string directory)
    {
        try
        {
            foreach (var size in IconArt.Sizes)
            {
                var dir = Path.Combine(directory, "hicolor", $"{size}x{size}", "apps");
                Directory.CreateDirectory(dir);
                var path = Path.Combine(dir, Name + ".png");
                PngWriter.Write(path, size, size, IconArt.Paint(size));
                Console.WriteLine(path);
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Couchfire: --write-icons: {e.Message}");
            return 1;
        }
    }
}
