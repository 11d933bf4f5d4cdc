/*
 * Checks how tweens play, loop, pause, get killed and return to the pool, by stepping a virtual
 * clock and sampling between frames. The tests build a TweenScene, start tweens through its Float
 * helper, the manager or a transform, run some frames, and then read the value, the tween's state
 * or what the callbacks recorded. A frame lasts 0.125 s, so a one-second tween takes 8 frames and
 * a linear one to 10 moves 1.25 a frame. The expected numbers rest on that step and on linear
 * easing, and change with either.
 */
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Tweening;

namespace DiceHost.Engine.Tests.Tweening;

public class TweenPlaybackTests
{
    [Fact]
    public void A_linear_tween_moves_on_the_virtual_clock_after_its_delay_and_is_discarded_at_the_end()
    {
        using var s = new TweenScene();
        // The delay comes on top of the duration: two frames of waiting and eight of movement, so
        // the end is reached at frame 10.
        TweenerCore<float> t = s.Float(10f, 1f).SetDelay(0.25f);
        s.Frames(2);                         // the delay
        Assert.Equal(0f, s.Value);
        s.Frames(4);
        Assert.Equal(5f, s.Value);
        s.Frames(4);
        Assert.Equal(10f, s.Value);
        Assert.False(t.IsActive());          // auto-kill
        s.Frames(2);
        Assert.Equal(10f, s.Value);
    }

