/*
 * Checks the small scene components: a bobbing building, a shaker, a self-removing effect, a
 * progress bar and a story scene's named objects. Each test attaches a component, sets its fields
 * before the first frame and steps the host, comparing positions and sizes with values worked out
 * by hand. AnimExports is registered only where a script calls the component, and AnimComponents
 * only where one is read from a template.
 */
using System.Numerics;
using DiceHost.Anim;
using DiceHost.Engine.Animation;
using DiceHost.Engine.Core;
using DiceHost.Engine.UI;
using DiceHost.Host.Tests.script;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Host.Tests.anim;

public class SceneEffectTests
{
    [Fact]
    public void A_building_bobs_by_a_cosine_about_where_it_stood_and_reset_and_restart_put_it_back()
    {
        using var f = new ScriptFixture();
        var go = new GameObject("House", typeof(RectTransform));
        ((RectTransform)go.transform).anchoredPosition = new Vector2(30, 40);
        // The position is set before the component is added and becomes the centre of the bobbing:
        // height = 40 + 20 · cos(phase), the phase growing by π/2 each frame.
        var b = go.AddComponent<BuildingFloat>();
        b.SetAmplitude(20);
        b.SetRadianPerFrame(MathF.PI / 2);
        var rt = (RectTransform)go.transform;
        f.Host.RunFrames(1);
        Assert.Equal(40f, rt.anchoredPosition.Y, 3);            // cos(π/2) = 0
        f.Host.RunFrames(1);
        Assert.Equal(new Vector2(30, 20), rt.anchoredPosition);  // cos(π) = −1
        b.Reset();
        Assert.Equal((new Vector2(30, 40), false), (rt.anchoredPosition, b.enabled));
        // Reset has disabled the component, so these frames must not move the building.
        f.Host.RunFrames(3);
        Assert.Equal(new Vector2(30, 40), rt.anchoredPosition);
        b.Restart();
        // Restart begins the phase at 0 again, so two frames reach cos(π) and a height of 20. Had
        // it gone on from the earlier π, they would reach cos(2π) and a height of 60.
        f.Host.RunFrames(2);
        Assert.Equal(new Vector2(30, 20), rt.anchoredPosition);
    }

    [Fact]
    public void A_shake_visits_the_diagonal_points_dying_down_and_ends_where_it_began()
    {
        using var f = new ScriptFixture();
        AnimExports.Register(f.State.Binder);
        var go = new GameObject("Board");
        go.transform.localPosition = new Vector3(5, 7, 3);
        var shaker = go.AddComponent<Shaker>();
        f.State.SetGlobal("shaker", shaker);
        f.State.DoString("shaker:Shake(0.5, 10, false)");
        f.Host.RunFrames(1);
        // Only the size of each offset is checked, as the sign depends on which diagonal point is
        // visited. The shaker writes z as 0, so the starting depth of 3 is lost and does not
        // return at the end.
        Vector3 p = go.transform.localPosition;
        Assert.Equal(10f, MathF.Abs(p.X - 5), 3);                // t = 0: the full radius
        Assert.Equal(10f, MathF.Abs(p.Y - 7), 3);
        Assert.Equal(0f, p.Z);
        // The radius shrinks evenly with time: 10 · (1 - 0.25 / 0.5) = 5.
        f.Host.RunFrames(15);                                    // t = 0.25: half the radius
        p = go.transform.localPosition;
        Assert.InRange(MathF.Abs(p.X - 5), 4.5f, 5.2f);
        f.Host.RunFrames(20);
        Assert.False(shaker.isShaking);
        Assert.Equal(new Vector3(5, 7, 0), go.transform.localPosition);

        // A nil duration keeps the last one; the curve shapes the radius.
        shaker.curve = AnimationCurve.Constant(0, 1, 0.5f);
        // The nil radius also keeps its last value, 10. The final argument turns the curve on, and
        // its constant 0.5 makes the offset 5.
        f.State.DoString("shaker:Shake(nil, nil, true)");
        f.Host.RunFrames(1);
        Assert.Equal(5f, MathF.Abs(go.transform.localPosition.X - 5), 3);
        Assert.True(shaker.isShaking);

        // A zero duration only puts the object back.
        go.transform.localPosition = new Vector3(1, 2, 3);
        // The object was moved since the last shake, and it ends at (1, 2), not at (5, 7): each
        // shake takes its resting place anew.
        f.State.DoString("shaker:Shake(0, nil, false)");
        f.Host.RunFrames(1);
        Assert.Equal((new Vector3(1, 2, 0), false), (go.transform.localPosition, shaker.isShaking));
    }

    [Fact]
    public void An_effect_with_a_lifetime_removes_itself_and_one_without_stays()
    {
        using var f = new ScriptFixture();
        var timed = new GameObject("Sparkle").AddComponent<AutoDestroy>();
        // Set after the component is added but before a frame runs, which is early enough to take
        // effect. The checks at 0.4 s and 0.6 s lie on either side of it.
        timed.lifetime = 0.5f;
        var forever = new GameObject("Glow").AddComponent<AutoDestroy>();
        f.Host.RunFor(0.4);
        Assert.False(Object.IsNull(timed.gameObject));
        f.Host.RunFor(0.2);
        // Object.IsNull is needed because the C# reference outlives the destroyed object, so a
        // plain null check would not notice.
        Assert.True(Object.IsNull(timed.gameObject));
        f.Host.RunFor(5);
        Assert.False(Object.IsNull(forever.gameObject));
    }

