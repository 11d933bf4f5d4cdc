/*
 * Feeds MouseTouch hand-written button states, positions and times and checks the Touch it gives
 * back. No engine or host is started. Each Update call stands for one sample and its result
 * depends on the calls before it, so the order of the calls is the scenario.
 */
using System.Numerics;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Input;

namespace DiceHost.Engine.Tests.Hosting;

public sealed class MouseTouchTests
{
    [Fact]
    public void Press_hold_move_and_release_report_the_phases_of_one_finger()
    {
        var touch = new MouseTouch();
        // With the button up and no press before it there is no touch, so the result is null and
        // not an idle phase.
        Assert.Null(touch.Update(false, new Vector2(5, 5), 0.0));

        Touch began = touch.Update(true, new Vector2(10, 20), 0.1)!.Value;
        Touch still = touch.Update(true, new Vector2(10, 20), 0.2)!.Value;
        // The delta is taken from the previous sample: (14,17) minus (10,20) is (4,-3).
        Touch moved = touch.Update(true, new Vector2(14, 17), 0.3)!.Value;
        // The release is reported once, at its own position; the next sample with the button up
        // gives null again.
        Touch ended = touch.Update(false, new Vector2(15, 17), 0.4)!.Value;

        Assert.Equal((TouchPhase.Began, Vector2.Zero, 0), (began.phase, began.deltaPosition, began.fingerId));
        Assert.Equal((TouchPhase.Stationary, Vector2.Zero), (still.phase, still.deltaPosition));
        Assert.Equal((TouchPhase.Moved, new Vector2(4, -3)), (moved.phase, moved.deltaPosition));
        Assert.Equal((TouchPhase.Ended, new Vector2(15, 17)), (ended.phase, ended.position));
        Assert.Null(touch.Update(false, new Vector2(15, 17), 0.5));
    }

    [Theory]
    [InlineData(0.2, 5f, 2)] // quick and close: a double tap
    [InlineData(0.5, 5f, 1)] // too slow
    [InlineData(0.2, 40f, 1)] // too far
    public void A_quick_second_tap_near_the_first_counts_up(double gap, float distance, int expected)
    {
        var touch = new MouseTouch();
        touch.Update(true, new Vector2(100, 100), 0.0);
        touch.Update(false, new Vector2(100, 100), 0.05);
        // The gap runs from the first release at 0.05. A press 0.2 s later and 5 units away counts
        // as tap 2, while 0.5 s or 40 units starts again at 1.
        Touch second = touch.Update(true, new Vector2(100 + distance, 100), 0.05 + gap)!.Value;
        Assert.Equal(expected, second.tapCount);
    }

    [Fact]
    public void Losing_the_pointer_mid_press_cancels_the_touch()
    {
        var touch = new MouseTouch();
        Assert.Null(touch.Cancel());
        touch.Update(true, new Vector2(1, 2), 0);
        // Cancel takes no position, so it reports the last one sampled. It also resets the state,
        // which is why the next press is Began and not Stationary.
        Touch cancelled = touch.Cancel()!.Value;
        Assert.Equal((TouchPhase.Canceled, new Vector2(1, 2)), (cancelled.phase, cancelled.position));
        Assert.False(touch.IsActive);
        Assert.Equal(TouchPhase.Began, touch.Update(true, new Vector2(1, 2), 1)!.Value.phase);
    }
}
