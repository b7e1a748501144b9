using Couchfire.Runtime;

namespace Couchfire.Game.RemoteLink;

/// <summary>Shows the focus outline while its button is the selected one.</summary>
public sealed class FocusGlow : Component
{
    public Button? button;
    private Image? ring;

    public override void Awake() => ring = GetComponent<Image>();

    public override void Update()
    {
        if (ring is null || button is null) return;
        var on = button.isSelected;
        if (ring.enabled != on) ring.enabled = on;
    }
}
