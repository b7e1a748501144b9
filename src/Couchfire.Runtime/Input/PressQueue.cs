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
    private readonly List<bool> pointer = new();
    private readonly List<KeyCode> later = new();

    /// <summary>Host: the key went down (it may be up again already).</summary>
    public void Key(KeyCode key)
    {
        lock (gate) keys.Add(key);
    }

    /// <summary>Host: the pointer's button went down (true) or up (false).</summary>
    public void Pointer(bool down)
    {
        lock (gate) pointer.Add(down);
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
    internal bool TakePointer(bool held, out bool wentDown, out bool wentUp)
    {
        wentDown = wentUp = false;
        lock (gate)
        {
            if (pointer.Count > 0) PointerEvents = true;
            var used = 0;
            for (; used < pointer.Count; used++)
            {
                var down = pointer[used];
                if (down)
                {
                    if (wentDown || wentUp) break;
                    if (!held)
                    {
                        held = true;
                        wentDown = true;
                    }
                }
                else if (held)
                {
                    held = false;
                    wentUp = true;
                    used++;
                    break;
                }
            }
            pointer.RemoveRange(0, used);
        }
        return held;
    }

}
