/*
 * Holds what a UI picture draws: its sprites, type, fill and aspect settings. Each setter takes a
 * new version from RenderVersion when the stored value changes, so a reader can compare versions
 * instead of properties.
 */
namespace Couchfire.Runtime;

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A UI picture: a sprite (or its override) tinted by a colour, optionally filled partway.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite { get; set { if (RenderVersion.Set(ref field, value)) version = RenderVersion.Next(); } }

    public Sprite? overrideSprite { get; set { if (RenderVersion.Set(ref field, value)) version = RenderVersion.Next(); } }

    public ImageType type { get; set { if (RenderVersion.Set(ref field, value)) version = RenderVersion.Next(); } } = ImageType.Simple;

    public FillMethod fillMethod { get; set { if (RenderVersion.Set(ref field, value)) version = RenderVersion.Next(); } } = FillMethod.Horizontal;

    public bool preserveAspect { get; set { if (RenderVersion.Set(ref field, value)) version = RenderVersion.Next(); } }

    private float fillAmountValue = 1f;

    public float fillAmount
    {
        get => fillAmountValue;
        set
        {
            // NaN is turned into 0 first because Math.Clamp passes it through, and NaN never
            // equals itself, so the check below would let every repeat through. Clamping before
            // comparing means 1.5 set on a full image changes nothing.
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == fillAmountValue) return;
            fillAmountValue = v;
            version = RenderVersion.Next();
        }
    }

    /// <summary>The sprite drawn: the override when set.</summary>
    public Sprite? activeSprite => overrideSprite ?? sprite;
}
