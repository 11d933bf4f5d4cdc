/*
 * These tests run two engines side by side and check that static calls such as Time, PlayerPrefs
 * and GameObject.Find reach only the engine current on the calling flow. Populate writes a Side's
 * values into that engine and AssertSees reads them back, also looking for traces of the other
 * side. Making a TestEngine makes it current, and Loop.Enter switches back to an earlier one, so
 * the order of these calls decides which engine a static call touches.
 */
using DiceHost.Engine.Core;
using DiceHost.Engine.Input;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Platform;
using InputApi = DiceHost.Engine.Input.Input;

namespace DiceHost.Engine.Tests.Loop;

/// <summary>Two engines in one process keep their own time, prefs, objects, input and managers.</summary>
public class TwoEnginesTests
{
    private sealed class Counter : Behaviour
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    /// <summary>What one engine is given; each engine gets different values so a leak shows.</summary>
    private sealed record Side(string Name, float FrameDelta, int Frames, KeyCode Key);

    /// <summary>
    /// Every value differs between the sides: A reaches 3 × 0.1 = 0.3 s of unscaled time and B
    /// reaches 5 × 0.25 = 1.25 s.
    /// </summary>
    private static readonly Side A = new("a", 0.1f, 3, KeyCode.A);
    private static readonly Side B = new("b", 0.25f, 5, KeyCode.B);

    /// <summary>Fills the calling flow's engine with this side's state.</summary>
    private static (Counter counter, MainThreadDispatcher manager) Populate(Side side)
    {
        // No engine is passed in, so the caller must have made or entered the right one first.
        PlayerPrefs.SetString("who", side.Name);
        var go = new GameObject("only-" + side.Name);
        Counter counter = go.AddComponent<Counter>();
        MainThreadDispatcher manager = new GameObject("manager-" + side.Name).AddComponent<MainThreadDispatcher>();
        // Gives 0.4 for A and 1 for B.
        Time.timeScale = side.FrameDelta * 4;
        return (counter, manager);
    }

    /// <summary>Checks the calling flow's engine sees only this side's state.</summary>
    private static void AssertSees(Side side, Side other, Counter counter, MainThreadDispatcher manager)
    {
        // The clock checks hold only after exactly side.Frames frames have run, so call this once
        // the frame loop is over.
        Assert.Equal(side.Frames, Time.frameCount);
        Assert.Equal(side.FrameDelta * side.Frames, Time.unscaledTime, 4);
        Assert.Equal(side.FrameDelta * 4, Time.timeScale);
        Assert.Equal(side.Name, PlayerPrefs.GetString("who"));
        Assert.NotNull(GameObject.Find("only-" + side.Name));
        Assert.Null(GameObject.Find("only-" + other.Name));
        Assert.Equal(side.Frames, counter.Updates);
        Assert.Same(manager, MainThreadDispatcher.Instance);
        Assert.True(InputApi.GetKey(side.Key));
        Assert.False(InputApi.GetKey(other.Key));
    }

    [Fact]
    public void Interleaved_frames_on_one_thread_keep_each_engine_to_itself()
    {
        using var a = new TestEngine();
        var (counterA, managerA) = Populate(A);
        // A's objects, key and time scale must be set before b is made, because from then on
        // static calls go to b.
        InputState.PressKey(A.Key);
        a.Host.FrameDelta = A.FrameDelta;

        using var b = new TestEngine();
        var (counterB, managerB) = Populate(B);
        InputState.PressKey(B.Key);
        b.Host.FrameDelta = B.FrameDelta;

        Assert.False(a.Host.Loop.QuitRequested); // making b did not end a
        // Frames alternate until A has had its three, then B runs its last two alone.
        for (int i = 0; i < System.Math.Max(A.Frames, B.Frames); i++)
        {
            if (i < A.Frames) a.Host.RunFrame();
            if (i < B.Frames) b.Host.RunFrame();
        }

        // Without this, the static reads below would not be sure to reach a. PlayerPrefs.Save
        // depends on it too, as it writes to the current engine's data folder.
        a.Host.Loop.Enter();
        AssertSees(A, B, counterA, managerA);
        PlayerPrefs.Save();
        b.Host.Loop.Enter();
        AssertSees(B, A, counterB, managerB);
        PlayerPrefs.Save();

        // Each saved file must hold its own side's name, which shows that the two saves went to
        // separate folders.
        Assert.Contains("\"a\"", File.ReadAllText(Path.Combine(a.DataDir, PlayerPrefs.FileName)));
        Assert.Contains("\"b\"", File.ReadAllText(Path.Combine(b.DataDir, PlayerPrefs.FileName)));
    }

