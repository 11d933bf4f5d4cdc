/*
 * Checks that CoroutineProxy runs routines on a scene object it makes on demand, and that
 * BaseMgrSingleton creates one instance. Tests boot a BootTestHost, start the endless Count
 * routine and read from its list how many frames it has run.
 */
using System.Collections;
using DiceHost.Media;
using DiceHost.Engine.Core;
using DiceHost.Host.Tests.Boot;
using DiceHost.Engine.Loop;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Host.Tests.Media;

public sealed class CoroutineProxyTests
{
    private static IEnumerator Count(List<int> ticks)
    {
        for (int i = 0; ; i++)
        {
            ticks.Add(i);
            yield return null;
        }
    }

    [Fact]
    public void Routines_run_per_frame_and_stop_singly_or_all_together()
    {
        using var t = new BootTestHost();
        var a = new List<int>();
        var b = new List<int>();
        Coroutine ha = CoroutineProxy.Start(Count(a));
        CoroutineProxy.Start(Count(b));
        t.Host.RunFrames(2);
        // Three values after two frames: the first step runs inside Start, then one follows per
        // frame.
        Assert.Equal([0, 1, 2], a);

        CoroutineProxy.Stop(ha);
        // Stopping null must do nothing, and b has to keep running.
        CoroutineProxy.Stop(null);
        t.Host.RunFrames(2);
        Assert.Equal(3, a.Count);
        // The other routine has 1 + 2 + 2 steps, while the stopped one stays at 3.
        Assert.Equal(5, b.Count);

        CoroutineProxy.StopAll();
        t.Host.RunFrames(2);
        Assert.Equal(5, b.Count);
    }

    [Fact]
    public void The_proxy_object_does_not_survive_a_scene_change_and_is_made_again()
    {
        using var t = new BootTestHost();
        SceneManager.RegisterScene("Other", _ => { });
        var ticks = new List<int>();
        CoroutineProxy.Start(Count(ticks));
        GameObject first = GameObject.Find(CoroutineProxy.ObjectName)!;
        Assert.NotNull(first.GetComponent<CoroutineBehaviour>());

        SceneManager.LoadScene("Other");
        t.Host.RunFrames(1);
        // The reference itself is not null; IsNull reports that the engine object behind it was
        // destroyed with its scene.
        Assert.True(Object.IsNull(first));
        int stoppedAt = ticks.Count;
        t.Host.RunFrames(2);
        Assert.Equal(stoppedAt, ticks.Count);

        var again = new List<int>();
        CoroutineProxy.Start(Count(again));
        t.Host.RunFrames(1);
        Assert.Equal([0, 1], again);
        Assert.NotSame(first, GameObject.Find(CoroutineProxy.ObjectName));
    }

    [Fact]
    public void The_singleton_is_made_once_on_first_read()
    {
        using var t = new BootTestHost();
        int before = Counted.Made;
        Counted first = Counted.Instance;
        Assert.Same(first, Counted.Instance);
        // The two reads above may construct one instance at most.
        Assert.True(Counted.Made - before <= 1);
        Assert.Same(first, BaseMgrSingleton<Counted>.Instance);
    }

    private sealed class Counted : BaseMgrSingleton<Counted>
    {
        public static int Made;

        public Counted() => Made++;
    }
}
