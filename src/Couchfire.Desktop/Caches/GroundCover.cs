namespace Couchfire.Desktop.Caches;

/// <summary>
/// Scenery along the bottom of the screen (the ground under a skyline) is opaque across the whole
/// canvas: whatever was drawn before it there is painted over. Found from the opaque bands of the
/// pictures drawn last, so the ones drawn before them can leave those rows out.
/// </summary>
internal static class GroundCover
{
    /// <summary>A picture's opaque band in canvas units, across <paramref name="X0"/>..<paramref name="X1"/>, at its place in the drawing order.</summary>
    internal readonly record struct Band(int Index, float X0, float X1, float Top, float Bottom);

    /// <summary>
    /// The rows that the bands drawn last cover across the whole canvas width (taken from the last
    /// drawn backwards until they do), and the first of those bands' places in the drawing order:
    /// what is drawn before it is hidden there. Null when the bands cover no such rows.
    /// </summary>
    public static (float top, float bottom, int before)? Find(List<Band> bands, float canvasW)
    {
        if (bands.Count == 0) return null;
        bands.Sort(static (a, b) => b.Index.CompareTo(a.Index));
        var top = float.MinValue;
        var bottom = float.MaxValue;
        for (var n = 1; n <= bands.Count; n++)
        {
            var b = bands[n - 1];
            (top, bottom) = (MathF.Max(top, b.Top), MathF.Min(bottom, b.Bottom));
            if (bottom <= top) return null;
            if (Covers(bands, n, canvasW)) return (top, bottom, b.Index);
        }
        return null;
    }

    /// <summary>Whether the first <paramref name="n"/> bands leave no gap across 0..<paramref name="canvasW"/> (pieces laid edge to edge count as joined).</summary>
    private static bool Covers(List<Band> bands, int n, float canvasW)
    {
        const float joined = 0.01f;
        var reach = 0f;
        // Reach as far right as the bands starting within it allow, until nothing more joins.
        for (var grew = true; grew && reach < canvasW;)
        {
            grew = false;
            for (var i = 0; i < n; i++)
            {
                var b = bands[i];
                if (b.X0 <= reach + joined && b.X1 > reach)
                {
                    reach = b.X1;
                    grew = true;
                }
            }
        }
        return reach >= canvasW;
    }
}
