/*
 * Compares two ways of stepping the same float tween: the packed lane and the full update. Twins
 * builds a headless host with a fixed frame length and starts a pair of tweens with one setup on
 * two separate boxes; the tests then run frames and call AssertSame. Cases that need many
 * neighbouring tweens, or no step-complete event, build their host and boxes themselves. A
 * laneSlot of 0 or more marks a tween as packed, and it is read after a few frames, once the tween
 * has had time to enter the lane. One test calls the easing functions directly, to pin a property
 * the lane's runs rely on.
 */
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Platform;
using Object = DiceHost.Engine.Core.Object;
using DiceHost.Engine.Tweening;

namespace DiceHost.Engine.Tests.Tweening;

/// <summary>
/// Steady float tweens are stepped from the manager's packed lane. Each case runs a twin kept on the full
/// update (an empty per-update event keeps it out) and expects the very same values, events and calls.
/// </summary>
public class TweenLaneTests
{
    /// <summary>
    /// A reference type, so a tween's writes through its target are what the assertions read.
    /// </summary>
    private sealed class Box
    {
        public float value;
    }

    /// <summary>
    /// Named as a type argument of To, with no instance handed over, so Get and Set work from the
    /// target alone. As a struct it gets generic code of its own from the runtime, unlike a
    /// delegate, which is called indirectly.
    /// </summary>
    private struct BoxValue : IFloatAccessor<Box>
    {
        public readonly float Get(Box target) => target.value;
        public readonly void Set(Box target, float value) => target.value = value;
    }

    // A second accessor of the same property: its tweens step in runs of their own.
    private struct BoxValueToo : IFloatAccessor<Box>
    {
        public readonly float Get(Box target) => target.value;
        public readonly void Set(Box target, float value) => target.value = value;
    }

    /// <summary>
    /// These delegates capture nothing and receive the target as an argument, so one pair serves
    /// all the boxes. The target must be a Box: another type fails the cast, and null fails on the
    /// field access.
    /// </summary>
    private static readonly Func<object?, float> s_get = static o => ((Box)o!).value;
    private static readonly Action<object?, float> s_set = static (o, v) => ((Box)o!).value = v;

    /// <summary>
    /// Owns the host and the two tweens under comparison. Start has to run before AssertSame,
    /// because Packed and Full are null until then.
    /// </summary>
    private sealed class Twins : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly Box A = new(), B = new();
        public TweenerCore<float> Packed = null!, Full = null!;
        /// <summary>
        /// Raised by the event handlers that Start attaches, so that AssertSame can compare how
        /// often the events have fired, not just the values.
        /// </summary>
        public int PackedSteps, FullSteps, PackedCompletes, FullCompletes;

        /// <summary>
        /// The frame length is fixed, so both tweens receive identical time steps and a run can be
        /// repeated exactly.
        /// </summary>
        public Twins(float frame) => Host = new HeadlessHost(frameDelta: frame);

        public TweenManager Tweens => TweenManager.Of(Host.Loop);

        /// <summary>
        /// The setup is called twice, once per tween, so a counter captured by it counts for both.
        /// The typed flag changes the packed tween only; the full one keeps the delegates and
        /// serves as the reference.
        /// </summary>
        public void Start(Func<TweenerCore<float>, TweenerCore<float>> setup, float end, float duration, bool typed = false)
        {
            Packed = setup(typed ? Tweens.To<Box, BoxValue>(A, end, duration) : Tweens.To(A, s_get, s_set, end, duration)).OnStepComplete(() => PackedSteps++).OnComplete(() => PackedCompletes++);
            // The empty handler must stay: without it this tween could be packed as well, and the
            // comparison would set the lane against itself.
            Full = setup(Tweens.To(B, s_get, s_set, end, duration)).OnStepComplete(() => FullSteps++).OnComplete(() => FullCompletes++)
                .OnUpdate(static () => { });
        }

