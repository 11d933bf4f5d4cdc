using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Platform;

namespace DiceHost.Engine.UI;

/// <summary>
/// Sets a root canvas's scale factor each frame: a constant factor, a factor that fits a reference
/// resolution to the screen (matching width, height or a log-space blend of both, or expanding or
/// shrinking to fit), or one that keeps physical sizes from the screen's DPI.
/// </summary>
[RequireComponent(typeof(Canvas))]
[DisallowMultipleComponent]
public sealed class CanvasScaler : UIBehaviour, ICloneableComponent
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize, ConstantPhysicalSize }

    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

    public enum Unit { Centimeters, Millimeters, Inches, Points, Picas }

    private float _matchWidthOrHeight;
    private bool _warnedReference;

    private CanvasScaler() { }

    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    public float referencePixelsPerUnit { get; set; } = 100f;
    public float scaleFactor { get; set; } = 1f;
    public Vector2 referenceResolution { get; set; } = new(800f, 600f);
    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height, values between blend the two in log space.</summary>
    public float matchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set => _matchWidthOrHeight = System.Math.Clamp(value, 0f, 1f);
    }

    public Unit physicalUnit { get; set; } = Unit.Points;
    public float fallbackScreenDPI { get; set; } = 96f;
    public float defaultSpriteDPI { get; set; } = 96f;

    private Canvas? canvas => GetComponent<Canvas>();

    public void CopyTo(Component target, IReferenceMap map)
    {
        var t = (CanvasScaler)target;
        t.uiScaleMode = uiScaleMode;
        t.referencePixelsPerUnit = referencePixelsPerUnit;
        t.scaleFactor = scaleFactor;
        t.referenceResolution = referenceResolution;
        t.screenMatchMode = screenMatchMode;
        t._matchWidthOrHeight = _matchWidthOrHeight;
        t.physicalUnit = physicalUnit;
        t.fallbackScreenDPI = fallbackScreenDPI;
        t.defaultSpriteDPI = defaultSpriteDPI;
    }

    protected override void OnEnable() => Handle();

    protected override void OnDisable()
    {
        Canvas? c = canvas;
        if (c is null || !c.isRootCanvas) return;
        c.scaleFactor = 1f;
        c.referencePixelsPerUnit = 100f;
    }

    /// <summary>Applies the scale to the canvas (the rebuild queue calls this once per frame).</summary>
    internal void Handle()
    {
        Canvas? c = canvas;
        if (c is null || !isActiveAndEnabled || !c.isRootCanvas || c.renderMode == RenderMode.WorldSpace) return;
        Vector2 screen = c.pixelRect.size;
        switch (uiScaleMode)
        {
            case ScaleMode.ConstantPixelSize:
                Apply(c, scaleFactor, referencePixelsPerUnit);
                break;
            case ScaleMode.ScaleWithScreenSize:
                // A minimised window has no size; keep the last scale rather than a zero or infinite one.
                if (screen.X <= 0f || screen.Y <= 0f) return;
                Apply(c, ScaleForScreen(screen), referencePixelsPerUnit);
                break;
            case ScaleMode.ConstantPhysicalSize:
            {
                float dpi = Screen.dpi > 0f ? Screen.dpi : fallbackScreenDPI;
                float target = physicalUnit switch
                {
                    Unit.Centimeters => 2.54f,
                    Unit.Millimeters => 25.4f,
                    Unit.Inches => 1f,
                    Unit.Points => 72f,
                    _ => 6f,
                };
                Apply(c, dpi / target, referencePixelsPerUnit * target / defaultSpriteDPI);
                break;
            }
        }
    }

    /// <summary>The scale that fits <see cref="referenceResolution"/> to a screen of this size.</summary>
    public float ScaleForScreen(Vector2 screen)
    {
        Vector2 reference = referenceResolution;
        if (reference.X <= 0f || reference.Y <= 0f)
        {
            if (!_warnedReference)
            {
                _warnedReference = true;
                Debug.LogWarning($"CanvasScaler on '{name}': reference resolution {reference} must be positive; using scale 1.");
            }
            return 1f;
        }
        switch (screenMatchMode)
        {
            case ScreenMatchMode.Expand:
                return MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
            case ScreenMatchMode.Shrink:
                return MathF.Max(screen.X / reference.X, screen.Y / reference.Y);
            default:
                float logW = MathF.Log2(screen.X / reference.X);
                float logH = MathF.Log2(screen.Y / reference.Y);
                return MathF.Pow(2f, logW + (logH - logW) * _matchWidthOrHeight);
        }
    }

    private static void Apply(Canvas c, float scale, float ppu)
    {
        if (scale > 0f && !float.IsInfinity(scale)) c.scaleFactor = scale;
        c.referencePixelsPerUnit = ppu;
    }
}
