using Stopwatch = System.Diagnostics.Stopwatch;
using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Rendering;
using DiceHost.Lua;
using DiceHost.Script;

namespace DiceHost.Dice;

/// <summary>
/// Rates the device's drawing power: after each rendering of the camera it sits on, for ten
/// frames, it draws a mesh over and over until the stopwatch totals it has summed reach 10 ms,
/// then reports 300, 600 or 800 for the draw count to a script function. The totals are summed
/// after every draw (not the time since the last one), so a frame stops after few draws; the
/// thresholds are set against that count.
/// </summary>
public sealed class DeviceScoreRunner : Behaviour
{
    public const int MAX_EVALUATE_TIME = 10;
    public const int MAX_EVALUATE_FRAME = 10;
    public const int MIDDLE_COUNT_THRESHOLD = 4000;
    public const int HGIH_COUNT_THRESHOLD = 10000;

    private static readonly Vector3 DrawPosition = new(0f, 0f, -10000f);

    private Material? _material;
    private Mesh? _mesh;
    private float _time;
    private int _frame;
    private int _drawCount;
    private bool _needStartEvaluate;
    private LuaFunction? _finishCallback;
    private Camera? _camera;

    /// <summary>Starts a stopwatch and gives a reader of its total elapsed whole milliseconds; tests replace it.</summary>
    internal Func<Func<long>> startStopwatch = static () =>
    {
        Stopwatch w = Stopwatch.StartNew();
        return () => w.ElapsedMilliseconds;
    };

    /// <summary>Called with the score instead of a script function when set (the host's own callers and tests).</summary>
    public Action<int>? finishAction;

    public bool isEvaluating => _needStartEvaluate;
    public int drawCount => _drawCount;

    public void StartEvaluate(Material material, Mesh mesh, LuaFunction? finishCallback)
    {
        _material = material;
        _mesh = mesh;
        _finishCallback = finishCallback;
        _needStartEvaluate = true;
    }

    /// <summary>300 below 4000 draws, 600 below 10000, else 800.</summary>
    public static int Score(int drawCount) =>
        drawCount < MIDDLE_COUNT_THRESHOLD ? 300 : drawCount < HGIH_COUNT_THRESHOLD ? 600 : 800;

    protected override void OnEnable()
    {
        _camera = GetComponent<Camera>();
        if (_camera is null) Debug.LogWarning("[DeviceScoreRunner] no camera on " + gameObject.name + ": nothing to measure after");
        else _camera.postRender += OnPostRender;
    }

    protected override void OnDisable()
    {
        if (_camera is not null) _camera.postRender -= OnPostRender;
        _camera = null;
    }

    protected override void OnDestroy()
    {
        LuaFunctionHelper.Dispose(_finishCallback);
        _finishCallback = null;
    }

    private void OnPostRender(Camera camera)
    {
        if (!_needStartEvaluate) return;
        Debug.Log("[DeviceScoreRunner] runtimes: " + _frame);
        if (_frame >= MAX_EVALUATE_FRAME)
        {
            Finish();
            return;
        }
        try
        {
            if (_material is null || _mesh is null) throw new InvalidOperationException("no material or mesh to draw");
            Graphics.SetPass(_material, 0);
            _time = 0f;
            Func<long> elapsed = startStopwatch();
            do
            {
                Graphics.DrawMeshNow(_mesh, DrawPosition, Quaternion.Identity);
                _drawCount++;
                _time += elapsed();
            }
            while (_time < MAX_EVALUATE_TIME);
            _frame++;
            Debug.Log("[DeviceScoreRunner] drawCount: " + _drawCount);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or ObjectDisposedException)
        {
            Debug.Log("[DeviceScoreRunner] error: " + e.Message);
            Finish();
        }
    }

    private void Finish()
    {
        int score = Score(_drawCount);
        LuaFunction? callback = _finishCallback;
        Action<int>? action = finishAction;
        _time = 0f;
        _frame = 0;
        _drawCount = 0;
        _needStartEvaluate = false;
        _finishCallback = null;
        if (callback is not null)
        {
            LuaFunctionHelper.Call(callback, score);
            LuaFunctionHelper.Dispose(callback);
        }
        action?.Invoke(score);
    }
}
