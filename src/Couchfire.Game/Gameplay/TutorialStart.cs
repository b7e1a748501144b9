using System.Globalization;
using Couchfire.Game.Gameplay;
using Couchfire.Runtime;

namespace Couchfire.Game.Gameplay;

/// <summary>Hands the tutorial over to the game after its pause, counting down on screen.</summary>
public sealed class TutorialStart : Component
{
    public SceneController? sceneController;
    public Text? countdown;
    private float left = 5f;

    public override void Start() => sceneController?.ChangeSceneToGameWithDelay();

    public override void Update()
    {
        left = MathF.Max(0, left - Time.deltaTime);
        if (countdown is not null) countdown.text = "Starting in " + MathF.Ceiling(left).ToString(CultureInfo.InvariantCulture) + "…";
    }
}
