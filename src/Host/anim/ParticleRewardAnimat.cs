/*
 * Simulates a burst of image particles frame by frame. SetConfig fills the fields from a script
 * table, Play opens emission, and Update moves the existing coins, emits those that have come due
 * and reports "end" once nothing is left to move. A coin flies freely until the collect delay has
 * passed, then heads for _dstPos by a tween or by a step in each Update. Subclasses supply the
 * coin objects, the sprites and the emission limit, and can override Play and Report.
 */
using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Tweening;
using DiceHost.Engine.UI;
using DiceHost.Lua;
using DiceHost.Script;
using DiceHost.Settings;
using Object = DiceHost.Engine.Core.Object;
using Random = DiceHost.Engine.Math.Random;

namespace DiceHost.Anim;

/// <summary>
/// The fountain reward shared by <see cref="CoinParticleAnimat"/> and <see cref="PropParticleAnimat"/>: images
/// thrown up from an area under gravity, growing as they come nearer and cycling sprite frames, then, when
/// collection is configured, gathering at a target by an eased approach or along a tween. Reports "start" at
/// the first arrival, "oneOver" at later tween arrivals and "end" when everything is done.
/// </summary>
public abstract class ParticleRewardAnimat : Behaviour
{
    internal bool _startEmit;
    internal float _coinNumRate;
    internal float _emitSpeed = 220f;
    internal float _startZ = 0.4f;
    internal float _endZ = 2f;
    internal int _maxCoinNum = 70;
    internal int _minCoinNum = 20;
    internal float _emitDegree;
    internal float _emitAreaWidth;
    internal float _emitAreaHeight;
    internal float _xMaxSpeed = 200f;
    internal float _ySpeedAdjust;
    internal float _targetEndScale = 0.5f;
    internal float _yStartPosOffset;
    internal bool _isEulerAngles;
    internal GameObject? _coinContainer;
    internal float _flyTimeScale = 1f;
    internal float _gravity = -2200f;
    internal string _collectEaseType = "";
    internal int _coinNum;
    internal Vector3 _startPos;
    /// <summary>
    /// Negative infinity stands for no target; SetConfig tests X for it before it turns collection
    /// on.
    /// </summary>
    internal Vector3 _dstPos = new(float.NegativeInfinity);
    internal float _collectDelay;
    internal bool _isCollect;
    internal LuaFunction? _callback;
    internal List<AnimatProp> _animatCoins = [];
    internal Vector3[]? _bezierMovePosList;
    internal float _time;
    internal bool _isCalledEnd;
    internal bool _startTriggered;

    /// <summary>The coins emitted since the component was last enabled.</summary>
    public IReadOnlyList<AnimatProp> animatCoins => _animatCoins;

    public int coinNum => _coinNum;

    public Vector3 dstPos => _dstPos;

    public bool isCollect => _isCollect;

    public Vector3[]? bezierMovePosList => _bezierMovePosList;

