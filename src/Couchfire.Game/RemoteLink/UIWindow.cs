namespace Couchfire.Game.RemoteLink;

/// <summary>A navigable screen: its state name and its rows of buttons, top to bottom.</summary>
public sealed class UIWindow
{
    public string windowName = "";
    public List<UIButtons> buttonsRow = new();
}
