using Couchfire.Runtime;

namespace Couchfire.Game.Gameplay;

/// <summary>
/// Makes a sound switch's "off" obvious from the sofa: while its icon shows the crossed picture,
/// the button turns grey and its label says so ("Sound off").
/// </summary>
public sealed class SwitchLook : Component
{
    public Image? icon;
    public Sprite? offIcon;
    public Image? buttonImage;
    public Sprite? onSprite;
    public Sprite? offSprite;
    public Text? label;
    public string onText = "Sound";
    public string offText = "Sound off";
    public Color onLabel = Color.Hex(0x2A0F08);
    public Color offLabel = Color.Hex(0x1A1D2B);
    private int shown = -1;

    public override void Update()
    {
        if (icon is null) return;
        var off = icon.sprite is not null && icon.sprite == offIcon ? 1 : 0;
        if (off == shown) return;
        shown = off;
        if (buttonImage is not null) buttonImage.sprite = off == 1 ? offSprite : onSprite;
        if (label is null) return;
        label.text = off == 1 ? offText : onText;
        label.color = off == 1 ? offLabel : onLabel;
    }
}