    public void SetConfig(LuaTable? config)
    {
        // Absent keys keep their earlier values, so several calls add up. The order of reads
        // matters: yStartPosOffset before startPos, and collectDelay and the container's placement
        // before collectDstPos, because the later steps use them.
        if (config is null) return;
        LuaConfig.Float(config, "coinNumRate", ref _coinNumRate);
        LuaConfig.Float(config, "startScale", ref _startZ);
        LuaConfig.Float(config, "endScale", ref _endZ);
        LuaConfig.Int(config, "minCoinNum", ref _minCoinNum);
        LuaConfig.Int(config, "maxCoinNum", ref _maxCoinNum);
        LuaConfig.Float(config, "emitSpeed", ref _emitSpeed);
        LuaConfig.Float(config, "emitDegree", ref _emitDegree);
        LuaConfig.Float(config, "xMaxSpeed", ref _xMaxSpeed);
        LuaConfig.Float(config, "collectDelay", ref _collectDelay);
        LuaConfig.Float(config, "gravity", ref _gravity);
        LuaConfig.String(config, "collectEaseType", ref _collectEaseType);
        LuaConfig.Float(config, "targetEndScale", ref _targetEndScale);
        LuaConfig.Bool(config, "isEulerAngles", ref _isEulerAngles);
        LuaConfig.Float(config, "yStartPosOffset", ref _yStartPosOffset);
        LuaConfig.Float(config, "flyTimeScale", ref _flyTimeScale);
        Transform? container = Object.IsNull(_coinContainer) ? null : _coinContainer!.transform;
        if (LuaConfig.Vector(config["startPos"]) is Vector3 start)
        {
            _startPos = start;
            if (container is not null) container.localPosition = new Vector3(start.X, start.Y + _yStartPosOffset, start.Z);
        }
        float rotation = 0f;
        if (LuaConfig.Float(config, "rotation", ref rotation) && container is not null) container.localEulerAngles = new Vector3(0f, 0f, rotation);
        if (LuaConfig.Vector(config["collectDstPos"]) is Vector3 dst)
        {
            _dstPos = dst;
            // A delay within 0.001 of zero leaves collection off: the target is stored, but coins
            // fly until they pass a bound.
            if (!float.IsNegativeInfinity(dst.X) && MathF.Abs(_collectDelay) > 0.001f)
            {
                _isCollect = true;
                if (container is not null)
                {
                    // The script gives the target in the space of the container's parent, or in
                    // world space without a parent. Going through world space brings it into the
                    // container's own space, including the position and rotation set above: with
                    // an unrotated, unscaled container at (100, 0), a target of (300, 50) becomes
                    // (200, 50).
                    Vector3 world = container.parent is null ? dst : container.parent.TransformPoint(dst);
                    _dstPos = container.InverseTransformPoint(world);
                }
            }
        }
        LuaConfig.Float(config, "emitAreaWidth", ref _emitAreaWidth);
        LuaConfig.Float(config, "emitAreaHeight", ref _emitAreaHeight);
        LuaConfig.Float(config, "ySpeedAdjust", ref _ySpeedAdjust);
        if (config["bezierPosOffsetList"] is LuaTable offsets)
        {
            // The first point only holds a place; CollectByTween overwrites it with the coin's own
            // position.
            var points = new List<Vector3> { Vector3.Zero };
            // Reads from index 1 up to the first entry that is not a vector, so a gap ends the
            // list. Offsets are relative to the converted target. One offset gives three points,
            // the fewest CollectByTween accepts as a curve; an empty table gives two and leaves
            // the straight move.
            for (int i = 1; LuaConfig.Vector(offsets[i]) is Vector3 o; i++) points.Add(_dstPos + o);
            points.Add(_dstPos);
            _bezierMovePosList = [.. points];
        }
        _coinNum = _minCoinNum + (int)_coinNumRate * (_maxCoinNum - _minCoinNum);
    }

    public virtual void Play() => _startEmit = true;

    public void SetCallback(LuaFunction? callback) => _callback = callback;

    /// <summary>Accepted for the scripts that call it; collection is configured through <see cref="SetConfig"/>.</summary>
    public void EnableCollect(float delay, Vector3 dstPos) { }

    /// <summary>How many coins this flight can emit at most.</summary>
    private protected abstract int EmitLimit { get; }

    private protected abstract int FrameCount { get; }

    private protected abstract Sprite? Frame(int index);

    /// <summary>The object of coin <paramref name="index"/> and its record, or null when there is none.</summary>
    private protected abstract AnimatProp? NewCoin(int index);

    private protected abstract Image? ImageOf(AnimatProp coin);

    protected override void OnEnable()
    {
        _isCalledEnd = false;
        // Update takes the number already emitted from this list's count, so an empty list
        // restarts emission at index 0.
        _animatCoins = [];
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        // Counted before emission, so coins added in this frame make their first move in the next
        // one.
        int n = _animatCoins.Count;
        bool updated = false;
        for (int i = 0; i < n; i++)
        {
            AnimatProp coin = _animatCoins[i];
            if (coin.IsComplete) continue;
            UpdateCoin(coin, dt);
            updated = true;
        }
        _time += dt;
        int m = EmitLimit;
        // The total due by now, not the number for this frame: at 220 per second, 22 coins are due
        // after 0.1 s. The loop emits only the difference from n.
        int target = (int)System.Math.Min(_time * _emitSpeed, m);
        for (int emitted = n; emitted < target && _startEmit; emitted++)
        {
            float r1 = Random.value, r2 = Random.value, r3 = Random.value;
            // For random values from 0 to 1 this gives 24 to 36 sprite frames per second, a
            // sideways speed within plus or minus _xMaxSpeed, and an upward speed of 950 to 1350
            // plus the adjustment.
            Emit(emitted, 24f + 12f * r1, _xMaxSpeed * 2f * r2 - _xMaxSpeed, _ySpeedAdjust + 950f + 400f * r3, _gravity);
        }
        // A coin that completes in this pass still sets updated, so "end" comes in a later frame
        // than the last arrival. The flag is set before the report and keeps it to one until
        // OnEnable clears it.
        if (!updated && n >= m && _startEmit && !_isCalledEnd)
        {
            _isCalledEnd = true;
            Report("end");
        }
    }

