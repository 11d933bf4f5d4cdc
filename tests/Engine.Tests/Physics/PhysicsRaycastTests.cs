/*
 * Checks 3D ray queries at two levels: `Raycast` and `RaycastAll` called directly on colliders at
 * known spots, and a mouse click that travels through a camera, the `PhysicsRaycaster` and the
 * event system to a handler on the die. Each test creates its `TestEngine` before the scene and
 * disposes of it at the end. The expected distances are worked out by hand from the shapes, so
 * they rest on the default box side of 1 and sphere radius of 0.5.
 */
using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Input;
using DiceHost.Engine.Math;
using DiceHost.Engine.Physics;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.Tests.UI.EventSystems;
using DiceHost.Engine.UI.EventSystems;
using PhysicsQueries = DiceHost.Engine.Physics.Physics;

namespace DiceHost.Engine.Tests.Physics;

public class PhysicsRaycastTests
{
    /// <summary>
    /// A negative expected distance marks a miss. The last row tells the shapes apart: (0.45, 0.45)
    /// lies 0.64 from the axis, beyond the sphere's radius, yet within the box's half width of 0.5.
    /// </summary>
    [Theory]
    [InlineData("box", 0f, 0f, 4.5f)]          // front face of a unit box at z = 5
    [InlineData("sphere", 0f, 0f, 4.5f)]       // sphere of radius 0.5 at z = 5
    [InlineData("box", 0.4f, 0.4f, 4.5f)]      // near a corner, still the front face
    [InlineData("box", 0.6f, 0f, -1f)]         // beside the box: a miss
    [InlineData("sphere", 0.45f, 0.45f, -1f)]  // inside the box's corner but outside the sphere
    public void Rays_hit_the_shape_and_report_the_distance(string shape, float x, float y, float expected)
    {
        using var e = new TestEngine();
        var go = new GameObject(shape);
        go.transform.position = new Vector3(0, 0, 5);
        if (shape == "box") go.AddComponent<BoxCollider>();
        else go.AddComponent<SphereCollider>();
        bool hit = PhysicsQueries.Raycast(new Ray(new Vector3(x, y, 0), Vector3.UnitZ), out RaycastHit info);
        Assert.Equal(expected >= 0, hit);
        if (hit)
        {
            Assert.Equal(expected, info.distance, 3);
            Assert.Equal(go, info.collider!.gameObject);
            Assert.True(info.normal.Z < -0.5f, $"normal {info.normal} faces the ray");
        }
    }

    [Fact]
    public void Scaled_and_rotated_colliders_follow_their_transform_and_nearest_comes_first()
    {
        using var e = new TestEngine();
        // Scaling by 4 makes this box span x from -2 to 2 and z from 8 to 12. The ray at x = 1.5
        // would pass an unscaled box, whose side ends at x = 0.5.
        var far = new GameObject("far");
        far.transform.position = new Vector3(0, 0, 10);
        far.transform.localScale = new Vector3(4, 4, 4);
        far.AddComponent<BoxCollider>();
        var near = new GameObject("near");
        near.transform.position = new Vector3(1.5f, 0, 3);
        near.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        near.AddComponent<BoxCollider>().size = new Vector3(1, 1, 1);
        // This sphere is the closest to the ray's origin, but the default layer mask leaves layer
        // 2 out. Passing `AllLayers` below brings it back as the third hit.
        var ignored = new GameObject("ignored") { layer = 2 };
        ignored.transform.position = new Vector3(1.5f, 0, 1);
        ignored.AddComponent<SphereCollider>();

        RaycastHit[] hits = PhysicsQueries.RaycastAll(new Ray(new Vector3(1.5f, 0, 0), Vector3.UnitZ));
        Assert.Equal(["near", "far"], hits.Select(h => h.collider!.name));
        Assert.Equal(3f - MathF.Sqrt(0.5f), hits[0].distance, 3);   // the rotated box's front edge
        Assert.Equal(8f, hits[1].distance, 3);                        // the scaled box's front face
        Assert.Equal(3, PhysicsQueries.RaycastAll(new Ray(new Vector3(1.5f, 0, 0), Vector3.UnitZ), layerMask: PhysicsQueries.AllLayers).Length);
    }

    [Fact]
    public void A_click_on_a_3D_object_reaches_it_through_the_camera()
    {
        using var e = new TestEngine();
        var cam = new GameObject("Camera");
        cam.AddComponent<Camera>();
        cam.AddComponent<PhysicsRaycaster>();
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        var die = new GameObject("Die");
        die.transform.position = new Vector3(0, 0, 10);
        die.AddComponent<BoxCollider>();
        var counter = die.AddComponent<ClickOnly>();

        // Moving, pressing and releasing get a frame apiece, so the input module sees the pointer
        // in place before the button changes.
        foreach (Vector2 at in new[] { new Vector2(320, 570), new Vector2(20, 20) })
        {
            InputState.MousePosition = at;
            e.Host.RunFrame();
            InputState.PressKey(KeyCode.Mouse0);
            e.Host.RunFrame();
            InputState.ReleaseKey(KeyCode.Mouse0);
            e.Host.RunFrame();
        }
        Assert.Equal(1, counter.Clicks);   // the centre hits the die, the corner misses it
    }
}
