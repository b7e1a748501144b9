/*
 * Steps coroutines on the calling thread, each holding a stack of iterators with the innermost on
 * top. Start runs a new one up to its first real wait; after that RunFrame, RunFixed and
 * RunEndOfFrame resume those whose wait is over. Advance does the stepping and records what the
 * coroutine waits for next. Stopping or finishing only sets Dead, and the sweep at the end of
 * RunFrame alone removes entries, so indexes stay valid while steps start or stop others.
 */
using System.Collections;

namespace Couchfire.Runtime;

/// <summary>Runs step sequences: iterators that wait for time, frames, physics steps or asynchronous work.</summary>
internal sealed class Sequences
{
    private readonly Engine engine;
    private readonly List<Coroutine> running = new();

    public Sequences(Engine engine) => this.engine = engine;

    public int Count => running.Count;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (owner.destroyed || !owner.gameObject.activeInHierarchy)
        {
            Debug.Log($"Coroutine couldn't be started because the game object '{owner.gameObject.name}' is inactive!");
            co.Dead = true;
            return co;
        }
        // Listed before its first step, so a StopAll called from within that step reaches it too.
        running.Add(co);
        Advance(co);
        return co;
    }

    public void Stop(Coroutine co) => co.Dead = true;

    public void StopAll(Component owner)
    {
        for (var i = 0; i < running.Count; i++)
            if (running[i].Owner == owner) running[i].Dead = true;
    }

    public void RunFrame()
    {
        // Coroutines started during this pass have already run their first step in Start, so they
        // are left for the next one.
        var n = running.Count;
        var frame = engine.FrameCount;
        for (var i = 0; i < n; i++)
        {
            var co = running[i];
            if (co.Dead) continue;
            // A plain yield needs a later frame number, while timed waits compare only the clock,
            // so a wait of zero seconds ends at the next RunFrame. EndOfFrame and Fixed fall to
            // false here because RunKind resumes them.
            var ready = co.Kind switch
            {
                Coroutine.WaitKind.NextFrame => frame > co.YieldFrame,
                Coroutine.WaitKind.Seconds => engine.ScaledTime + 1e-9 >= co.ResumeAt,
                Coroutine.WaitKind.RealSeconds => engine.UnscaledTime + 1e-9 >= co.ResumeAt,
                Coroutine.WaitKind.Until => frame > co.YieldFrame && ((Func<bool>)co.WaitObject!)(),
                Coroutine.WaitKind.Async => ((IAsyncStep)co.WaitObject!).isDone,
                Coroutine.WaitKind.Other => ((Coroutine)co.WaitObject!).isDone,
                _ => false,
            };
            if (ready) Advance(co);
        }
        running.RemoveAll(static c => c.Dead);
    }

    public void RunEndOfFrame() => RunKind(Coroutine.WaitKind.EndOfFrame);

    public void RunFixed() => RunKind(Coroutine.WaitKind.Fixed);

    private void RunKind(Coroutine.WaitKind kind)
    {
        var n = running.Count;
        for (var i = 0; i < n; i++)
        {
            var co = running[i];
            if (!co.Dead && co.Kind == kind && co.YieldFrame <= engine.FrameCount) Advance(co);
        }
    }

    /// <summary>
    /// Loops until the coroutine dies or has something to wait for; waits that are already over are
    /// passed within the same call.
    /// </summary>
    private void Advance(Coroutine co)
    {
        while (!co.Dead)
        {
            // Checked before each step, since the previous one may have destroyed the owner.
            if (co.Owner.destroyed)
            {
                co.Dead = true;
                return;
            }
            var top = co.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // An exception in a nested iterator ends the whole coroutine; the outer iterators
                // do not get to handle it.
                Debug.Log($"{co.Owner.GetType().Name}: {e.GetType().Name}: {e.Message}");
                co.Dead = true;
                return;
            }
            // The step may have stopped its own coroutine, in which case the yielded value is
            // ignored.
            if (co.Dead) return;
            if (!moved)
            {
                // The finished iterator's parent continues at once, with no frame lost between
                // them.
                co.Stack.Pop();
                if (co.Stack.Count == 0)
                {
                    co.Dead = true;
                    return;
                }
                continue;
            }
            co.YieldFrame = engine.FrameCount;
            switch (top.Current)
            {
                case null:
                    co.Kind = Coroutine.WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    co.Kind = Coroutine.WaitKind.Seconds;
                    co.ResumeAt = engine.ScaledTime + w.seconds;
                    return;
                case WaitForSecondsRealtime r:
                    co.Kind = Coroutine.WaitKind.RealSeconds;
                    co.ResumeAt = engine.UnscaledTime + r.seconds;
                    return;
                case WaitForEndOfFrame:
                    co.Kind = Coroutine.WaitKind.EndOfFrame;
                    return;
                case WaitForFixedUpdate:
                    co.Kind = Coroutine.WaitKind.Fixed;
                    return;
                case WaitUntil u:
                    co.Kind = Coroutine.WaitKind.Until;
                    co.WaitObject = u.condition;
                    if (u.condition()) continue;
                    return;
                case IAsyncStep a:
                    co.Kind = Coroutine.WaitKind.Async;
                    co.WaitObject = a;
                    if (a.isDone) continue;
                    return;
                case Task t:
                    co.Kind = Coroutine.WaitKind.Async;
                    // Wrapped so RunFrame can poll it like other asynchronous work. A failed or
                    // cancelled task also counts as completed, and its exception is not rethrown
                    // here.
                    co.WaitObject = new WaitForTask(t);
                    if (t.IsCompleted) continue;
                    return;
                case Coroutine other:
                    co.Kind = Coroutine.WaitKind.Other;
                    co.WaitObject = other;
                    if (other.isDone) continue;
                    return;
                case IEnumerator nested:
                    // The nested iterator takes its first step in this same call.
                    co.Stack.Push(nested);
                    continue;
                // Unrecognised values wait one frame, as null does.
                default:
                    co.Kind = Coroutine.WaitKind.NextFrame;
                    return;
            }
        }
    }
}
