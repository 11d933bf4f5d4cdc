using DiceHost.Engine.Core;
using DiceHost.Engine.UI;
using Rect = DiceHost.Engine.Math.Rect;

namespace DiceHost.Layout;

/// <summary>
/// Extends an element inside a safe-area panel back over the unsafe margins (a background that
/// must reach the screen edges): its bottom edge, top edge or both move out by the margins.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public sealed class AntiSafeAreaAdaptiver : Behaviour
{
    public enum AdaptiverType { FullScreen = 0, Bottom = 1, Top = 2 }

    private AdaptiverType _adaptiverType = AdaptiverType.FullScreen;

    /// <summary>Which edges reach back out; set by the UI template before the object is created.</summary>
    public AdaptiverType adaptiverType
    {
        get => _adaptiverType;
        set => _adaptiverType = value;
    }

    protected override void Awake() => Adaptive();

    public void Adaptive()
    {
        if (!SafeAreaAdaptiver.HasDangerArea || transform is not RectTransform rt) return;
        Rect r = SafeAreaAdaptiver.ReferenceSafeArea;
        float canvasHeight = ScreenAdaptiver.GetCanvasSize().Y;
        if (_adaptiverType is AdaptiverType.FullScreen or AdaptiverType.Bottom)
            rt.offsetMin = new(rt.offsetMin.X, rt.offsetMin.Y - r.y);
        if (_adaptiverType is AdaptiverType.FullScreen or AdaptiverType.Top)
            rt.offsetMax = new(rt.offsetMax.X, rt.offsetMax.Y + canvasHeight - (r.y + r.height));
    }
}
