/*
 * Runs one check over a table of property names. Case turns a name into three delegates on one
 * fresh object: read the version, set the value it already has, and set a different one. The test
 * calls them in a fixed order and compares versions, so supporting another property takes a name
 * in Properties and a matching arm in Case.
 */
using System.Numerics;
using Couchfire.Runtime;

namespace Couchfire.Runtime.Tests;

/// <summary>
/// A renderable's version moves when how it draws changes, and only then: a script that sets a value
/// every frame to what it already is (a countdown's text between its seconds) leaves a still screen still.
/// </summary>
public sealed class RenderVersionTests
{
    private static readonly Texture2D Pixels = new(4, 4) { name = "px" };
    /// <summary>
    /// Both sprites cut from the same texture and differ only in their rectangle, so a change from
    /// One to Other has to be noticed on the sprite itself and not on its texture.
    /// </summary>
    private static readonly Sprite One = Sprite.Create(Pixels, new RectInt(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 100f);
    private static readonly Sprite Other = Sprite.Create(Pixels, new RectInt(0, 0, 2, 2), new Vector2(0.5f, 0.5f), 100f);

    /// <summary>Each case: a fresh component, its version, and the same value set again, then another one.</summary>
    public static TheoryData<string> Properties => new()
    {
        "Text.text", "Text.fontSize", "Text.bold", "Text.alignment", "Text.verticalAlignment", "Text.lineSpacing", "Text.shadow",
        "Graphic.color", "Graphic.size",
        "Image.sprite", "Image.overrideSprite", "Image.type", "Image.fillMethod", "Image.preserveAspect", "Image.fillAmount",
        "SpriteRenderer.sprite", "SpriteRenderer.color", "SpriteRenderer.flipX", "SpriteRenderer.flipY", "SpriteRenderer.size", "SpriteRenderer.sharedMaterial",
        "Material.mainTexture", "Material.mainTextureOffset", "Material.mainTextureScale", "Material.color",
    };

    /// <summary>
    /// The delegates share the object they act on through closures. It is built at the first call
    /// of any of them, which in the test is the version read, so the values set while building it
    /// are already part of the baseline.
    /// </summary>
    private static (Func<long> version, Action same, Action changed) Case(string name)
    {
        var go = new GameObject("Item");
        // Lazy keeps the components that the chosen case does not use from being added to the
        // GameObject.
        var text = new Lazy<Text>(() => go.AddComponent<Text>(t => t.text = "Starting in 3…"));
        var image = new Lazy<Image>(() => go.AddComponent<Image>(i => { i.sprite = One; i.fillAmount = 0.5f; }));
        var renderer = new Lazy<SpriteRenderer>(() => go.AddComponent<SpriteRenderer>(r => { r.sprite = One; r.sharedMaterial = new Material(); }));
        var material = new Lazy<Material>(() => new Material { mainTexture = Pixels });
        // Made once, outside the delegates, because changed is called twice. A new Material or
        // Texture2D made inside it would be a different object the second time, and the version
        // could rightly move again.
        var (otherMaterial, otherPixels) = (new Material(), new Texture2D(2, 2));
        // Where the setup above gives no value, the same delegate repeats the property's default,
        // such as 48 for fontSize, so changing a default means changing its arm here. The text
        // case joins in the number 3 at run time, which gives an equal but separate string: the
        // setter must compare contents, not references. Graphic's own properties are tried through
        // Text and Image. A name without an arm throws, so an entry added only to Properties fails
        // its test.
        return name switch
        {
            "Text.text" => (() => text.Value.version, () => text.Value.text = "Starting in " + 3 + "…", () => text.Value.text = "Starting in 2…"),
            "Text.fontSize" => (() => text.Value.version, () => text.Value.fontSize = 48f, () => text.Value.fontSize = 50f),
            "Text.bold" => (() => text.Value.version, () => text.Value.bold = true, () => text.Value.bold = false),
            "Text.alignment" => (() => text.Value.version, () => text.Value.alignment = TextAlign.Center, () => text.Value.alignment = TextAlign.Left),
            "Text.verticalAlignment" => (() => text.Value.version, () => text.Value.verticalAlignment = TextVerticalAlign.Middle, () => text.Value.verticalAlignment = TextVerticalAlign.Top),
            "Text.lineSpacing" => (() => text.Value.version, () => text.Value.lineSpacing = 1.15f, () => text.Value.lineSpacing = 1.3f),
            "Text.shadow" => (() => text.Value.version, () => text.Value.shadow = true, () => text.Value.shadow = false),
            "Graphic.color" => (() => text.Value.version, () => text.Value.color = new Color(1, 1, 1), () => text.Value.color = new Color(1, 1, 1, 0.5f)),
            "Graphic.size" => (() => image.Value.version, () => image.Value.size = new Vector2(100, 100), () => image.Value.size = new Vector2(100, 101)),
            "Image.sprite" => (() => image.Value.version, () => image.Value.sprite = One, () => image.Value.sprite = Other),
            "Image.overrideSprite" => (() => image.Value.version, () => image.Value.overrideSprite = null, () => image.Value.overrideSprite = Other),
            "Image.type" => (() => image.Value.version, () => image.Value.type = ImageType.Simple, () => image.Value.type = ImageType.Filled),
            "Image.fillMethod" => (() => image.Value.version, () => image.Value.fillMethod = FillMethod.Horizontal, () => image.Value.fillMethod = FillMethod.Vertical),
            "Image.preserveAspect" => (() => image.Value.version, () => image.Value.preserveAspect = false, () => image.Value.preserveAspect = true),
            // Past the ends it is held at them: 2 is the 1 it becomes.
            "Image.fillAmount" => (() => image.Value.version, () => image.Value.fillAmount = 0.5f, () => image.Value.fillAmount = 2f),
            "SpriteRenderer.sprite" => (() => renderer.Value.version, () => renderer.Value.sprite = One, () => renderer.Value.sprite = Other),
            "SpriteRenderer.color" => (() => renderer.Value.version, () => renderer.Value.color = Color.white, () => renderer.Value.color = Color.black),
            "SpriteRenderer.flipX" => (() => renderer.Value.version, () => renderer.Value.flipX = false, () => renderer.Value.flipX = true),
            "SpriteRenderer.flipY" => (() => renderer.Value.version, () => renderer.Value.flipY = false, () => renderer.Value.flipY = true),
            "SpriteRenderer.size" => (() => renderer.Value.version, () => renderer.Value.size = Vector2.Zero, () => renderer.Value.size = Vector2.One),
            "SpriteRenderer.sharedMaterial" => (() => renderer.Value.version, () => renderer.Value.sharedMaterial = renderer.Value.sharedMaterial, () => renderer.Value.sharedMaterial = otherMaterial),
            "Material.mainTexture" => (() => material.Value.version, () => material.Value.mainTexture = Pixels, () => material.Value.mainTexture = otherPixels),
            "Material.mainTextureOffset" => (() => material.Value.version, () => material.Value.mainTextureOffset = Vector2.Zero, () => material.Value.mainTextureOffset = new Vector2(0.25f, 0)),
            "Material.mainTextureScale" => (() => material.Value.version, () => material.Value.mainTextureScale = Vector2.One, () => material.Value.mainTextureScale = new Vector2(2, 1)),
            "Material.color" => (() => material.Value.version, () => material.Value.color = Color.white, () => material.Value.color = new Color(0.5f, 0.5f, 0.5f)),
            _ => throw new ArgumentException(name),
        };
    }

    [Theory]
    [MemberData(nameof(Properties))]
    public void A_value_set_to_what_it_is_keeps_the_version_and_another_value_moves_it(string property)
    {
        _ = new TestWorld();
        var (version, same, changed) = Case(property);
        // This first read also creates the object, so it has to come before any set.
        var before = version();
        // Done twice, as a script does that sets its value every frame.
        same();
        same();
        Assert.Equal(before, version());
        changed();
        var after = version();
        // Only growth is asked for, not a step of exactly one, so a setter may move the version by
        // more.
        Assert.True(after > before, $"{property}: {before} -> {after}");
        // Set again to the new value: no further change.
        changed();
        // For fillAmount this sets 2 while 1 is stored, so the setter has to limit the value
        // before comparing; comparing the raw 2 with 1 would move the version each time.
        Assert.Equal(after, version());
    }
}