    [Fact]
    public void A_progress_bar_animates_visible_changes_jumps_small_ones_and_calls_back_a_frame_after_arriving()
    {
        using var f = new ScriptFixture();
        AnimExports.Register(f.State.Binder);
        var bar = new GameObject("Bar", typeof(RectTransform));
        var fill = new GameObject("Fill", typeof(RectTransform));
        fill.transform.SetParent(bar.transform, false);
        var fillRect = (RectTransform)fill.transform;
        fillRect.sizeDelta = new Vector2(50, 24);
        var p = bar.AddComponent<SizeDeltaProgress>();
        // Without a target SetValue does nothing and returns a duration of 0.
        Assert.Equal(0f, p.SetValue(0.5f));                     // no target yet
        p._target = fillRect;
        p._maxSize = 200;
        f.State.SetGlobal("bar", p);
        f.State.DoString("done = {}");

        double duration = (double)f.State.Eval("return bar:SetValue(0.5, function() done[#done + 1] = 'half' end)")[0]!;
        // The duration is 0.1 s plus 0.9 s times the change in value, here 0.325 s. GetDestValue
        // gives the new value at once, while the bar is still on its way.
        Assert.Equal(0.1 + 0.25 * 0.9, duration, 4);              // from 0.25 (50 of 200) to 0.5
        Assert.Equal(0.5f, p.GetDestValue());
        f.Host.RunFor(duration + 0.02);
        // Only the width follows the value, 0.5 · 200 = 100; the height stays at 24.
        Assert.Equal(new Vector2(100, 24), fillRect.sizeDelta);
        f.Host.RunFrames(2);
        Assert.Equal("half", f.State.Eval("return done[1]")[0]);

        // One unit of change (below the two of _minAnimSize) jumps at once; the call still waits a frame.
        Assert.Equal(0.0, (double)f.State.Eval("return bar:SetValue(0.505, function() done[#done + 1] = 'nudge' end)")[0]!);
        Assert.Equal(101f, fillRect.sizeDelta.X, 3);
        // The width has already jumped, but the callback must not run inside SetValue.
        Assert.Null(f.State.Eval("return done[2]")[0]);
        f.Host.RunFrames(1);
        Assert.Equal("nudge", f.State.Eval("return done[2]")[0]);

        // A new value while animating completes the old animation at once; its callback still comes.
        f.State.DoString("bar:SetValue(1, function() done[#done + 1] = 'full' end)");
        // The move from 0.505 to 1 would take about 0.55 s, so three frames leave it well short of
        // its end.
        f.Host.RunFrames(3);
        // False asks for no animation. The interrupted move is completed first and the new value
        // applied after it, so the width ends at 0 and not at 200.
        p.SetValue(0f, false);
        Assert.Equal(0f, fillRect.sizeDelta.X);
        Assert.Equal(0f, p.GetValue());
        f.Host.RunFrames(3);
        Assert.Equal("full", f.State.Eval("return done[3]")[0]);
    }

    [Fact]
    public void A_story_scene_names_its_objects_by_role()
    {
        using var f = new ScriptFixture();
        AnimComponents.Register();
        AnimExports.Register(f.State.Binder);
        // Each ref names another object of the same template by its id. No cleanPos is given, so
        // the script must see nil for it.
        const string json = """
            { "name": "Story", "id": 1, "components": [ { "type": "UIStorySceneObject", "_imageUncompleted": { "ref": 2 },
                "_imageCompleted": { "ref": 3 }, "_rewardsPos": [ { "ref": 2 }, { "ref": 3 } ] } ],
              "children": [ { "name": "Broken", "id": 2 }, { "name": "Fixed", "id": 3 } ] }
            """;
        GameObject template = DiceHost.Engine.Serialization.TemplateReader.ReadTemplate(System.Text.Encoding.UTF8.GetBytes(json), "Story.prefab.json", new NoAssets());
        GameObject copy = Object.Instantiate(template);
        f.State.SetGlobal("story", copy.GetComponent<UIStorySceneObject>());
        object?[] r = f.State.Eval("return story.imageUncompleted.name, story.imageCompleted.name, story.rewardsPos.Count, story.cleanPos");
        Assert.Equal(["Broken", "Fixed", 2L, null], r);
        // The references must follow the copy: they point to its own children, not to those of the
        // template.
        Assert.Same(copy.transform.GetChild(0).gameObject, copy.GetComponent<UIStorySceneObject>()!.imageUncompleted);
    }

    /// <summary>
    /// Fails every lookup, which does no harm here because the template links only to its own
    /// objects.
    /// </summary>
    private sealed class NoAssets : DiceHost.Engine.Assets.IAssetResolver
    {
        public Object? Resolve(string path, Type type, out string? error)
        {
            error = "no assets here";
            return null;
        }
    }
}
