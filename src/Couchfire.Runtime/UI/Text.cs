/*
 * Holds a label's content, font and layout settings. Each property setter takes a new inherited
 * version when RenderVersion.Set reports a change, so setting the same text again leaves the
 * version alone.
 */
namespace Couchfire.Runtime;

public enum TextAlign { Left, Center, Right }

public enum TextVerticalAlign { Top, Middle, Bottom }

/// <summary>A UI text label laid out inside its size; long lines wrap.</summary>
public sealed class Text : Graphic
{
    /// <summary>
    /// Graphic's initialiser sets this to true and runs before this constructor body, so labels
    /// start with false; a caller can still turn it on afterwards. It is a plain field, so changing
    /// it does not touch the version.
    /// </summary>
    public Text() => raycastTarget = false;

    public string text { get; set { if (RenderVersion.Set(ref field, value)) version = RenderVersion.Next(); } } = "";

    public float fontSize { get; set { if (RenderVersion.Set(ref field, value)) version = RenderVersion.Next(); } } = 48f;

    public bool bold { get; set { if (RenderVersion.Set(ref field, value)) version = RenderVersion.Next(); } } = true;

    public TextAlign alignment { get; set { if (RenderVersion.Set(ref field, value)) version = RenderVersion.Next(); } } = TextAlign.Center;

    public TextVerticalAlign verticalAlignment { get; set { if (RenderVersion.Set(ref field, value)) version = RenderVersion.Next(); } } = TextVerticalAlign.Middle;

    public float lineSpacing { get; set { if (RenderVersion.Set(ref field, value)) version = RenderVersion.Next(); } } = 1.15f;

    /// <summary>A soft shadow under the letters, for legibility on busy backdrops.</summary>
    public bool shadow { get; set { if (RenderVersion.Set(ref field, value)) version = RenderVersion.Next(); } } = true;
}
