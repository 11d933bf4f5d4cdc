/*
 * Pins down the order and timing of Behaviour callbacks by comparing the shared Recorder.Log with
 * expected entries, or by asking whether an object still counts as alive. Tests step frames and
 * loop events by hand through the TestEngine's host. The log is static, so the constructor empties
 * it; xUnit builds a new instance for each test, which gives each one a clean start.
 */
using DiceHost.Engine.Core;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Engine.Tests.Core;

public class LifecycleTests
{
    public LifecycleTests() => Recorder.Log.Clear();

    [Fact]
    public void A_component_runs_its_callbacks_in_engine_order()
    {
        using var e = new TestEngine();
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        Assert.Equal(["a.Awake", "a.OnEnable"], Recorder.Log);

        // The expected list holds exactly one FixedUpdate, which depends on how much time a frame
        // advances, so the delta is set explicitly.
        e.Host.FrameDelta = 0.02f;
        e.Host.RunFrame();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], Recorder.Log);

        Recorder.Log.Clear();
        // Destroy is deferred: no callback runs yet and the object still counts as alive. The next
        // frame gives it a full round of updates before OnDisable and OnDestroy.
        Object.Destroy(go);
        Assert.Empty(Recorder.Log);
        Assert.False(Object.IsNull(go));
        e.Host.RunFrame();
        Assert.Equal(["a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], Recorder.Log);
        Assert.True(Object.IsNull(go));
    }

    [Fact]
    public void An_inactive_object_wakes_when_first_activated_and_deactivation_disables_children()
    {
        using var e = new TestEngine();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform, false);
        parent.SetActive(false);
        // Even Awake waits here, because the parent is inactive. The child's own activeSelf stays
        // true, since only the parent was switched off.
        child.AddComponent<Recorder>();
        Assert.Empty(Recorder.Log);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);

        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], Recorder.Log);
        parent.SetActive(false);
        Assert.Equal("c.OnDisable", Recorder.Log[^1]);
        e.Host.RunFrames(3);
        Assert.DoesNotContain("c.Update", Recorder.Log);
    }

    [Fact]
    public void Pause_and_quit_reach_every_active_behaviour()
    {
        using var e = new TestEngine();
        new GameObject("a").AddComponent<Recorder>();
        var off = new GameObject("off");
        off.AddComponent<Recorder>();
        off.SetActive(false);
        // Cleared after the deactivation, which would otherwise leave its own OnDisable entry and
        // the earlier Awake and OnEnable calls in the log.
        Recorder.Log.Clear();

        e.Host.Loop.SetPaused(true);
        e.Host.Loop.SetPaused(false);
        e.Host.Loop.Quit();
        Assert.Equal(["a.Pause(True)", "a.Pause(False)", "a.Quit"], Recorder.Log);
    }

    [Fact]
    public void Destroying_a_component_keeps_its_object()
    {
        using var e = new TestEngine();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        Object.Destroy(r);
        e.Host.RunFrame();
        Assert.True(Object.IsNull(r));
        Assert.False(Object.IsNull(go));
        Assert.Null(go.GetComponent<Recorder>());
    }

    [Fact]
    public void An_object_destroyed_before_its_timed_destroy_is_not_held_until_then()
    {
        using var e = new TestEngine();
        WeakReference gone = DestroyBeforeItsTime(e);
        e.Host.RunFrame();
        // The second collection reclaims objects that the first one found unreachable but that
        // finalization kept alive a little longer.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // A script calling Destroy(obj, math.huge) and then destroying it kept it for the whole run.
        Assert.False(gone.IsAlive);
    }

    /// <summary>
    /// Without inlining, the local variable lives in a stack frame that is gone when the caller
    /// collects, so it cannot keep the object alive and spoil the result.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference DestroyBeforeItsTime(TestEngine e)
    {
        var go = new GameObject("later");
        go.AddComponent<Recorder>();
        Object.Destroy(go, float.MaxValue);
        // The frame runs while the far-off destroy is still pending, so the engine has had a
        // chance to process the request before the object goes early.
        e.Host.RunFrame();
        Object.DestroyImmediate(go);
        return new WeakReference(go);
    }
}
