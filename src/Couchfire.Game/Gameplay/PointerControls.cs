using Couchfire.Runtime;

namespace Couchfire.Game.Gameplay;

/// <summary>
/// The on-screen Up, Down and Fire for a mouse or a touch screen sit where enemies fly in, so they
/// show only once the pointer moves and fade out a few seconds after it stops. The one switch for
/// them is <see cref="allowed"/> (off: they never show, a kiosk with phones only).
/// </summary>
public sealed class PointerControls : Component
{
    public bool allowed = true;
    public Image[] images = Array.Empty<Image>();
    public Text[] labels = Array.Empty<Text>();
    /// <summary>Seconds the controls stay after the pointer last moved, then the fade.</summary>
    public float showSeconds = 3f;
    public float fadeSeconds = 0.6f;
    private float[] imageAlpha = Array.Empty<float>();
    private float[] labelAlpha = Array.Empty<float>();
    private System.Numerics.Vector2 last;
    private bool seen;
    private float left;
    private float shown = -1f;
    /// <summary>A window opened under a resting pointer learns where it is in its first moments: no move.</summary>
    public float settleSeconds = 0.5f;
    private float age;

    public override void Awake()
    {
        imageAlpha = images.Select(i => i.color.a).ToArray();
        labelAlpha = labels.Select(t => t.color.a).ToArray();
    }

    /// <summary>How visible the controls are now, 0 to 1.</summary>
    public float visibility => shown < 0f ? 0f : shown;

    public override void Update()
    {
        var p = Input.pointerPosition;
        age += Time.unscaledDeltaTime;
        if (!seen || age < settleSeconds)
        {
            // Where the pointer rests when the game starts is no movement.
            seen = true;
            last = p;
        }
        else if (p != last)
        {
            last = p;
            left = showSeconds + fadeSeconds;
        }
        // Real seconds: the pause screen stops the game's clock.
        if (left > 0f) left -= Time.unscaledDeltaTime;
        var a = allowed ? Math.Clamp(left / fadeSeconds, 0f, 1f) : 0f;
        if (a == shown) return;
        shown = a;
        for (var i = 0; i < images.Length; i++)
        {
            images[i].color = images[i].color.WithAlpha(imageAlpha[i] * a);
            // Hidden controls catch no clicks.
            images[i].raycastTarget = a > 0f;
        }
        for (var i = 0; i < labels.Length; i++) labels[i].color = labels[i].color.WithAlpha(labelAlpha[i] * a);
    }
}
