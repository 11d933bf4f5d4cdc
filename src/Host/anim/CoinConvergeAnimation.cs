/*
 * Runs a two-phase flight for a batch of pooled coins. Play gives each coin a burst state whose
 * nextState is its gathering state, and enters the coin in both _stateDict and _coins, which have
 * to change together. Update passes scaled frame time to UpdateAll, which moves the coins, swaps
 * finished phases, returns arrived coins to the pool and calls the Lua functions. Those functions
 * may call back into this component, even Play, so the bookkeeping is finished before each call
 * and _flight is compared after each arrival.
 */
using System.Numerics;
using DiceHost.Assets;
using DiceHost.Engine.Animation;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.UI;
using DiceHost.Lua;
using DiceHost.Script;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Anim;

/// <summary>
/// The burst-and-gather flight of reward coins in the component's local space: pooled coin images burst out
/// of a start point to random points around it, then fly together to an end point. The scripts hear of each
/// arrival and of the last one, and count their counter up from those calls.
/// </summary>
public sealed class CoinConvergeAnimation : Behaviour, ICloneableComponent
{
    internal GameObject? _coinPrefab;
    /// <summary>
    /// When false, disabling leaves _isPlaying set, so the flight carries on from where it was once
    /// updates resume.
    /// </summary>
    internal bool _stopWhenDisabled = true;
    public float timeScale = 1f;
    public bool initRotation = true;
    internal Vector3 _startPosition, _endPosition;
    public RangeFloat startScale;
    public RangeFloat endScale;
    public RangeFloat rotationSpeed;
    public AnimationCurve? explodeCurve;
    public Vector3 explodeDirection;
    public RangeFloat explodeSpeed;
    public RangeFloat explodeDistance;
    public AnimationCurve? convergeCurve;
    public float convergeDelay;
    public RangeFloat convergeTime;
    private GameObjectPool? _coinPool;
    /// <summary>
    /// Maps each coin to its current phase; the burst entry is replaced by its nextState when the
    /// burst ends.
    /// </summary>
    private readonly Dictionary<Transform, CoinAnimationState> _stateDict = [];
    // The flight's coins in the order they were made, so updates and arrivals run in a fixed order.
    private readonly List<Transform> _coins = [];
    private bool _isPlaying;
    // Bumped by every Play, so an arrival call that starts a new flight ends the old flight's pass.
    private int _flight;
    private List<Sprite> propFrames = [];
    private LuaFunction? _onEachComplete;
    private LuaFunction? _onComplete;

    public bool isPlaying => _isPlaying;

    /// <summary>Coins in flight right now.</summary>
    public int coinCount => _stateDict.Count;

    /// <summary>The coin template; the pool is made from it when first needed.</summary>
    public GameObject? coinPrefab
    {
        get => _coinPrefab;
        set
        {
            if (ReferenceEquals(_coinPrefab, value)) return;
            _coinPrefab = value;
            // The old pool makes copies of the old template, so it has to go before EnsurePool can
            // build one from the new template.
            _coinPool?.Destroy();
            _coinPool = null;
            EnsurePool();
        }
    }

    protected override void Awake() => EnsurePool();

    private void EnsurePool()
    {
        // Does nothing when a pool exists or the template is missing or destroyed, so Awake, the
        // template setter and Play can each call it without knowing which comes first.
        if (_coinPool is null && _coinPrefab is not null && !Object.IsNull(_coinPrefab))
            _coinPool = new GameObjectPool(_coinPrefab, int.MaxValue);
    }

