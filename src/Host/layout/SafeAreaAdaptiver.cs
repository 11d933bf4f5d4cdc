using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Platform;
using DiceHost.Engine.UI;
using DiceHost.Log;
using Rect = DiceHost.Engine.Math.Rect;

namespace DiceHost.Layout;

/// <summary>
/// Measures the screen's safe area once at boot and keeps panels inside it. Phones whose OS reports
/// no safe area but are tall get the margins of the tall reference phone, scaled to their height.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public sealed partial class SafeAreaAdaptiver : Behaviour
{
    public const float AspectRatioThreshold = 2.05f;
    public static readonly Vector2 ConstResolution = new(1125, 2436);
    public static readonly Rect ConstSafeArea = new(0, 72, 1125, 2262);

    /// <summary>One engine's boot measurement: each engine has its own screen.</summary>
    private sealed class Measurement
    {
        public Vector2 resolution;
        public bool hasDangerArea;
        public Rect safeArea;
        public Rect referenceSafeArea;
    }

    private static Measurement M => EngineLoop.Current.GetService<Measurement>();

    internal static Vector2 s_resolution { get => M.resolution; set => M.resolution = value; }

    public static bool HasDangerArea { get => M.hasDangerArea; private set => M.hasDangerArea = value; }
    public static Rect SafeArea { get => M.safeArea; private set => M.safeArea = value; }
    public static Rect ReferenceSafeArea { get => M.referenceSafeArea; private set => M.referenceSafeArea = value; }

    /// <summary>Measures the screen (boot step); <paramref name="simulateInEditor"/> is the settings' safe-area simulation switch.</summary>
    public static void Initialize(bool simulateInEditor = false)
    {
        float w = Screen.width, h = Screen.height;
        s_resolution = new Vector2(w, h);
        bool platformReports = Application.platform == RuntimePlatform.IPhonePlayer ||
            (Application.platform == RuntimePlatform.Android && SystemInfo.osVersion > 27);
        if (platformReports)
        {
            Rect platform = Screen.safeArea;
            HasDangerArea = platform.x * platform.x + platform.y * platform.y > 1f;
            SafeArea = Application.platform == RuntimePlatform.Android ? platform : Computed(w, h);
        }
        else
        {
            bool tall = Application.platform == RuntimePlatform.Android && h / w > AspectRatioThreshold;
            HasDangerArea = tall || simulateInEditor;
            SafeArea = Computed(w, h);
        }
        float k = ScreenAdaptiver.GetCanvasSize(w, h).Y / h;
        ReferenceSafeArea = new Rect(SafeArea.x * k, SafeArea.y * k, SafeArea.width * k, SafeArea.height * k);
        LogManager.Info("ReferenceSafeArea ： " + ReferenceSafeArea);
    }

    private static Rect Computed(float w, float h) =>
        HasDangerArea
            ? new Rect(0, ConstSafeArea.y * (h / ConstResolution.Y), w, ConstSafeArea.height * (h / ConstResolution.Y))
            : new Rect(0, 0, w, h);

    /// <summary>True when the safe area in use differs in size from the screen measured at boot (false before the measurement).</summary>
    internal static bool SafeAreaDiffersFromScreen =>
        s_resolution.X > 0f && s_resolution.Y > 0f && Vector2.Distance(SafeArea.size, s_resolution) >= 0.00001f;

    protected override void Awake() => Adaptive();

    /// <summary>Anchors the panel to the safe area, as fractions of the screen measured at boot.</summary>
    public void Adaptive()
    {
        // Before the boot measurement there is no screen to take fractions of; leave the anchors alone.
        if (!SafeAreaDiffersFromScreen || transform is not RectTransform rt) return;
        Rect safe = SafeArea;
        rt.anchorMin = safe.position / s_resolution;
        rt.anchorMax = (safe.position + safe.size) / s_resolution;
    }
}