    private void Emit(int index, float animSpeed, float xSpeed, float ySpeed, float gravity)
    {
        AnimatProp? coin = NewCoin(index);
        if (coin?.GoCoin is null) return;
        Transform t = coin.GoCoin.transform;
        t.SetParent(Object.IsNull(_coinContainer) ? transform : _coinContainer!.transform, false);
        float w = _emitAreaWidth, h = _emitAreaHeight;
        float rx0 = Random.value, ry0 = Random.value;
        // Centres the emit area on the parent's origin: a width of 100 gives x from -50 to 50.
        t.localPosition = new Vector3(w * rx0 - w / 2f, h * ry0 - h / 2f, 0f);
        t.localScale = new Vector3(_startZ);
        if (_isEulerAngles) t.localEulerAngles = new Vector3(0f, 0f, Random.value * 360f);
        if (ImageOf(coin) is { } image && FrameCount > 0)
        {
            image.sprite = Frame(0);
            image.SetNativeSize();
        }
        float rz = Random.value, ra = Random.value, rx = Random.value, ry = Random.value;
        float vx = xSpeed, vy = ySpeed;
        if (MathF.Abs(_emitDegree) > 0.00001f)
        {
            float magnitude = MathF.Sqrt(vx * vx + vy * vy);
            // Turns the launch direction and keeps its speed. The angle is measured from straight
            // up, so positive degrees lean toward +x: (0, 1000) turned by 30 becomes about (500,
            // 866).
            float a = (MathF.Atan(vx / vy) * 180f / MathF.PI + _emitDegree) * MathF.PI / 180f;
            vx = magnitude * MathF.Sin(a);
            vy = magnitude * MathF.Cos(a);
        }
        coin.Gravity = gravity;
        coin.CurFrame = 0f;
        coin.Time = 0f;
        coin.FrameInterval = 1f / animSpeed;
        // Growth depends on the sideways speed before the turn above. At 200 with rz 1, Vz is 200
        // * 0.4 / 250 + 0.05 = 0.37.
        coin.Vz = MathF.Abs(xSpeed) * rz * 0.4f / 250f + 0.05f;
        coin.Az = (250f - MathF.Abs(xSpeed)) * 0.01f / 250f + 0.02f + (ra > 0.9f ? 1.5f : 0f);
        coin.XEaseRate = 0.06f + 0.04f * rx;
        coin.YEaseRate = 0.06f + 0.04f * ry;
        coin.ZEaseRate = 0.12f;
        coin.CurSpeedX = vx;
        coin.CurSpeedY = vy;
        coin.StartZ = coin.Z = _startZ;
        coin.CoinMaxWidth = _endZ * 96f;
        coin.CoinMaxHeight = _endZ * 124f;
        Vector2 reference = GameConst.ReferenceResolution;
        Vector3 own = transform.localPosition;
        // The bounds lie half a reference screen plus half the largest coin size from the centre,
        // shifted by this object's position, so a coin is out of view before it is hidden. With
        // _endZ 2 the width is 192, which adds 96 on each side. There is no upper bound, since
        // negative gravity brings the coin back down.
        coin.LeftBound = -coin.CoinMaxWidth / 2f - reference.X / 2f - own.X;
        coin.RightBound = coin.CoinMaxWidth / 2f + reference.X / 2f - own.X;
        coin.BottomBound = -coin.CoinMaxHeight / 2f - reference.Y / 2f - own.Y;
        _animatCoins.Add(coin);
    }

