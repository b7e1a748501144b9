namespace Couchfire.Runtime;

/// <summary>
/// Presses the host saw between two frames, in the order they happened. A key or a click that went
/// down and came up again before the next frame (a remote's 12 ms tap, a script) still counts, once
/// per press: the held state alone would never show it.
/// </summary>
public sealed class PressQueue
{
    private readonly object gate = new();
    private readonly List<KeyCode> keys = new();
    private readonly List<(bool down, System.Numerics.Vector2? at)> pointer = new();
    private readonly List<KeyCode> later = new();

    /// <summary>Host: the key went down (it may be up again already).</summary>
    public void Key(KeyCode key)
    {
        lock (gate) keys.Add(key);
    }

    /// <summary>
    /// Host: the pointer's button went down (true) or up (false), where known at the canvas point
    /// <paramref name="at"/> (the window's own pointer position may not have caught up yet).
    /// </summary>
    public void Pointer(bool down, System.Numerics.Vector2? at = null)
    {
        lock (gate) pointer.Add((down, at));
    }

    /// <summary>True once the host has reported any pointer event: from then on the events, not the held flag, drive the pointer.</summary>
    public bool PointerEvents { get; private set; }

    /// <summary>The keys pressed since the last frame, at most one press per key; a second press of a key waits for the next frame.</summary>
    internal void TakeKeys(List<KeyCode> into)
    {
        into.Clear();
        lock (gate)
        {
            later.Clear();
            foreach (var k in keys)
            {
                if (into.Contains(k)) later.Add(k);
                else into.Add(k);
            }
            keys.Clear();
            keys.AddRange(later);
        }
    }

    /// <summary>
    /// Plays the pointer events from <paramref name="held"/> on: at most one press and the release
    /// that follows it per frame, so the UI sees them in order. Returns the new held state.
    /// </summary>
    internal bool TakePointer(bool held, out bool wentDown, out bool wentUp, out System.Numerics.Vector2? at)
    {
        wentDown = wentUp = false;
        at = null;
        lock (gate)
        {
            if (pointer.Count > 0) PointerEvents = true;
            var used = 0;
            for (; used < pointer.Count; used++)
            {
                var (down, where) = pointer[used];
                if (down)
                {
                    if (wentDown || wentUp) break;
                    if (!held)
                    {
                        held = true;
                        wentDown = true;
                        at = where ?? at;
                    }
                }
                else if (held)
                {
                    held = false;
                    wentUp = true;
                    // A click is where it went down; a release alone is where it came up.
                    if (!wentDown) at = where ?? at;
                    used++;
                    break;
                }
            }
            pointer.RemoveRange(0, used);
        }
        return held;
    }

}
