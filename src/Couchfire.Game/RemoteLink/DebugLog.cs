using Couchfire.Runtime;

namespace Couchfire.Game.RemoteLink;

/// <summary>Switches the game's diagnostic log off for the rest of the run.</summary>
public sealed class DebugLog : Component
{
    public override void Start() => Debug.logEnabled = false;
}
