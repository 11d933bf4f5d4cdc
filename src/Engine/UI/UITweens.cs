/*
 * Starts tweens on UI components by handing the tween manager a target, a getter, a setter, an end
 * value and a duration. Each extension method returns the tween that the manager's To call
 * creates, so a caller can go on configuring it. The lambdas are static and get the component back
 * through their object parameter, hence the casts; this avoids a closure on each call. Nothing is
 * stored here: the manager is fetched for each tween, and the values live on the components.
 */
using System.Numerics;
using DiceHost.Engine.Math;
using DiceHost.Engine.Tweening;

namespace DiceHost.Engine.UI;

/// <summary>
/// Tween shortcuts on UI components: rectangle position, size and edges, graphic colour and alpha,
/// group alpha, image fill, scroll position and preferred size. Each targets its component, so a tween
/// stops when the component's object is destroyed.
/// </summary>
public static class UITweens
{
    /// <summary>
    /// Read again on each call, so a new tween goes to whatever manager Tweens.Manager returns at
    /// that moment.
    /// </summary>
    private static TweenManager M => Tweens.Manager;

    public static TweenerCore<Vector2> DOAnchorPos(this RectTransform t, Vector2 endValue, float duration, bool snapping = false) =>
        M.To<Vector2>(t, static o => ((RectTransform)o!).anchoredPosition, static (o, v) => ((RectTransform)o!).anchoredPosition = v, endValue, duration).SetSnapping(snapping);

    /// <summary>
    /// The setter rereads the position on each write and replaces X only: at (10, 50) a value of 30
    /// writes (30, 50). An X and a Y tween can therefore run on one rectangle together.
    /// </summary>
    public static TweenerCore<float> DOAnchorPosX(this RectTransform t, float endValue, float duration) =>
        M.To<float>(t, static o => ((RectTransform)o!).anchoredPosition.X,
            static (o, v) => { var r = (RectTransform)o!; r.anchoredPosition = new Vector2(v, r.anchoredPosition.Y); }, endValue, duration);

    public static TweenerCore<float> DOAnchorPosY(this RectTransform t, float endValue, float duration) =>
        M.To<float>(t, static o => ((RectTransform)o!).anchoredPosition.Y,
            static (o, v) => { var r = (RectTransform)o!; r.anchoredPosition = new Vector2(r.anchoredPosition.X, v); }, endValue, duration);

    /// <summary>
    /// The end value goes to sizeDelta as given, with no conversion from a wanted width or height.
    /// </summary>
    public static TweenerCore<Vector2> DOSizeDelta(this RectTransform t, Vector2 endValue, float duration, bool snapping = false) =>
        M.To<Vector2>(t, static o => ((RectTransform)o!).sizeDelta, static (o, v) => ((RectTransform)o!).sizeDelta = v, endValue, duration).SetSnapping(snapping);

    /// <summary>
    /// Both components are written, so to move one edge alone, pass the current value for the other
    /// component.
    /// </summary>
    public static TweenerCore<Vector2> DOOffsetMin(this RectTransform t, Vector2 endValue, float duration) =>
        M.To<Vector2>(t, static o => ((RectTransform)o!).offsetMin, static (o, v) => ((RectTransform)o!).offsetMin = v, endValue, duration);

    public static TweenerCore<Vector2> DOOffsetMax(this RectTransform t, Vector2 endValue, float duration) =>
        M.To<Vector2>(t, static o => ((RectTransform)o!).offsetMax, static (o, v) => ((RectTransform)o!).offsetMax = v, endValue, duration);

    /// <summary>
    /// Writes alpha along with the colour channels, so a DOFade running on the same graphic
    /// competes with it for alpha.
    /// </summary>
    public static TweenerCore<Color> DOColor(this Graphic g, Color endValue, float duration) =>
        M.To<Color>(g, static o => ((Graphic)o!).color, static (o, c) => ((Graphic)o!).color = c, endValue, duration);

    /// <summary>Tweens the graphic's alpha only; the colour channels stay as they are.</summary>
    public static TweenerCore<float> DOFade(this Graphic g, float endValue, float duration) =>
        M.To<float>(g, static o => ((Graphic)o!).color.a,
            static (o, a) => { var gr = (Graphic)o!; Color c = gr.color; c.a = a; gr.color = c; }, endValue, duration);

    public static TweenerCore<float> DOFade(this CanvasGroup g, float endValue, float duration) =>
        M.To<float>(g, static o => ((CanvasGroup)o!).alpha, static (o, a) => ((CanvasGroup)o!).alpha = a, endValue, duration);

    /// <summary>
    /// The end value is clamped before the tween is made: 1.5 tweens to 1 and -0.2 to 0. Values in
    /// between reach fillAmount without a clamp here.
    /// </summary>
    public static TweenerCore<float> DOFillAmount(this Image image, float endValue, float duration) =>
        M.To<float>(image, static o => ((Image)o!).fillAmount, static (o, v) => ((Image)o!).fillAmount = v, Mathf.Clamp01(endValue), duration);

    public static TweenerCore<Vector2> DONormalizedPos(this ScrollRect s, Vector2 endValue, float duration, bool snapping = false) =>
        M.To<Vector2>(s, static o => ((ScrollRect)o!).normalizedPosition, static (o, v) => ((ScrollRect)o!).normalizedPosition = v, endValue, duration).SetSnapping(snapping);

    public static TweenerCore<float> DOHorizontalNormalizedPos(this ScrollRect s, float endValue, float duration, bool snapping = false) =>
        M.To<float>(s, static o => ((ScrollRect)o!).horizontalNormalizedPosition, static (o, v) => ((ScrollRect)o!).horizontalNormalizedPosition = v, endValue, duration).SetSnapping(snapping);

    public static TweenerCore<float> DOVerticalNormalizedPos(this ScrollRect s, float endValue, float duration, bool snapping = false) =>
        M.To<float>(s, static o => ((ScrollRect)o!).verticalNormalizedPosition, static (o, v) => ((ScrollRect)o!).verticalNormalizedPosition = v, endValue, duration).SetSnapping(snapping);

    /// <summary>
    /// Packs the two separate properties into one vector for the tween and unpacks it on each
    /// write: (120, 40) sets width 120 and height 40. To change only the height, pass the current
    /// width as X.
    /// </summary>
    public static TweenerCore<Vector2> DOPreferredSize(this LayoutElement e, Vector2 endValue, float duration, bool snapping = false) =>
        M.To<Vector2>(e, static o => { var l = (LayoutElement)o!; return new Vector2(l.preferredWidth, l.preferredHeight); },
            static (o, v) => { var l = (LayoutElement)o!; l.preferredWidth = v.X; l.preferredHeight = v.Y; }, endValue, duration).SetSnapping(snapping);
}
