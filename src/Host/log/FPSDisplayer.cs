using System.Globalization;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Loop;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Log;

/// <summary>
/// The frame-time read-out: a smoothed frame duration shown as "{ms} ms ({fps} fps)". The text goes
/// to the window host's debug overlay, which draws it over the game.
/// </summary>
public sealed class FPSDisplayer : Behaviour
{
    // Values this close below a whole number count as that number: a steady 20 ms frame smooths
    // towards 0.02 in float steps and stalls a few units of precision short of it.
    private const float TruncateTolerance = 1e-3f;

    public static FPSDisplayer? instance => EngineSlot<FPSDisplayer>.Value;

    /// <summary>The current read-out; empty until the first frame.</summary>
    public string text { get; private set; } = "";

    /// <summary>The smoothed frame duration in seconds.</summary>
    public float deltaTime { get; private set; }

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        if (instance is { } earlier && earlier != this && !IsNull(earlier)) Destroy(earlier.gameObject);
        EngineSlot<FPSDisplayer>.Set(this);
    }

    protected override void Update()
    {
        deltaTime += (Time.unscaledDeltaTime - deltaTime) * 0.1f;
    }

    protected override void LateUpdate()
    {
        int ms = Truncate(deltaTime * 1000f);
        int fps = deltaTime > 0f ? Truncate(1f / deltaTime) : 0;
        text = string.Format(CultureInfo.InvariantCulture, "{0} ms ({1} fps)", ms, fps);
        DebugOverlay.FpsText = text;
    }

    protected override void OnDisable()
    {
        if (instance == this) DebugOverlay.FpsText = null;
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        EngineSlot<FPSDisplayer>.Clear(this);
        DebugOverlay.FpsText = null;
    }

    private static int Truncate(float value) =>
        float.IsFinite(value) ? (int)System.Math.Min(int.MaxValue, value + TruncateTolerance) : 0;
}
