namespace Couchfire.Runtime;

/// <summary>
/// Animation-state flags, and the clips they select. <see cref="AddState"/> ties a clip to a flag: the
/// first state whose bool flag is set plays (a trigger of that name plays it once); with none,
/// <see cref="defaultClip"/> plays. A clip plays on game time and writes the object's local position,
/// rotation and scale, and the colour and sprite of its sprite renderer or UI image, where it has keys.
/// </summary>
public sealed class Animator : Component
{
    private Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private HashSet<string> triggers = new(StringComparer.Ordinal);
    private List<(string flag, AnimationClip clip)> states = new();
    private string? triggered;
    private SpriteRenderer? spriteRenderer;
    private Image? image;

    /// <summary>Plays when no flag selects a state; null plays nothing.</summary>
    public AnimationClip? defaultClip;
    /// <summary>Playing speed; 0 holds the pose.</summary>
    public float speed = 1f;

    public string state { get; private set; } = "";
    public AnimationClip? currentClip { get; private set; }
    /// <summary>Seconds the current clip has played.</summary>
    public float time { get; private set; }

    public void SetBool(string flag, bool value) => bools[flag] = value;
    public bool GetBool(string flag) => bools.TryGetValue(flag, out var v) && v;
    public void SetInteger(string flag, int value) => ints[flag] = value;
    public int GetInteger(string flag) => ints.TryGetValue(flag, out var v) ? v : 0;
    public void SetTrigger(string flag) => triggers.Add(flag);
    public void ResetTrigger(string flag) => triggers.Remove(flag);
    public bool ConsumeTrigger(string flag) => triggers.Remove(flag);

    /// <summary>Ties <paramref name="clip"/> to <paramref name="flag"/>; earlier states win when several flags are set.</summary>
    public Animator AddState(string flag, AnimationClip clip)
    {
        states.Add((flag, clip));
        return this;
    }

    /// <summary>Starts the state of that flag (or of a clip of that name) at once and plays it once through, as its trigger would.</summary>
    public void Play(string stateName)
    {
        state = stateName;
        foreach (var (flag, clip) in states)
        {
            if (flag != stateName && clip.name != stateName) continue;
            triggered = flag;
            Switch(flag, clip);
            return;
        }
    }

    public override void Awake()
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
        image = GetComponent<Image>();
    }

    public override void Update()
    {
        var (flag, clip) = Select();
        if (!ReferenceEquals(clip, currentClip) || flag != state) Switch(flag, clip);
        if (currentClip is null) return;
        time += Time.deltaTime * speed;
        // A triggered clip plays once through, then the flags decide again.
        if (triggered is not null && time >= currentClip.length) triggered = null;
        Apply(currentClip, currentClip.LocalTime(time));
    }

    private (string flag, AnimationClip? clip) Select()
    {
        for (var i = 0; i < states.Count; i++)
        {
            var (flag, clip) = states[i];
            if (triggers.Remove(flag)) triggered = flag;
        }
        for (var i = 0; i < states.Count; i++)
        {
            var (flag, clip) = states[i];
            if (flag == triggered || GetBool(flag)) return (flag, clip);
        }
        return ("", defaultClip);
    }

    private void Switch(string flag, AnimationClip? clip)
    {
        state = flag;
        currentClip = clip;
        time = 0f;
    }

    private void Apply(AnimationClip clip, float t)
    {
        var tr = transform;
        if (clip.hasPosition) tr.localPosition = clip.PositionAt(t);
        if (clip.hasRotation) tr.localRotation = clip.RotationAt(t);
        if (clip.hasScale) tr.localScale = clip.ScaleAt(t);
        if (clip.hasColor)
        {
            var c = clip.ColorAt(t);
            if (spriteRenderer is not null) spriteRenderer.color = c;
            if (image is not null) image.color = c;
        }
        if (clip.hasFrames && clip.FrameAt(t) is { } frame)
        {
            if (spriteRenderer is not null) spriteRenderer.sprite = frame;
            if (image is not null) image.sprite = frame;
        }
    }
}