    private void UpdateCoin(AnimatProp coin, float dt)
    {
        if (coin.GoCoin is null || Object.IsNull(coin.GoCoin))
        {
            // A coin whose object is gone counts as finished; otherwise it would hold back "end".
            coin.IsComplete = true;
            return;
        }
        coin.Time += dt;
        coin.CurFrame += dt / coin.FrameInterval;
        int frames = FrameCount;
        if (frames > 0 && ImageOf(coin) is { } image)
        {
            // CurFrame keeps growing and is wrapped here: with 6 frames, 7.6 rounds to 8 and shows
            // frame 2.
            int f = (int)MathF.Round(coin.CurFrame) % frames;
            image.sprite = Frame(f < 0 ? f + frames : f);
        }
        // Once collection starts, speed, gravity and bounds no longer apply to this coin.
        if (_isCollect && coin.Time > _collectDelay)
        {
            if (_collectEaseType == "InSine") CollectByTween(coin);
            else CollectByApproach(coin);
            return;
        }
        coin.X += dt * coin.CurSpeedX;
        // Uses the speed from before this frame plus the half-square term, which is exact for
        // constant gravity at any frame length. With speed 1000, gravity -2200 and dt 0.1, the
        // coin rises 100 - 11 = 89 and its speed then drops to 780.
        coin.Y += dt * coin.CurSpeedY + dt * dt * coin.Gravity / 2f;
        float z = coin.Z + _endZ * (dt * coin.Vz + dt * dt * coin.Az / 2f);
        if (z > _endZ)
        {
            // At full size only Z is held; the scale stays at the last value applied below the
            // limit.
            coin.Z = _endZ;
        }
        else
        {
            coin.Z = z;
            coin.SetActive(true);
            coin.Scale = z;
        }
        coin.CurSpeedY += dt * coin.Gravity;
        if (MathF.Abs(coin.CurSpeedY) < 0.00001f) coin.Vz += dt * coin.Az;
        if (coin.X < coin.LeftBound || coin.X > coin.RightBound || coin.Y < coin.BottomBound)
        {
            coin.SetActive(false);
            // With collection on, a coin out of bounds is only hidden, because it still has to be
            // gathered and is shown again then.
            if (!_isCollect) coin.IsComplete = true;
        }
    }

    private void CollectByTween(AnimatProp coin)
    {
        coin.SetActive(true);
        // Update comes here each frame until the coin completes, so the flag makes the tweens
        // start once.
        if (coin.isDoTween) return;
        coin.isDoTween = true;
        GameObject go = coin.GoCoin!;
        // For a random value from 0 to 1 the flight takes 0.4 to 0.8 s, times _flyTimeScale.
        float d = _flyTimeScale * (0.4f + 0.4f * Random.value);
        go.transform.DOScale(_targetEndScale, d).SetTarget(go);
        Tween move;
        if (_bezierMovePosList is { Length: >= 3 } path)
        {
            // The path array is shared by the coins, so each takes a copy before putting its own
            // position in the first point.
            Vector3[] points = [.. path];
            points[0] = go.transform.localPosition;
            move = DoTween.DoBezier(go, points, d).current!;
        }
        else
        {
            move = go.transform.DOLocalMove(_dstPos, d).SetTarget(go);
        }
        move.SetEase(Ease.InBack).OnComplete(() =>
        {
            coin.IsComplete = true;
            coin.SetActive(false);
            // _startTriggered is shared by the coins: three arrivals report "start", "oneOver",
            // "oneOver".
            Report(_startTriggered ? "oneOver" : "start");
            _startTriggered = true;
        });
    }

    private void CollectByApproach(AnimatProp coin)
    {
        // Each Update covers a fixed share of the remaining distance, whatever the frame length:
        // at rate 0.08, 100 units give a step of 8. A step under 2 counts as arrival, which here
        // means less than 25 units left.
        float dx = (_dstPos.X - coin.X) * coin.XEaseRate;
        float dy = (_dstPos.Y - coin.Y) * coin.YEaseRate;
        // The signed steps: a target to the left or below ends the approach at once.
        if (dx < 2f && dy < 2f)
        {
            coin.IsComplete = true;
            coin.SetActive(false);
            // Only the first arrival is reported on this route; later coins finish silently.
            if (!_startTriggered)
            {
                _startTriggered = true;
                Report("start");
            }
            return;
        }
        coin.X += dx;
        coin.Y += dy;
        // Eases the size back toward the starting one: from 2 with a start of 0.4, the next value
        // is 2 - 1.6 * 0.12 = 1.808.
        coin.Z += (coin.StartZ - coin.Z) * coin.ZEaseRate;
        if (coin.Z <= _endZ)
        {
            coin.SetActive(true);
            coin.Scale = coin.Z;
        }
        else
        {
            coin.SetActive(false);
        }
    }

    private protected virtual void Report(string what) => LuaFunctionHelper.Call(_callback, what);

    protected override void OnDestroy()
    {
        LuaFunctionHelper.Dispose(_callback);
        // Cleared after disposal so that a later Report does not pass on a disposed function.
        _callback = null;
        _coinContainer = null;
        _animatCoins = [];
    }
}
