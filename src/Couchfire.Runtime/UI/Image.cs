namespace Couchfire.Runtime;

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A UI picture: a sprite (or its override) tinted by a colour, optionally filled partway.</summary>
public sealed class Image : Graphic
{
    private Sprite? spriteValue;

    public Sprite? sprite
    {
        get => spriteValue;
        set
        {
            spriteValue = value;
            version = RenderVersion.Next();
        }
    }

    private Sprite? overrideSpriteValue;

    public Sprite? overrideSprite
    {
        get => overrideSpriteValue;
        set
        {
            overrideSpriteValue = value;
            version = RenderVersion.Next();
        }
    }

    private ImageType typeValue = ImageType.Simple;

    public ImageType type
    {
        get => typeValue;
        set
        {
            typeValue = value;
            version = RenderVersion.Next();
        }
    }

    private FillMethod fillMethodValue = FillMethod.Horizontal;

    public FillMethod fillMethod
    {
        get => fillMethodValue;
        set
        {
            fillMethodValue = value;
            version = RenderVersion.Next();
        }
    }

    private bool preserveAspectValue;

    public bool preserveAspect
    {
        get => preserveAspectValue;
        set
        {
            preserveAspectValue = value;
            version = RenderVersion.Next();
        }
    }

    private float fillAmountValue = 1f;

    public float fillAmount
    {
        get => fillAmountValue;
        set
        {
            fillAmountValue = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            version = RenderVersion.Next();
        }
    }

    /// <summary>The sprite drawn: the override when set.</summary>
    public Sprite? activeSprite => overrideSprite ?? sprite;
}
