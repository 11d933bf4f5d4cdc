/*
 * Builds dice at spawn points, throws them on request and shows the requested numbers. Init has to
 * fill the points and dice before RollDice, which prepares them, runs the stepping loop and ends
 * in PlaySimAnim within one call. Floor contacts reported during the loop join the poses in the
 * same per-die frame list, and DoPlaySimAnim later hands both out through PlayStep. ResetDiceState
 * restores the spawn poses before the simulation, before playback and, unless the disappear time
 * is negative, after it. The dust and completion callbacks are one-shot fields that the roll fills
 * and the playback empties.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using DiceHost.Engine.Animation;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Math;
using DiceHost.Engine.Physics;
using DiceHost.Engine.Rendering;
using DiceHost.Lua;
using DiceHost.Script;
using Object = DiceHost.Engine.Core.Object;
using PhysicsApi = DiceHost.Engine.Physics.Physics;
using Random = DiceHost.Engine.Math.Random;

namespace DiceHost.Dice;

/// <summary>
/// The dice scene. A roll simulates the whole throw at once, by hand-stepping the physics inside
/// the call and recording every die's pose per step; it then turns each visible body inside its
/// physics body so that the wanted face sits where the simulated top face ended, and plays the
/// recording back, one recorded step per physics tick, through <see cref="aniCurve"/>.
/// </summary>
public sealed class DiceSceneController : Behaviour
{
    private const float MinDirection = 0.00001f;

    public List<GameObject> dicePrefabs = [];
    public GameObject? smokePrefab;
    public GameObject? shadowPrefab;
    public GameObject? collisionEffectPrefab;
    public Camera? diceCamera;
    public string collisionSoundPath = "Assets/Audio/Board/OneDicePlay";
    public Transform? spawnPointsTrans;
    /// <summary>
    /// Scales the number of playback ticks, so a larger value plays more slowly: 100 recorded
    /// frames at 2 take 200 ticks.
    /// </summary>
    public float aniSpeed = 1f;
    public AnimationCurve aniCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    private float _gravityY = 9.81f;
    public Mesh? baseMesh;
    public Mesh? specMesh;
    public Vector3 MinRandRotation = new(-5f, -5f, -5f);
    public Vector3 MaxRandRotation = new(5f, 5f, 5f);
    public string diceSkinId = "";

    // Searched in this order by ConvertNumToAxis.
    private readonly List<KeyValuePair<DiceAxisType, int>> _diceNumMap =
    [
        new(DiceAxisType.PositiveX, 4),
        new(DiceAxisType.NegativeX, 3),
        new(DiceAxisType.PositiveY, 5),
        new(DiceAxisType.NegativeY, 2),
        new(DiceAxisType.PositiveZ, 1),
        new(DiceAxisType.NegativeZ, 6),
    ];

    /// <summary>
    /// The point, die, recording and shadow lists are matched by index: entry i of one belongs to
    /// entry i of the others. Loops over two of them stop at the shorter.
    /// </summary>
    private readonly List<DiceSpawnPoint> _spawnPoints = [];
    private readonly List<DiceController> _diceControllerList = [];
    private readonly List<DicePhysicAnim> _dicePhysicAnims = [];
    private readonly List<DiceFollow> _diceShadowList = [];
    private Coroutine? _playing;
    /// <summary>
    /// Both callbacks are used at most once per roll: the field is emptied, then the function is
    /// called and disposed.
    /// </summary>
    private LuaFunction? _normalCallback;
    private LuaFunction? _dustCallback;
    /// <summary>
    /// Seconds the dice stay in place after playback before returning to their spawn points. Zero
    /// waits for a single resume of the routine, and a negative value leaves them where they
    /// landed.
    /// </summary>
    private float _disappearTime;
    private LuaFunction? _luaCollisionCallback;
    private Action<DiceController>? _collisionCallback;
    /// <summary>
    /// Counts playback ticks, not recorded steps; PlayStep translates one into the other through
    /// the curve.
    /// </summary>
    private int _curSimAnimIndex;
    /// <summary>
    /// Lets a caller run Init ahead of Start without Start building a second set of dice.
    /// </summary>
    private bool _initialized;

    /// <summary>Gravity along −Y; setting it sets the simulation's gravity.</summary>
    public float gravityY
    {
        get => _gravityY;
        set
        {
            // The value is stored even while the component is inactive, and Awake pushes it to the
            // physics later. A positive number pulls down: 9.81 becomes (0, -9.81, 0).
            _gravityY = value;
            if (isActiveAndEnabled) PhysicsApi.gravity = new Vector3(0f, -value, 0f);
        }
    }

    /// <summary>
    /// These properties expose the working lists themselves, so their contents change with the next
    /// roll; copy them to keep a result.
    /// </summary>
    public IReadOnlyList<DiceController> diceControllers => _diceControllerList;
    public IReadOnlyList<DiceSpawnPoint> spawnPoints => _spawnPoints;
    public IReadOnlyList<DicePhysicAnim> dicePhysicAnims => _dicePhysicAnims;
    public IReadOnlyList<DiceFollow> diceShadows => _diceShadowList;

    /// <summary>True while the playback routine runs.</summary>
    public bool isPlaying => _playing is not null;

    protected override void Awake()
    {
        // Only the dice take part in the simulation: nothing steps it but a roll.
        PhysicsApi.autoSimulation = false;
        PhysicsApi.gravity = new Vector3(0f, -_gravityY, 0f);
    }

    protected override void Start()
    {
        if (!_initialized) Init();
    }

    /// <summary>Builds one die per spawn point from the templates in turn.</summary>
    public void Init()
    {
        _initialized = true;
        _spawnPoints.Clear();
        if (spawnPointsTrans is not null)
        {
            // The index counts children, including those skipped for lacking a DiceSpawnPoint, so
            // canChangeMesh follows the position in the hierarchy and not the position in
            // _spawnPoints.
            for (int c = 0; c < spawnPointsTrans.childCount; c++)
            {
                DiceSpawnPoint? point = spawnPointsTrans.GetChild(c).GetComponent<DiceSpawnPoint>();
                if (point is null) continue;
                point.canChangeMesh = c == 1;
                _spawnPoints.Add(point);
            }
        }
        // The template index wraps around: two templates and three points give templates 0, 1, 0.
        int k = 0;
        for (int i = 0; i < _spawnPoints.Count && dicePrefabs.Count > 0; i++)
        {
            GameObject die = Object.Instantiate(dicePrefabs[k]);
            k = (k + 1) % dicePrefabs.Count;
            die.name = string.Format("Dice_{0}", i);
            // Parented first with the local pose kept, which can shift the die in the world; the
            // world position and rotation set next then hold.
            die.transform.SetParent(transform, false);
            die.transform.position = _spawnPoints[i].transform.position;
            die.transform.rotation = VectorEx.Euler(_spawnPoints[i].initRotation);
            DiceController? controller = die.GetComponent<DiceController>();
            if (controller is null)
            {
                Debug.LogError($"[DiceSceneController] the die template '{dicePrefabs[k].name}' carries no DiceController");
                Object.Destroy(die);
                continue;
            }
            // Wire supplies the body, collider and contact hook that a roll relies on, and
            // repeating it does no harm if Awake has already run it. The collider then stays off
            // until RollDice enables it.
            controller.Wire();
            _diceControllerList.Add(controller);
            if (controller._collider is not null) controller._collider.enabled = false;
            controller._hitBottomCallback = OnHitBottom;
        }
    }

    /// <summary>
    /// Fixes two options of the longer form: the throw direction is randomized, and the dice return
    /// to their spawn points right after playback.
    /// </summary>
    public float LuaRollDice(LuaTable diceValueList, LuaFunction? normalcallback, LuaFunction? dustcallback, bool isSpec, bool exchangeParam) =>
        RollDice(ToIntList(diceValueList), true, normalcallback, dustcallback, isSpec, exchangeParam, 0f);

    public float LuaRollDiceNew(LuaTable diceValueList, bool rand, LuaFunction? normalcallback, LuaFunction? dustcallback, bool isSpec, bool exchangeParam, float disappearTime) =>
        RollDice(ToIntList(diceValueList), rand, normalcallback, dustcallback, isSpec, exchangeParam, disappearTime);

    /// <summary>Each element's text form parsed as a 32-bit integer: numbers and numeric strings both work.</summary>
    internal static List<int> ToIntList(LuaTable table)
    {
        var list = new List<int>(table.Length);
        // Lua tables start at 1. A nil element becomes empty text and int.Parse throws, as it does
        // for "2.5" or a number beyond 32 bits; a floating-point 3 prints as "3" and passes.
        for (int i = 1; i <= table.Length; i++)
        {
            string text = Convert.ToString(table[i], CultureInfo.InvariantCulture) ?? "";
            list.Add(int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture));
        }
        return list;
    }

    /// <summary>Simulates, records and starts playback; returns the playback duration in seconds.</summary>
    public float RollDice(List<int> rollNum, bool rand, LuaFunction? normalcallback, LuaFunction? dustcallback, bool isSpec, bool exchangeParam, float disappearTime)
    {
        ArgumentNullException.ThrowIfNull(rollNum);
        // Done before the points are read below, so the reset and the throw use the exchanged
        // settings. Nothing swaps them back after the roll.
        if (exchangeParam && _spawnPoints.Count >= 2) ExchangeSpawnPoint(_spawnPoints[0], _spawnPoints[1]);
        for (int i = 0; i < _diceControllerList.Count; i++)
        {
            DiceController die = _diceControllerList[i];
            if (die._collider is null) continue;
            die._collider.enabled = true;
            // The special shape goes only to dice whose point allows a mesh change; the others get
            // the base mesh even when isSpec is true.
            bool special = isSpec && i < _spawnPoints.Count && _spawnPoints[i].canChangeMesh;
            // A scene without the chosen mesh keeps the die's own shape rather than losing it.
            if (die._collider is MeshCollider mesh && (special ? specMesh : baseMesh) is { } shape) mesh.sharedMesh = shape;
        }
        _disappearTime = disappearTime;
        _normalCallback = normalcallback;
        _dustCallback = dustcallback;
        // Playback has to stop before the reset, or its next tick would move the dice again. The
        // reset matters because the simulation starts from the current poses.
        StopSimAnim();
        ResetDiceState();
        MakeShadows();

        float step = Time.fixedDeltaTime;
        // Limits the throw to ten simulated seconds, 500 steps at 0.02 each, so the loop ends even
        // if a die never comes to rest.
        int maxSteps = (int)System.Math.Round(10.0 / step, MidpointRounding.ToEven);
        _dicePhysicAnims.Clear();
        // Extra numbers or extra dice get no recording: three dice and two numbers record two
        // throws.
        int count = System.Math.Min(_diceControllerList.Count, rollNum.Count);
        for (int i = 0; i < count; i++)
        {
            DiceController die = _diceControllerList[i];
            // The requested number only selects a face here; it has no influence on the simulated
            // throw.
            _dicePhysicAnims.Add(new DicePhysicAnim(die) { wantToBeAxisType = ConvertNumToAxis(rollNum[i]) });
            if (i < _spawnPoints.Count)
            {
                _spawnPoints[i].isShooted = false;
                _spawnPoints[i].remainTime = _spawnPoints[i].delay;
            }
            // Clears motion left over from the previous roll, which would otherwise add to the new
            // throw.
            if (die.rig is not null)
            {
                die.rig.velocity = Vector3.Zero;
                die.rig.angularVelocity = Vector3.Zero;
            }
            // A die waits inactive until its delay has run out and Throw activates it.
            die.gameObject.SetActive(false);
        }

        int steps = 0;
        for (int s = 0; ; s++)
        {
            for (int k = 0; k < _dicePhysicAnims.Count && k < _spawnPoints.Count; k++)
            {
                DicePhysicAnim anim = _dicePhysicAnims[k];
                DiceSpawnPoint point = _spawnPoints[k];
                // Tested before the countdown is reduced, so a delay of 0 throws at step 0, and
                // 0.05 with a step of 0.02 throws at step 3.
                if (!point.isShooted && point.remainTime <= 0f) Throw(anim.diceController, point, rand);
                Transform body = anim.diceController.rig!.transform;
                // Recorded before the physics step, so frame s holds the pose at its start.
                // Contacts raised inside Simulate find this frame last in the list and take its
                // index, which fails if the two are reordered.
                anim.frames.Add(new DicePhysicAnimFrameTransform(s, body.position, body.rotation));
                point.remainTime -= step;
            }
            PhysicsApi.Simulate(step);
            steps = s + 1;
            // At least one step runs. Dice still waiting for their delay count as not stopped, so
            // a late throw is not cut off.
            if (steps >= maxSteps || AllStopped()) break;
        }
        // Must be read before PlaySimAnim, whose reset turns the physics bodies back.
        foreach (DicePhysicAnim anim in _dicePhysicAnims) anim.lastAxisType = TopAxis(anim.diceController.rig!.transform);
        PlaySimAnim();
        return step * steps * aniSpeed;
    }

    private void Throw(DiceController die, DiceSpawnPoint point, bool rand)
    {
        die.gameObject.SetActive(true);
        point.isShooted = true;
        Vector3 direction = Direction(point.transform.forward);
        if (rand)
        {
            Vector3 e = point.transform.eulerAngles;
            var turn = new Vector3(
                Random.Range(MinRandRotation.X, MaxRandRotation.X),
                Random.Range(MinRandRotation.Y, MaxRandRotation.Y),
                Random.Range(MinRandRotation.Z, MaxRandRotation.Z));
            // The die is turned only to read its forward axis as the throw direction. The random
            // angles, in degrees per axis, are added to the point's own.
            die.transform.rotation = VectorEx.Euler(e + turn);
            direction = Direction(die.transform.forward);
        }
        // Overwrites the trial turn, so randomness changes where the die flies and not the
        // orientation it starts from.
        die.transform.rotation = VectorEx.Euler(point.initRotation);
        die.rig!.AddForce(direction * point.throwForce, ForceMode.Force);
        die.rig.angularVelocity = Direction(point.angular) * point.angularForce;
    }

    /// <summary>
    /// Vectors too short to have a usable direction become zero, since normalizing a zero vector
    /// yields NaN. A zero result means no push or no spin; (0, 3, 4) becomes (0, 0.6, 0.8).
    /// </summary>
    private static Vector3 Direction(Vector3 v) => v.Length() <= MinDirection ? Vector3.Zero : Vector3.Normalize(v);

    private bool AllStopped()
    {
        int n = System.Math.Min(_diceControllerList.Count, _dicePhysicAnims.Count);
        for (int i = 0; i < n; i++)
        {
            Rigidbody? rig = _diceControllerList[i].rig;
            // Compares with exactly zero, so a die that still creeps keeps the simulation going up
            // to the step limit. With no recordings the loop body is skipped and the result is
            // true.
            if (rig is null || rig.velocity.Length() != 0f) return false;
            if (i >= _spawnPoints.Count || !_spawnPoints[i].isShooted) return false;
        }
        return true;
    }

    /// <summary>The world axis of <paramref name="t"/> nearest to up; ties fall to the later test.</summary>
    public static DiceAxisType TopAxis(Transform t) => TopAxis(t.rotation);

    public static DiceAxisType TopAxis(Quaternion rotation)
    {
        Vector3 right = Vector3.Transform(Vector3.UnitX, rotation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rotation);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        // The world Y part of each rotated local axis tells how vertical it is; the largest size
        // picks the axis and its sign picks the end. Unrotated, up.Y is 1 and gives PositiveY; a
        // quarter turn about Z makes right.Y 1 and gives PositiveX.
        float r = MathF.Abs(right.Y), u = MathF.Abs(up.Y), f = MathF.Abs(forward.Y);
        if (r > u && r > f) return right.Y > 0f ? DiceAxisType.PositiveX : DiceAxisType.NegativeX;
        if (u > r && u > f) return up.Y > 0f ? DiceAxisType.PositiveY : DiceAxisType.NegativeY;
        return forward.Y > 0f ? DiceAxisType.PositiveZ : DiceAxisType.NegativeZ;
    }

    private void OnHitBottom(DiceController die)
    {
        // Contacts of a die without a recording in this roll are dropped. The smoke frame goes in
        // ahead of the collision frame, so playback runs them in that order.
        DicePhysicAnim? anim = _dicePhysicAnims.Find(a => ReferenceEquals(a.diceController, die));
        if (anim is null) return;
        int index = anim.frames.Count > 0 ? anim.frames[^1].index : 0;
        anim.frames.Add(new DicePhysicAnimFrameSmoke(index));
        anim.frames.Add(new DicePhysicAnimFrameCollision(index));
    }

    /// <summary>Restarts playback of the current recordings from step 0, with a fresh face mapping.</summary>
    public void PlaySimAnim()
    {
        StopSimAnim();
        _curSimAnimIndex = 0;
        ResetDiceState();
        foreach (DicePhysicAnim anim in _dicePhysicAnims)
        {
            // Has to follow the reset, which sets the visible body back to no rotation. Only the
            // visible body turns, so the recorded motion of the physics body stays the same while
            // another face shows.
            if (anim.diceController.diceBody is { } body)
                body.localRotation = VectorEx.Euler(FaceTurn(anim.lastAxisType, anim.wantToBeAxisType, Random.Range(1, 10)));
        }
        // Without an active game object no routine starts: the dice stay at their spawn poses and
        // the completion callback remains pending.
        if (!gameObject.activeInHierarchy) return;
        IEnumerator routine = DoPlaySimAnim();
        _playing = StartCoroutine(routine);
    }

    /// <summary>Stops the playback where it stands; nothing is called.</summary>
    public void StopSimAnim()
    {
        if (_playing is null) return;
        StopCoroutine(_playing);
        _playing = null;
    }

    /// <summary>Stops playback, puts every die back at its spawn point, then makes the completion call.</summary>
    public void PlayDiceHideAnim()
    {
        // Stopping playback leaves the completion callback stored, so Complete can still make the
        // call here. If it was already made, Complete does nothing.
        StopSimAnim();
        ResetDiceState();
        Complete();
    }

    /// <summary>Puts every die back at its spawn point.</summary>
    public void ResetDiceState()
    {
        int n = System.Math.Min(_spawnPoints.Count, _diceControllerList.Count);
        for (int i = 0; i < n; i++)
        {
            DiceController die = _diceControllerList[i];
            // The simulation moves the physics body away from its root, whereas playback moves the
            // root. Clearing this offset makes a recorded position, applied to the root, land the
            // body exactly there.
            if (die.rig is not null) die.rig.transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            die.diceBody?.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            die.transform.position = _spawnPoints[i].transform.position;
            die.transform.rotation = VectorEx.Euler(_spawnPoints[i].initRotation);
        }
    }

    /// <summary>
    /// Unlike the callbacks given to a roll, both collision callbacks stay set across rolls until
    /// replaced; null removes one.
    /// </summary>
    public void SetCollisionCallback(LuaFunction? _callback) => _luaCollisionCallback = _callback;

    public void SetCollisionCallback(Action<DiceController>? _callback) => _collisionCallback = _callback;

    public int ConvertAxisToNum(DiceAxisType axisType)
    {
        foreach (var (axis, num) in _diceNumMap)
            if (axis == axisType) return num;
        // The map covers the six named axes, so this is reached only by a value cast from outside
        // the enum.
        throw new KeyNotFoundException($"no face number for the axis {(int)axisType}");
    }

    /// <summary>The first axis, in map order, whose face number is <paramref name="num"/>; PositiveY when none is.</summary>
    public DiceAxisType ConvertNumToAxis(int num)
    {
        foreach (var (axis, n) in _diceNumMap)
            if (n == num) return axis;
        // A number outside 1 to 6 therefore shows the PositiveY face: a request for 9 displays a
        // 5.
        return DiceAxisType.PositiveY;
    }

    /// <summary>
    /// Euler degrees that carry the <paramref name="wanted"/> axis of the visible body onto the
    /// <paramref name="top"/> axis of its physics body, turning about one axis; for the opposite
    /// face <paramref name="e"/> (1..9) picks one of two half turns.
    /// </summary>
    public static Vector3 FaceTurn(DiceAxisType top, DiceAxisType wanted, int e)
    {
        if (top == wanted) return Vector3.Zero;
        // Values 5 to 9 take the first half turn and 1 to 4 the second. Both bring the wanted face
        // to the same place but leave the side faces differently arranged. Neighbouring faces need
        // a quarter turn and ignore e: with PositiveX on top and PositiveY wanted, -90 degrees
        // about Z carries +Y onto +X.
        bool first = e >= 5;
        return (top, wanted) switch
        {
            (DiceAxisType.PositiveX, DiceAxisType.NegativeX) or (DiceAxisType.NegativeX, DiceAxisType.PositiveX) =>
                first ? new Vector3(0, -180, 0) : new Vector3(0, 0, -180),
            (DiceAxisType.PositiveY, DiceAxisType.NegativeY) or (DiceAxisType.NegativeY, DiceAxisType.PositiveY) =>
                first ? new Vector3(-180, 0, 0) : new Vector3(0, 0, -180),
            (DiceAxisType.PositiveZ, DiceAxisType.NegativeZ) or (DiceAxisType.NegativeZ, DiceAxisType.PositiveZ) =>
                first ? new Vector3(0, -180, 0) : new Vector3(-180, 0, 0),
            (DiceAxisType.PositiveX, DiceAxisType.PositiveY) => new Vector3(0, 0, -90),
            (DiceAxisType.PositiveX, DiceAxisType.NegativeY) => new Vector3(0, 0, 90),
            (DiceAxisType.PositiveX, DiceAxisType.PositiveZ) => new Vector3(0, 90, 0),
            (DiceAxisType.PositiveX, DiceAxisType.NegativeZ) => new Vector3(0, -90, 0),
            (DiceAxisType.NegativeX, DiceAxisType.PositiveY) => new Vector3(0, 0, 90),
            (DiceAxisType.NegativeX, DiceAxisType.NegativeY) => new Vector3(0, 0, -90),
            (DiceAxisType.NegativeX, DiceAxisType.PositiveZ) => new Vector3(0, -90, 0),
            (DiceAxisType.NegativeX, DiceAxisType.NegativeZ) => new Vector3(0, 90, 0),
            (DiceAxisType.PositiveY, DiceAxisType.PositiveX) => new Vector3(0, 0, 90),
            (DiceAxisType.PositiveY, DiceAxisType.NegativeX) => new Vector3(0, 0, -90),
            (DiceAxisType.PositiveY, DiceAxisType.PositiveZ) => new Vector3(-90, 0, 0),
            (DiceAxisType.PositiveY, DiceAxisType.NegativeZ) => new Vector3(90, 0, 0),
            (DiceAxisType.NegativeY, DiceAxisType.PositiveX) => new Vector3(0, 0, -90),
            (DiceAxisType.NegativeY, DiceAxisType.NegativeX) => new Vector3(0, 0, 90),
            (DiceAxisType.NegativeY, DiceAxisType.PositiveZ) => new Vector3(90, 0, 0),
            (DiceAxisType.NegativeY, DiceAxisType.NegativeZ) => new Vector3(-90, 0, 0),
            (DiceAxisType.PositiveZ, DiceAxisType.PositiveX) => new Vector3(0, -90, 0),
            (DiceAxisType.PositiveZ, DiceAxisType.NegativeX) => new Vector3(0, 90, 0),
            (DiceAxisType.PositiveZ, DiceAxisType.PositiveY) => new Vector3(90, 0, 0),
            (DiceAxisType.PositiveZ, DiceAxisType.NegativeY) => new Vector3(-90, 0, 0),
            (DiceAxisType.NegativeZ, DiceAxisType.PositiveX) => new Vector3(0, 90, 0),
            (DiceAxisType.NegativeZ, DiceAxisType.NegativeX) => new Vector3(0, -90, 0),
            (DiceAxisType.NegativeZ, DiceAxisType.PositiveY) => new Vector3(-90, 0, 0),
            (DiceAxisType.NegativeZ, DiceAxisType.NegativeY) => new Vector3(90, 0, 0),
            _ => throw new ArgumentOutOfRangeException(nameof(top), $"no face turn from {top} to {wanted}"),
        };
    }

    /// <summary>Die i plays state name i on its visible body's animator (dice without one are skipped); surplus names or dice are ignored.</summary>
    public void DicePlayAnimation(LuaTable animationNames)
    {
        ArgumentNullException.ThrowIfNull(animationNames);
        var names = new List<string>(animationNames.Length);
        for (int i = 1; i <= animationNames.Length; i++) names.Add(Convert.ToString(animationNames[i], CultureInfo.InvariantCulture) ?? "");
        DicePlayAnimation(names);
    }

    public void DicePlayAnimation(List<string> animationNames)
    {
        ArgumentNullException.ThrowIfNull(animationNames);
        int n = System.Math.Min(animationNames.Count, _diceControllerList.Count);
        // A die without an animator still uses up its name, so the names after it stay matched to
        // their dice.
        for (int i = 0; i < n; i++)
            if (_diceControllerList[i].animator is { } animator) animator.Play(animationNames[i]);
    }

    /// <summary>Test roll: random faces unless given, a random special shape and exchange; no callbacks.</summary>
    public float SimAndPlay(bool rand, List<int>? _rollNum)
    {
        if (_rollNum is null)
        {
            _rollNum = [];
            // The upper bound is exclusive, so this draws 1 to 6. The two draws below are true for
            // 6 to 9, four cases in ten.
            for (int i = 0; i < _diceControllerList.Count; i++) _rollNum.Add(Random.Range(1, 7));
        }
        bool isSpec = Random.Range(0, 10) > 5;
        bool exchangeParam = Random.Range(0, 10) > 5;
        return RollDice(_rollNum, rand, null, null, isSpec, exchangeParam, 0f);
    }

    /// <summary>Creates one smoke puff under the controller at <paramref name="position"/>; the puff removes itself.</summary>
    public void GenerateSmoke(Vector3 position, string name)
    {
        if (smokePrefab is null) return;
        GameObject puff = Object.Instantiate(smokePrefab);
        puff.transform.SetParent(transform, false);
        // Set after parenting, because the position is in world space and parenting keeps only the
        // local pose.
        puff.transform.position = position;
        puff.transform.SetAsFirstSibling();
        puff.name = name;
    }

    /// <summary>The collision calls for one die: the script's, then the host's.</summary>
    public void OnDiceCollision(DiceController diceController)
    {
        LuaFunctionHelper.Call(_luaCollisionCallback, diceController);
        _collisionCallback?.Invoke(diceController);
    }

    private IEnumerator DoPlaySimAnim()
    {
        try
        {
            // With nothing recorded the completion call is made at once, so a script waiting for
            // it is not left hanging.
            if (_dicePhysicAnims.Count == 0)
            {
                Complete();
                yield break;
            }
            // The first die's recording sets the length for the whole set, contact frames
            // included: 120 frames at an aniSpeed of 1.5 give 180 ticks. PlayStep limits the
            // position to each die's own list.
            int n = _dicePhysicAnims[0].frames.Count;
            int total = (int)System.Math.Round(aniSpeed * n, MidpointRounding.ToEven);
            if (_curSimAnimIndex >= total) yield break;
            while (_curSimAnimIndex < total)
            {
                foreach (DicePhysicAnim anim in _dicePhysicAnims) PlayStep(anim, n, total);
                _curSimAnimIndex++;
                yield return new WaitForFixedUpdate();
            }
            if (_disappearTime >= 0f)
            {
                yield return _disappearTime == 0f ? null : new WaitForSeconds(_disappearTime);
                _disappearTime = 0f;
                ResetDiceState();
            }
            // Colliders go off once playback has run to its end, and the next roll turns them on
            // again. This precedes Complete, so a roll started from the callback does not have its
            // colliders switched off afterwards.
            foreach (DiceController die in _diceControllerList)
                if (die._collider is not null) die._collider.enabled = false;
            Complete();
        }
        finally
        {
            _playing = null;
        }
    }

    private void PlayStep(DicePhysicAnim anim, int n, int total)
    {
        List<DicePhysicAnimFrame> frames = anim.frames;
        // Turns the tick into a curve input from 0 to just under 1 and scales the output to a
        // recorded step: tick 50 of 200 on a linear curve over 100 frames gives step 25. Curve
        // values outside 0 to 1 are clamped to the list.
        float progress = aniCurve.Evaluate(_curSimAnimIndex / (float)total);
        int c = (int)System.Math.Round(progress * n, MidpointRounding.ToEven);
        c = System.Math.Clamp(c, 0, frames.Count);
        // Contacts the curve skipped past still take effect, once.
        for (int p = 0; p < c; p++)
        {
            DicePhysicAnimFrame f = frames[p];
            if (!f.isExcuted && f is not DicePhysicAnimFrameTransform) Hand(f, anim);
        }
        // Contact frames push later poses back, so the frame for step c sits at position c or
        // beyond, and searching from c cannot miss it. With two contacts in step 3, the pose of
        // step 4 is at position 6. Indexes never decrease, so the first larger one ends the
        // search.
        for (int p = c; p < frames.Count; p++)
        {
            DicePhysicAnimFrame f = frames[p];
            if (f.index > c) break;
            if (f.index == c) Hand(f, anim);
        }
    }

    private void Hand(DicePhysicAnimFrame frame, DicePhysicAnim anim)
    {
        frame.Run(this, anim.diceController);
        if (frame is DicePhysicAnimFrameSmoke && _dustCallback is not null)
        {
            LuaFunction dust = _dustCallback;
            // Emptied before the call, so later puffs do not trigger it again and a roll started
            // inside the callback can store its own function without losing it.
            _dustCallback = null;
            LuaFunctionHelper.Call(dust);
            LuaFunctionHelper.Dispose(dust);
        }
    }

    private void Complete()
    {
        if (_normalCallback is null) return;
        LuaFunction done = _normalCallback;
        // Cleared first for the same reason: the script may start the next roll from within this
        // call, and clearing afterwards would wipe that roll's callback.
        _normalCallback = null;
        LuaFunctionHelper.Call(done);
        LuaFunctionHelper.Dispose(done);
    }

    private void MakeShadows()
    {
        // Shadows are reused from roll to roll while their number matches the dice; otherwise the
        // whole set is destroyed and rebuilt.
        if (shadowPrefab is null || _diceShadowList.Count == _diceControllerList.Count) return;
        foreach (DiceFollow shadow in _diceShadowList)
            if (!shadow.IsDestroyed) Object.Destroy(shadow.gameObject);
        _diceShadowList.Clear();
        foreach (DiceController die in _diceControllerList)
        {
            GameObject made = Object.Instantiate(shadowPrefab);
            DiceFollow? follow = made.GetComponent<DiceFollow>();
            if (follow is null)
            {
                Debug.LogError("[DiceSceneController] the shadow template carries no DiceFollow");
                Object.Destroy(made);
                // Gives up on the remaining dice, since they would use the same template. The
                // shorter list makes the next roll try again.
                return;
            }
            follow.target = die.transform;
            made.transform.SetParent(transform, false);
            _diceShadowList.Add(follow);
        }
    }

    /// <summary>Swaps the throw settings of two points (their height, depth and mirrored yaw with them).</summary>
    private static void ExchangeSpawnPoint(DiceSpawnPoint spawnPointA, DiceSpawnPoint spawnPointB)
    {
        // The copy is needed because point A is overwritten before B takes over A's settings.
        var before = new DiceSpawnPointParam(spawnPointA);
        spawnPointA.ApplyParam(spawnPointB);
        spawnPointB.ApplyParam(before);
    }
}
