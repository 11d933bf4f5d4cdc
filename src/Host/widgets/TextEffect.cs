/*
 * Keeps at most one mesh effect that it added itself, chosen by a name that only the script
 * interprets. SetEffectType passes the component and the name to the script, which is expected to
 * call back one of the Add methods; these go through Ensure to reuse or replace the current
 * effect. Grey mode only recolours an outline or shadow.
 */
using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;
using DiceHost.Engine.UI;
using DiceHost.Script;

namespace DiceHost.Widgets;

/// <summary>
/// A label's effect chosen by name: the scripts' "OnSetTextEffect" says what a name means by calling
/// back with an outline, a shadow or a gradient. One added effect at a time.
/// </summary>
public class TextEffect : Behaviour
{
    private static Color s_greyColor = new(0.27f, 0.27f, 0.27f, 1f);

    internal string _effectType = "None";
    private Color _effectColor = Color.black;
    private bool _isGrey;
    private Engine.UI.Text? _text;
    private BaseMeshEffect? _effect;

    public string effectType => _effectType;
    public Color effectColor => _effectColor;

    /// <summary>The effect component this added (null when none).</summary>
    public BaseMeshEffect? effect => _effect;

    public static void SetGreyColor(Color color) => s_greyColor = color;

    protected override void Awake()
    {
        _text = GetComponent<Engine.UI.Text>();
        SetEffectType(_effectType);
    }

    public void SetEffectType(string? effectType)
    {
        _effectType = effectType ?? "";
        if (string.IsNullOrEmpty(_effectType) || _effectType == "None")
        {
            if (_effect is not null) DestroyImmediate(_effect);
            _effect = null;
            return;
        }
        // Nothing is removed here: the previous effect stays until an Add method asks Ensure for
        // another type. The font size is 0 when there is no label.
        if (LuaManager.Instance is { } lua) lua.CallFunction("OnSetTextEffect", this, _effectType, _text?.fontSize ?? 0);
    }

    public void AddOutlineEffect(Color color, Vector2 distance) => SetShadowKind<Outline>(color, distance);

    public void AddShadowEffect(Color color, Vector2 distance) => SetShadowKind<Shadow>(color, distance);

    public void AddGradientEffect(Color color1, Color color2)
    {
        Gradient g = Ensure<Gradient>();
        g.gradientMode = Gradient.Mode.Local;
        g.topColor = color1;
        g.bottomColor = color2;
    }

    public void SetGreyEffect(bool isGrey)
    {
        if (_isGrey == isGrey) return;
        _isGrey = isGrey;
        // Outline also matches Shadow, while a gradient is left alone. _effectColor keeps the
        // requested colour, so turning grey off can restore it.
        if (_effect is Shadow s) s.effectColor = isGrey ? s_greyColor : _effectColor;
    }

    private void SetShadowKind<T>(Color color, Vector2 distance) where T : Shadow
    {
        T s = Ensure<T>();
        s.effectColor = color;
        s.effectDistance = distance;
        _effectColor = color;
    }

    private T Ensure<T>() where T : BaseMeshEffect
    {
        // The exact type is compared because an Outline is also a Shadow and would otherwise be
        // reused for a plain shadow request.
        if (_effect is not null && _effect.GetType() == typeof(T) && !_effect.IsDestroyed) return (T)_effect;
        if (_effect is not null) DestroyImmediate(_effect);
        var added = gameObject.AddComponent<T>();
        _effect = added;
        return added;
    }
}
