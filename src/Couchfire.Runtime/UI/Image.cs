namespace Couchfire.Runtime;

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A UI picture: a sprite (or its override) tinted by a colour, optionally filled partway.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public Sprite? overrideSprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public bool preserveAspect;
    private float fill = 1f;

    public float fillAmount
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The sprite drawn: the override when set.</summary>
    public Sprite? activeSprite => overrideSprite ?? sprite;
}
