using Couchfire.Runtime;
using Raylib_cs;

namespace Couchfire.Desktop.Fonts;

/// <summary>
/// The labels' font: a bold TrueType face rasterized, with its atlas's mipmap levels, on a worker while
/// the window opens (only the atlas's upload needs the window), the built-in font when none is found; and lines wrapped to a
/// width, kept per text and size so a steady screen wraps nothing per frame.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    private const int FontSize = 96, GlyphPadding = 4;
    private static readonly int[] Codepoints = Enumerable.Range(32, 95).Concat(new[] { 0x2022, 0x2026, 0x2192, 0x25B6, 0x00B7, 0x00D7, 0x2605, 0x00E9 }).ToArray();
    private static readonly string[] FontPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    };

    /// <summary>The font's glyphs rasterized and packed into one picture.</summary>
    private sealed record FontParts(nint Glyphs, nint Recs, Raylib_cs.Image Atlas);

    private readonly Dictionary<(string text, float size, float width), string[]> wrapped = new();
    private readonly Task<FontParts?>? parts;
    private bool custom;
    private bool loaded;

    /// <summary>Starts rasterizing the font on a worker.</summary>
    public FontAtlas()
    {
        var path = FontPaths.FirstOrDefault(File.Exists);
        if (path is not null) parts = Task.Run(() => Rasterize(path));
    }

    public Font Font { get; private set; }

    /// <summary>Space between letters at <paramref name="size"/>: the built-in font needs some.</summary>
    public float Spacing(float size) => custom ? 0f : size / 10f;

    public float Measure(string line, float size) => Raylib.MeasureTextEx(Font, line, size, Spacing(size)).X;

    private static FontParts? Rasterize(string path)
    {
        var data = File.ReadAllBytes(path);
        fixed (byte* bytes = data)
        fixed (int* codepoints = Codepoints)
        {
            var glyphs = Raylib.LoadFontData(bytes, data.Length, FontSize, codepoints, Codepoints.Length, FontType.Default);
            if (glyphs is null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, FontSize, GlyphPadding, 0);
            return new FontParts((nint)glyphs, (nint)recs, WithMipmaps(atlas));
        }
    }

    /// <summary>The atlas with its smaller levels after it, so the upload needs no mipmap generation; as it was if that cannot be done.</summary>
    private static Raylib_cs.Image WithMipmaps(Raylib_cs.Image atlas)
    {
        const int channels = 2;
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Mipmaps != 1 || atlas.Data is null) return atlas;
        var size = MipChain.Size(atlas.Width, atlas.Height, channels);
        var data = (byte*)Raylib.MemAlloc((uint)size);
        if (data is null) return atlas;
        var levels = new Span<byte>(data, size);
        new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * channels).CopyTo(levels);
        MipChain.Fill(levels, atlas.Width, atlas.Height, channels);
        Raylib.MemFree(atlas.Data);
        atlas.Data = data;
        atlas.Mipmaps = MipChain.Levels(atlas.Width, atlas.Height);
        return atlas;
    }

    /// <summary>Uploads the atlas with its levels; call once the window is open.</summary>
    public void Load()
    {
        loaded = true;
        FontParts? ready = null;
        try
        {
            ready = parts?.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Debug.Log($"The font could not be read ({e.Message}); using the built-in font");
        }
        if (ready is null)
        {
            Font = Raylib.GetFontDefault();
            if (parts is null) Debug.Log("No TrueType font found; using the built-in font");
            return;
        }
        var font = new Font
        {
            BaseSize = FontSize,
            GlyphCount = Codepoints.Length,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(ready.Atlas),
            Recs = (Rectangle*)ready.Recs,
            Glyphs = (GlyphInfo*)ready.Glyphs,
        };
        Raylib.UnloadImage(ready.Atlas);
        if (font.Texture.Mipmaps == 1) Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        Font = font;
        custom = true;
    }

    /// <summary>Lines of a label that fit its width.</summary>
    public string[] Wrap(string text, float size, float width)
    {
        var key = (text, size, width);
        if (wrapped.TryGetValue(key, out var cached)) return cached;
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var current = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && Measure(candidate, size) > width)
                {
                    lines.Add(current);
                    current = word;
                }
                else current = candidate;
            }
            lines.Add(current);
        }
        if (wrapped.Count > 4096) wrapped.Clear();
        return wrapped[key] = lines.ToArray();
    }

    public void Dispose()
    {
        if (loaded && custom) Raylib.UnloadFont(Font);
        custom = false;
        loaded = false;
    }
}