    [Theory]
    // loops, type, value after each half second (duration 1: a loop every 8 frames)
    [InlineData(3, LoopType.Restart, new[] { 5f, 0f, 5f, 0f, 5f, 10f, 10f })]
    [InlineData(4, LoopType.Yoyo, new[] { 5f, 10f, 5f, 0f, 5f, 10f, 5f, 0f, 0f })]
    [InlineData(3, LoopType.Incremental, new[] { 5f, 10f, 15f, 20f, 25f, 30f, 30f })]
    public void Loops_replay_the_tween_over_several_cycles(int loops, LoopType type, float[] samples)
    {
        // A sample on a loop boundary shows the start of the next loop: Restart reads 0 after 1 s,
        // and only the last loop keeps its end value of 10. Incremental starts a loop where the
        // previous one ended, so three loops reach 30. The last sample in a row lies half a second
        // past the end.
        using var s = new TweenScene();
        int steps = 0, completes = 0;
        s.Float(10f, 1f).SetLoops(loops, type).OnStepComplete(() => steps++).OnComplete(() => completes++);
        foreach (float expected in samples)
        {
            s.Frames(4);
            Assert.Equal(expected, s.Value, 4);
        }
        // The final loop counts as a step too, so steps equal loops while completion comes once.
        Assert.Equal(loops, steps);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void An_infinite_yoyo_never_completes_and_stays_between_its_ends()
    {
        using var s = new TweenScene();
        bool completed = false;
        var t = s.Float(10f, 1f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true);
        // 100 frames are 12.5 s: 12 finished loops and half of a thirteenth.
        for (int i = 0; i < 100; i++)
        {
            s.Frames(1);
            Assert.InRange(s.Value, 0f, 10f);
        }
        Assert.True(t.IsPlaying());
        Assert.False(completed);
        Assert.Equal(12, t.CompletedLoops());
        t.Complete();                        // cannot complete a tween that loops forever
        Assert.True(t.IsActive());
    }

    [Fact]
    public void Events_fire_in_order_start_before_the_first_update_complete_once_then_kill()
    {
        using var s = new TweenScene();
        var log = new List<string>();
        s.Float(10f, 0.25f).SetLoops(2)
            .OnStart(() => log.Add("start")).OnPlay(() => log.Add("play")).OnUpdate(() => log.Add("update"))
            .OnStepComplete(() => log.Add("step")).OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        // A loop lasts two frames, so both are over at frame 4; the other four frames would expose
        // a late or repeated callback.
        s.Frames(8);
        Assert.Equal(["start", "play", "update", "update", "step", "update", "update", "step", "complete", "kill"], log);
    }

    [Fact]
    public void Kill_fires_kill_without_complete_unless_asked_to_complete()
    {
        using var s = new TweenScene();
        var log = new List<string>();
        var a = s.Float(10f, 1f).OnComplete(() => log.Add("a complete")).OnKill(() => log.Add("a kill"));
        s.Frames(2);
        a.Kill();
        Assert.Equal(2.5f, s.Value);
        // b starts from the 2.5 that a left behind. Killing it with complete set jumps straight to
        // 4 and fires complete before kill.
        var b = s.Float(4f, 1f).OnComplete(() => log.Add("b complete")).OnKill(() => log.Add("b kill"));
        s.Frames(1);
        b.Kill(complete: true);
        Assert.Equal(4f, s.Value);
        Assert.Equal(["a kill", "b complete", "b kill"], log);
        s.Frames(4);
        Assert.Equal(4f, s.Value);
    }

    [Fact]
    public void Pause_play_rewind_restart_and_complete_control_the_tween()
    {
        using var s = new TweenScene();
        var log = new List<string>();
        var t = s.Float(8f, 1f).SetDelay(0.25f).SetAutoKill(false)
            .OnPause(() => log.Add("pause")).OnPlay(() => log.Add("play")).OnRewind(() => log.Add("rewind")).OnComplete(() => log.Add("complete"));
        s.Frames(4);                          // delay, then 0.25 s
        Assert.Equal(2f, s.Value);
        t.Pause();
        s.Frames(4);
        Assert.Equal(2f, s.Value);
        t.Play();
        s.Frames(2);
        Assert.Equal(4f, s.Value);
        // Rewind restores the start value at once, without a frame, and leaves the tween stopped
        // until it is restarted.
        t.Rewind();
        Assert.Equal(0f, s.Value);
        Assert.False(t.IsPlaying());
        t.Restart();                          // the delay plays again
        s.Frames(2);
        Assert.Equal(0f, s.Value);
        s.Frames(2);
        Assert.Equal(2f, s.Value);
        t.Complete();
        Assert.Equal(8f, s.Value);
        Assert.True(t.IsComplete());
        Assert.True(t.IsActive());            // auto-kill off
        // The first play comes from the tween starting by itself. Rewind logs no pause, and
        // Restart logs play but no second rewind.
        Assert.Equal(["play", "pause", "play", "rewind", "play", "complete"], log);
    }

    [Fact]
    public void From_jumps_to_the_given_value_and_plays_back_to_the_current_one_and_relative_adds_to_the_start()
    {
        using var s = new TweenScene();
        s.Value = 10f;
        // From swaps the ends: the value jumps to 2 at once and travels to the 10 it held, passing
        // 6 halfway.
        s.Float(2f, 1f).From();
        Assert.Equal(2f, s.Value);
        s.Frames(4);
        Assert.Equal(6f, s.Value);
        s.Frames(4);
        Assert.Equal(10f, s.Value);

        // A relative end is an offset, so with the start of 3 set below the tween ends at 3 + 4 =
        // 7, not at 10 + 4 = 14.
        s.Float(4f, 1f).SetRelative();
        s.Value = 3f;                         // read when the tween first moves
        s.Frames(8);
        Assert.Equal(7f, s.Value);

        s.Float(5f, 1f).From(isRelative: true);
        Assert.Equal(12f, s.Value);
        s.Frames(8);
        Assert.Equal(7f, s.Value);
    }

    [Fact]
    public void Blendable_tweens_on_one_property_add_up()
    {
        using var s = new TweenScene();
        s.Value = 1f;
        // Blendable tweens add their progress to the value instead of overwriting it, so their end
        // values act as offsets. After 0.5 s the first has added 2.5 and the second all of its 3;
        // the total ends at 1 + 5 + 3 = 9.
        s.Float(5f, 1f).SetBlendable();
        s.Float(3f, 0.5f).SetBlendable();
        s.Frames(4);
        Assert.Equal(1f + 2.5f + 3f, s.Value, 4);
        s.Frames(4);
        Assert.Equal(9f, s.Value, 4);
    }

    [Fact]
    public void Killed_tweens_return_to_the_pool_and_are_reused_with_a_new_generation()
    {
        using var s = new TweenScene();
        var first = s.Float(1f, 0.125f);
        // Read now, because the pool hands out the same instance again and a later read would give
        // the new number.
        int generation = first.generation;
        s.Frames(1);
        Assert.False(first.IsActive());
        Assert.Equal(1, s.Tweens.PooledCount);
        var second = s.Float(2f, 0.125f);
        Assert.Same(first, second);
        Assert.NotEqual(generation, second.generation);
        Assert.Equal(0, s.Tweens.PooledCount);
        s.Frames(1);
        Assert.Equal(2f, s.Value);

        // Takes the pooled tween once more. With auto-kill off it stays active after its one frame
        // of movement, so the pool stays empty.
        var kept = s.Float(3f, 0.125f).SetAutoKill(false);
        s.Frames(2);
        Assert.True(kept.IsActive());
        Assert.Equal(0, s.Tweens.PooledCount);
    }

    [Fact]
    public void A_tween_whose_object_is_destroyed_stops_and_calls_nothing_more()
    {
        using var s = new TweenScene();
        var go = new GameObject("mover");
        int updates = 0;
        bool completed = false, killed = false;
        go.transform.DOMove(new System.Numerics.Vector3(8, 0, 0), 1f).SetEase(Ease.Linear)
            .OnUpdate(() => updates++).OnComplete(() => completed = true).OnKill(() => killed = true);
        s.Frames(2);
        Assert.Equal(2, updates);
        Assert.Equal(2f, go.transform.position.X);
        Engine.Core.Object.Destroy(go);
        s.Frames(1);                          // destroyed at the end of this frame
        Assert.Equal(3, updates);
        s.Frames(10);
        Assert.Equal(3, updates);
        // Losing the target ends the tween silently: neither complete nor kill is called.
        Assert.False(completed || killed);
        Assert.False(s.Tweens.IsTweening(go.transform));
    }

    [Fact]
    public void Scaled_tweens_follow_the_time_scale_and_independent_ones_do_not()
    {
        using var s = new TweenScene();
        float independent = 0f;
        // Four frames are 0.5 s unscaled but 0.25 s scaled, so the first tween reaches 8 * 0.25 =
        // 2 and the one with SetUpdate(true) reaches 4.
        Time.timeScale = 0.5f;
        s.Float(8f, 1f);
        s.Tweens.To(() => independent, v => independent = v, 8f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        s.Frames(4);
        Assert.Equal(2f, s.Value);
        Assert.Equal(4f, independent);
    }

    [Fact]
    public void The_capacity_grows_past_its_size_with_one_warning()
    {
        using var s = new TweenScene();
        var warnings = new List<string>();
        s.Host.Loop.LogMessage += (m, _, type) => { if (type == LogType.Warning) warnings.Add(m); };
        // Both limits are exceeded, by 20 tweeners and 2 sequences, yet only one warning may
        // appear, and it names the sizes set here.
        s.Tweens.SetCapacity(2, 1);
        for (int i = 0; i < 20; i++) s.Float(1f, 1f);
        s.Tweens.Sequence();
        s.Tweens.Sequence();
        Assert.Single(warnings);
        Assert.Contains("2 tweeners, 1 sequences", warnings[0]);
        Assert.Equal(22, s.Tweens.ActiveCount);
        s.Frames(9);
        Assert.Equal(1f, s.Value);
    }
}
