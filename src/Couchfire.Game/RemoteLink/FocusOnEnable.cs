using Couchfire.Game.RemoteLink;
using Couchfire.Runtime;

namespace Couchfire.Game.RemoteLink;

/// <summary>When its panel is shown, focuses the panel's main button so it pulses and the remote's OK has a visible target.</summary>
public sealed class FocusOnEnable : Component
{
    public Button? target;
    private bool pending;

    public override void OnEnable() => pending = true;

    public override void Update()
    {
        // Wait one frame: the button's own enable resets its pulse.
        if (!pending || target is null) return;
        pending = false;
        target.Select();
        target.GetComponent<SelectAnimation>()?.onSelect(true);
    }
}
