using Couchfire.Runtime;

namespace Couchfire.Game.RemoteLink;

/// <summary>One row of a navigable screen: its buttons, left to right.</summary>
public sealed class UIButtons
{
    public List<Button> buttonsColumn = new();
}
