namespace Couchfire.Runtime;

/// <summary>
/// The main loop without a window: tests step it frame by frame on its clock (<see cref="GameHost.Step"/>,
/// <see cref="GameHost.RunFor"/>, <see cref="GameHost.RunUntil"/>); from the command line it runs in
/// real time (<see cref="GameHost.Run"/>). Nothing of it draws, so no picture keeps its pixel buffer
/// once painted (each keeps a compact copy, unpacked if read).
/// </summary>
public sealed class HeadlessHost(Engine engine, float frameDuration = 1f / 60f, ManualClock? clock = null)
    : GameHost(engine, frameDuration, clock, keepArtInUse: false)
{
    protected override void UseSpareTime(System.Diagnostics.Stopwatch wall, double nextFrame) => Art.Tick();
}