    public void SetConfig(LuaTable? config)
    {
        // A null table leaves the settings as they are. The values go by reference straight into
        // the range fields, which is why these have to stay fields and not become properties.
        if (config is null) return;
        LuaConfig.Float(config, "timeScale", ref timeScale);
        if (config["initRotation"] is bool b) initRotation = b;
        LuaConfig.Float(config, "startScaleMin", ref startScale.min);
        LuaConfig.Float(config, "startScaleMax", ref startScale.max);
        LuaConfig.Float(config, "endScaleMin", ref endScale.min);
        LuaConfig.Float(config, "endScaleMax", ref endScale.max);
        LuaConfig.Float(config, "rotationSpeedMin", ref rotationSpeed.min);
        LuaConfig.Float(config, "rotationSpeedMax", ref rotationSpeed.max);
        if (LuaConfig.Vector(config["explodeDirection"]) is Vector3 direction) explodeDirection = direction;
        LuaConfig.Float(config, "explodeSpeedMin", ref explodeSpeed.min);
        LuaConfig.Float(config, "explodeSpeedMax", ref explodeSpeed.max);
        LuaConfig.Float(config, "explodeDistanceMin", ref explodeDistance.min);
        LuaConfig.Float(config, "explodeDistanceMax", ref explodeDistance.max);
        LuaConfig.Float(config, "convergeDelay", ref convergeDelay);
        LuaConfig.Float(config, "convergeTimeMin", ref convergeTime.min);
        LuaConfig.Float(config, "convergeTimeMax", ref convergeTime.max);
    }

    /// <summary>Reads the sprites under the string keys "1", "2", ... up to the first missing one.</summary>
    public void SetFrames(LuaTable? frames)
    {
        // The new list is built aside and then replaces the old one, so a null table clears the
        // frames. A value that is not a Sprite ends the reading just as a gap does: keys "1", "2"
        // and "4" give two frames.
        var list = new List<Sprite>();
        if (frames is not null)
            for (int i = 1; frames[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] is Sprite s; i++) list.Add(s);
        propFrames = list;
    }

    /// <summary>The coins' sprite frames (host callers).</summary>
    public void SetFrames(IEnumerable<Sprite> frames) => propFrames = [.. frames];

    public IReadOnlyList<Sprite> frames => propFrames;

    public void OnComplete(LuaFunction? onComplete) => _onComplete = onComplete;

    public void OnEachComplete(LuaFunction? onEachComplete) => _onEachComplete = onEachComplete;

    public void ScaleCoin(float scale)
    {
        // Multiplies the present ranges, so calls add up: scaling by 2 twice gives 4 times the
        // size. Coins already flying keep the scales drawn when their states were made.
        startScale.min *= scale;
        startScale.max *= scale;
        endScale.min *= scale;
        endScale.max *= scale;
    }

    public void Play(int count, Vector3 startPostion, Vector3 endPosition)
    {
        // A count of 0 or less returns before anything is touched, so a running flight goes on and
        // no function is called. Any other count first returns the running flight's coins without
        // arrival or completion calls.
        if (count <= 0) return;
        RecycleAll();
        _flight++;
        _startPosition = startPostion;
        _endPosition = endPosition;
        EnsurePool();
        if (_coinPool is null) throw new InvalidOperationException("CoinConvergeAnimation has no coin template");
        for (int i = 0; i < count; i++)
        {
            Transform coin = CreateCoin();
            Image? image = coin.GetComponent<Image>();
            CoinAnimationState explode = CreateExplodeState(image);
            CoinAnimationState converge = CreateConvergeState(explode);
            explode.nextState = converge;
            _stateDict[coin] = explode;
            _coins.Add(coin);
        }
        _isPlaying = true;
        // A pass of zero length gives the coins their first position, scale and frame within this
        // call, instead of leaving them as the pool handed them out until the next Update.
        UpdateAll(0f);
    }

    private Transform CreateCoin()
    {
        GameObject go = _coinPool!.Retrive();
        Transform coin = go.transform;
        coin.SetParent(transform, false);
        // A pooled coin still has the rotation of its last flight, so both branches reset it. The
        // random starting angle is for a single sprite, which spins; with several frames the
        // variety comes from frameOffset instead.
        if (initRotation && propFrames.Count == 1)
        {
            coin.localRotation = Quaternion.Identity;
            coin.Rotate(0f, 0f, Engine.Math.Random.Range(0, 360));
            if (coin.GetComponent<Image>() is { } image) image.sprite = propFrames[0];
        }
        else
        {
            coin.localRotation = Quaternion.Identity;
        }
        return coin;
    }

