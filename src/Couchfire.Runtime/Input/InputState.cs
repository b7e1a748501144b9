using System.Numerics;

namespace Couchfire.Runtime;

/// <summary>
/// Held keys as the host reports them; "went down this frame" is derived at the start of each frame.
/// Taps queued by tests or scripts go down for one frame and come up the next.
/// </summary>
public sealed class InputState
{
    private const int Size = 512;
    private readonly bool[] held = new bool[Size];
    private readonly bool[] now = new bool[Size];
    private readonly bool[] before = new bool[Size];
    private readonly List<KeyCode> taps = new();
    private readonly List<KeyCode> releaseNext = new();
    private readonly List<KeyCode> deferred = new();
    private readonly bool[] pressed = new bool[Size];
    private readonly List<KeyCode> queued = new();

    /// <summary>Presses between frames, from the host: each counts once even if already released.</summary>
    public PressQueue Presses { get; } = new();

    /// <summary>Host: the key is held (true) or not (false) as of now.</summary>
    public void SetHeld(KeyCode key, bool down)
    {
        var i = (int)key;
        if (i > 0 && i < Size) held[i] = down;
    }

    /// <summary>Presses a key for exactly one frame, from the next frame on.</summary>
    public void Tap(KeyCode key)
    {
        lock (taps) taps.Add(key);
    }

    private readonly System.Text.StringBuilder typing = new();

    /// <summary>The text typed since the previous frame (printable characters), for text fields.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Host or test: characters typed; they reach the game in the next frame.</summary>
    public void Type(string text)
    {
        lock (typing) typing.Append(text);
    }

    /// <summary>Pointer position on the 1920x1080 canvas, y down.</summary>
    public Vector2 PointerPosition { get; set; }
    public bool PointerHeld { get; set; }
    /// <summary>Host: the pointer is over the window (a pointer that left it hovers nothing).</summary>
    public bool PointerInside { get; set; } = true;
    internal bool PointerWentDown { get; private set; }
    internal bool PointerWentUp { get; private set; }
    private bool pointerBefore;

    internal void BeginFrame()
    {
        lock (typing)
        {
            TypedText = typing.Length == 0 ? "" : typing.ToString();
            typing.Clear();
        }
        foreach (var k in releaseNext) held[(int)k] = false;
        lock (taps)
        {
            // A key released this frame goes down again only in the next one, so two taps stay two presses.
            deferred.Clear();
            var released = releaseNext.ToArray();
            releaseNext.Clear();
            foreach (var k in taps)
            {
                if (Array.IndexOf(released, k) >= 0 || releaseNext.Contains(k))
                {
                    deferred.Add(k);
                    continue;
                }
                held[(int)k] = true;
                releaseNext.Add(k);
            }
            taps.Clear();
            taps.AddRange(deferred);
        }
        Array.Copy(now, before, Size);
        Array.Copy(held, now, Size);
        Array.Clear(pressed);
        Presses.TakeKeys(queued);
        foreach (var k in queued)
        {
            if (!InRange(k)) continue;
            // Down for this frame even if the key is up again already; released in the next.
            pressed[(int)k] = true;
            now[(int)k] = true;
        }
        var wasHeld = pointerBefore;
        var events = Presses.TakePointer(pointerBefore, out var down, out var up, out var at);
        if (Presses.PointerEvents)
        {
            if (at is { } point) PointerPosition = point;
            PointerHeld = events;
            PointerWentDown = down;
            PointerWentUp = up;
        }
        else
        {
            PointerWentDown = PointerHeld && !wasHeld;
            PointerWentUp = !PointerHeld && wasHeld;
        }
        pointerBefore = PointerHeld;
    }

    public bool GetKey(KeyCode key) => InRange(key) && now[(int)key];
    public bool GetKeyDown(KeyCode key) => InRange(key) && now[(int)key] && (!before[(int)key] || pressed[(int)key]);
    public bool GetKeyUp(KeyCode key) => InRange(key) && !now[(int)key] && before[(int)key];

    private static bool InRange(KeyCode key) => (int)key > 0 && (int)key < Size;
}
