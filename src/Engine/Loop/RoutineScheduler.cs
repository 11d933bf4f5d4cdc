/*
 * Keeps routines in one list in start order and advances them through Step, which calls MoveNext
 * and hands the yielded value to Classify. Classify records a wait kind with its deadline or
 * target, and the three passes read that record to decide whom to step. Stopping only marks an
 * entry, so indexes stay valid while routine bodies start or stop others during a pass. Compact
 * drops the marked entries at the end of the update pass or in StopEverything.
 */
using System.Collections;
using DiceHost.Engine.Core;

namespace DiceHost.Engine.Loop;

/// <summary>
/// Runs frame-sliced routines: each resumes in the update pass, the fixed pass or the end-of-frame
/// pass according to what it last yielded. A routine that throws is logged and ends.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly List<Coroutine> _routines = new();
    private readonly IClock _clock;
    private readonly TimeState _time;
    /// <summary>
    /// Entries marked stopped but still in the list; Count subtracts them, so it must go up once
    /// per stopped entry.
    /// </summary>
    private int _stoppedCount;

    internal RoutineScheduler(IClock clock, TimeState time)
    {
        _clock = clock;
        _time = time;
    }

    public int Count => _routines.Count - _stoppedCount;

    /// <summary>
    /// Runs the routine to its first yield before returning, so the result may already be done. It
    /// joins the list first because Step can stop it, and Stop counts on the entry being there.
    /// </summary>
    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        _routines.Add(c);
        Step(c);
        return c;
    }

    /// <summary>
    /// Setting isDone as well lets a routine that waits on this one resume instead of waiting
    /// forever.
    /// </summary>
    internal void Stop(Coroutine c)
    {
        if (c.stopped) return;
        c.stopped = true;
        c.isDone = true;
        _stoppedCount++;
    }

    internal void Stop(Behaviour owner, IEnumerator routine)
    {
        foreach (Coroutine c in _routines)
            if (!c.stopped && c.owner == owner && ReferenceEquals(c.enumerator, routine)) Stop(c);
    }

    internal void StopAll(Behaviour owner)
    {
        for (int i = 0; i < _routines.Count; i++)
            if (!_routines[i].stopped && _routines[i].owner == owner) Stop(_routines[i]);
    }

    internal void StopEverything()
    {
        foreach (Coroutine c in _routines) Stop(c);
        Compact();
    }

    /// <summary>The update pass: everything but fixed-step and end-of-frame waits.</summary>
    internal void RunUpdatePass()
    {
        // Routines started during the pass land beyond this count; they have had their first step
        // and are next checked in a later pass.
        int n = _routines.Count;
        int frame = _time.frameCount;
        for (int i = 0; i < n; i++)
        {
            Coroutine c = _routines[i];
            if (c.stopped) continue;
            // A nested routine sits after its parent in the list, so when it ends during this pass
            // the parent sees isDone only in the next update pass.
            bool ready = c.wait switch
            {
                WaitKind.NextFrame => c.resumeFrame <= frame,
                WaitKind.ScaledTime => _time.time >= c.waitUntil,
                WaitKind.RealTime => _clock.Now >= c.waitUntil,
                WaitKind.Routine => ((Coroutine)c.waitTarget!).isDone,
                WaitKind.Operation => ((AsyncOperation)c.waitTarget!).isDone,
                WaitKind.Poll => !((CustomYieldInstruction)c.waitTarget!).keepWaiting,
                _ => false,
            };
            if (ready) Step(c);
        }
        Compact();
    }

    internal void RunFixedPass() => RunPass(WaitKind.FixedUpdate);

    internal void RunEndOfFramePass() => RunPass(WaitKind.EndOfFrame);

    private void RunPass(WaitKind kind)
    {
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            Coroutine c = _routines[i];
            if (!c.stopped && c.wait == kind) Step(c);
        }
    }

    private void Step(Coroutine c)
    {
        // Checked before MoveNext, so no more of the body runs once the owner is destroyed.
        if (c.owner.IsDestroyed) { Stop(c); return; }
        bool more;
        try
        {
            more = c.enumerator.MoveNext();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            more = false;
        }
        // The body may have stopped its own routine during MoveNext; classifying it then could
        // start a nested routine for a stopped parent.
        if (c.stopped) return;
        if (!more)
        {
            Stop(c);
            return;
        }
        Classify(c, c.enumerator.Current);
    }

    private void Classify(Coroutine c, object? yielded)
    {
        c.waitTarget = null;
        switch (yielded)
        {
            case null:
                c.wait = WaitKind.NextFrame;
                c.resumeFrame = _time.frameCount + 1;
                break;
            case WaitForSeconds w:
                c.wait = WaitKind.ScaledTime;
                // The deadline is fixed at the yield: 0.5 seconds yielded at time 2 resumes in the
                // first update pass where time is at least 2.5.
                c.waitUntil = _time.time + w.seconds;
                break;
            case WaitForSecondsRealtime w:
                c.wait = WaitKind.RealTime;
                c.waitUntil = _clock.Now + w.waitTime;
                break;
            case WaitForEndOfFrame:
                c.wait = WaitKind.EndOfFrame;
                break;
            case WaitForFixedUpdate:
                c.wait = WaitKind.FixedUpdate;
                break;
            case Coroutine nested:
                c.wait = WaitKind.Routine;
                c.waitTarget = nested;
                break;
            case AsyncOperation op:
                c.wait = WaitKind.Operation;
                c.waitTarget = op;
                break;
            // Has to precede the IEnumerator case, because this type implements IEnumerator too.
            case CustomYieldInstruction custom:
                c.wait = WaitKind.Poll;
                c.waitTarget = custom;
                break;
            case IEnumerator nestedRoutine:
                c.wait = WaitKind.Routine;
                // The child takes its first step here, inside the parent's step. It shares the
                // owner, so StopAll ends both, but stopping the parent alone leaves the child
                // running.
                c.waitTarget = Start(c.owner, nestedRoutine);
                break;
            default:
                c.wait = WaitKind.NextFrame;
                c.resumeFrame = _time.frameCount + 1;
                break;
        }
    }

    private void Compact()
    {
        if (_stoppedCount == 0) return;
        _routines.RemoveAll(r => r.stopped);
        _stoppedCount = 0;
    }
}
