namespace Couchfire.Runtime;

public enum TextAlign { Left, Center, Right }

public enum TextVerticalAlign { Top, Middle, Bottom }

/// <summary>A UI text label laid out inside its size; long lines wrap.</summary>
public sealed class Text : Graphic
{
    public Text() => raycastTarget = false;

    public string text = "";
    public float fontSize = 48f;
    public bool bold = true;
    public TextAlign alignment = TextAlign.Center;
    public TextVerticalAlign verticalAlignment = TextVerticalAlign.Middle;
    public float lineSpacing = 1.15f;
    /// <summary>A soft shadow under the letters, for legibility on busy backdrops.</summary>
    public bool shadow = true;
}
