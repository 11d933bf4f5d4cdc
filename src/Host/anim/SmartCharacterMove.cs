/*
 * Moves the object's transform on each physics step and alternates between walking and idling.
 * FixedUpdate counts down the timer of the current state; StartMove and GoIdle switch state, draw
 * the next timer and start the matching animation. The barrier trigger is the other way into
 * GoIdle, cutting a walk short. Direction and speed stay fixed during a walk unless SetSpeed is
 * called.
 */
using System.Numerics;
using DiceHost.Engine.Animation;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Physics;
using Random = DiceHost.Engine.Math.Random;

namespace DiceHost.Anim;

/// <summary>
/// A character that wanders: on each physics step it walks one of four ways for 2 to 8 seconds, then
/// idles for 0.5 to 3 seconds, then walks a different way, playing the matching walk or idle state on
/// its animator. Walking into a 2D trigger area of an object tagged "SmartCharacterBarrier" takes it
/// back one step and makes it idle.
/// </summary>
public sealed class SmartCharacterMove : Behaviour, ITriggerEnter2DHandler
{
    public const string BarrierTag = "SmartCharacterBarrier";

    /// <summary>
    /// These vectors are not of unit length, so the same speed covers more ground along up and down
    /// (length about 1.41) than along front and back (about 1.12).
    /// </summary>
    public static readonly Vector2 FrontDirection = new(1f, -0.5f);
    public static readonly Vector2 BackDirection = new(-1f, 0.5f);
    public static readonly Vector2 UpDirection = new(1f, 1f);
    public static readonly Vector2 DownDirection = new(-1f, -1f);

    /// <summary>
    /// Step, StartMove and GoIdle index these three maps directly, so a direction that can be drawn
    /// needs an entry in each of them or the lookup throws.
    /// </summary>
    public static readonly IReadOnlyDictionary<MoveDirection, Vector2> DirectionMapDict = new Dictionary<MoveDirection, Vector2>
    {
        [MoveDirection.Front] = FrontDirection,
        [MoveDirection.Back] = BackDirection,
        [MoveDirection.Up] = UpDirection,
        [MoveDirection.Down] = DownDirection,
    };

    public static readonly IReadOnlyDictionary<MoveDirection, string> MoveAnimNameDict = new Dictionary<MoveDirection, string>
    {
        [MoveDirection.Front] = "FrontWalk",
        [MoveDirection.Back] = "BackWalk",
        [MoveDirection.Up] = "UpWalk",
        [MoveDirection.Down] = "DownWalk",
    };

    public static readonly IReadOnlyDictionary<MoveDirection, string> IdleAnimNameDict = new Dictionary<MoveDirection, string>
    {
        [MoveDirection.Front] = "FrontIdle",
        [MoveDirection.Back] = "BackIdle",
        [MoveDirection.Up] = "UpIdle",
        [MoveDirection.Down] = "DownIdle",
    };

    private Animator? _animator;
    public float _baseSpeed = 0.05f;
    public float _maxOffsetSpeed = 0.03f;
    private float _curSpeed;
    private float _curIdleTime;
    private float _curMoveTime;
    private bool _isMoving;
    private MoveDirection _lastDirection;
    private MoveDirection _curDirection;

    public bool isMoving => _isMoving;
    public MoveDirection curDirection => _curDirection;
    public float curSpeed => _curSpeed;

    /// <summary>Sets both speeds and draws a new current speed.</summary>
    public void SetSpeed(float speed, float maxOffsetSpeed)
    {
        _baseSpeed = speed;
        _maxOffsetSpeed = maxOffsetSpeed;
        DrawSpeed();
    }

    /// <summary>
    /// Enabling the object starts a fresh walk, whatever state it was in when it was disabled.
    /// </summary>
    protected override void OnEnable()
    {
        _animator = GetComponentInChildren<Animator>();
        DrawSpeed();
        StartMove();
    }

    protected override void FixedUpdate()
    {
        float dt = Time.fixedDeltaTime;
        if (_isMoving)
        {
            // The timer is tested before it is reduced, so the step that uses it up still moves
            // the character and the idle begins on the next one.
            if (_curMoveTime <= 0f)
            {
                GoIdle();
                return;
            }
            _curMoveTime -= dt;
            Step(dt);
        }
        else
        {
            _curIdleTime -= dt;
            if (_curIdleTime <= 0f) StartMove();
        }
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        // An idle character ignores barriers; otherwise a contact would draw its idle time again.
        if (!_isMoving || other is null || !other.CompareTag(BarrierTag)) return;
        // A negative time step walks backwards along the same direction at the same speed. It must
        // run before GoIdle so that the character rests outside the spot that touched the barrier.
        Step(-Time.fixedDeltaTime);
        GoIdle();
    }

    private void Step(float dt)
    {
        Vector2 d = DirectionMapDict[_curDirection] * (_curSpeed * dt);
        transform.position += new Vector3(d.X, d.Y, 0f);
    }

    private void DrawSpeed() => _curSpeed = Random.Range(_baseSpeed, _baseSpeed + _maxOffsetSpeed);

    private void StartMove()
    {
        _curMoveTime = Random.Range(2f, 8f);
        // The direction just walked is excluded by drawing until another comes up. On the very
        // first walk the field still holds the enum's zero value, so that direction cannot come
        // first.
        _lastDirection = _curDirection;
        MoveDirection next;
        do next = (MoveDirection)Random.Range(0, 4);
        while (next == _lastDirection);
        _curDirection = next;
        _animator?.Play(MoveAnimNameDict[_curDirection]);
        DrawSpeed();
        _isMoving = true;
    }

    private void GoIdle()
    {
        _curIdleTime = Random.Range(0.5f, 3f);
        // The idle state follows the direction of the walk that just ended, as _curDirection
        // changes only in StartMove.
        _animator?.Play(IdleAnimNameDict[_curDirection]);
        _isMoving = false;
    }
}
