/*
 * These tests feed mouse, wheel, key and touch state into InputState, run frames through a
 * TestEngine, and check which TouchGestures events come out. Start builds the engine and hooks
 * handlers that append a short text to the shared _events list, so its order is the order in which
 * the events fired. A test sets input first and then runs a frame, because gestures are worked out
 * from the input a frame finds. Drags, pinches and multi-finger drags are collected in local lists
 * by the tests that need them.
 */
using System.Numerics;
using DiceHost.Engine.Input;

namespace DiceHost.Engine.Tests.Input;

public class TouchGesturesTests
{
    private readonly List<string> _events = [];

    /// <summary>
    /// Returns a running engine that the caller must dispose.
    /// </summary>
    private TestEngine Start()
    {
        var e = new TestEngine();
        // At 0.05 s a frame, frame counts read as durations: 2 frames are 0.1 s, 6 are 0.3 s and
        // 12 are 0.6 s.
        e.Host.FrameDelta = 0.05f;
        TouchGestures.FingerDown += f => _events.Add($"down{f.Index}");
        TouchGestures.FingerUp += f => _events.Add($"up{f.Index}");
        // Only X is logged, so a tap at (100, 200) reads "tap@100".
        TouchGestures.FingerTap += f => _events.Add($"tap@{f.ScreenPosition.X}");
        TouchGestures.FingerHeldDown += f => _events.Add("heldDown");
        TouchGestures.FingerHeldUp += f => _events.Add("heldUp");
        TouchGestures.FingerSwipe += (f, d) => _events.Add($"swipe({d.X},{d.Y})");
        return e;
    }

    private static void Press(Vector2 at)
    {
        InputState.MousePosition = at;
        InputState.PressKey(KeyCode.Mouse0);
    }

    [Theory]
    [InlineData(2, new[] { "down0", "tap@100", "up0" })]                 // 0.1 s press
    [InlineData(6, new[] { "down0", "up0" })]                            // 0.3 s: too long for a tap, too short for a hold
    [InlineData(12, new[] { "down0", "heldDown", "heldUp", "up0" })]      // 0.6 s hold
    public void A_still_press_is_a_tap_or_a_hold_by_its_length(int frames, string[] expected)
    {
        using var e = Start();
        Press(new Vector2(100, 200));
        e.Host.RunFrames(frames);
        InputState.ReleaseKey(KeyCode.Mouse0);
        // The release is noticed by the next frame, so the up event needs this extra one.
        e.Host.RunFrame();
        Assert.Equal(expected, _events);
    }

    [Fact]
    public void A_quick_move_is_a_swipe_with_its_delta_and_drags_report_their_deltas()
    {
        using var e = Start();
        var drags = new List<Vector2>();
        TouchGestures.OneFingerDrag += (_, d) => drags.Add(d);
        Press(new Vector2(100, 100));
        // This frame puts the finger down at x = 100 before it moves. The four moves to 140, 180,
        // 220 and 260 then give four drags of 40 and one swipe of 160.
        e.Host.RunFrame();
        for (int i = 1; i <= 4; i++)
        {
            InputState.MousePosition = new Vector2(100 + 40 * i, 100);
            e.Host.RunFrame();
        }
        InputState.ReleaseKey(KeyCode.Mouse0);
        e.Host.RunFrame();
        Assert.Equal(["down0", "swipe(160,0)", "up0"], _events);
        Assert.Equal(Enumerable.Repeat(new Vector2(40, 0), 4), drags);
    }

    [Fact]
    public void A_slow_move_is_no_swipe_and_no_tap()
    {
        using var e = Start();
        Press(new Vector2(0, 0));
        e.Host.RunFrame();
        // Each frame moves 15 px, against 40 px in the swipe test, so the pointer covers more
        // ground here but at under half the speed.
        for (int i = 1; i <= 20; i++)           // 300 px over a second: moving, so no hold either
        {
            InputState.MousePosition = new Vector2(15 * i, 0);
            e.Host.RunFrame();
        }
        InputState.ReleaseKey(KeyCode.Mouse0);
        e.Host.RunFrame();
        Assert.Equal(["down0", "up0"], _events);
    }

    [Fact]
    public void Shift_drag_pinches_about_the_press_point()
    {
        using var e = Start();
        var scales = new List<float>();
        var centres = new List<Vector2>();
        TouchGestures.Pinch += (s, c) => { scales.Add(s); centres.Add(c); };
        InputState.PressKey(KeyCode.LeftShift);
        Press(new Vector2(300, 500));
        e.Host.RunFrame();
        // The second finger mirrors the mouse about the press point: with the mouse at 310 the
        // pair sits at 310 and 290, 20 apart. Four positions give three ratios: 40/20, 80/40 and
        // 40/80.
        foreach (float x in new[] { 310f, 320f, 340f, 320f })
        {
            InputState.MousePosition = new Vector2(x, 500);
            e.Host.RunFrame();
        }
        // Finger spread 20 -> 40 -> 80 -> 40 (the first report needs a previous distance).
        Assert.Equal([2f, 2f, 0.5f], scales.Select(s => MathF.Round(s, 3)));
        Assert.All(centres, c => Assert.Equal(new Vector2(300, 500), c));
        // Shift and the button are still down, so both fingers are still listed.
        Assert.Equal(2, TouchGestures.Fingers.Count);
    }

    [Fact]
    public void Ctrl_wheel_pinches_at_the_mouse_and_two_touches_drag_together()
    {
        using var e = Start();
        var pinches = new List<float>();
        var multi = new List<Vector2>();
        TouchGestures.Pinch += (s, _) => pinches.Add(s);
        TouchGestures.MultiFingerDrag += (_, d) => multi.Add(d);
        InputState.PressKey(KeyCode.LeftControl);
        // One notch down shrinks by a factor of 1.1, giving a scale of about 0.909.
        InputState.ScrollDelta = new Vector2(0, -1);
        e.Host.RunFrame();
        Assert.Equal(1f / 1.1f, pinches.Single(), 4);
        e.Host.RunFrame();                       // the wheel counts in one frame only
        Assert.Single(pinches);
        InputState.ReleaseKey(KeyCode.LeftControl);

        InputState.SetTouches([new Touch { fingerId = 3, position = new Vector2(0, 0) }, new Touch { fingerId = 4, position = new Vector2(100, 0) }]);
        e.Host.RunFrame();
        // Both touches move by (0, 50) and stay 100 px apart, so this is a shared drag and adds no
        // pinch.
        InputState.SetTouches([new Touch { fingerId = 3, position = new Vector2(0, 50) }, new Touch { fingerId = 4, position = new Vector2(100, 50) }]);
        e.Host.RunFrame();
        Assert.Equal([new Vector2(0, 50)], multi);
        Assert.Single(pinches);
        InputState.SetTouches([]);
        e.Host.RunFrame();
        // The filter keeps only down and up events, so a tap or swipe would not affect the check.
        // The fingers are released in the reverse of the order they came down.
        Assert.Equal(["down3", "down4", "up4", "up3"], _events.Where(x => x.StartsWith("down") || x.StartsWith("up")));
    }
}
