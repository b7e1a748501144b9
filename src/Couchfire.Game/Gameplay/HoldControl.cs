using Couchfire.Runtime;

namespace Couchfire.Game.Gameplay;

/// <summary>An on-screen hold button of the TV: pressing it holds a direction of the craft, releasing lets go.</summary>
public sealed class HoldControl : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool up;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (IsLive(Player.Instance)) Player.Instance!.OnPointerDown(up);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (IsLive(Player.Instance)) Player.Instance!.OnPointerUp(up);
    }
}
