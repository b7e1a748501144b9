using Couchfire.Runtime;

namespace Couchfire.Game.Progress;

/// <summary>Keeps the scene's link pop-up reachable while its panel is hidden.</summary>
public sealed class LinkPopupHolder : Component
{
    public LinkPopup? popup;

    public override void OnEnable() => LinkPopup.Register(popup);

    public override void OnDisable() => LinkPopup.Register(null, popup);

    public override void Update() => popup?.Tick();
}