        public void AssertSame(string when)
        {
            // Comparing the bits is stricter than comparing floats: == takes -0 and +0 as equal,
            // which would hide a difference in how the two paths compute a value.
            Assert.True(BitConverter.SingleToInt32Bits(A.value) == BitConverter.SingleToInt32Bits(B.value), $"{when}: packed {A.value}, full {B.value}");
            // Checked after a frame, the counts also show that an event fell in the same frame on
            // both sides, not merely that it came at some time.
            Assert.Equal((FullSteps, FullCompletes, Full.IsActive()), (PackedSteps, PackedCompletes, Packed.IsActive()));
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(Ease.OutQuad, 1, LoopType.Restart, 1f / 60f)]
    [InlineData(Ease.InOutSine, 3, LoopType.Restart, 1f / 60f)]
    [InlineData(Ease.OutBack, 4, LoopType.Yoyo, 1f / 30f)]
    [InlineData(Ease.OutElastic, 3, LoopType.Incremental, 0.021f)]
    [InlineData(Ease.Linear, -1, LoopType.Yoyo, 1f / 60f)]
    [InlineData(Ease.Flash, 2, LoopType.Restart, 0.05f)]
    [InlineData(Ease.Unset, 2, LoopType.Yoyo, 1f / 60f)]
    [InlineData(Ease.InSine, 3, LoopType.Yoyo, 1f / 60f)]
    [InlineData(Ease.OutSine, 2, LoopType.Incremental, 0.021f)]
    [InlineData(Ease.InQuad, 3, LoopType.Yoyo, 1f / 30f)]
    [InlineData(Ease.InOutQuad, 2, LoopType.Restart, 0.021f)]
    [InlineData(Ease.InCubic, 3, LoopType.Incremental, 1f / 60f)]
    [InlineData(Ease.OutCubic, 3, LoopType.Yoyo, 0.021f)]
    [InlineData(Ease.InOutCubic, -1, LoopType.Yoyo, 1f / 30f)]
    [InlineData(Ease.OutQuart, 2, LoopType.Yoyo, 1f / 60f)]
    public void A_packed_tween_shows_the_same_values_and_events_frame_for_frame(Ease ease, int loops, LoopType type, float frame)
    {
        using var w = new Twins(frame);
        w.Start(t => t.SetEase(ease).SetLoops(loops, type), 40f, 0.7f);
        // Three frames cover at most 3 * 0.05 = 0.15 of the 0.7 seconds, so the tween is still
        // within its first loop when its slot is read.
        w.Host.RunFrames(3);
        Assert.True(w.Packed.laneSlot >= 0, "the plain twin is packed");
        Assert.True(w.Full.laneSlot < 0, "the twin with an update event is not");
        // At 1/60 this adds about 3.3 seconds, more than the 3 * 0.7 = 2.1 of the longest finite
        // case at that rate, so completion and the frames after it are compared too. A frame of
        // 0.021 crosses a loop end in mid frame, since 0.7 / 0.021 is about 33.3.
        for (int i = 0; i < 200; i++)
        {
            w.Host.RunFrame();
            w.AssertSame("frame " + i);
        }
    }

    // A typed accessor's tween steps in that accessor's run for the common eases and each way through the loop,
    // and in the delegate runs otherwise (other eases, a target checked each frame); always as its full twin.
    [Theory]
    [InlineData(Ease.OutQuad, -1, LoopType.Restart, 1f / 60f)]
    [InlineData(Ease.Linear, 3, LoopType.Restart, 0.021f)]
    [InlineData(Ease.InOutSine, 4, LoopType.Yoyo, 1f / 60f)]
    [InlineData(Ease.OutSine, -1, LoopType.Yoyo, 1f / 30f)]
    [InlineData(Ease.InQuad, 3, LoopType.Incremental, 1f / 60f)]
    [InlineData(Ease.InOutQuad, 4, LoopType.Yoyo, 0.021f)]
    [InlineData(Ease.InSine, 2, LoopType.Restart, 1f / 60f)]
    [InlineData(Ease.InCubic, 3, LoopType.Yoyo, 1f / 30f)]
    [InlineData(Ease.OutCubic, 3, LoopType.Incremental, 0.021f)]
    [InlineData(Ease.InOutCubic, -1, LoopType.Incremental, 1f / 60f)]
    [InlineData(Ease.OutBack, 3, LoopType.Yoyo, 1f / 60f)]
    [InlineData(Ease.Unset, 2, LoopType.Restart, 1f / 60f)]
    public void A_packed_tween_through_a_typed_accessor_shows_the_same_values_and_events_frame_for_frame(Ease ease, int loops, LoopType type, float frame)
    {
        using var w = new Twins(frame);
        w.Start(t => t.SetEase(ease).SetLoops(loops, type), 40f, 0.7f, typed: true);
        w.Host.RunFrames(3);
        // Tells only that the tween is in the lane, not which run steps it, so it holds for
        // OutBack as well, which has no typed run.
        Assert.True(w.Packed.laneSlot >= 0, "the typed twin is packed");
        for (int i = 0; i < 200; i++)
        {
            w.Host.RunFrame();
            w.AssertSame("frame " + i);
        }
    }

