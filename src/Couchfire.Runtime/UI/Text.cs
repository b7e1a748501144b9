namespace Couchfire.Runtime;

public enum TextAlign { Left, Center, Right }

public enum TextVerticalAlign { Top, Middle, Bottom }

/// <summary>A UI text label laid out inside its size; long lines wrap.</summary>
public sealed class Text : Graphic
{
    public Text() => raycastTarget = false;

    private string textValue = "";

    public string text
    {
        get => textValue;
        set
        {
            textValue = value;
            version = RenderVersion.Next();
        }
    }

    private float fontSizeValue = 48f;

    public float fontSize
    {
        get => fontSizeValue;
        set
        {
            fontSizeValue = value;
            version = RenderVersion.Next();
        }
    }

    private bool boldValue = true;

    public bool bold
    {
        get => boldValue;
        set
        {
            boldValue = value;
            version = RenderVersion.Next();
        }
    }

    private TextAlign alignmentValue = TextAlign.Center;

    public TextAlign alignment
    {
        get => alignmentValue;
        set
        {
            alignmentValue = value;
            version = RenderVersion.Next();
        }
    }

    private TextVerticalAlign verticalAlignmentValue = TextVerticalAlign.Middle;

    public TextVerticalAlign verticalAlignment
    {
        get => verticalAlignmentValue;
        set
        {
            verticalAlignmentValue = value;
            version = RenderVersion.Next();
        }
    }

    private float lineSpacingValue = 1.15f;

    public float lineSpacing
    {
        get => lineSpacingValue;
        set
        {
            lineSpacingValue = value;
            version = RenderVersion.Next();
        }
    }

    private bool shadowValue = true;

    /// <summary>A soft shadow under the letters, for legibility on busy backdrops.</summary>
    public bool shadow
    {
        get => shadowValue;
        set
        {
            shadowValue = value;
            version = RenderVersion.Next();
        }
    }
}
