using Couchfire.Runtime;

namespace Couchfire.Game.RemoteLink;

/// <summary>Puts the scene's menu into its own screen state once the menu has started in its default one.</summary>
public sealed class EnterState : Component
{
    public string state = "";
    private bool done;

    public override void Update()
    {
        if (done) return;
        done = true;
        if (IsLive(MenuController.Instance)) MenuController.Instance!.onSetState(state);
    }
}
