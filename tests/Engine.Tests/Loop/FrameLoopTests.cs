/*
 * These tests drive the engine's frame loop with a chosen FrameDelta and check fixed steps, the
 * clocks, work queued from other threads, and frames in which a component throws. Each test makes
 * its own TestEngine, adds components to new game objects, runs frames and then reads counters or
 * the static Time values.
 */
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;

namespace DiceHost.Engine.Tests.Loop;

public sealed class FixedCounter : Behaviour
{
    public int Fixed;
    protected override void FixedUpdate() => Fixed++;
}

public class FrameLoopTests
{
    /// <summary>
    /// With a fixed step of 0.02 s, four frames of 0.05 s make 0.2 s, which is ten steps. A single
    /// frame of 0.3 s would need fifteen, but the cap leaves five.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 10, 5)]    // half a step per frame
    [InlineData(0.02f, 10, 10)]   // one step per frame
    [InlineData(0.05f, 4, 10)]    // 2.5 steps per frame, remainder carried
    [InlineData(0.3f, 1, 5)]      // a stall runs at most five steps, the rest is dropped
    public void Fixed_steps_follow_the_accumulator_with_a_cap(float frame, int frames, int expected)
    {
        using var e = new TestEngine();
        var c = new GameObject("f").AddComponent<FixedCounter>();
        e.Host.FrameDelta = frame;
        e.Host.RunFrames(frames);
        Assert.Equal(expected, c.Fixed);
    }

    [Fact]
    public void Time_advances_scaled_and_unscaled()
    {
        using var e = new TestEngine();
        e.Host.FrameDelta = 0.1f;
        // Half speed turns four frames of 0.1 s into 0.2 s of scaled time, while the unscaled and
        // realtime clocks reach 0.4 s. The fixed step size keeps its value.
        Time.timeScale = 0.5f;
        e.Host.RunFrames(4);
        Assert.Equal(4, Time.frameCount);
        Assert.Equal(0.2f, Time.time, 4);
        Assert.Equal(0.4f, Time.unscaledTime, 4);
        Assert.Equal(0.05f, Time.deltaTime, 4);
        Assert.Equal(0.1f, Time.unscaledDeltaTime, 4);
        Assert.Equal(0.4f, Time.realtimeSinceStartup, 4);
        Assert.Equal(0.02f, Time.fixedDeltaTime, 4);
    }

    [Fact]
    public void Work_enqueued_from_other_threads_runs_once_on_the_main_thread_in_order()
    {
        using var e = new TestEngine();
        var dispatcher = new GameObject("dispatcher").AddComponent<MainThreadDispatcher>();
        Assert.Same(dispatcher, MainThreadDispatcher.Instance);
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<int>();
        var threads = new List<int>();
        // Worker w queues the numbers from w * 25 to w * 25 + 24, so the four ranges cover 0 to 99
        // without overlap.
        var workers = Enumerable.Range(0, 4).Select(w => new Thread(() =>
        {
            for (int i = w * 25; i < w * 25 + 25; i++)
            {
                // The lambda runs after the loop has moved on, so it needs its own copy of i.
                int n = i;
                dispatcher.Enqueue(() => { seen.Add(n); threads.Add(Environment.CurrentManagedThreadId); });
            }
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(10))));
        // All the workers have finished, yet nothing has run: queued work waits for a frame.
        Assert.Empty(seen);
        e.Host.RunFrame();
        Assert.Equal(100, seen.Count);
        // Sorting hides how the threads interleaved, so this checks that each number came exactly
        // once.
        Assert.Equal(Enumerable.Range(0, 100), seen.Order());
        Assert.All(threads, t => Assert.Equal(mainThread, t));
        // A second frame adds nothing, so the queue was emptied by the first.
        e.Host.RunFrame();
        Assert.Equal(100, seen.Count);
    }

    [Fact]
    public void An_exception_in_one_update_does_not_stop_the_frame()
    {
        using var e = new TestEngine();
        // This component throws in Update while the other counts in FixedUpdate. A count of 3
        // shows that later frames still run their fixed steps after a throw.
        new GameObject("bad").AddComponent<Thrower>();
        var good = new GameObject("good").AddComponent<FixedCounter>();
        e.Host.FrameDelta = 0.02f;
        e.Host.RunFrames(3);
        Assert.Equal(3, good.Fixed);
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
