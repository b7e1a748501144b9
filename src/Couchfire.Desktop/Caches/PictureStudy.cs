namespace Couchfire.Desktop.Caches;

/// <summary>
/// What is worked out once from a picture's pixels (its clear middle, its empty blocks), on a
/// worker the first time it is asked for and again when the pixels change, so no screen's first
/// frame waits for it; until it is ready the picture is drawn as it always was.
/// </summary>
internal sealed class PictureStudy<T>(Func<byte[], int, int, T> study)
{
    private readonly Dictionary<Couchfire.Runtime.Texture2D, (int version, Task<T> result)> results = new(ReferenceEqualityComparer.Instance);

    /// <summary>The result for the texture's current pixels once worked out; false while it still is.</summary>
    public bool TryGet(Couchfire.Runtime.Texture2D t, out T result)
    {
        if (!results.TryGetValue(t, out var known) || known.version != t.version)
        {
            var (px, w, h) = (t.pixels, t.width, t.height);
            results[t] = known = (t.version, Task.Run(() => study(px, w, h)));
        }
        result = known.result.IsCompletedSuccessfully ? known.result.Result : default!;
        return known.result.IsCompletedSuccessfully;
    }
}
