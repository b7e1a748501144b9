namespace Couchfire.Runtime;

/// <summary>
/// The main loop without a window: tests step it frame by frame on its clock (<see cref="GameHost.Step"/>,
/// <see cref="GameHost.RunFor"/>, <see cref="GameHost.RunUntil"/>); from the command line it runs in
/// real time (<see cref="GameHost.Run"/>). It adds nothing to the host base.
/// </summary>
public sealed class HeadlessHost(Engine engine, float frameDuration = 1f / 60f, ManualClock? clock = null)
    : GameHost(engine, frameDuration, clock);
