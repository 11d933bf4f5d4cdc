/*
 * Checks cloning, scene loading and transform maths against a running engine. Each test opens its
 * own TestEngine before it creates a GameObject, builds a small hierarchy, performs an operation
 * through Object, SceneManager or Transform, and reads the result back through the same API.
 * Linker supplies the public fields that show how a clone treats plain values and object
 * references.
 */
using System.Numerics;
using DiceHost.Engine.Core;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Engine.Tests.Core;

public sealed class Linker : Behaviour
{
    /// <summary>
    /// Points inside the cloned tree in one case and outside it in the other, so a single field
    /// shows both remapping and pass-through.
    /// </summary>
    public GameObject? Target;
    public int Value;
}

public class InstantiateAndSceneTests
{
    [Fact]
    public void Instantiate_copies_the_tree_and_remaps_references_inside_it()
    {
        using var e = new TestEngine();
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(1, 2, 3);
        var outside = new GameObject("outside");
        var inner = root.AddComponent<Linker>();
        inner.Target = child;
        inner.Value = 7;
        var outer = child.AddComponent<Linker>();
        // This reference leaves the tree being cloned, so the clone must keep the very same
        // outside object and not a copy of it.
        outer.Target = outside;

        GameObject copy = Object.Instantiate(root);
        Assert.Equal("root(Clone)", copy.name);
        Transform copiedChild = copy.transform.GetChild(0);
        Assert.NotSame(child, copiedChild.gameObject);
        Assert.Equal(new Vector3(1, 2, 3), copiedChild.localPosition);
        Linker copiedInner = copy.GetComponent<Linker>()!;
        Assert.Same(copiedChild.gameObject, copiedInner.Target);
        Assert.Equal(7, copiedInner.Value);
        Assert.Same(outside, copiedChild.GetComponent<Linker>()!.Target);
    }

    [Fact]
    public void Instantiate_under_a_parent_keeps_local_or_world_placement()
    {
        using var e = new TestEngine();
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        var original = new GameObject("o");
        original.transform.position = new Vector3(1, 0, 0);

        // With false the local position (1,0,0) is kept and the parent adds 10, giving world x 11.
        // With true the world x stays 1, so the local x becomes 1 - 10 = -9.
        GameObject local = Object.Instantiate(original, parent.transform, false);
        GameObject world = Object.Instantiate(original, parent.transform, true);
        Assert.Equal(new Vector3(11, 0, 0), local.transform.position);
        Assert.Equal(new Vector3(1, 0, 0), world.transform.position);
        Assert.Equal(new Vector3(-9, 0, 0), world.transform.localPosition);
    }

    [Fact]
    public void Loading_a_scene_destroys_its_objects_except_those_kept_across_loads()
    {
        using var e = new TestEngine();
        SceneManager.RegisterScene("Second", s => new GameObject("fromSecond"));
        var plain = new GameObject("plain");
        var kept = new GameObject("kept");
        Object.DontDestroyOnLoad(kept);

        SceneManager.LoadScene("Second");
        // Results are read only after a full frame, so the test does not depend on whether the
        // switch happens inside LoadScene or during the frame.
        e.Host.RunFrame();
        Assert.True(Object.IsNull(plain));
        Assert.False(Object.IsNull(kept));
        Assert.NotNull(GameObject.Find("fromSecond"));
        Assert.Equal("Second", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Loading_an_unknown_scene_is_a_clear_error()
    {
        using var e = new TestEngine();
        // ThrowsAny also accepts derived exception types, so the test fixes only that the call
        // throws and that the message names the scene.
        var ex = Assert.ThrowsAny<Exception>(() => SceneManager.LoadScene("NoSuchScene"));
        Assert.Contains("NoSuchScene", ex.Message);
    }

    [Fact]
    public void World_transforms_compose_through_parents()
    {
        using var e = new TestEngine();
        var p = new GameObject("p");
        p.transform.localPosition = new Vector3(0, 5, 0);
        p.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        p.transform.localScale = new Vector3(2, 2, 2);
        var c = new GameObject("c");
        c.transform.SetParent(p.transform, false);
        c.transform.localPosition = new Vector3(1, 0, 0);

        // Scale turns (1,0,0) into (2,0,0), the quarter turn about Z makes that (0,2,0), and the
        // parent's offset of 5 gives (0,7,0).
        AssertClose(new Vector3(0, 7, 0), c.transform.position);
        AssertClose(new Vector3(1, 0, 0), p.transform.InverseTransformPoint(c.transform.position));
        // This is the parent's own world position, so the child's local position has to come out
        // as zero.
        c.transform.position = new Vector3(0, 5, 0);
        AssertClose(Vector3.Zero, c.transform.localPosition);
    }

    /// <summary>
    /// The quarter turn is built from a rounded float angle, so exact equality would be too strict;
    /// points within 0.0001 units count as equal.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
