using System.Globalization;
using Couchfire.Runtime;

namespace Couchfire.Game.Progress;

/// <summary>Shows the seconds left before the tutorial hands over to the game, on game time like the switch itself.</summary>
public sealed class TutorialCountdown : Component
{
    public Text? countdown;
    public float seconds = 5f;

    public override void Update()
    {
        seconds = MathF.Max(0, seconds - Time.deltaTime);
        if (countdown is not null) countdown.text = "Starting in " + MathF.Ceiling(seconds).ToString(CultureInfo.InvariantCulture) + "…";
    }
}
