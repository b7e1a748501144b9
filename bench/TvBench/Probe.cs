using System.Collections;
using System.Diagnostics;
using Couchfire.Game.RemoteLink;
using Couchfire.Runtime;

namespace TvBench;

/// <summary>
/// Rides along in the game (kept across loads) and times every frame from one Update to the next,
/// with what the frame loop allocated in between.
/// </summary>
public sealed class Probe : Component
{
    public readonly List<double> stamps = new();
    public readonly List<long> allocs = new();
    /// <summary>Called once per frame, after the stamp is taken.</summary>
    public Action<Probe>? onFrame;
    public double firstFrameEnd = -1;
    public long messages;

    /// <summary>Adds the probe once the first scene is built; it stays for the whole run.</summary>
    public static void Attach(Engine engine, Action<Probe> onFrame)
    {
        Probe? probe = null;
        engine.SceneLoaded += _ =>
        {
            if (probe is not null) return;
            var go = new GameObject("BenchProbe");
            GameObject.DontDestroyOnLoad(go);
            probe = go.AddComponent<Probe>();
            probe.onFrame = onFrame;
        };
    }

    public override void Start()
    {
        MyController.onGameButton += Count;
        StartCoroutine(FirstFrame());
    }

    public override void OnDestroy() => MyController.onGameButton -= Count;

    private void Count(string _) => messages++;

    private IEnumerator FirstFrame()
    {
        yield return new WaitForEndOfFrame();
        firstFrameEnd = Now;
    }

    public static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public override void Update()
    {
        stamps.Add(Now);
        allocs.Add(GC.GetAllocatedBytesForCurrentThread());
        onFrame?.Invoke(this);
    }

    public int Frames => stamps.Count;

    /// <summary>Frame intervals (ms) from frame index <paramref name="from"/> (exclusive of its own start) to <paramref name="to"/>.</summary>
    public double[] Intervals(int from, int to)
    {
        var n = Math.Max(0, to - from);
        var r = new double[n];
        for (var i = 0; i < n; i++) r[i] = (stamps[from + i + 1] - stamps[from + i]) * 1000;
        return r;
    }

    /// <summary>The longest frame in a range and the bytes the loop allocated in it.</summary>
    public (double ms, long bytes) Longest(int from, int to)
    {
        var best = (0.0, 0L);
        for (var i = from; i < to && i + 1 < stamps.Count; i++)
        {
            var ms = (stamps[i + 1] - stamps[i]) * 1000;
            if (ms > best.Item1) best = (ms, allocs[i + 1] - allocs[i]);
        }
        return best;
    }
}
