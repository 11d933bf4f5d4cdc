/*
 * These tests start coroutines on a Runner component and check in which frame each kind of yield
 * lets them go on, and what ends them. Steps turns a list of yield values into a routine that logs
 * its own progress. Time moves only when a test runs frames, so waits can be counted exactly.
 */
using System.Collections;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Engine.Tests.Loop;

public sealed class Runner : Behaviour;

public class RoutineTests
{
    /// <summary>
    /// Each entry is written just before its value is yielded, so "4:AsyncOperation" means that the
    /// routine was resumed in frame 4 and now waits on that operation. While a wait lasts, the last
    /// entry stays the same.
    /// </summary>
    private static IEnumerator Steps(List<string> log, IEnumerable<object?> yields)
    {
        foreach (object? y in yields)
        {
            log.Add($"{Time.frameCount}:{y?.GetType().Name ?? "null"}");
            yield return y;
        }
        log.Add($"{Time.frameCount}:done");
    }

    [Fact]
    public void Each_yield_kind_resumes_at_its_point()
    {
        using var e = new TestEngine();
        e.Host.FrameDelta = 0.1f;
        var runner = new GameObject("r").AddComponent<Runner>();
        var log = new List<string>();
        var op = new AsyncOperation();
        bool flag = false;
        runner.StartCoroutine(Steps(log, [null, new WaitForSeconds(0.25f), op, new WaitUntil(() => flag), new WaitForEndOfFrame()]));
        // StartCoroutine runs the routine up to its first yield at once, before any frame, hence
        // frame 0.
        Assert.Equal(["0:null"], log);

        e.Host.RunFrame();                       // frame 1 (t = 0.1): resumes after null
        Assert.Equal("1:WaitForSeconds", log[^1]);
        e.Host.RunFrames(2);                     // t = 0.3: still short of 0.1 + 0.25
        Assert.Equal("1:WaitForSeconds", log[^1]);
        // The wait began at 0.1 s and is due at 0.35 s. Frame 3 ends at 0.3 s, so frame 4 at 0.4 s
        // is the first to resume it.
        e.Host.RunFrame();
        Assert.Equal("4:AsyncOperation", log[^1]);
        e.Host.RunFrames(2);
        Assert.Equal("4:AsyncOperation", log[^1]);
        // Completing the operation does not resume the routine by itself; the next frame, the
        // seventh, does.
        op.Complete();
        e.Host.RunFrame();
        Assert.Equal("7:WaitUntil", log[^1]);
        // The flag is still false in frame 8, so the condition is tested and the wait goes on.
        e.Host.RunFrame();
        Assert.Equal("7:WaitUntil", log[^1]);
        flag = true;
        e.Host.RunFrame();                       // the end-of-frame wait resumes in the same frame
        Assert.Equal(["9:WaitForEndOfFrame", "9:done"], log[^2..]);
    }

    [Fact]
    public void A_nested_routine_finishes_before_its_caller_goes_on()
    {
        using var e = new TestEngine();
        var runner = new GameObject("r").AddComponent<Runner>();
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner1"); yield return null; log.Add("inner2"); }
        // Yielding an IEnumerator makes the caller wait for all of it, so "inner2" has to come
        // before "outer2".
        IEnumerator Outer() { log.Add("outer1"); yield return Inner(); log.Add("outer2"); }
        runner.StartCoroutine(Outer());
        e.Host.RunFrames(3);
        Assert.Equal(["outer1", "inner1", "inner2", "outer2"], log);
    }

    [Fact]
    public void Routines_stop_when_the_owner_is_destroyed_or_deactivated()
    {
        using var e = new TestEngine();
        int ticksA = 0, ticksB = 0;
        // The routine has no end of its own, so only the state of its owner can stop the count.
        IEnumerator Count(Action tick) { while (true) { tick(); yield return null; } }
        var a = new GameObject("a").AddComponent<Runner>();
        var b = new GameObject("b").AddComponent<Runner>();
        a.StartCoroutine(Count(() => ticksA++));
        b.StartCoroutine(Count(() => ticksB++));
        e.Host.RunFrames(2);
        Object.Destroy(a.gameObject);
        b.gameObject.SetActive(false);
        e.Host.RunFrame();
        // The counts are taken one frame after the change, so a last tick in that frame does no
        // harm. The five frames that follow must add none.
        int afterA = ticksA, afterB = ticksB;
        e.Host.RunFrames(5);
        Assert.Equal(afterA, ticksA);
        Assert.Equal(afterB, ticksB);
    }

    [Fact]
    public void Realtime_waits_ignore_time_scale()
    {
        using var e = new TestEngine();
        e.Host.FrameDelta = 0.1f;
        // At scale 0 the scaled clock stands still and WaitForSeconds cannot finish. Four frames
        // still add 0.4 s of real time, enough for the 0.2 s realtime wait.
        Time.timeScale = 0f;
        var runner = new GameObject("r").AddComponent<Runner>();
        bool scaledDone = false, realDone = false;
        IEnumerator Scaled() { yield return new WaitForSeconds(0.2f); scaledDone = true; }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(0.2f); realDone = true; }
        runner.StartCoroutine(Scaled());
        runner.StartCoroutine(Real());
        e.Host.RunFrames(4);
        Assert.True(realDone);
        Assert.False(scaledDone);
    }
}
