using Couchfire.Runtime;

namespace Couchfire.Game.Gameplay;

/// <summary>The scene's reactions to the end of a run: the camera shakes once.</summary>
public sealed class GameFeel : Component
{
    public ScreenShake? shake;
    public GameController? controller;

    public override void OnEnable()
    {
        if (controller is not null) controller.Ended += OnEnded;
    }

    public override void OnDisable()
    {
        if (controller is not null) controller.Ended -= OnEnded;
    }

    private void OnEnded() => shake?.Kick();
}
