namespace DiceHost.Engine.Tweening;

/// <summary>
/// The ease of a tween. Scripts pass these as integers, so the order (and with it every code) is fixed:
/// Unset is 0, Linear 1, and so on.
/// </summary>
public enum Ease
{
    Unset,
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InElastic,
    OutElastic,
    InOutElastic,
    InBack,
    OutBack,
    InOutBack,
    InBounce,
    OutBounce,
    InOutBounce,
    Flash,
    InFlash,
    OutFlash,
    InOutFlash,
    /// <summary>Always at the end: what a tween of zero duration uses.</summary>
    INTERNAL_Zero,
    /// <summary>Eased by the tween's keyframed curve.</summary>
    INTERNAL_Custom,
}