    [Fact]
    public void A_typed_accessor_tween_on_an_engine_object_is_killed_without_events_when_it_is_destroyed()
    {
        using var w = new Twins(1f / 60f);
        var go = new GameObject("Target");
        int kills = 0;
        // The target is the game object, while the values still go to the boxes. That ties the
        // tween's life to an object other than the one it writes.
        w.Start(t => t.SetTarget(go).SetEase(Ease.OutQuad).SetLoops(-1).OnKill(() => kills++), 10f, 1f, typed: true);
        w.Host.RunFrames(10);
        Assert.True(w.Packed.laneSlot >= 0);
        w.AssertSame("before the destroy");
        Object.Destroy(go);
        // Gives the manager frames in which to find the target gone; nothing kills the tweens by
        // hand.
        w.Host.RunFrames(3);
        w.AssertSame("after the destroy");
        Assert.False(w.Packed.IsActive());
        // Both twins share this counter, so 0 means that neither raised its kill event.
        Assert.Equal(0, kills);
    }

    // Typed tweens of two accessors, delegate tweens and tweens of other eases side by side: each run ends where
    // the next slot is not its own, so every tween still matches its full twin.
    [Fact]
    public void Typed_and_delegate_tweens_side_by_side_match_their_full_twins()
    {
        using var host = new HeadlessHost(frameDelta: 1f / 60f);
        TweenManager tweens = TweenManager.Of(host.Loop);
        // 0: delegate, 1: first accessor, 2: second accessor.
        (int form, Ease ease, LoopType loop)[] rows =
        {
            (1, Ease.OutQuad, LoopType.Restart), (1, Ease.OutQuad, LoopType.Restart), (0, Ease.OutQuad, LoopType.Restart),
            (2, Ease.OutQuad, LoopType.Restart), (1, Ease.OutQuad, LoopType.Yoyo), (1, Ease.OutQuad, LoopType.Yoyo),
            (1, Ease.InOutCubic, LoopType.Yoyo), (2, Ease.InOutCubic, LoopType.Yoyo), (1, Ease.OutExpo, LoopType.Restart),
            (0, Ease.InOutCubic, LoopType.Yoyo), (1, Ease.Linear, LoopType.Incremental), (1, Ease.Linear, LoopType.Incremental),
        };
        var packed = new Box[rows.Length];
        var full = new Box[rows.Length];
        // The tweens under test are started one after another, before their full twins, so that
        // they follow each other in the order of the rows. Rows 0 and 1 can share a run, the
        // delegate in row 2 ends it, and row 3 has another accessor.
        for (int i = 0; i < rows.Length; i++)
        {
            packed[i] = new Box();
            // From 0.3 to 1.07 seconds, so the loops end at different frames. The full twins
            // repeat the formula and must be changed with it.
            float duration = 0.3f + 0.07f * i;
            TweenerCore<float> t = rows[i].form switch
            {
                1 => tweens.To<Box, BoxValue>(packed[i], 10f + i, duration),
                2 => tweens.To<Box, BoxValueToo>(packed[i], 10f + i, duration),
                _ => tweens.To(packed[i], s_get, s_set, 10f + i, duration),
            };
            t.SetEase(rows[i].ease).SetLoops(-1, rows[i].loop);
        }
        for (int i = 0; i < rows.Length; i++)
            tweens.To(full[i] = new Box(), s_get, s_set, 10f + i, 0.3f + 0.07f * i).SetEase(rows[i].ease).SetLoops(-1, rows[i].loop).OnUpdate(static () => { });
        // Four seconds: more than 13 loops of the shortest tween and more than 3 of the longest.
        for (int f = 0; f < 240; f++)
        {
            host.RunFrame();
            for (int i = 0; i < rows.Length; i++)
                Assert.True(BitConverter.SingleToInt32Bits(full[i].value) == BitConverter.SingleToInt32Bits(packed[i].value),
                    $"frame {f}, {rows[i]} #{i}: packed {packed[i].value}, full {full[i].value}");
        }
    }

