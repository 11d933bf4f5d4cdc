/*
 * Drives rigid bodies through the 3D simulation and checks landing and sleep, force modes, drag,
 * the angular cap, kinematic bodies, repeatability, and deactivated objects. Most scenes come from
 * `Floor` and `Box`, and the tests switch `autoSimulation` off and call `Simulate` themselves, so
 * the number of steps is exact. One test leaves the switch on first, to see the frame loop do the
 * stepping. Gravity and the switch are static settings, set after the `TestEngine` is created.
 */
using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;
using DiceHost.Engine.Physics;
using PhysicsApi = DiceHost.Engine.Physics.Physics;

namespace DiceHost.Engine.Tests.Physics;

public class SimulationTests
{
    /// <summary>
    /// Seconds per manual step; the expected velocities below are computed from it, so 50 steps
    /// make one simulated second.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>
    /// Records the other object's name at every enter event, so a repeated landing would show up as
    /// a second entry.
    /// </summary>
    private sealed class ContactLog : Behaviour, ICollisionEnterHandler
    {
        public readonly List<string> names = [];
        public void OnCollisionEnter(Collision collision) => names.Add(collision.gameObject.name);
    }

    /// <summary>
    /// The centre at y = -0.5 with a height of 1 puts the top surface at y = 0, so a unit box
    /// resting on it has its centre at y = 0.5.
    /// </summary>
    private static GameObject Floor()
    {
        var floor = new GameObject("Bottom");
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
        return floor;
    }