    private CoinAnimationState CreateExplodeState(Image? image)
    {
        // The burst ends at the start point plus a random point of a disc of radius d plus
        // explodeDirection, and its duration is the resulting distance over the drawn speed. From
        // the origin, with u = (0.6, 0), d = 100 and direction (0, 80, 0), the end is (60, 80, 0),
        // 100 away, so a speed of 200 takes 0.5 s.
        Vector2 u = Engine.Math.Random.insideUnitCircle;
        float d = explodeDistance.Random();
        float v = explodeSpeed.Random();
        float s = startScale.Random();
        float r = rotationSpeed.Random();
        Vector3 start = _startPosition;
        var end = new Vector3(start.X + u.X * d + explodeDirection.X, start.Y + u.Y * d + explodeDirection.Y, start.Z + explodeDirection.Z);
        // The scale stays at s for the whole burst. The drawn r is stored twice because UpdateAll
        // uses rSpeed to step through several frames, or rotationSpeed to turn the coin when there
        // are fewer than two.
        return new CoinAnimationState
        {
            startPosition = start,
            endPosition = end,
            position = start,
            duration = Vector3.Distance(start, end) / v,
            delay = 0f,
            curve = explodeCurve,
            startScale = s,
            endScale = s,
            scale = s,
            rSpeed = r,
            rotationSpeed = new Vector3(0f, 0f, r),
            frameOffset = initRotation && propFrames.Count > 1 ? Engine.Math.Random.Range(0, propFrames.Count) : 0,
            image = image,
        };
    }

    /// <summary>
    /// Starts at the position and scale where the burst ends, so the change of phase shows no jump.
    /// Its own time begins at 0, so the coin waits out convergeDelay at the burst's end point and
    /// the frame cycle starts again from frameOffset.
    /// </summary>
    private CoinAnimationState CreateConvergeState(CoinAnimationState explode) => new()
    {
        duration = convergeTime.Random(),
        startPosition = explode.endPosition,
        endPosition = _endPosition,
        position = explode.endPosition,
        delay = convergeDelay,
        curve = convergeCurve,
        startScale = explode.endScale,
        scale = explode.endScale,
        rSpeed = explode.rSpeed,
        frameOffset = explode.frameOffset,
        rotationSpeed = explode.rotationSpeed,
        endScale = endScale.Random(),
        image = explode.image,
    };

    protected override void Update()
    {
        if (_isPlaying) UpdateAll(Time.deltaTime * timeScale);
    }

