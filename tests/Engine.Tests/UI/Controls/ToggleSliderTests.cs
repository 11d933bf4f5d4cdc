/*
 * Checks toggles in a group and sliders through simulated clicks and drags, looking at both the
 * resulting state and the exact notifications. Group and Track each build a scene, run one frame
 * so that it settles, and hand it to the test, which must dispose it. Listeners write into a list,
 * so a missing, repeated or misordered call fails a test even when the final state is right.
 */
using System.Numerics;
using DiceHost.Engine.UI;

namespace DiceHost.Engine.Tests.UI.Controls;

public class ToggleSliderTests
{
    /// <summary>
    /// The screen positions of the three toggles that Group lays out, in the same order, so
    /// Spots[i] clicks toggle i.
    /// </summary>
    private static readonly Vector2[] Spots = [ControlScene.Centre + new Vector2(-100, 0), ControlScene.Centre, ControlScene.Centre + new Vector2(100, 0)];

    private static (ControlScene, Toggle[], ToggleGroup, List<string>) Group(bool allowSwitchOff)
    {
        var s = new ControlScene();
        var group = UiScene.Node(s.Root, "group").gameObject.AddComponent<ToggleGroup>();
        group.allowSwitchOff = allowSwitchOff;
        var log = new List<string>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            Toggle t = ControlScene.Control<Toggle>(s.Root, "t" + i, new Vector2(80, 80), new Vector2(-100 + 100 * i, 0));
            t.graphic = ControlScene.Add<Image>(t.transform, "check", new Vector2(40, 40));
            // The check mark covers the point that is clicked; without this it could take the hit
            // in place of the toggle.
            t.graphic.raycastTarget = false;
            t.group = group;
            string n = t.name;
            t.onValueChanged.AddListener(on => log.Add($"{n}={on}"));
            toggles[i] = t;
        }
        // The listeners are attached before this frame, so the log also holds what the group does
        // by itself when it starts, such as turning on the first toggle.
        s.Frame();
        return (s, toggles, group, log);
    }

    private static bool[] States(Toggle[] t) => t.Select(x => x.isOn).ToArray();

    [Fact]
    public void A_group_keeps_one_toggle_on_and_clicking_the_one_that_is_on_leaves_it()
    {
        var (s, t, group, log) = Group(allowSwitchOff: false);
        using var _ = s;
        Assert.Equal([true, false, false], States(t));     // the group turned the first on, and said so
        Assert.Equal(["t0=True"], log);
        log.Clear();

        s.Click(Spots[2]);
        Assert.Equal([false, false, true], States(t));
        Assert.Equal(["t0=False", "t2=True"], log);     // the others go off before the new one reports

        log.Clear();
        // A click would normally flip the toggle. The group refuses, because that would leave none
        // on, and no listener may hear of a change that did not happen.
        s.Click(Spots[2]);
        Assert.Equal([false, false, true], States(t));
        Assert.Empty(log);
        Assert.Same(t[2], group.GetFirstActiveToggle());
        // The check mark's alpha is read after ten frames so that a fade has time to finish.
        s.Frames(10);
        Assert.Equal(1f, t[2].graphic!.canvasRenderer.GetColor().a, 3);
        Assert.Equal(0f, t[0].graphic!.canvasRenderer.GetColor().a, 3);
    }

    [Fact]
    public void A_group_that_allows_switching_off_lets_the_last_toggle_go_off()
    {
        var (s, t, group, log) = Group(allowSwitchOff: true);
        using var _ = s;
        Assert.Equal([false, false, false], States(t));
        // Spot 1 turns t1 on, spot 0 turns t1 off and then t0 on, and the second click on spot 0
        // turns t0 off with nothing taking its place.
        s.Click(Spots[1]);
        s.Click(Spots[0]);
        s.Click(Spots[0]);
        Assert.Equal([false, false, false], States(t));
        Assert.Equal(["t1=True", "t1=False", "t0=True", "t0=False"], log);
        Assert.False(group.AnyTogglesOn());

        // The state changes but the log stays at the four entries from the clicks.
        t[1].SetIsOnWithoutNotify(true);
        Assert.Equal(4, log.Count);
        Assert.True(t[1].isOn);
    }

    private static (ControlScene, Slider) Track(Slider.Direction direction)
    {
        var s = new ControlScene();
        // A 200 px track at the centre; the fill area and the handle area share its size.
        Slider slider = ControlScene.Control<Slider>(s.Root, "slider", new Vector2(200, 20));
        RectTransform fillArea = UiScene.Node(slider.transform, "fill-area");
        // Both areas stretch over the whole track, so the anchors of the fill and the handle can
        // be read directly as fractions of its 200 px.
        fillArea.anchorMin = Vector2.Zero;
        fillArea.anchorMax = Vector2.One;
        fillArea.sizeDelta = Vector2.Zero;
        var fill = ControlScene.Add<Image>(fillArea, "fill", Vector2.Zero);
        fill.raycastTarget = false;
        RectTransform handleArea = UiScene.Node(slider.transform, "handle-area");
        handleArea.anchorMin = Vector2.Zero;
        handleArea.anchorMax = Vector2.One;
        handleArea.sizeDelta = Vector2.Zero;
        var handle = ControlScene.Add<Image>(handleArea, "handle", new Vector2(10, 10));
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.direction = direction;
        s.Frame();
        return (s, slider);
    }

    /// <summary>
    /// x counts from the track's left edge. 190 gives 9.5, which rounds to 10; from right to left,
    /// 64 gives 1 - 0.32 = 0.68, so 6.8 rounds to 7.
    /// </summary>
    [Theory]
    [InlineData(Slider.Direction.LeftToRight, 64f, 3f)]   // 32% of the way: 3.2 rounds to 3
    [InlineData(Slider.Direction.LeftToRight, 190f, 10f)]
    [InlineData(Slider.Direction.RightToLeft, 64f, 7f)]
    public void A_press_on_a_whole_number_slider_jumps_to_the_nearest_whole_value(Slider.Direction direction, float x, float expected)
    {
        var (s, slider) = Track(direction);
        using var _ = s;
        slider.minValue = 0;
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);

        s.Click(ControlScene.Centre + new Vector2(x - 100, 0));
        Assert.Equal(expected, slider.value);
        // Press and release together report one change, with the value already rounded.
        Assert.Equal([expected], values);
        // The fill spans the value's share of the track in either direction, while the handle's
        // place is mirrored: 7 from right to left puts it at 0.3.
        Assert.Equal(expected / 10f, slider.fillRect!.anchorMax.X - slider.fillRect.anchorMin.X, 4);
        float handleAt = direction == Slider.Direction.RightToLeft ? 1f - expected / 10f : expected / 10f;
        Assert.Equal(handleAt, slider.handleRect!.anchorMin.X, 4);
    }

    [Fact]
    public void Dragging_the_handle_moves_the_value_through_whole_numbers_only_and_clamps_at_the_ends()
    {
        var (s, slider) = Track(Slider.Direction.LeftToRight);
        using var _ = s;
        slider.maxValue = 4;
        slider.wholeNumbers = true;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);

        // Grab the handle at 0 and drag past the right end.
        s.Drag(ControlScene.Centre + new Vector2(-100, 0), ControlScene.Centre + new Vector2(200, 0), steps: 6);
        Assert.Equal(4f, slider.value);
        Assert.All(values, v => Assert.Equal(MathF.Round(v), v));
        // The pointer moves only to the right, so a value that occurs twice would be a report
        // without a change.
        Assert.Equal(values.Distinct().Count(), values.Count);   // one call per change

        // Values set from code follow the same rules as the pointer: 2.6 rounds to 3, and -5 is
        // clamped to the minimum of 0.
        slider.value = 2.6f;
        Assert.Equal(3f, slider.value);
        slider.value = -5f;
        Assert.Equal(0f, slider.value);
        slider.interactable = false;
        // This press would give 0.95 * 4 = 3.8, so 4, if the slider still took input.
        s.Click(ControlScene.Centre + new Vector2(90, 0));
        Assert.Equal(0f, slider.value);
    }
}