    /// <summary>
    /// The collider is in place before the `Rigidbody` is added. With `mesh` set, the same unit
    /// cube is given as triangles instead of a box shape.
    /// </summary>
    private static Rigidbody Box(string name, Vector3 at, bool mesh = false)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        if (mesh) go.AddComponent<MeshCollider>().sharedMesh = UnitCube();
        else go.AddComponent<BoxCollider>();
        return go.AddComponent<Rigidbody>();
    }

    internal static Mesh UnitCube()
    {
        // The bits of the index pick the sign on each axis: bit 0 for x, bit 1 for y, bit 2 for z.
        // Index 5 (binary 101) is (0.5, -0.5, 0.5).
        var v = new List<Vector3>();
        for (int i = 0; i < 8; i++) v.Add(new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f));
        var mesh = new Mesh { name = "cube", vertices = v.ToArray() };
        // Two triangles per face, ordered z-, z+, y-, y+, x-, x+. The cross product of a
        // triangle's first two edges points out of the cube; for 0, 2, 1 that is -z. Keep this
        // winding when changing the list.
        mesh.triangles = [0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6, 0, 1, 4, 1, 5, 4, 2, 6, 3, 3, 6, 7, 0, 4, 2, 2, 4, 6, 1, 3, 5, 3, 7, 5];
        return mesh;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dropped_box_lands_on_the_floor_hears_it_once_and_sleeps_at_exactly_zero_speed(bool meshCollider)
    {
        using var e = new TestEngine();
        PhysicsApi.autoSimulation = false;
        Floor();
        Rigidbody box = Box("box", new Vector3(0, 3, 0), meshCollider);
        ContactLog log = box.gameObject.AddComponent<ContactLog>();
        int steps = 0;
        // The limit of 1000 steps is 20 simulated seconds; it ends the loop if the body stays
        // awake, and the next assertion then reports it.
        while (!box.IsSleeping() && steps < 1000) { PhysicsApi.Simulate(Step); steps++; }
        Assert.True(box.IsSleeping(), "the box came to rest within 20 simulated seconds");
        // Compared without tolerance: a sleeping body must have had its leftover speed cleared,
        // not merely reduced to something small.
        Assert.Equal(Vector3.Zero, box.velocity);
        Assert.Equal(Vector3.Zero, box.angularVelocity);
        Assert.Equal(0.5f, box.transform.position.Y, 1);
        Assert.Equal(["Bottom"], log.names);
    }

    [Fact]
    public void Fixed_steps_move_bodies_only_while_simulation_is_automatic()
    {
        using var e = new TestEngine();
        // `autoSimulation` is not touched before the first frames, so the test also relies on a
        // new engine starting with it on.
        Rigidbody body = Box("free", new Vector3(0, 10, 0));
        e.Host.RunFrames(10);
        float fallen = body.transform.position.Y;
        Assert.True(fallen < 10f, $"automatic steps let it fall, at {fallen}");
        PhysicsApi.autoSimulation = false;
        e.Host.RunFrames(10);
        // Exact equality is meant here: ten frames with the switch off may not move the body at
        // all, while the explicit step after them still does.
        Assert.Equal(fallen, body.transform.position.Y);
        PhysicsApi.Simulate(Step);
        Assert.True(body.transform.position.Y < fallen);
    }

    /// <summary>
    /// With mass 4, a push of 2 and a step of 0.02, the rows come to 0.01, 0.04, 0.5 and 2. Gravity
    /// is zero, so y speed stays 0 and x shows the push alone.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 2f * Step / 4f)]        // F / m over one step
    [InlineData(ForceMode.Acceleration, 2f * Step)]      // a over one step
    [InlineData(ForceMode.Impulse, 2f / 4f)]             // I / m at once
    [InlineData(ForceMode.VelocityChange, 2f)]           // Δv at once
    public void Force_modes_change_velocity_by_their_rule(ForceMode mode, float expected)
    {
        using var e = new TestEngine();
        PhysicsApi.autoSimulation = false;
        PhysicsApi.gravity = Vector3.Zero;
        Rigidbody body = Box("pushed", Vector3.Zero);
        body.mass = 4f;
        body.angularDrag = 0f;
        body.AddForce(new Vector3(2f, 0, 0), mode);
        PhysicsApi.Simulate(Step);
        Assert.Equal(expected, body.velocity.X, 5);
        Assert.Equal(0f, body.velocity.Y);
    }

    [Fact]
    public void Drag_kinematic_and_the_angular_cap_shape_the_motion()
    {
        using var e = new TestEngine();
        PhysicsApi.autoSimulation = false;
        PhysicsApi.gravity = Vector3.Zero;
        // The three bodies stand 10 apart so that they don't touch, and each shows one effect.
        // Drag divides the speed: 1 / (1 + 0.02 × 5) = 0.909. The kinematic body ignores its push,
        // and the spin of 500 is cut to 7.
        Rigidbody dragged = Box("dragged", Vector3.Zero);
        dragged.drag = 5f;
        dragged.velocity = new Vector3(1, 0, 0);
        Rigidbody kinematic = Box("kinematic", new Vector3(10, 0, 0));
        kinematic.isKinematic = true;
        kinematic.AddForce(new Vector3(0, 100, 0), ForceMode.VelocityChange);
        Rigidbody spun = Box("spun", new Vector3(-10, 0, 0));
        spun.angularDrag = 0f;
        spun.angularVelocity = new Vector3(0, 500, 0);
        PhysicsApi.Simulate(Step);
        Assert.Equal(1f / (1f + Step * 5f), dragged.velocity.X, 5);
        Assert.Equal(new Vector3(10, 0, 0), kinematic.transform.position);
        Assert.Equal(7f, spun.angularVelocity.Length(), 4);
        // A script's move of a kinematic body is where the simulation finds it.
        kinematic.transform.position = new Vector3(10, 2, 0);
        PhysicsApi.Simulate(Step);
        Assert.Equal(new Vector3(10, 2, 0), kinematic.transform.position);
    }

    /// <summary>
    /// Plays one fixed throw for 300 steps and returns both poses after every step, 600 in all. The
    /// bodies spin and are pushed towards each other above the floor.
    /// </summary>
    private static List<(Vector3, Quaternion)> Throw(TestEngine e)
    {
        PhysicsApi.autoSimulation = false;
        Floor();
        Rigidbody a = Box("a", new Vector3(-1, 2, 0), mesh: true);
        Rigidbody b = Box("b", new Vector3(1, 2.5f, 0), mesh: true);
        a.angularVelocity = new Vector3(3, 1, 2);
        b.angularVelocity = new Vector3(-2, 4, 1);
        a.AddForce(new Vector3(300, 0, 50));
        b.AddForce(new Vector3(-300, 0, 20));
        var poses = new List<(Vector3, Quaternion)>();
        for (int i = 0; i < 300; i++)
        {
            PhysicsApi.Simulate(Step);
            poses.Add((a.transform.position, a.transform.rotation));
            poses.Add((b.transform.position, b.transform.rotation));
        }
        return poses;
    }

    [Fact]
    public void The_same_throw_gives_bit_identical_poses_in_separate_engines()
    {
        List<(Vector3, Quaternion)> first, second;
        // The first engine is disposed before the second is created. The lists are then compared
        // element by element with no tolerance, so a drift in any step fails the test.
        using (var e = new TestEngine()) first = Throw(e);
        using (var e = new TestEngine()) second = Throw(e);
        Assert.Equal(first, second);
    }

    [Fact]
    public void Bodies_leave_the_world_with_their_object_and_come_back_where_it_stands()
    {
        using var e = new TestEngine();
        PhysicsApi.autoSimulation = false;
        Floor();
        Rigidbody body = Box("die", new Vector3(0, 2, 0));
        body.gameObject.SetActive(false);
        // These 20 steps would drop an active body; an inactive one must keep its position
        // exactly.
        for (int i = 0; i < 20; i++) PhysicsApi.Simulate(Step);
        Assert.Equal(new Vector3(0, 2, 0), body.transform.position);
        // Moved while inactive, so on return the simulation has to take the pose from the
        // transform, not from where the body left. The box's underside is then at 0.5, clear of
        // the floor.
        body.transform.position = new Vector3(3, 1, 0);
        body.gameObject.SetActive(true);
        PhysicsApi.Simulate(Step);
        PhysicsApi.Simulate(Step);
        Assert.Equal(3f, body.transform.position.X, 4);
        Assert.True(body.transform.position.Y < 1f);
        // A disabled collider takes no part: the body falls through the floor.
        body.GetComponent<BoxCollider>()!.enabled = false;
        // Two simulated seconds. The limit of -2 lies below the floor's underside at y = -1, so
        // passing it means the body went right through.
        for (int i = 0; i < 100; i++) PhysicsApi.Simulate(Step);
        Assert.True(body.transform.position.Y < -2f, $"fell through to {body.transform.position.Y}");
    }
}
