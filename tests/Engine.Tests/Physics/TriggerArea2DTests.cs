/*
 * Checks 2D trigger areas: enter and exit events between overlapping colliders, point queries, and
 * how scale and offset place a shape. `Area` builds an object with one collider and a `Listener`,
 * whose list of heard events the tests compare. Events come out of physics steps, run either by
 * the frame loop or by `Physics2D.Simulate`, so moving a transform reports nothing until a step
 * follows.
 */
using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Physics;

namespace DiceHost.Engine.Tests.Physics;

public sealed class TriggerArea2DTests
{
    private sealed class Listener : Behaviour, ITriggerEnter2DHandler, ITriggerExit2DHandler
    {
        public readonly List<string> heard = [];
        public void OnTriggerEnter2D(Collider2D other) => heard.Add("enter " + other.name);
        public void OnTriggerExit2D(Collider2D other) => heard.Add("exit " + other.name);
    }

    /// <summary>
    /// The `shape` callback sets the collider up before any step runs. Areas start at z = 5, which
    /// has no part in 2D overlap.
    /// </summary>
    private static (GameObject go, Listener l) Area<T>(string name, Vector2 at, bool trigger, Action<T>? shape = null) where T : Collider2D
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(at, 5f);
        T c = go.AddComponent<T>();
        c.isTrigger = trigger;
        shape?.Invoke(c);
        return (go, go.AddComponent<Listener>());
    }

    [Fact]
    public void Walking_into_and_out_of_a_trigger_tells_both_sides_once_each_way_on_the_physics_steps()
    {
        using var e = new TestEngine();
        DiceHost.Engine.Physics.Physics.autoSimulation = false; // the 3D switch leaves 2D areas alone
        // The wall spans x from 1.5 to 2.5 and y from -2 to 2. The walker, of radius 0.25, starts
        // well clear of it.
        var (wall, wallHears) = Area<BoxCollider2D>("Wall", new Vector2(2f, 0f), trigger: true, b => b.size = new Vector2(1f, 4f));
        var (walker, walkerHears) = Area<CircleCollider2D>("Walker", Vector2.Zero, trigger: false, c => c.radius = 0.25f);
        e.Host.RunFrames(3);
        Assert.Empty(walkerHears.heard);
        walker.transform.position = new Vector3(1.3f, 1.9f, -3f); // touches the wall's left edge (x = 1.5) within its height; z does not matter
        e.Host.RunFrames(3);
        Assert.Equal(["enter Wall"], walkerHears.heard);
        Assert.Equal(["enter Walker"], wallHears.heard);
        // The corner is at (1.5, 2), so the gap is the root of 0.2² + 0.3², about 0.36 and more
        // than the radius 0.25.
        walker.transform.position = new Vector3(1.3f, 2.3f, 0f); // past the top corner: the corner is 0.36 away
        e.Host.RunFrames(2);
        Assert.Equal(["enter Wall", "exit Wall"], walkerHears.heard);
    }

    [Theory]
    [InlineData(false, false, 0)] // two solid areas are not a trigger pair
    [InlineData(true, false, 1)]
    [InlineData(true, true, 1)]
    public void Only_pairs_with_a_trigger_overlap_and_a_disabled_area_leaves_quietly(bool firstTrigger, bool secondTrigger, int enters)
    {
        using var e = new TestEngine();
        Physics2D.autoSimulation = false;
        var (a, aHears) = Area<BoxCollider2D>("A", Vector2.Zero, firstTrigger);
        // Unit boxes set 0.9 apart on both axes still share a 0.1 by 0.1 corner, so the flags
        // alone decide whether an event comes.
        var (b, _) = Area<BoxCollider2D>("B", new Vector2(0.9f, 0.9f), secondTrigger);
        e.Host.RunFrames(2);
        Assert.Empty(aHears.heard);
        Physics2D.Simulate();
        Assert.Equal(enters, aHears.heard.Count);
        // Disabling ends the overlap without an exit event, which is why the count stays as it
        // was.
        b.GetComponent<BoxCollider2D>()!.enabled = false;
        Physics2D.Simulate();
        Assert.Equal(enters, aHears.heard.Count);
        // The point is the very corner of A, so edges count as inside; 0.51 is just past the edge.
        Assert.Same(a.GetComponent<Collider2D>(), Physics2D.OverlapPoint(new Vector2(0.5f, -0.5f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0.51f, 0f)));
    }

    [Fact]
    public void Scale_and_offset_place_the_area()
    {
        using var e = new TestEngine();
        var parent = new GameObject("Parent");
        parent.transform.localScale = new Vector3(2f, 3f, 1f);
        var (child, _) = Area<BoxCollider2D>("Child", Vector2.Zero, true, b => b.offset = new Vector2(1f, 1f));
        // Passing false keeps the child's local values, so the parent's scale takes effect: offset
        // (1, 1) becomes (2, 3), and half sizes of 0.5 become 1 and 1.5.
        child.transform.SetParent(parent.transform, false);
        var box = child.GetComponent<BoxCollider2D>()!;
        Assert.Equal(new Vector2(2f, 3f), box.worldCenter);
        Assert.Equal((new Vector2(1f, 1.5f), new Vector2(3f, 4.5f)), box.worldBounds);
        var circle = child.AddComponent<CircleCollider2D>();
        // The default radius 0.5 times the y scale of 3.
        Assert.Equal(1.5f, circle.worldRadius); // the larger of the two scales
    }
}
