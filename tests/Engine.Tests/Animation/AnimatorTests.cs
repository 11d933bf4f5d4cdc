/*
 * Drives an Animator through hand-built clips and a JSON template, checking the poses it writes
 * and the events it sends. Pulse supplies a one-second clip, and Rig puts it on a parent object
 * whose child Body gets scaled, with a Recorder beside the Animator to log events. A TestEngine is
 * made before any game object and disposed when the test ends. The tests then call Play and step
 * time with Update in chosen amounts, so poses can be worked out by hand; one test leaves the
 * stepping to the host's frame loop instead.
 */
using System.Numerics;
using System.Text;
using DiceHost.Engine.Animation;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Math;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.Serialization;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// Fails every lookup with a message. The templates here refer to no assets, so nothing needs
    /// to resolve.
    /// </summary>
    private sealed class NoAssets : IAssetResolver
    {
        public Object? Resolve(string path, Type type, out string? error)
        {
            error = $"no asset \"{path}\"";
            return null;
        }
    }

    private sealed class Recorder : Behaviour, IAnimationEventReceiver
    {
        public readonly List<string> heard = [];
        public Animator? playOnHear;
        public string? nextState;

        public void OnAnimationEvent(AnimationEvent animationEvent)
        {
            // An event without a string parameter leaves a bare colon, as in "Start:". The entry
            // is added before Play is called, so the event that triggers a state change is itself
            // logged.
            heard.Add($"{animationEvent.functionName}:{animationEvent.stringParameter}");
            if (playOnHear is not null && nextState is not null) playOnHear.Play(nextState);
        }
    }

    /// <summary>
    /// Both curves run from 1 to 3 over one second, so the scale at time t is 1 + 2t: 1.5 at 0.25
    /// s, 2 at 0.5 s. The expected values in the tests come from this.
    /// </summary>
    private static AnimationClip Pulse(WrapMode wrap = WrapMode.Once)
    {
        var clip = new AnimationClip { name = "pulse", wrapMode = wrap };
        clip.SetCurve("Body", "localScale.x", AnimationCurve.Linear(0f, 1f, 1f, 3f));
        clip.SetCurve("Body", "localScale.y", AnimationCurve.Linear(0f, 1f, 1f, 3f));
        // The events are added as 0.5, 0 and 1 s, yet the tests expect Start, Half, End, so firing
        // must follow time and not the order of adding.
        clip.AddEvent(new AnimationEvent { time = 0.5f, functionName = "Half" });
        clip.AddEvent(new AnimationEvent { time = 0f, functionName = "Start" });
        clip.AddEvent(new AnimationEvent { time = 1f, functionName = "End" });
        return clip;
    }

    /// <summary>
    /// The child has to be named "Body", because the clip's curves find their target by that path
    /// below the Animator's object. Passing next makes Pulse hand over to that state when it
    /// finishes.
    /// </summary>
    private static (GameObject root, Transform body, Animator animator, Recorder rec) Rig(AnimationClip clip, string? next = null)
    {
        var root = new GameObject("Die");
        var body = new GameObject("Body").transform;
        body.SetParent(root.transform, false);
        // No curve touches z, so its 7 shows whether writing x and y disturbs the remaining axis
        // or a restored pose loses it.
        body.localScale = new Vector3(1f, 1f, 7f);
        Animator animator = root.AddComponent<Animator>();
        animator.AddState(new AnimatorState("Pulse", clip) { next = next });
        // Idle has neither curves nor events, so entering it shows only what the Animator itself
        // restores.
        animator.AddState(new AnimatorState("Idle", new AnimationClip { name = "idle" }));
        Recorder rec = root.AddComponent<Recorder>();
        return (root, body, animator, rec);
    }

    [Fact]
    public void Play_poses_at_once_steps_by_time_and_keeps_the_unanimated_axes()
    {
        using var e = new TestEngine();
        var (_, body, animator, rec) = Rig(Pulse());
        animator.Play("Pulse");
        // Checked before any Update: Play has already applied the pose at time 0, where both
        // curves are 1.
        Assert.Equal(new Vector3(1f, 1f, 7f), body.localScale);
        animator.Update(0.25f);
        Assert.Equal(1.5f, body.localScale.X, 4);
        Assert.Equal(7f, body.localScale.Z);
        Assert.Equal(["Start:"], rec.heard);
        animator.Update(0.5f);
        Assert.Equal(["Start:", "Half:"], rec.heard);
        // Past the end: the last pose holds and the end event fires once.
        animator.Update(2f);
        animator.Update(1f);
        Assert.Equal(3f, body.localScale.X, 4);
        Assert.Equal(["Start:", "Half:", "End:"], rec.heard);
        // The updates add up to 3.75 s, but a clip that plays once stays in its state with
        // normalized time held at 1.
        AnimatorStateInfo info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Pulse"));
        Assert.Equal(1f, info.normalizedTime, 4);
    }

    [Theory]
    [InlineData(0.6f, new[] { "Start", "Half" })]                           // first pass
    [InlineData(1.6f, new[] { "Start", "Half", "End", "Start", "Half" })]    // one wrap: the 1 s event and the next pass's 0 s event
    [InlineData(2.0f, new[] { "Start", "Half", "End", "Start", "Half", "End", "Start" })] // the third pass begins at 2 s
    public void A_looping_clip_fires_its_events_on_every_pass_even_within_one_long_step(float step, string[] expected)
    {
        using var e = new TestEngine();
        var (_, body, animator, rec) = Rig(Pulse(WrapMode.Loop));
        animator.Play("Pulse");
        animator.Update(step);
        Assert.Equal(expected.Select(s => s + ":"), rec.heard);
        // What is left after whole passes sets the pose: a step of 1.6 s leaves 0.6 and gives 2.2,
        // while 2.0 s leaves 0 and gives 1.
        Assert.Equal(1f + 2f * (step % 1f), body.localScale.X, 3);
    }

    [Fact]
    public void A_finished_state_goes_on_to_next_and_a_new_state_starts_from_the_pose_before_the_old_one()
    {
        using var e = new TestEngine();
        var (_, body, animator, _) = Rig(Pulse(), next: "Idle");
        animator.Play("Pulse");
        animator.Update(0.5f);
        Assert.Equal(2f, body.localScale.X, 4);
        // Replaying the state halfway puts x back from 2 to 1 within Play itself, with no Update
        // needed. The new run therefore never takes the half-animated pose as its base.
        animator.Play("Pulse");
        Assert.Equal(1f, body.localScale.X, 4);
        // The step is longer than the one-second clip, so finishing Pulse and entering Idle both
        // happen inside this one call.
        animator.Update(1.5f);
        Assert.Equal("Idle", animator.currentStateName);
        // Idle animates nothing: the body is back at its pose from before the pulse.
        Assert.Equal(new Vector3(1f, 1f, 7f), body.localScale);
        // An unknown name changes nothing.
        animator.Play("Nope");
        Assert.Equal("Idle", animator.currentStateName);
    }

    [Fact]
    public void An_event_may_play_another_state_and_the_rest_of_the_step_stops()
    {
        using var e = new TestEngine();
        var (_, _, animator, rec) = Rig(Pulse());
        rec.playOnHear = animator;
        rec.nextState = "Idle";
        animator.Play("Pulse");
        animator.Update(2f);
        // Half and End also lie within the 2 s step, but the handler for Start has already
        // switched to Idle, so they must not fire for a state that is no longer current.
        Assert.Equal(["Start:"], rec.heard);
        Assert.Equal("Idle", animator.currentStateName);
    }

    [Fact]
    public void Euler_and_material_curves_write_their_channel_and_each_renderer_gets_its_own_material()
    {
        using var e = new TestEngine();
        var shared = new Material(Shader.Find("Lit/Diffuse")) { color = new Color(0.2f, 0.4f, 0.6f, 1f) };
        var clip = new AnimationClip { length = 1f };
        // An empty path targets the Animator's own object. At 0.5 s the three curves give 45
        // degrees, alpha 0.5 and glow 2.
        clip.SetCurve("", "localEulerAngles.y", AnimationCurve.Linear(0f, 0f, 1f, 90f));
        clip.SetCurve("", "material._Color.a", AnimationCurve.Linear(0f, 1f, 1f, 0f));
        clip.SetCurve("", "material._Glow", AnimationCurve.Linear(0f, 0f, 1f, 4f));
        var go = new GameObject("Face");
        // The 30 degrees on x have no curve and must survive the writing of y.
        go.transform.localEulerAngles = new Vector3(30f, 0f, 0f);
        go.AddComponent<MeshFilter>();
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = shared;
        Animator animator = go.AddComponent<Animator>();
        animator.AddState(new AnimatorState("Fade", clip));
        animator.Play("Fade");
        animator.Update(0.5f);
        Assert.Equal(30f, go.transform.localEulerAngles.X, 2);
        Assert.Equal(45f, go.transform.localEulerAngles.Y, 2);
        Assert.Equal(0.5f, r.sharedMaterial!.color.a, 4);
        // Only alpha is animated, so green keeps the 0.4 copied from the shared material.
        Assert.Equal(0.4f, r.sharedMaterial.color.g, 4);
        Assert.Equal(2f, r.sharedMaterial.GetFloat("_Glow"), 4);
        // The renderer now holds a material of its own; had the animation written to the shared
        // one, its alpha would be 0.5 and other users of it would fade too.
        Assert.Equal(1f, shared.color.a);
        Assert.Throws<ArgumentException>(() => clip.SetCurve("", "localRotation.w", AnimationCurve.Linear(0, 0, 1, 1)));
    }

    [Fact]
    public void The_default_state_plays_when_enabled_the_frame_loop_steps_it_and_a_disabled_one_stands_still()
    {
        using var e = new TestEngine();
        var (root, body, animator, _) = Rig(Pulse());
        // The object is switched off while defaultState is set, so that switching it on is what
        // starts the state, without a call to Play.
        root.SetActive(false);
        animator.defaultState = "Pulse";
        root.SetActive(true);
        Assert.Equal("Pulse", animator.currentStateName);
        e.Host.FrameDelta = 0.1f;
        e.Host.RunFrames(3);
        float x = body.localScale.X;
        // Three frames of 0.1 s would give 1.6. The range allows for 0.2 to 0.4 s, one frame
        // either way, so the test does not depend on whether the first frame counts.
        Assert.InRange(x, 1.4f, 1.8f);
        animator.enabled = false;
        e.Host.RunFrames(3);
        // Exact equality is intended here: a disabled Animator must not write the pose at all.
        Assert.Equal(x, body.localScale.X);
    }

    [Fact]
    public void A_template_authors_states_clips_curves_and_events_and_copies_share_the_states()
    {
        // Component types are registered before the reader meets their names in the JSON.
        EngineComponentRegistrations.RegisterAll();
        using var e = new TestEngine();
        const string json = """
            { "name": "Die", "components": [ { "type": "Animator", "defaultState": "Dice_Anim_3", "speed": 2,
                "states": [ { "name": "Dice_Anim_3", "next": "Still", "clip": { "length": 1, "wrapMode": "Once",
                    "curves": [ { "path": "Body", "property": "localScale.x", "keys": [[0, 1], [1, 2]] } ],
                    "events": [ { "time": 1, "functionName": "DispatchEvent", "stringParameter": "landed" } ] } },
                  { "name": "Still", "clip": { } } ] } ],
              "children": [ { "name": "Body" } ] }
            """;
        GameObject template = TemplateReader.ReadTemplate(Encoding.UTF8.GetBytes(json), "die.prefab.json", new NoAssets());
        GameObject die = Object.Instantiate(template);
        Animator a = die.GetComponent<Animator>()!;
        Assert.Equal(["Dice_Anim_3", "Still"], a.states.Select(s => s.name));
        Assert.Equal(2f, a.speed);
        AnimationClip clip = a.FindState("Dice_Anim_3")!.clip;
        Assert.Equal("landed", Assert.Single(clip.events).stringParameter);
        a.Play("Dice_Anim_3");
        // At speed 2 a step of 0.25 s moves the clip to 0.5 s, halfway from 1 to 2, hence 1.5.
        a.Update(0.25f);
        Assert.Equal(1.5f, die.transform.Find("Body")!.localScale.X, 4);

        // One document holds three faults: a negative length, a curve on a property that cannot be
        // animated and a state without a name. All three must appear in the one exception, so
        // reading may not stop at the first.
        var errors = Assert.Throws<DocumentException>(() => TemplateReader.ReadTemplate(Encoding.UTF8.GetBytes("""
            { "name": "Bad", "components": [ { "type": "Animator", "states": [ { "name": "S", "clip": { "length": -1,
                "curves": [ { "property": "color", "keys": [[0, 1]] } ] } }, { "clip": { } } ] } ] }
            """), "bad.prefab.json", new NoAssets()));
        Assert.Contains("cannot drive", errors.Message);
        Assert.Contains("not negative", errors.Message);
        Assert.Contains("needs a \"name\"", errors.Message);
    }
}
