/*
 * Plays sequences of tweens through a TweenScene and compares the tweened values at chosen
 * moments. One frame of the scene lasts 0.125 seconds, which a float holds exactly, so times such
 * as 0.375 or 1.25 are hit without rounding and simple linear values can be compared for equality.
 * A test builds its timeline first, then advances it with Frames and reads the values or the
 * logged callbacks in between. The steps build on each other, so changing one frame count moves
 * the checks after it.
 */
using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Tweening;

namespace DiceHost.Engine.Tests.Tweening;

public class SequenceTests
{
    /// <summary>
    /// A class, so the getters and setters captured by the tweens and the assertions work on the
    /// same fields.
    /// </summary>
    private sealed class Values
    {
        public float A, B, C, D;
    }

    [Fact]
    public void Append_insert_join_and_intervals_place_tweens_on_one_timeline()
    {
        using var s = new TweenScene();
        var v = new Values();
        TweenManager m = s.Tweens;
        var calls = new List<float>();
        // Append and AppendInterval move the end of the timeline. Join starts its tween together
        // with the last appended one, at 1.5, and Insert takes an absolute time, so neither makes
        // this sequence longer than 1 + 0.5 + 1 = 2.5.
        Sequence seq = m.Sequence()
            .Append(m.To(() => v.A, x => v.A = x, 4f, 1f).SetEase(Ease.Linear))                 // 0 .. 1
            .AppendInterval(0.5f)                                                               // 1 .. 1.5
            .Append(m.To(() => v.B, x => v.B = x, 4f, 1f).SetEase(Ease.Linear))                 // 1.5 .. 2.5
            .Join(m.To(() => v.C, x => v.C = x, 2f, 0.5f).SetEase(Ease.Linear))                 // 1.5 .. 2
            .Insert(0.25f, m.To(() => v.D, x => v.D = x, 1f, 0.25f).SetEase(Ease.Linear))       // 0.25 .. 0.5
            .InsertCallback(1.25f, () => calls.Add(v.A));
        Assert.Equal(2.5f, seq.Duration());
        s.Frames(3);                                                                            // 0.375
        // A has run 0.375 of its second, 4 * 0.375 = 1.5, and D is half way through 0.25 .. 0.5.
        Assert.Equal((1.5f, 0f, 0f, 0.5f), (v.A, v.B, v.C, v.D));
        s.Frames(7);                                                                            // 1.25
        Assert.Equal((4f, 0f, 0f, 1f), (v.A, v.B, v.C, v.D));
        // The callback sits exactly on the time reached, so it has to fire in this very frame, and
        // it sees A already finished at 4.
        Assert.Equal([4f], calls);
        s.Frames(4);                                                                            // 1.75
        Assert.Equal((1f, 1f), (v.B, v.C));
        s.Frames(6);                                                                            // 2.5
        Assert.Equal((4f, 2f), (v.B, v.C));
        // A sequence that has played to its end is no longer active.
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void A_tween_appended_after_another_on_the_same_object_starts_where_the_first_ended()
    {
        using var s = new TweenScene();
        var go = new GameObject("walker");
        Sequence seq = s.Tweens.Sequence()
            .Append(go.transform.DOMove(new Vector3(4, 0, 0), 0.5f).SetEase(Ease.Linear))
            .Append(go.transform.DOMove(new Vector3(4, 4, 0), 0.5f).SetEase(Ease.Linear));
        s.Frames(6);
        // At 0.75 the second move is half way. It has to read its start when its turn comes: a
        // start read at build time, at the origin, would give (2, 2, 0) here.
        Assert.Equal(new Vector3(4, 2, 0), go.transform.position);
        s.Frames(2);
        Assert.Equal(new Vector3(4, 4, 0), go.transform.position);
    }

    [Fact]
    public void Prepend_shifts_the_timeline_and_a_yoyo_sequence_plays_it_backward()
    {
        using var s = new TweenScene();
        var v = new Values();
        TweenManager m = s.Tweens;
        var log = new List<string>();
        // Prepend puts B at 0 .. 0.5 and pushes A to 0.5 .. 1, so the log expects B before A
        // although A was added first.
        m.Sequence()
            .Append(m.To(() => v.A, x => v.A = x, 4f, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("A")))
            .Prepend(m.To(() => v.B, x => v.B = x, 4f, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("B")))
            .SetLoops(2, LoopType.Yoyo)
            .OnStepComplete(() => log.Add("step")).OnComplete(() => log.Add("done"));
        s.Frames(2);                                                                            // B half way, A not started
        Assert.Equal((0f, 2f), (v.A, v.B));
        s.Frames(4);                                                                            // 0.75: A half way
        Assert.Equal((2f, 4f), (v.A, v.B));
        s.Frames(4);                                                                            // 1.25: backward, A at 1.5 of 4... at 0.75 of the timeline
        Assert.Equal((2f, 4f), (v.A, v.B));
        s.Frames(6);                                                                            // 2.0: back at the start
        Assert.Equal((0f, 0f), (v.A, v.B));
        // The children report completion on the way forward only, while the sequence reports a
        // step for both loops and its own completion last.
        Assert.Equal(["B", "A", "step", "step", "done"], log);
    }

    [Fact]
    public void A_restarting_sequence_replays_its_children_and_callbacks_each_loop()
    {
        using var s = new TweenScene();
        var v = new Values();
        TweenManager m = s.Tweens;
        int starts = 0, calls = 0, completes = 0;
        m.Sequence()
            .AppendCallback(() => calls++)
            .Append(m.To(() => v.A, x => v.A = x, 2f, 0.25f).SetEase(Ease.Linear).OnStart(() => starts++).OnComplete(() => completes++))
            .SetLoops(3);
        s.Frames(1);
        Assert.Equal(1f, v.A);
        s.Frames(1);
        // At 0.25 the first loop ends and the second begins; the value shown is the start of the
        // new loop, not the 2 just reached.
        Assert.Equal(0f, v.A);                                                                  // the next loop starts over
        s.Frames(4);
        // No loop follows the third, so the end value stays.
        Assert.Equal(2f, v.A);
        // OnStart fires once for the child's whole life, but the callback and OnComplete fire once
        // per loop.
        Assert.Equal((1, 3, 3), (starts, calls, completes));
    }

    [Fact]
    public void Jumps_arc_up_and_land_on_the_end_and_rotate_modes_turn_as_asked()
    {
        using var s = new TweenScene();
        var go = new GameObject("jumper");
        // Two jumps in one second give arcs of 0.5 seconds with their tops at 0.25 and 0.75. X
        // moves evenly, 8 * 0.25 = 2, while Y rises to the jump power of 2 and returns to 0.
        go.transform.DOJump(new Vector3(8, 0, 0), 2f, 2, 1f);
        s.Frames(2);                                                                            // the top of the first arc
        Assert.Equal(2f, go.transform.position.X, 4);
        Assert.Equal(2f, go.transform.position.Y, 4);
        s.Frames(2);                                                                            // between the arcs
        Assert.Equal(0f, go.transform.position.Y, 4);
        s.Frames(4);
        Assert.Equal(new Vector3(8, 0, 0), go.transform.position);

        var fast = new GameObject("fast");
        var beyond = new GameObject("beyond");
        var by = new GameObject("by");
        fast.transform.DORotate(new Vector3(0, 0, 270), 1f).SetEase(Ease.Linear);               // the short way is -90
        beyond.transform.DORotate(new Vector3(0, 0, 360), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        by.transform.DOBlendableRotateBy(new Vector3(0, 0, 90), 1f).SetEase(Ease.Linear);
        by.transform.DOBlendableRotateBy(new Vector3(0, 0, 90), 1f).SetEase(Ease.Linear);
        s.Frames(4);
        // Half of the short way is -45 degrees, which reads as 315.
        Assert.Equal(315f, fast.transform.eulerAngles.Z, 2);
        // A full turn is kept as 360 degrees in this mode, so half way is 180 rather than no
        // movement.
        Assert.Equal(180f, beyond.transform.eulerAngles.Z, 2);
        // Two blendable turns on one transform add up: 45 + 45 now and 90 + 90 at the end. Turns
        // that overwrote each other would stop at 90.
        Assert.Equal(90f, by.transform.eulerAngles.Z, 2);
        s.Frames(4);
        Assert.Equal(270f, fast.transform.eulerAngles.Z, 2);
        // The remainder accepts a full turn reported either as 0 or as 360.
        Assert.Equal(0f, beyond.transform.eulerAngles.Z % 360f, 2);
        Assert.Equal(180f, by.transform.eulerAngles.Z, 2);
    }
}
