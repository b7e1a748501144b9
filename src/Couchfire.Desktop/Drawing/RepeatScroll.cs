namespace Couchfire.Desktop.Drawing;

/// <summary>
/// A repeating texture scrolls by whole window pixels: its offset is rounded to the nearest pixel
/// of its period on the window. Both ways of drawing a scrolling sky (sampled every frame, or
/// copied in from a picture scaled once) then show the same pixels, and its bands do not shimmer.
/// </summary>
internal static class RepeatScroll
{
    /// <summary>
    /// Whole window pixels into its period that a repeating texture <paramref name="textureWidth"/> texels
    /// wide has scrolled to at source column <paramref name="sourceX"/>, its period <paramref name="periodPixels"/> window pixels wide.
    /// </summary>
    public static int Pixels(float sourceX, int textureWidth, float periodPixels)
    {
        var phase = sourceX / textureWidth - MathF.Floor(sourceX / textureWidth);
        var k = (int)MathF.Round(phase * periodPixels);
        return k >= (int)MathF.Ceiling(periodPixels) ? 0 : k;
    }

    /// <summary>The source column of that whole-pixel scroll, within the first period.</summary>
    public static float Snapped(float sourceX, int textureWidth, float periodPixels) =>
        periodPixels <= 0 ? sourceX : Pixels(sourceX, textureWidth, periodPixels) / periodPixels * textureWidth;
}
