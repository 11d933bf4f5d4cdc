/*
 * Reads the fields in Awake, picks a scale from the font size and then drops or adds each effect
 * component. The Add methods can also be called later with new colours or distances; they reuse
 * the component added before, so repeated calls don't stack effects. A type string only switches
 * its effect on or off: names other than the ones for none aren't told apart.
 */
using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;
using DiceHost.Engine.UI;

namespace DiceHost.Widgets;

/// <summary>
/// A gradient, a shadow and an outline set in the scene, each by a type name ("None" or empty for
/// none), with distances scaled to the label's font size. One added component per kind.
/// </summary>
public class MultiTextEffect : Behaviour
{
    internal string _shadowEffectType = "None";
    internal string _outlineEffectType = "None";
    internal string _gradientEffectType = "None";
    internal Color _shadowColor = Color.white;
    internal Color _outlinColor = Color.white;
    internal Color _gradientColor0 = Color.white;
    internal Color _gradientColor1 = Color.white;
    private Engine.UI.Text? _text;
    private Gradient? _gradientEffect;
    private Shadow? _shadowEffect;
    private Outline? _outlineEffect;

    public string shadowEffectType => _shadowEffectType;
    public string outlineEffectType => _outlineEffectType;
    public string gradientEffectType => _gradientEffectType;
    public Color shadowColor => _shadowColor;
    public Color outlinColor => _outlinColor;
    public Color gradientColor0 => _gradientColor0;
    public Color gradientColor1 => _gradientColor1;

    protected override void Awake()
    {
        _text = GetComponent<Engine.UI.Text>();
        // Integer division makes the scale a step: sizes up to 39 give 1, 40 and above give 2, and
        // a missing label counts as size 0. At size 40 the shadow drops by 3.6 and the outline
        // reaches 2.
        int k = (_text?.fontSize ?? 0) / 20 < 2 ? 1 : 2;
        if (IsNone(_gradientEffectType)) Drop(ref _gradientEffect);
        else AddGradientEffect(_gradientColor0, _gradientColor1);
        if (IsNone(_shadowEffectType)) Drop(ref _shadowEffect);
        else AddShadowEffect(_shadowColor, new Vector2(0f, -1.8f * k));
        if (IsNone(_outlineEffectType)) Drop(ref _outlineEffect);
        else AddOutlineEffect(_outlinColor, new Vector2(k, k));
    }

    private static bool IsNone(string? type) => string.IsNullOrEmpty(type) || type == "None";

    /// <summary>
    /// Removes the component at once rather than at the end of the frame. Nothing happens when none
    /// was added.
    /// </summary>
    private static void Drop<T>(ref T? effect) where T : BaseMeshEffect
    {
        if (effect is not null) DestroyImmediate(effect);
        effect = null;
    }

    public void AddGradientEffect(Color color1, Color color2)
    {
        _gradientEffect = Keep(_gradientEffect);
        _gradientEffect.gradientMode = Gradient.Mode.Local;
        _gradientEffect.topColor = color1;
        _gradientEffect.bottomColor = color2;
    }

    public void AddShadowEffect(Color color, Vector2 distance)
    {
        _shadowEffect = Keep(_shadowEffect);
        _shadowEffect.effectColor = color;
        _shadowEffect.effectDistance = distance;
        _shadowColor = color;
    }

    public void AddOutlineEffect(Color color, Vector2 distance)
    {
        _outlineEffect = Keep(_outlineEffect);
        _outlineEffect.effectColor = color;
        _outlineEffect.effectDistance = distance;
        _outlinColor = color;
    }

    /// <summary>
    /// Looks only at the tracked component, not at others of the same type on the object; one that
    /// was destroyed meanwhile is replaced.
    /// </summary>
    private T Keep<T>(T? effect) where T : BaseMeshEffect =>
        effect is not null && !effect.IsDestroyed ? effect : gameObject.AddComponent<T>();
}
