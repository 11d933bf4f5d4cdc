using System.Globalization;
using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Platform;
using DiceHost.Engine.UI;
using DiceHost.Settings;
using DiceHost.Log;

namespace DiceHost.Layout;

/// <summary>
/// Fits the portrait design resolution to the real screen: the canvas keeps the reference size on
/// its shorter side and grows on the other, and the canvas scaler matches height on wider screens.
/// </summary>
public sealed partial class ScreenAdaptiver : Behaviour
{
    private static Vector2 ReferenceResolution => GameConst.ReferenceResolution;

    /// <summary>The canvas size in UI units for the current screen.</summary>
    public static Vector2 GetCanvasSize() => GetCanvasSize(Screen.width, Screen.height);

    public static Vector2 GetCanvasSize(float screenWidth, float screenHeight)
    {
        float refW = ReferenceResolution.X, refH = ReferenceResolution.Y;
        float a = screenHeight / screenWidth;
        float r = refH / refW;
        Vector2 size = ReferenceResolution;
        if (a < r) size.X = screenWidth * refH / screenHeight;
        else if (a > r) size.Y = screenHeight * refW / screenWidth;
        LogManager.Log(string.Join(",", "CanvaSizeParams:", Screen.fullScreen.ToString(),
            $"{screenWidth}x{screenHeight}", a.ToString(CultureInfo.InvariantCulture), r.ToString(CultureInfo.InvariantCulture),
            size.Y.ToString(CultureInfo.InvariantCulture)));
        return size;
    }

    /// <summary>Wider screens than the design match height, taller ones match width.</summary>
    public static float MatchFor(float screenWidth, float screenHeight) =>
        screenHeight / screenWidth < ReferenceResolution.Y / ReferenceResolution.X ? 1f : 0f;

    protected override void Awake() => Adaptive();

    /// <summary>Sets the canvas scaler's width-or-height match for the current screen.</summary>
    public void Adaptive()
    {
        CanvasScaler? scaler = GetComponent<CanvasScaler>();
        if (scaler is null)
        {
            LogManager.Warning($"ScreenAdaptiver on '{name}' has no CanvasScaler to set.");
            return;
        }
        if (Screen.width <= 0 || Screen.height <= 0) return;
        scaler.matchWidthOrHeight = MatchFor(Screen.width, Screen.height);
    }
}