    // The lane's runs add the full update's "+ 0" for the loop offset only where an ease can give -0 on its way
    // from the start to the end (then it makes +0): of the eases with a run of their own, only InOutSine can.
    [Theory]
    [InlineData(Ease.Linear, false)]
    [InlineData(Ease.InSine, false)]
    [InlineData(Ease.OutSine, false)]
    [InlineData(Ease.InOutSine, true)]
    [InlineData(Ease.InQuad, false)]
    [InlineData(Ease.OutQuad, false)]
    [InlineData(Ease.InOutQuad, false)]
    [InlineData(Ease.InCubic, false)]
    [InlineData(Ease.OutCubic, false)]
    [InlineData(Ease.InOutCubic, false)]
    public void Only_the_eases_whose_run_adds_zero_give_negative_zero_between_start_and_end(Ease ease, bool mayGiveNegativeZero)
    {
        // Only the sign bit is set. As a float this equals 0, so it can be told apart by its bits
        // alone; unchecked is needed because the constant does not fit a positive int.
        const int NegativeZero = unchecked((int)0x80000000);
        bool seen = false;
        // Rounding of the time ratio depends on the duration, so the search covers lengths from a
        // thousandth of a second to many thousands.
        foreach (float duration in new[] { 0.7f, 1f, 2f, 1e-3f, 3.3e4f })
        {
            // The edges are where a zero result is likely: both ends, the smallest positive float,
            // and the bits of the duration minus 1, which is the largest float below it. A product
            // such as -0.5 * (cos(x) - 1) turns into -0 once the cosine rounds to 1.
            var times = new List<float> { 0f, duration, float.Epsilon, duration - float.Epsilon * 8f, BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(duration) - 1) };
            for (int k = 1; k < 4096; k++) times.Add(duration * k / 4096f);
            foreach (float time in times)
            {
                if (time < 0f || time > duration) continue;
                // One hit in any duration is enough for true, while false requires that none of
                // the sampled times gives -0.
                seen |= BitConverter.SingleToInt32Bits(EaseFunctions.Evaluate(ease, time, duration)) == NegativeZero;
            }
        }
        // Checked in both directions: an ease that starts giving -0 needs the addition in its run,
        // and one that stops giving it no longer does.
        Assert.Equal(mayGiveNegativeZero, seen);
    }

    // The eases that read an overshoot, amplitude or period take them from the tween while it is packed.
    [Theory]
    [InlineData(Ease.OutBack, 3.5f, 0f)]
    [InlineData(Ease.InOutElastic, 2f, 0.2f)]
    [InlineData(Ease.InFlash, 4f, -1f)]
    [InlineData(Ease.OutFlash, 3f, 1.5f)]
    public void A_packed_tween_eases_with_its_own_overshoot_amplitude_and_period(Ease ease, float amplitude, float period)
    {
        using var w = new Twins(1f / 60f);
        // Three yoyo loops go forward, back and forward again, so the tween finishes at its end
        // value and not at its start.
        w.Start(t => t.SetEase(ease, amplitude, period).SetLoops(3, LoopType.Yoyo), 25f, 0.9f);
        w.Host.RunFrames(3);
        Assert.True(w.Packed.laneSlot >= 0);
        // With the first three frames this makes 183 / 60 = 3.05 seconds, past the 3 * 0.9 = 2.7
        // the loops take, so the last frames compare finished tweens.
        for (int i = 0; i < 180; i++)
        {
            w.Host.RunFrame();
            w.AssertSame("frame " + i);
        }
        Assert.Equal(25f, w.A.value);
    }

    // Neighbouring packed tweens of different eases are stepped in runs of one ease each; every one of them
    // still matches its full twin, whichever run it falls in and wherever a run is cut by a tween leaving.
    [Fact]
    public void Packed_tweens_of_mixed_eases_side_by_side_match_their_full_twins()
    {
        using var host = new HeadlessHost(frameDelta: 1f / 60f);
        TweenManager tweens = TweenManager.Of(host.Loop);
        // Equal neighbours form runs of two, while the lone OutQuad after InOutSine has to start a
        // run of its own, although the same ease was stepped earlier.
        Ease[] eases = { Ease.OutQuad, Ease.OutQuad, Ease.Linear, Ease.OutBack, Ease.OutBack, Ease.InOutSine, Ease.OutQuad, Ease.InExpo, Ease.InOutCubic, Ease.InOutCubic };
        var packed = new Box[eases.Length];
        var full = new Box[eases.Length];
        var lanes = new TweenerCore<float>[eases.Length];
        for (int i = 0; i < eases.Length; i++)
        {
            packed[i] = new Box();
            full[i] = new Box();
            // Different durations, so tweens leave and rejoin the lane at different frames and cut the runs.
            float duration = 0.3f + 0.11f * i;
            // The remainder goes through loop types 0, 1 and 2, so neighbours with the same ease
            // still differ in how they loop.
            lanes[i] = tweens.To(packed[i], s_get, s_set, 10f + i, duration).SetEase(eases[i]).SetLoops(-1, (LoopType)(i % 3));
        }
        for (int i = 0; i < eases.Length; i++)
            tweens.To(full[i], s_get, s_set, 10f + i, 0.3f + 0.11f * i).SetEase(eases[i]).SetLoops(-1, (LoopType)(i % 3)).OnUpdate(static () => { });
        host.RunFrames(3);
        // After three frames, 0.05 seconds, no tween has reached its first loop end, the earliest
        // being at 0.3, so all of them should be packed at once.
        Assert.All(lanes, t => Assert.True(t.laneSlot >= 0));
        for (int f = 0; f < 240; f++)
        {
            host.RunFrame();
            for (int i = 0; i < eases.Length; i++)
                Assert.True(BitConverter.SingleToInt32Bits(full[i].value) == BitConverter.SingleToInt32Bits(packed[i].value),
                    $"frame {f}, {eases[i]} #{i}: packed {packed[i].value}, full {full[i].value}");
        }
    }

    // A setter that starts tweens can grow the manager's lists in the middle of a run: the packed tweens after
    // it in the same run go on in the grown lists (a step written into the old ones would be lost).
    [Fact]
    public void Packed_tweens_after_a_setter_that_grows_the_lists_stay_in_step_with_their_full_twins()
    {
        using var host = new HeadlessHost(frameDelta: 1f / 60f);
        TweenManager tweens = TweenManager.Of(host.Loop);
        var packed = new Box[40];
        var full = new Box[40];
        // These twenty, the grower and the next twenty share one ease, so the grower sits in the
        // middle of a run, with tweens stepped both before and after it.
        for (int i = 0; i < 20; i++) tweens.To(packed[i] = new Box(), s_get, s_set, 10f + i, 0.9f).SetEase(Ease.OutQuad).SetLoops(-1);
        bool grown = false;
        float spare = 0f;
        TweenerCore<float> grower = tweens.To(() => 0f, v =>
        {
            // With OutQuad the value passes 0.3 after about 0.33 of the 2 seconds, near frame 20.
            // That is well after the slot check below and well before the test ends. The flag
            // keeps later calls from starting 600 more.
            if (grown || v < 0.3f) return;
            grown = true;
            // They are started inside the setter, while the manager is still stepping the run. At
            // 5 seconds they outlast the test; their value is not looked at.
            for (int k = 0; k < 600; k++) tweens.To(() => spare, x => spare = x, 1f, 5f);
        }, 1f, 2f).SetEase(Ease.OutQuad).SetLoops(-1);
        // The tweens at risk: they are stepped after the lists have grown, within the same frame.
        for (int i = 20; i < 40; i++) tweens.To(packed[i] = new Box(), s_get, s_set, 10f + i, 0.9f).SetEase(Ease.OutQuad).SetLoops(-1);
        for (int i = 0; i < 40; i++)
            tweens.To(full[i] = new Box(), s_get, s_set, 10f + i, 0.9f).SetEase(Ease.OutQuad).SetLoops(-1).OnUpdate(static () => { });
        host.RunFrames(3);
        Assert.True(grower.laneSlot >= 0, "the growing setter is packed in the run");
        for (int f = 0; f < 120; f++)
        {
            host.RunFrame();
            for (int i = 0; i < 40; i++)
                Assert.True(BitConverter.SingleToInt32Bits(full[i].value) == BitConverter.SingleToInt32Bits(packed[i].value),
                    $"frame {f}, #{i}: packed {packed[i].value}, full {full[i].value}");
        }
        // Without this the test could pass even if the setter had not reached its threshold and
        // nothing had grown.
        Assert.True(grown);
    }

    [Fact]
    public void A_packed_tween_over_a_plain_setter_shows_the_same_values_as_its_full_twin()
    {
        using var host = new HeadlessHost(frameDelta: 1f / 60f);
        TweenManager tweens = TweenManager.Of(host.Loop);
        float packed = 0f, full = 0f;
        // This overload takes a getter and a setter that capture local variables, with no target,
        // so the lane has to step a tween that has only its delegates.
        TweenerCore<float> a = tweens.To(() => packed, v => packed = v, 7f, 0.8f).SetEase(Ease.InOutCubic).SetLoops(-1, LoopType.Incremental);
        tweens.To(() => full, v => full = v, 7f, 0.8f).SetEase(Ease.InOutCubic).SetLoops(-1, LoopType.Incremental).OnUpdate(static () => { });
        host.RunFrames(3);
        Assert.True(a.laneSlot >= 0);
        for (int i = 0; i < 150; i++)
        {
            host.RunFrame();
            Assert.Equal(BitConverter.SingleToInt32Bits(full), BitConverter.SingleToInt32Bits(packed));
        }
        // 153 frames are 2.55 seconds, a little over three loops of 0.8, and each finished loop
        // adds 7, so the value stands above 21 by now.
        Assert.True(packed > 7f, "incremental loops carry on past the first end");
    }

    [Fact]
    public void Calls_on_a_packed_tween_see_and_change_its_current_state()
    {
        using var w = new Twins(1f / 60f);
        w.Start(t => t.SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo), 10f, 1.3f);
        // Reads the position and the loop count right after the frames, so it shows whether a call
        // sees what the lane has advanced and not the state from when the tween was packed.
        void Step(int frames, string when)
        {
            for (int i = 0; i < frames; i++) w.Host.RunFrame();
            w.AssertSame(when);
            Assert.Equal(w.Full.Elapsed(), w.Packed.Elapsed());
            Assert.Equal(w.Full.Elapsed(false), w.Packed.Elapsed(false));
            Assert.Equal(w.Full.CompletedLoops(), w.Packed.CompletedLoops());
        }
        Step(40, "playing");
        // Here and below the call goes to both tweens between the same two frames, so it takes
        // effect at the same moment for both.
        foreach (TweenerCore<float> t in new[] { w.Packed, w.Full }) t.Pause();
        Step(10, "paused");
        foreach (TweenerCore<float> t in new[] { w.Packed, w.Full }) t.Play();
        Step(20, "playing again");
        // Doubles the step of these tweens alone; the manager's TimeScale is covered by a test of
        // its own.
        foreach (TweenerCore<float> t in new[] { w.Packed, w.Full }) t.timeScale = 2f;
        Step(20, "twice as fast");
        foreach (TweenerCore<float> t in new[] { w.Packed, w.Full }) t.timeScale = 1f;
        Step(20, "normal speed");
        // Moves the position from outside, so the lane has to go on from 0.25 and not from where
        // it had got to.
        foreach (TweenerCore<float> t in new[] { w.Packed, w.Full }) t.Goto(0.25f, andPlay: true);
        Step(20, "after a jump");
        // The tween goes on from its current value towards -30, so both its start and its range
        // change in mid flight.
        foreach (TweenerCore<float> t in new[] { w.Packed, w.Full }) t.ChangeEndValue(-30f, snapStartValue: true);
        Step(30, "new end");
        // Sets the range directly, without going through the end value.
        foreach (TweenerCore<float> t in new[] { w.Packed, w.Full }) t.changeValue = 4f;
        Step(30, "new change");
        // Runs are formed by ease, so a packed tween that changes its ease has to be stepped by
        // another run from then on.
        foreach (TweenerCore<float> t in new[] { w.Packed, w.Full }) t.SetEase(Ease.OutCubic);
        Step(30, "new ease");
        // Without completing, the value stays where it is and does not jump to the end.
        foreach (TweenerCore<float> t in new[] { w.Packed, w.Full }) t.Kill(complete: false);
        Step(5, "killed");
        // A killed tween has to leave the manager too, whether or not it was packed.
        Assert.Equal(0, w.Tweens.ActiveCount);
    }

    // An endless tween without a step-complete event goes on into its next loops inside the lane; what the
    // tween tells of its loops, and a step-complete event set later, are as on its full twin.
    [Theory]
    [InlineData(Ease.OutQuad, LoopType.Restart, false)]
    [InlineData(Ease.InOutSine, LoopType.Yoyo, false)]
    [InlineData(Ease.InCubic, LoopType.Incremental, true)]
    [InlineData(Ease.OutBack, LoopType.Yoyo, false)]
    [InlineData(Ease.Linear, LoopType.Yoyo, true)]
    public void An_endless_packed_tween_counts_its_loops_as_its_full_twin(Ease ease, LoopType type, bool typed)
    {
        using var host = new HeadlessHost(frameDelta: 1f / 60f);
        TweenManager tweens = TweenManager.Of(host.Loop);
        Box a = new(), b = new();
        // Twins is not used here because its Start attaches a step-complete event, and the case is
        // about a tween that has none.
        TweenerCore<float> packed = (typed ? tweens.To<Box, BoxValue>(a, 5f, 0.25f) : tweens.To(a, s_get, s_set, 5f, 0.25f)).SetEase(ease).SetLoops(-1, type);
        TweenerCore<float> full = tweens.To(b, s_get, s_set, 5f, 0.25f).SetEase(ease).SetLoops(-1, type).OnUpdate(static () => { });
        for (int f = 0; f < 100; f++)
        {
            host.RunFrame();
            Assert.True(BitConverter.SingleToInt32Bits(b.value) == BitConverter.SingleToInt32Bits(a.value), $"frame {f}: packed {a.value}, full {b.value}");
            // True at frames 36 and 73 only, so the lane runs for long stretches without a call
            // that reads the tween.
            if (f % 37 == 36)
            {
                Assert.Equal(full.CompletedLoops(), packed.CompletedLoops());
                Assert.Equal(full.Elapsed(false), packed.Elapsed(false));
            }
        }
        // 100 frames are 1.67 seconds, or 6 full loops of 0.25.
        Assert.True(full.CompletedLoops() >= 6);
        int packedSteps = 0, fullSteps = 0;
        // Attached in the middle of the seventh loop: the counts start at 0 on both sides, and
        // loops finished earlier must not be reported afterwards.
        packed.OnStepComplete(() => packedSteps++);
        full.OnStepComplete(() => fullSteps++);
        for (int f = 0; f < 60; f++)
        {
            host.RunFrame();
            // Compared in each frame, so a step reported one frame late fails although the totals
            // would agree in the end.
            Assert.Equal(fullSteps, packedSteps);
            Assert.True(BitConverter.SingleToInt32Bits(b.value) == BitConverter.SingleToInt32Bits(a.value), $"frame {f} with steps: packed {a.value}, full {b.value}");
        }
        // One more second holds about four loop ends, so the equal counts above cannot merely be
        // two zeros.
        Assert.True(fullSteps >= 3);
    }

    // The engine's time scale may run the tweens backwards (or stop them): packed or not, they show the same.
    [Theory]
    [InlineData(-1f, false)]
    [InlineData(-0.5f, true)]
    [InlineData(0f, false)]
    [InlineData(2.5f, true)]
    public void Packed_tweens_follow_the_engine_time_scale_as_their_full_twins(float scale, bool typed)
    {
        using var w = new Twins(1f / 60f);
        w.Start(t => t.SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo), 10f, 0.4f, typed);
        // 40 frames are 0.67 seconds, which puts the yoyo in its second loop of 0.4, on the way
        // back.
        w.Host.RunFrames(40);
        Assert.True(w.Packed.laneSlot >= 0);
        // At -1 the next 60 frames would take off a full second, more than the 0.67 played, so the
        // tweens run back past their very beginning. At -0.5 they cross only the loop end at 0.4.
        w.Tweens.TimeScale = scale;
        for (int i = 0; i < 60; i++)
        {
            w.Host.RunFrame();
            w.AssertSame("scaled frame " + i);
        }
        // Back at normal speed, both have to go on from the position the scaled frames left them
        // at.
        w.Tweens.TimeScale = 1f;
        for (int i = 0; i < 60; i++)
        {
            w.Host.RunFrame();
            w.AssertSame("frame " + i + " after");
        }
        Assert.Equal(w.Full.Elapsed(), w.Packed.Elapsed());
    }

    // A position just below a loop's start that the division still counts into that loop (the full update shows
    // the loop's start there): the tween stays on the full update until its position reaches the start, stopped
    // time and all, so the lane never eases a time below 0.
    [Theory]
    [InlineData(LoopType.Restart)]
    [InlineData(LoopType.Yoyo)]
    [InlineData(LoopType.Incremental)]
    public void A_tween_just_below_a_loop_start_shows_the_start_as_its_full_twin(LoopType type)
    {
        float duration = 0f, position = 0f;
        // The search stops at its first hit, because the inner condition fails for all later
        // durations once one is set.
        foreach (float d in new[] { 0.1f, 0.3f, 0.7f, 1.1f, 0.05f, 0.9f })
            for (int k = 1; k < 40 && duration == 0f; k++)
            {
                // The nearest float below the start of loop k.
                float below = MathF.BitDecrement(k * d);
                // The cast cuts off the fraction, so the result is k only if the division itself
                // rounded up to k. The position is then below the loop's start but counted as
                // inside that loop.
                if ((int)(below / d) == k) (duration, position) = (d, below);
            }
        // Without a hit the tweens would be started with a duration of 0 and the case would not be
        // tested.
        Assert.True(duration > 0f, "a position below a loop's start that divides into that loop");
        using var w = new Twins(1f / 60f);
        w.Start(t => t.SetEase(Ease.OutQuad).SetLoops(-1, type), 10f, duration);
        w.Host.RunFrames(3);
        // Time is stopped before the jump, so the following frames show exactly this position and
        // do not step over the loop's start.
        w.Tweens.TimeScale = 0f;
        foreach (TweenerCore<float> t in new[] { w.Packed, w.Full }) t.Goto(position, andPlay: true);
        for (int i = 0; i < 5; i++)
        {
            w.Host.RunFrame();
            w.AssertSame("stopped frame " + i);
        }
        // A step is now about 1.7e-8 seconds, close to the spacing of floats at these positions,
        // so the tween creeps towards the start or stands still by rounding.
        w.Tweens.TimeScale = 1e-6f;
        for (int i = 0; i < 5; i++)
        {
            w.Host.RunFrame();
            w.AssertSame("slow frame " + i);
        }
        // At normal speed the first frame passes the loop's start, and from there on the tween
        // plays as usual.
        w.Tweens.TimeScale = 1f;
        for (int i = 0; i < 60; i++)
        {
            w.Host.RunFrame();
            w.AssertSame("frame " + i);
        }
    }

    [Fact]
    public void A_packed_tween_whose_target_is_destroyed_is_killed_without_events()
    {
        using var w = new Twins(1f / 60f);
        var go = new GameObject("Target");
        int kills = 0;
        // The delegate counterpart of the typed case above, left on the default ease. The setup
        // runs for both twins, so the counter covers both.
        w.Start(t => t.SetTarget(go).SetLoops(-1).OnKill(() => kills++), 10f, 1f);
        w.Host.RunFrames(10);
        Assert.True(w.Packed.laneSlot >= 0);
        Object.Destroy(go);
        w.Host.RunFrames(3);
        w.AssertSame("after the destroy");
        Assert.False(w.Packed.IsActive());
        Assert.Equal(0, kills);
    }

    [Fact]
    public void A_packed_setter_that_throws_is_logged_and_the_other_tweens_still_move()
    {
        using var host = new HeadlessHost(frameDelta: 1f / 60f);
        TweenManager tweens = TweenManager.Of(host.Loop);
        var logged = new List<string>();
        // Keeps exceptions only. The lock is there because this event may be raised on a thread
        // other than the test's.
        Application.LogCallback onLog = (text, _, type) => { if (type == LogType.Exception) lock (logged) logged.Add(text); };
        // The event is static and outlives the host, so the handler is removed in the finally
        // block; otherwise it would go on collecting messages from other tests.
        Application.logMessageReceivedThreaded += onLog;
        try
        {
            var before = new Box();
            var after = new Box();
            int calls = 0;
            tweens.To(before, s_get, s_set, 10f, 1f).SetLoops(-1);
            // The first five calls succeed, so the tween is well under way when its setter begins
            // to throw on the sixth. It is started between the two others to show that neither
            // side of it is disturbed.
            tweens.To(() => 0f, _ => { if (++calls > 5) throw new InvalidOperationException("setter broke"); }, 1f, 1f).SetLoops(-1);
            tweens.To(after, s_get, s_set, 10f, 1f).SetLoops(-1);
            host.RunFrames(20);
            Assert.True(before.value > 0f && after.value > 0f);
            float was = after.value;
            host.RunFrame();
            // 21 frames are 0.35 of the one-second loop, so the value is still rising and cannot
            // have wrapped back to the start.
            Assert.True(after.value > was);
            // Looks for the message at least once; how often it is logged is left open.
            Assert.Contains(logged, l => l.Contains("setter broke", StringComparison.Ordinal));
        }
        finally
        {
            Application.logMessageReceivedThreaded -= onLog;
        }
    }
}
