/*
 * Drives the tween library through short script chunks and checks what the objects and callbacks
 * show after a set number of frames. Each test makes its own fixture through Scripts, hands
 * objects over as script globals, runs a chunk that starts tweens, then steps the host. Nothing
 * moves until frames are run, so the frame counts are part of what is tested: sixty make one
 * second. Results come back from object transforms, from script globals read with Global, or from
 * values returned by Eval. The last tests also cover the Bezier function and the NormalizedTween
 * component, built in code and from a template.
 */
using System.Numerics;
using DiceHost.Anim;
using DiceHost.Engine.Core;
using DiceHost.Engine.UI;
using DiceHost.Host.Tests.script;

namespace DiceHost.Host.Tests.anim;

public class DoTweenTests
{
    /// <summary>
    /// Registers the animation exports on the binder before a chunk runs, because the scripts call
    /// DoTween by name. The caller owns the fixture and disposes it with using.
    /// </summary>
    private static ScriptFixture Scripts()
    {
        var f = new ScriptFixture();
        AnimExports.Register(f.State.Binder);
        return f;
    }

    [Fact]
    public void A_move_of_zero_duration_arrives_after_one_update_and_calls_back_with_the_handle()
    {
        using var f = Scripts();
        var go = new GameObject("Mover");
        f.State.SetGlobal("go", go);
        // The comparison relies on completion waiting for an update. If MoveTo called back at
        // once, handle would still be nil inside the callback and done would be false, so a single
        // true proves both that the call came and that it carried the right handle.
        f.State.DoString("""
            done = nil
            handle = DoTween.MoveTo(go, Vector3(3, 4, 5), 0):OnComplete(function(h) done = (h == handle) end)
            """);
        f.Host.RunFrames(1);
        Assert.Equal(new Vector3(3, 4, 5), go.transform.position);
        Assert.Equal(true, f.Global("done"));
    }

    [Fact]
    public void An_integer_counter_passes_each_new_whole_number_once_ending_at_the_end()
    {
        using var f = Scripts();
        f.State.SetGlobal("go", new GameObject("Counter"));
        f.State.DoString("seen = {} DoTween.To(go, 0, 10, 1, function(v) seen[#seen + 1] = v end)");
        // Seventy frames are about 1.17 s, past the one-second duration, so the final 10 must have
        // been reported by then.
        f.Host.RunFrames(70);
        // Copies the table and unpacks it so that each element comes back as its own result in the
        // object array. Convert.ToInt64 then accepts whichever numeric type a value arrives as.
        long[] seen = ((object?[])f.State.Eval("local r = {} for i, v in ipairs(seen) do r[i] = v end return table.unpack(r)")).Select(Convert.ToInt64).ToArray();
        Assert.Equal(10, seen[^1]);
        Assert.DoesNotContain(0, seen);
        for (int i = 1; i < seen.Length; i++) Assert.True(seen[i] > seen[i - 1], $"{seen[i - 1]} then {seen[i]}");
    }

    [Fact]
    public void Colour_and_fade_target_the_graphic_and_fall_back_to_a_timer_without_one()
    {
        using var f = Scripts();
        var go = new GameObject("Icon", typeof(RectTransform));
        var image = go.AddComponent<Image>();
        var bare = new GameObject("Bare");
        f.State.SetGlobal("go", go);
        f.State.SetGlobal("bare", bare);
        // Colour channels are given from 0 to 255, so an alpha of 128 becomes 128 / 255 = 0.502.
        // The object called bare has no graphic, yet its fade still runs out and completes. It has
        // no CanvasGroup either, so the one read at the end was put there by FadeToGroup.
        f.State.DoString("""
            DoTween.ColorTo(go, 255, 0, 0, 128, 0.1)
            timerDone = false
            DoTween.FadeTo(bare, 0, 0.1):OnComplete(function() timerDone = true end)
            DoTween.FadeToGroup(bare, 0.25, 0.1)
            """);
        f.Host.RunFrames(10);
        Assert.Equal(1f, image.color.r, 4);
        Assert.Equal(0f, image.color.g, 4);
        Assert.Equal(0.502f, image.color.a, 3);
        Assert.Equal(true, f.Global("timerDone"));
        Assert.Equal(0.25f, bare.GetComponent<CanvasGroup>()!.alpha, 4);
    }

