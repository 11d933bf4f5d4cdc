/*
 * Checks three places where engine code calls into Lua or is called from it: playing dice states
 * from a Lua table, passing an animation event to a Lua listener, and handing a device score to a
 * Lua function. Each test opens its own ScriptFixture before creating engine objects, drives the
 * engine by hand, and then reads the outcome from the animator or from Lua globals.
 */
using DiceHost.Dice;
using DiceHost.Engine.Animation;
using DiceHost.Engine.Core;
using DiceHost.Host.Tests.script;
using DiceHost.Lua;
using DiceHost.Script;

namespace DiceHost.Host.Tests.dice;

/// <summary>The scripts' side of the animator: face states by a Lua table, animation events into script listeners, device score callback.</summary>
public sealed class DiceAnimationScriptTests
{
    /// <summary>
    /// Builds a half-second state that scales x from 1 to 2. A negative `eventAt` means no event,
    /// which leaves 0 usable as a real event time. The event names its receiver method by string,
    /// so "DispatchEvent" has to match a method on a component of the animated object.
    /// </summary>
    private static AnimatorState State(string name, float eventAt = -1f)
    {
        var clip = new AnimationClip { length = 0.5f };
        clip.SetCurve("", "localScale.x", AnimationCurve.Linear(0f, 1f, 0.5f, 2f));
        if (eventAt >= 0f) clip.AddEvent(new AnimationEvent { time = eventAt, functionName = "DispatchEvent", stringParameter = "landed" });
        return new AnimatorState(name, clip);
    }

    /// <summary>
    /// Three names meet two dice, and only die 0 has an animator. The first name is played, the
    /// second is skipped for want of an animator, and the third has no die; none of this may raise
    /// an error in the script.
    /// </summary>
    [Fact]
    public void A_Lua_table_names_each_die_its_state_surplus_names_and_dice_without_an_animator_are_skipped()
    {
        using var f = new ScriptFixture();
        var scene = new DiceScene();
        Animator a0 = scene.controller.diceControllers[0].diceBody!.gameObject.AddComponent<Animator>();
        a0.AddState(State("Dice_Anim_2"));
        scene.controller.diceControllers[0].animator = a0;
        Assert.Null(scene.controller.diceControllers[1].animator);
        f.State.Binder.Register(typeof(DiceSceneController));
        f.State.SetGlobal("dice", scene.controller);
        f.State.Eval("dice:DicePlayAnimation({'Dice_Anim_2', 'Dice_Anim_5', 'Dice_Anim_6'})");
        Assert.Equal("Dice_Anim_2", a0.currentStateName);
        // Numbers are taken by their text form, as the roll's tables are.
        a0.AddState(State("7"));
        f.State.Eval("dice:DicePlayAnimation({7})");
        Assert.Equal("7", a0.currentStateName);
    }

    /// <summary>
    /// The event sits at 0.25 s. The first update stops at 0.2 s, so nothing is heard; the second
    /// moves on to 0.3 s, crosses the mark and calls the listener once.
    /// </summary>
    [Fact]
    public void An_animation_event_reaches_the_script_listener_of_the_event_stub()
    {
        using var f = new ScriptFixture();
        var go = new GameObject("Face");
        Animator animator = go.AddComponent<Animator>();
        animator.AddState(State("Pulse", eventAt: 0.25f));
        AnimationEventStub stub = go.AddComponent<AnimationEventStub>();
        f.State.DoString("heard = {}");
        stub.AddListener("landed", f.Fn("function() heard[#heard + 1] = 'landed' end"));
        animator.Play("Pulse");
        animator.Update(0.2f);
        Assert.Equal(0, ((LuaTable)f.Global("heard")!).Length);
        animator.Update(0.1f);
        Assert.Equal(1, ((LuaTable)f.Global("heard")!).Length);
    }

    /// <summary>
    /// Ten frames are measured and the eleventh reports, hence eleven draws. With one mesh draw per
    /// frame the count stays at ten, far below the first threshold of 4000, which gives 300. The
    /// Lua function must be disposed after its single call, or the script reference would be kept
    /// alive.
    /// </summary>
    [Fact]
    public void The_device_score_reaches_the_script_function_and_the_function_is_released()
    {
        using var f = new ScriptFixture();
        var camGo = new GameObject("ScoreCamera");
        camGo.AddComponent<Engine.Rendering.Camera>();
        DeviceScoreRunner runner = camGo.AddComponent<DeviceScoreRunner>();
        runner.startStopwatch = () => () => 10; // every frame's first draw fills the budget
        f.State.DoString("score = nil");
        LuaFunction done = f.Fn("function(s) score = s end");
        var mesh = new Engine.Assets.Mesh { vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], triangles = [0, 1, 2] };
        runner.StartEvaluate(new Engine.Assets.Material(Engine.Assets.Shader.Find(Engine.Rendering.BuiltinShaders.LitName)), mesh, done);
        var pass = new Engine.Rendering.CameraRenderPass();
        var context = new Engine.Rendering.RenderContext { ScreenWidth = 8, ScreenHeight = 8 };
        for (int i = 0; i < 11; i++) pass.Draw(context);
        Assert.Equal(300L, Convert.ToInt64(f.Global("score")));
        Assert.True(done.IsDisposed);
    }
}
