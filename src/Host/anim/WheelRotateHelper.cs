/*
 * Turns the transform about Z through a small state machine stepped once per LateUpdate.
 * StartRotate leaves IDLE, and StopRotateAtIndex stores the target angle and callback and may be
 * called before full speed is reached. Braking begins only from full speed, because the braking
 * rate is worked out from MAX_ROTATE_SPEED. Stop sets the final angle, resets the state and then
 * calls the script.
 */
using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Log;
using DiceHost.Lua;
using DiceHost.Script;

namespace DiceHost.Anim;

/// <summary>
/// A prize wheel: spins up clockwise to full speed, runs, and on request slows down over one extra turn so that
/// it stops exactly on the start of a chosen slice, then tells the scripts. Speeds are per frame.
/// </summary>
public sealed class WheelRotateHelper : Behaviour
{
    public enum ROTATE_STAGE
    {
        IDLE = 0,
        ACCELERATE = 1,
        MAX_SPEED = 2,
        DECELERATE = 3,
    }

    public float MAX_ROTATE_SPEED = 15f;
    public float ROTATE_ACCELERATE_SPEED = 0.1f;
    private float _curRotateSpeed;
    internal int _wheelPiece = 16;
    private ROTATE_STAGE _rotateStage;
    private LuaFunction? _stopCallback;
    private float _rotateDecelerateSpeed;
    private bool _needStop;
    private float _endAngle;

    public ROTATE_STAGE rotateStage => _rotateStage;
    public float curRotateSpeed => _curRotateSpeed;
    public float endAngle => _endAngle;
    public int wheelPiece => _wheelPiece;

    /// <summary>The number of slices; fewer than one would divide by zero when stopping, so it is refused.</summary>
    public void SetWheelPiece(int piece)
    {
        if (piece < 1)
        {
            LogManager.Warning($"[WheelRotateHelper] a wheel needs at least one slice, not {piece}");
            return;
        }
        _wheelPiece = piece;
    }

    public void StartRotate()
    {
        // A wheel that is already turning ignores another start, so its speed and target are kept.
        if (_rotateStage != ROTATE_STAGE.IDLE) return;
        _curRotateSpeed = 0f;
        _needStop = false;
        _endAngle = 0f;
        _rotateDecelerateSpeed = 0f;
        _rotateStage = ROTATE_STAGE.ACCELERATE;
    }

    /// <summary>Stops on slice <paramref name="index"/> (from 1; at most the slice count; 0 or less: the middle of the first).</summary>
    public void StopRotateAtIndex(int index, LuaFunction? callback)
    {
        // With 16 slices, index 3 gives 2 * 360 / 16 = 45 degrees and index 0 gives 180 / 16 =
        // 11.25. An index above the slice count is taken as the last slice.
        _endAngle = index <= 0 ? 180f / _wheelPiece : (System.Math.Min(index, _wheelPiece) - 1) * 360 / _wheelPiece;
        _needStop = true;
        _stopCallback = callback;
        if (_rotateStage == ROTATE_STAGE.MAX_SPEED) _rotateStage = ROTATE_STAGE.DECELERATE;
    }

    protected override void LateUpdate()
    {
        switch (_rotateStage)
        {
            case ROTATE_STAGE.IDLE:
                return;
            case ROTATE_STAGE.ACCELERATE:
                _curRotateSpeed += ROTATE_ACCELERATE_SPEED;
                if (_curRotateSpeed >= MAX_ROTATE_SPEED)
                {
                    _curRotateSpeed = MAX_ROTATE_SPEED;
                    // A stop asked for during acceleration was only noted in _needStop; it takes
                    // effect here, at full speed.
                    _rotateStage = _needStop ? ROTATE_STAGE.DECELERATE : ROTATE_STAGE.MAX_SPEED;
                }
                break;
            case ROTATE_STAGE.MAX_SPEED:
                _curRotateSpeed = MAX_ROTATE_SPEED;
                break;
            case ROTATE_STAGE.DECELERATE:
                // Zero means the rate is not yet known, so it is worked out once, on the first
                // braking frame.
                if (_rotateDecelerateSpeed == 0f)
                {
                    float c = Mod360(transform.localEulerAngles.Z), e = Mod360(_endAngle);
                    // The clockwise way from the current angle to the target plus one full turn,
                    // so from 360 up to 720 degrees. From 90 to 45 it is 45 + 360 = 405.
                    float m = (e < c ? c + 360f : c) - e + 360f;
                    // Chosen so that the falling per-frame steps add up to m. For m = 405 at speed
                    // 15 the divisor is 55, and the 54 steps before zero sum to 15 * 54 / 2 = 405.
                    _rotateDecelerateSpeed = MAX_ROTATE_SPEED / (m * 2f / MAX_ROTATE_SPEED + 1f);
                }
                _curRotateSpeed -= _rotateDecelerateSpeed;
                if (_curRotateSpeed <= 0f)
                {
                    Stop();
                    return;
                }
                break;
        }
        Vector3 euler = transform.localEulerAngles;
        transform.localEulerAngles = new Vector3(euler.X, euler.Y, euler.Z - _curRotateSpeed);
    }

    private void Stop()
    {
        _curRotateSpeed = 0f;
        Vector3 euler = transform.localEulerAngles;
        // Setting the target directly removes any rounding left over from the summed steps.
        transform.localEulerAngles = new Vector3(euler.X, euler.Y, _endAngle);
        // The callback is taken out and the state reset before the call, so the script can start a
        // new spin from inside it.
        LuaFunction? callback = _stopCallback;
        _stopCallback = null;
        _needStop = false;
        _endAngle = 0f;
        _rotateDecelerateSpeed = 0f;
        _rotateStage = ROTATE_STAGE.IDLE;
        LuaFunctionHelper.Call(callback);
        LuaFunctionHelper.Dispose(callback);
    }

    private static float Mod360(float angle)
    {
        float a = angle % 360f;
        // The % operator keeps the sign of its left side, so -30 stays -30 and becomes 330 here.
        return a < 0f ? a + 360f : a;
    }

    protected override void OnDestroy()
    {
        LuaFunctionHelper.Dispose(_stopCallback);
        _stopCallback = null;
    }
}