    [Fact]
    public async Task Engines_on_two_threads_at_once_keep_each_engine_to_itself()
    {
        using var bothPopulated = new Barrier(2);
        using var bothRan = new Barrier(2);
        void Run(Side side, Side other)
        {
            using var e = new TestEngine();
            var (counter, manager) = Populate(side);
            InputState.PressKey(side.Key);
            e.Host.FrameDelta = side.FrameDelta;
            // Both engines are filled before either runs a frame, so their frames can overlap.
            bothPopulated.SignalAndWait(TimeSpan.FromSeconds(10));
            for (int i = 0; i < side.Frames; i++)
            {
                e.Host.RunFrame();
                Thread.Yield();
            }
            // Waiting here keeps both engines alive until both have run their frames, so the
            // checks come after the other side has made its changes.
            bothRan.SignalAndWait(TimeSpan.FromSeconds(10));
            AssertSees(side, other, counter, manager);
        }

        // Each thread has its own flow, so each sees the engine it made; the barriers make them overlap.
        Task[] threads =
        [
            Task.Factory.StartNew(() => Run(A, B), TaskCreationOptions.LongRunning),
            Task.Factory.StartNew(() => Run(B, A), TaskCreationOptions.LongRunning),
        ];
        // Awaiting the tasks brings a failed assertion on either thread back to the test.
        await Task.WhenAll(threads).WaitAsync(TimeSpan.FromSeconds(30));
    }

    [Fact]
    public void A_seed_set_in_one_engine_does_not_move_the_other_engines_draws()
    {
        static int[] Draws(int n) => Enumerable.Range(0, n).Select(_ => Math.Random.Range(0, 1_000_000)).ToArray();
        using var a = new TestEngine();
        Math.Random.InitState(7);
        // Six draws in a row from seed 7 are the reference. The same seed is then used again but
        // split into three and three, with b seeded and drawn from in between. If b shared a's
        // generator, the last three would differ.
        int[] alone = Draws(6);
        Math.Random.InitState(7);
        int[] first = Draws(3);
        using var b = new TestEngine();
        b.Host.Loop.Enter();
        Math.Random.InitState(99);
        Draws(5);
        a.Host.Loop.Enter();
        Assert.Equal(alone, first.Concat(Draws(3)).ToArray());
    }

    [Fact]
    public void Without_an_engine_on_the_flow_the_facades_refuse_rather_than_make_one()
    {
        Exception? seen = null;
        // A fresh thread with no flow: with zero or several engines live there is no engine to pick.
        using var a = new TestEngine();
        using var b = new TestEngine();
        // The exception is caught on the thread itself and checked later, since one left unhandled
        // there would bring down the process.
        var t = new Thread(() => seen = Record.Exception(() => _ = Time.time));
        // A new thread normally inherits the starter's execution context, and with it the current
        // engine. Suppressing the flow around Start leaves it with none.
        using (ExecutionContext.SuppressFlow()) t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(30)), "the probe thread did not finish");
        var e = Assert.IsType<InvalidOperationException>(seen);
        Assert.Contains("no engine is running on this flow", e.Message);
        Assert.Same(b.Host.Loop, EngineLoop.Current); // the test's own flow took the last engine it made
    }
}
