using System.Numerics;
using BenchmarkDotNet.Attributes;
using DiceHost.Dice;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Physics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Random = DiceHost.Engine.Math.Random;

namespace DiceHost.Benchmarks;

/// <summary>
/// A two-dice roll as the scripts ask for it (simulate up to 10 s by hand, record every step, map the
/// faces, start the playback) beside the physics library stepping the same bodies (the shipped die's
/// hull, same mass, drag, friction and bounciness, on the same floor, thrown with the same speeds)
/// for the same number of steps; and one playback frame (one physics tick of both recordings).
/// Targets: the roll within 1.3x of the raw steps and under 8 ms in all (measured, short job on a
/// shared 15-core machine: 134 steps, roll 3.81 ms against raw 3.57 ms, 1.07x, 29 KB; playback frame 3.7 us).
/// </summary>
[MemoryDiagnoser]
[InvocationCount(64, 1)]
public class DiceRollBenchmarks
{
    private HeadlessHost _host = null!;
    private DiceSceneController _controller = null!;
    private int _steps;
    private Mesh _dieMesh = null!;
    private readonly List<(Vector3 position, Quaternion rotation, Vector3 velocity, Vector3 angular, int throwStep)> _throws = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(frameDelta: 0.02f);
        EngineComponentRegistrations.RegisterAll();
        DiceComponents.Register();
        _dieMesh = Mesh.FromJson(File.ReadAllBytes(Path.Combine(RepoRoot(), "content", "art", "Dice", "Die.mesh.json")), "Die");

        var floor = new GameObject("Bottom");
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(60, 1, 60);

        GameObject die = new("Die");
        die.SetActive(false);
        var rig = new GameObject("Rig");
        rig.transform.SetParent(die.transform, false);
        Rigidbody body = rig.AddComponent<Rigidbody>();
        body.mass = 3f;
        body.drag = 0.1f;
        body.angularDrag = 0.5f;
        body.bounciness = 0.2f;
        rig.AddComponent<MeshCollider>().sharedMesh = _dieMesh;
        rig.AddComponent<DiceRigidbody>();
        new GameObject("Body").transform.SetParent(rig.transform, false);
        DiceController dc = die.AddComponent<DiceController>();
        dc.rig = body;

        var root = new GameObject("DiceSceneController");
        var points = new GameObject("SpawnPoints");
        points.transform.SetParent(root.transform, false);
        for (int i = 0; i < 2; i++)
        {
            var p = new GameObject("Point" + i);
            p.transform.SetParent(points.transform, false);
            p.transform.position = new Vector3(i == 0 ? -1.2f : 1.2f, 2.5f, -6f);
            p.AddComponent<DiceSpawnPoint>().delay = i * 0.1f;
        }
        _controller = root.AddComponent<DiceSceneController>();
        _controller.spawnPointsTrans = points.transform;
        _controller.dicePrefabs = [die];
        _controller.baseMesh = _dieMesh;
        _controller.specMesh = _dieMesh;
        _controller.Init();

        Roll();
        _steps = _controller.dicePhysicAnims[0].frames.Count(f => f is DicePhysicAnimFrameTransform);
        // What the throws were, for the raw world: the pose and speeds right after each die's throw step.
        float step = Time.fixedDeltaTime;
        for (int i = 0; i < 2; i++)
        {
            DiceSpawnPoint sp = _controller.spawnPoints[i];
            int throwStep = (int)MathF.Ceiling(sp.delay / step - 1e-4f);
            var frames = _controller.dicePhysicAnims[i].frames.OfType<DicePhysicAnimFrameTransform>().ToList();
            DicePhysicAnimFrameTransform a = frames[throwStep], b = frames[throwStep + 1];
            Quaternion dq = b.rotation * Quaternion.Inverse(a.rotation);
            float angle = 2f * MathF.Acos(System.Math.Clamp(dq.W, -1f, 1f));
            Vector3 axis = angle > 1e-6f ? Vector3.Normalize(new Vector3(dq.X, dq.Y, dq.Z)) : Vector3.UnitY;
            _throws.Add((a.position, a.rotation, (b.position - a.position) / step, axis * (angle / step), throwStep));
        }
        Console.WriteLine($"// two-dice roll: {_steps} steps ({_steps * step:0.00} s simulated), both raw bodies the same");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private float Roll()
    {
        Random.InitState(7);
        float d = _controller.RollDice([3, 4], true, null, null, false, false, -1f);
        _controller.StopSimAnim();
        return d;
    }

    [Benchmark]
    public float TwoDiceRoll() => Roll();

    [Benchmark(Baseline = true)]
    public float RawPhysicsSameSteps()
    {
        var world = new World();
        RigidBody ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(60f, 1f, 60f));
        ground.Position = new JVector(0f, -0.5f, 0f);
        ground.MotionType = MotionType.Static;
        var points = new JVector[_dieMesh.vertexCount];
        for (int i = 0; i < points.Length; i++) points[i] = new JVector(_dieMesh.vertices[i].X, _dieMesh.vertices[i].Y, _dieMesh.vertices[i].Z);
        var dice = new RigidBody[2];
        float step = 0.02f;
        for (int i = 0; i < 2; i++)
        {
            RigidBody b = dice[i] = world.CreateRigidBody();
            b.AddShape(new PointCloudShape(points));
            b.SetMassInertia(3f);
            b.Friction = 0.6f;
            b.Restitution = 0.2f;
            b.Damping = (1f - 1f / (1f + step * 0.1f), 1f - 1f / (1f + step * 0.5f));
            var t = _throws[i];
            b.Position = new JVector(t.position.X, t.position.Y, t.position.Z);
            b.Orientation = new JQuaternion(t.rotation.X, t.rotation.Y, t.rotation.Z, t.rotation.W);
            b.Velocity = new JVector(t.velocity.X, t.velocity.Y, t.velocity.Z);
            b.AngularVelocity = new JVector(t.angular.X, t.angular.Y, t.angular.Z);
        }
        for (int s = 0; s < _steps; s++) world.Step(step, false);
        return dice[0].Position.Y + dice[1].Position.Y;
    }


    [IterationSetup(Target = nameof(PlaybackFrame))]
    public void FreshPlayback()
    {
        Roll();
        _controller.PlaySimAnim();
    }

    /// <summary>One frame of 0.02 s: one physics tick, one playback step of both dice (fresh recordings each iteration).</summary>
    [Benchmark]
    public bool PlaybackFrame()
    {
        _host.RunFrame();
        return _controller.isPlaying;
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "DiceHost.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("DiceHost.sln not found above " + AppContext.BaseDirectory);
    }
}