    [Fact]
    public void A_sequence_appends_and_inserts_and_loops_replay_from_the_start()
    {
        using var f = Scripts();
        var a = new GameObject("A");
        var b = new GameObject("B");
        f.State.SetGlobal("a", a);
        f.State.SetGlobal("b", b);
        // Insert without a time places its tween at the start of the sequence, beside the appended
        // one. Halfway through 0.5 s both have covered about 3 of their 6 units; if b waited for
        // a, it would still be at 0.
        f.State.DoString("""
            local seq = DoTween.Sequence(a)
            seq:Append(DoTween.LocalMoveTo(a, Vector3(6, 0, 0), 0.5))
            seq:Insert(DoTween.LocalMoveTo(b, Vector3(0, 6, 0), 0.5))
            """);
        f.Host.RunFrames(15);                 // a quarter second: both move together
        Assert.InRange(a.transform.localPosition.X, 2.9f, 3.1f);
        Assert.InRange(b.transform.localPosition.Y, 2.9f, 3.1f);

        var c = new GameObject("C");
        f.State.SetGlobal("c", c);
        // Each pass lasts six frames. Eight frames are therefore a third of the way into the
        // second pass, and the 28 run in all outlast the three passes. OnStepComplete counts the
        // last pass too, hence three steps.
        f.State.DoString("steps = 0 DoTween.LocalMoveTo(c, Vector3(1, 0, 0), 0.1):Loop(3):OnStepComplete(function() steps = steps + 1 end)");
        f.Host.RunFrames(8);                  // into the second loop: back near the start
        Assert.InRange(c.transform.localPosition.X, 0f, 0.5f);
        f.Host.RunFrames(20);
        Assert.Equal(1f, c.transform.localPosition.X, 4);
        Assert.Equal(3L, Convert.ToInt64(f.Global("steps")));
    }

    [Fact]
    public void An_endless_yoyo_never_completes()
    {
        using var f = Scripts();
        var go = new GameObject("Pulse");
        f.State.SetGlobal("go", go);
        f.State.DoString("done = false h = DoTween.ScaleTo(go, Vector3(2, 2, 2), 0.1):Loop(-1, 1):OnComplete(function() done = true end)");
        // The starting values lie outside the range of the scale, so the first sample replaces
        // both. Over two seconds, about twenty passes of 0.1 s, the extremes must come close to
        // both ends, 1 and 2.
        float max = 0f, min = 9f;
        for (int i = 0; i < 120; i++)
        {
            f.Host.RunFrames(1);
            max = MathF.Max(max, go.transform.localScale.X);
            min = MathF.Min(min, go.transform.localScale.X);
        }
        Assert.Equal(false, f.Global("done"));
        Assert.Equal(true, f.State.Eval("return h:IsPlaying()")[0]);
        Assert.True(max > 1.9f && min < 1.1f);
    }

    [Fact]
    public void Callbacks_stop_when_the_object_is_destroyed_and_never_come_without_an_object()
    {
        using var f = Scripts();
        var go = new GameObject("Doomed");
        f.State.SetGlobal("go", go);
        // The sequence has no object and nothing in it, so it has no time to wait for. Its
        // callback must still stay away, which seqDone shows after thirteen frames.
        f.State.DoString("""
            updates = 0 seqDone = false
            DoTween.LocalMoveTo(go, Vector3(1, 0, 0), 1):OnUpdate(function() updates = updates + 1 end)
            seq = DoTween.Sequence(nil):OnComplete(function() seqDone = true end)
            """);
        f.Host.RunFrames(3);
        long before = Convert.ToInt64(f.Global("updates"));
        Assert.Equal(3, before);
        // Object is qualified because the bare name would also match System.Object. One further
        // update is tolerated after the call, but not one per frame.
        Engine.Core.Object.Destroy(go);
        f.Host.RunFrames(10);
        Assert.True(Convert.ToInt64(f.Global("updates")) <= before + 1);
        Assert.Equal(false, f.Global("seqDone"));
    }

    [Fact]
    public void A_handle_of_a_discarded_tween_leaves_the_recycled_tween_alone()
    {
        using var f = Scripts();
        var go = new GameObject("Twice");
        f.State.SetGlobal("go", go);
        // With zero duration this tween is over within the two frames, which frees it for the pool
        // and leaves x at 1.
        f.State.DoString("old = DoTween.LocalMoveTo(go, Vector3(1, 0, 0), 0)");
        f.Host.RunFrames(2);
        // Both handles now point to one tween object, so a handle has to tell one use of it from
        // the next. If the stale Kill got through, x would stay at 1 instead of reaching 5.
        f.State.DoString("new = DoTween.LocalMoveTo(go, Vector3(5, 0, 0), 0.5) old:Kill(false)");
        Assert.Equal(true, f.State.Eval("return new:GetTween() == old:GetTween()")[0]);   // the pool gave the same tween back
        f.Host.RunFrames(40);
        Assert.Equal(5f, go.transform.localPosition.X, 4);
    }