    private void UpdateAll(float dt)
    {
        // Finished coins are only collected during the loop and handled after it, because an
        // arrival call may run script code that changes _coins.
        List<Transform>? finished = null;
        int flight = _flight;
        int frameCount = propFrames.Count;
        for (int i = 0; i < _coins.Count; i++)
        {
            Transform coin = _coins[i];
            // A coin someone else destroyed leaves the flight without an arrival.
            if (Object.IsNull(coin))
            {
                // Stepping i back makes the loop visit the coin that slid into this place: with
                // the coin at index 1 of three removed, the next round looks at index 1 again. If
                // the last coins vanish this way, the completion call below is still made.
                _stateDict.Remove(coin);
                _coins.RemoveAt(i--);
                continue;
            }
            CoinAnimationState state = _stateDict[coin];
            state.Update(dt);
            coin.localPosition = state.position;
            coin.localScale = new Vector3(state.scale, state.scale, state.scale);
            if (frameCount > 1)
            {
                int frame = (int)MathF.Round(state.time * state.rSpeed + state.frameOffset) % frameCount;
                // The remainder keeps the sign of a negative rSpeed, so it is moved back into
                // range. With time 0.5, rSpeed -10, offset 1 and 3 frames the rounded value is -4,
                // the remainder -1 and the frame 2.
                if (frame < 0) frame += frameCount;
                if (state.image is not null && !Object.IsNull(state.image)) state.image.sprite = propFrames[frame];
            }
            else
            {
                // The turn is an angle per pass, independent of dt.
                coin.Rotate(state.rotationSpeed);
            }
            if (state.isCompleted) (finished ??= []).Add(coin);
        }
        if (finished is not null)
        {
            foreach (Transform coin in finished)
            {
                // An earlier arrival call in this loop may have emptied the dictionary without
                // starting a new flight, for example by disabling and enabling the component or
                // destroying it.
                if (!_stateDict.TryGetValue(coin, out CoinAnimationState? state)) continue;
                if (state.nextState is not null)
                {
                    // The gathering state gets its first update in the next pass; time left over
                    // from the burst is not carried into it.
                    _stateDict[coin] = state.nextState;
                    continue;
                }
                // The coin leaves both collections before the script is told, so coinCount already
                // excludes it: three coins arriving in one pass report 2, 1 and 0.
                _stateDict.Remove(coin);
                _coins.Remove(coin);
                _coinPool?.Recycle(coin.gameObject);
                LuaFunctionHelper.Call(_onEachComplete);
                if (flight != _flight) return;
            }
        }
        if (_isPlaying && _stateDict.Count == 0)
        {
            // Cleared before the call, so a completion function that calls Play leaves the new
            // flight running. If an arrival call has stopped the flight by disabling the
            // component, no completion call follows.
            _isPlaying = false;
            LuaFunctionHelper.Call(_onComplete);
        }
    }

    private void RecycleAll()
    {
        foreach (Transform coin in _coins)
            if (!Object.IsNull(coin)) _coinPool?.Recycle(coin.gameObject);
        _coins.Clear();
        _stateDict.Clear();
    }

    protected override void OnEnable()
    {
        // Coins of a flight stopped by OnDisable stay where they were until this point and return
        // to the pool here, without calls to the scripts.
        if (!_isPlaying) RecycleAll();
    }

    protected override void OnDisable()
    {
        if (_stopWhenDisabled) _isPlaying = false;
    }

    protected override void OnDestroy()
    {
        // The coins are dropped, not recycled, because the pool goes with them. The disposed
        // functions are set to null so that a pass still on the stack cannot call them.
        _coins.Clear();
        _stateDict.Clear();
        _coinPool?.Destroy();
        _coinPool = null;
        _isPlaying = false;
        LuaFunctionHelper.Dispose(_onEachComplete);
        LuaFunctionHelper.Dispose(_onComplete);
        _onEachComplete = null;
        _onComplete = null;
    }

    public void CopyTo(Component target, IReferenceMap map)
    {
        // Copies settings only: the pool, the coins in flight and the Lua functions stay with the
        // source. The template is written to the field, not the property, so no pool is built
        // here; the target makes its own later. Curves and the frame list are duplicated so that
        // changing one component's does not reach the other.
        var t = (CoinConvergeAnimation)target;
        t._coinPrefab = map.Map(_coinPrefab);
        t._stopWhenDisabled = _stopWhenDisabled;
        t.timeScale = timeScale;
        t.initRotation = initRotation;
        t.startScale = startScale;
        t.endScale = endScale;
        t.rotationSpeed = rotationSpeed;
        t.explodeCurve = explodeCurve?.Clone();
        t.explodeDirection = explodeDirection;
        t.explodeSpeed = explodeSpeed;
        t.explodeDistance = explodeDistance;
        t.convergeCurve = convergeCurve?.Clone();
        t.convergeDelay = convergeDelay;
        t.convergeTime = convergeTime;
        t.propFrames = [.. propFrames];
    }
}
