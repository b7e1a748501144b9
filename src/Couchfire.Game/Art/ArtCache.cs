using System.Collections.Concurrent;
using Couchfire.Runtime;

namespace Couchfire.Game.Art;

/// <summary>
/// Art made once per run and never on the frame loop: a request returns its sprite at once, at its
/// final size, and the pixels are painted on a painting thread (<see cref="ArtPainters"/>); the window uploads them when they are
/// done (until then the sprite draws as nothing). Every scene that asks for the same key gets the same
/// sprite, so each picture is painted and uploaded once.
/// </summary>
/// <remarks>
/// New art: <c>ArtCache.Get("key", w, h, "name", p => { p.Circle(...); ... })</c>. The paint callback
/// runs on a worker thread, so it may only use its painter and its own locals (a <see cref="Random"/>
/// made inside it, not a shared one).
/// </remarks>
public static class ArtCache
{
    private static readonly ConcurrentDictionary<string, Sprite> Sprites = new();
    private static int pending;
    private static readonly object Idle = new();

    private static readonly ConcurrentDictionary<string, Lazy<object>> Made = new();

    /// <summary>
    /// Art whose size is only known once painted: made once per run however many threads ask
    /// (a caller arriving while a worker paints it waits for that one painting). <see cref="WarmUp"/>
    /// paints these at start-up on workers, so scenes find them ready.
    /// </summary>
    public static T Once<T>(string key, Func<T> make) where T : class =>
        (T)Made.GetOrAdd(key, _ => new Lazy<object>(() => make(), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>Starts painting, on workers, each piece that the scenes will ask for.</summary>
    public static void WarmUp(IEnumerable<Action> pieces)
    {
        foreach (var piece in pieces)
        {
            Interlocked.Increment(ref pending);
            ArtPainters.Queue(() =>
            {
                try
                {
                    piece();
                }
                catch (Exception e)
                {
                    Console.Error.WriteLine($"Art could not be painted: {e.GetType().Name}: {e.Message}");
                }
                finally
                {
                    Done();
                }
            });
        }
    }

    /// <summary>Pictures still being painted.</summary>
    public static int Pending => Volatile.Read(ref pending);

    public static Sprite Get(string key, int width, int height, string name, Action<Painter> paint, float pixelsPerUnit = 100f) =>
        Sprites.GetOrAdd(key, _ =>
        {
            var texture = Texture2D.Deferred(width, height);
            texture.name = name;
            Interlocked.Increment(ref pending);
            ArtPainters.Queue(() => Paint(texture, paint));
            return Sprite.Create(texture, pixelsPerUnit);
        });

    private static void Paint(Texture2D texture, Action<Painter> paint)
    {
        try
        {
            var p = new Painter(texture.width, texture.height);
            paint(p);
            texture.SetPixels(p.ToBytes());
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Art '{texture.name}' could not be painted: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            Done();
        }
    }

    private static void Done()
    {
        if (Interlocked.Decrement(ref pending) == 0)
            lock (Idle) Monitor.PulseAll(Idle);
    }

    /// <summary>Waits until every requested picture is painted, or the time is up; true when all are.</summary>
    public static bool WaitAll(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        lock (Idle)
        {
            while (Pending > 0)
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(Idle, left)) return Pending == 0;
            }
        }
        return true;
    }
}