    [Fact]
    public void Bezier_paths_follow_the_bernstein_form_and_bad_point_counts_log_each_update()
    {
        // At t = 0.5 three points weigh 1/4, 1/2, 1/4, giving x = 1 + 1 and y = 2. Four points
        // weigh 1/8, 3/8, 3/8, 1/8, giving y = 3/8 · 6 = 2.25. A t of 2 is held to 1 and yields
        // the end point.
        Assert.Equal(new Vector3(2, 2, 0), DoTween.Bezier([new(0, 0, 0), new(2, 4, 0), new(4, 0, 0)], 0.5f));
        Assert.Equal(new Vector3(4, 0, 0), DoTween.Bezier([new(0, 0, 0), new(1, 3, 0), new(3, 3, 0), new(4, 0, 0)], 2f));
        Assert.Equal(new Vector3(2, 2.25f, 0), DoTween.Bezier([new(0, 0, 0), new(1, 3, 0), new(3, 3, 0), new(4, 0, 0)], 0.5f));

        using var f = Scripts();
        var go = new GameObject("Path");
        f.State.SetGlobal("go", go);
        // Two points are too few for a curve. The tween still runs its three frames, logging on
        // its updates and leaving the position alone.
        f.State.DoString("DoTween.DoBezier(go, { Vector3(0, 0, 0), Vector3(2, 4, 0) }, 0.05)");
        f.Host.RunFrames(5);
        Assert.Equal(Vector3.Zero, go.transform.localPosition);
        // Counting walks the whole log, so the lock keeps out a writer that takes the same one.
        lock (f.Log.Lines) Assert.True(f.Log.Lines.Count(l => l.text.Contains("DoBezier error params :")) >= 2);
    }

    [Fact]
    public void A_normalized_tween_by_jumps_to_the_start_and_comes_back_along_its_curves()
    {
        using var f = Scripts();
        var go = new GameObject("Badge", typeof(RectTransform));
        var rect = (RectTransform)go.transform;
        rect.anchoredPosition = new Vector2(10, 20);
        var nt = go.AddComponent<NormalizedTween>();
        f.State.SetGlobal("nt", nt);
        // The callback is set before By starts the motion. By treats the place where the badge
        // stands as the destination: after one frame x is above 90 although it was 10, and the
        // half second then brings it back.
        f.State.DoString("back = false nt:OnComplete(function() back = true end) nt:By(Vector3(100, -50, 0), 0.5, 0)");
        f.Host.RunFrames(1);
        Assert.InRange(rect.anchoredPosition.X, 90f, 100f);
        f.Host.RunFrames(40);
        Assert.Equal(new Vector2(10, 20), rect.anchoredPosition);
        Assert.Equal(true, f.Global("back"));
    }

    /// <summary>
    /// Fails every lookup. The template refers to no asset, so reading it does not depend on an
    /// answer.
    /// </summary>
    private sealed class NoAssets : DiceHost.Engine.Assets.IAssetResolver
    {
        public DiceHost.Engine.Core.Object? Resolve(string path, Type type, out string? error)
        {
            error = "no assets here";
            return null;
        }
    }

    // x follows a curve that is halfway at a quarter of the time, y one that stays at 0 until the end, z is linear.
    private const string BadgeTemplate = """
        {
          "name": "Badge", "id": 1, "transform": {},
          "components": [
            { "type": "NormalizedTween", "_tweenType": "LocalPostion", "_easeType": 1,
              "_curveX": { "keys": [[0, 0], [0.25, 0.5], [1, 1]] },
              "_curveY": { "keys": [[0, 0], [0.999, 0], [1, 1]] },
              "_curveZ": { "keys": [[0, 0, 1, 1], [1, 1, 1, 1]] } }
          ]
        }
        """;

    [Fact]
    public void A_normalized_tween_instantiated_from_a_template_keeps_its_authored_curves_type_and_ease()
    {
        using var f = Scripts();
        // Comes before the template is read, since the JSON names its component only by a type
        // string.
        AnimComponents.Register();
        GameObject template = DiceHost.Engine.Serialization.TemplateReader.ReadTemplate(
            System.Text.Encoding.UTF8.GetBytes(BadgeTemplate), "Badge.prefab.json", new NoAssets());
        GameObject copy = DiceHost.Engine.Core.Object.Instantiate(template);
        NormalizedTween original = template.GetComponent<NormalizedTween>()!;
        NormalizedTween nt = copy.GetComponent<NormalizedTween>()!;
        // Instantiate must copy the curve object itself; a shared one would let an edit to one
        // badge reshape the others.
        Assert.NotSame(original._curveX, nt._curveX);
        f.State.SetGlobal("nt", nt);
        // 1 s to (80, 80, 80) from the origin, Linear: a quarter of the way in time is half of x, none of y, a quarter of z.
        f.State.DoString("nt:To(Vector3(80, 80, 80), 1, 0)");
        f.Host.RunFor(0.25);
        Vector3 p = copy.transform.localPosition;
        Assert.Equal(40f, p.X, 0);
        Assert.Equal(0f, p.Y, 1);
        Assert.Equal(20f, p.Z, 0);
        f.Host.RunFor(1);
        Assert.Equal(new Vector3(80, 80, 80), copy.transform.localPosition);
        // Changing the copy's curve leaves the template's alone.
        nt._curveX.MoveKey(1, new DiceHost.Engine.Animation.Keyframe(0.25f, 0.9f));
        // The middle key of the copy now holds 0.9, while the template still gives its authored
        // 0.5 at the same time.
        Assert.Equal(0.5f, original._curveX.Evaluate(0.25f), 4);
    }
}
