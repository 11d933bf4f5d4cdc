/*
 * Runs one show or hide animation at a time for a list item and hands control back to a script
 * function at its end. ShowWithAni and HideWithAni store the callback, then either finish on the
 * spot or start a tween through Slide; a tween that runs to its end also leads to Complete. Awake
 * has to run before a show slide, because the starting point comes from the values it captures.
 */
using System.Numerics;
using DiceHost.Anim;
using DiceHost.Engine.Core;
using DiceHost.Engine.Tweening;
using DiceHost.Engine.UI;
using DiceHost.Lua;
using DiceHost.Script;

namespace DiceHost.Widgets;

/// <summary>
/// Slides a list item in from the left ("ShowDefault") or out to the right ("HideDefault") by its
/// width over <c>_tweenTime</c>, through the scripts' tween facade; any other kind completes at once.
/// Completion calls the stored callback with the item's object and lets both go.
/// </summary>
public sealed class VirtualListItemAni : Behaviour
{
    public const string ShowDefault = "ShowDefault";
    public const string HideDefault = "HideDefault";

    internal float _tweenTime = 0.3f;
    internal string _hideAniType = "";
    internal string _showAniType = "";
    [NonSerialized] private LuaFunction? _aniEndCallback;
    [NonSerialized] private RectTransform? _rectTransform;
    [NonSerialized] private Vector2 _initRtPos;
    [NonSerialized] private Vector2 _sizeDelta;
    [NonSerialized] private DoTween? _doTween;

    public float tweenTime { get => _tweenTime; set => _tweenTime = value; }
    public string showAniType { get => _showAniType; set => _showAniType = value ?? ""; }
    public string hideAniType { get => _hideAniType; set => _hideAniType = value ?? ""; }

    /// <summary>True while a slide runs.</summary>
    public bool isPlaying => _doTween is not null;

    private RectTransform Rect => _rectTransform ??= (RectTransform)transform;

    protected override void Awake()
    {
        // Captured once as the resting place for show slides. With x 0 and width 200, a show
        // starts at -200 and moves by +200 back to 0.
        _initRtPos = Rect.anchoredPosition;
        _sizeDelta = Rect.sizeDelta;
    }

    public void ShowWithAni(LuaFunction? callback)
    {
        Store(callback);
        if (_showAniType != ShowDefault)
        {
            Complete();
            return;
        }
        Rect.anchoredPosition = new Vector2(_initRtPos.X - _sizeDelta.X, _initRtPos.Y);
        Slide();
    }

    public void HideWithAni(LuaFunction? callback)
    {
        Store(callback);
        if (_hideAniType != HideDefault)
        {
            Complete();
            return;
        }
        // No reset here: the item leaves from wherever it stands and stays displaced until
        // something moves it back, as the next default show does.
        Slide();
    }

    private void Store(LuaFunction? callback)
    {
        // Passing the stored function again must not dispose it, since it is kept for this run.
        if (!ReferenceEquals(_aniEndCallback, callback)) LuaFunctionHelper.Dispose(_aniEndCallback);
        _aniEndCallback = callback;
    }

    private void Slide()
    {
        _doTween?.Kill(false);
        _doTween = DoTween.AnchorPosXBy(gameObject, Rect.rect.width, _tweenTime);
        _doTween.current?.OnComplete(Complete);
    }

    private void Complete()
    {
        // Both fields are cleared before the script runs, so a callback that starts another
        // animation on this item keeps its new callback and tween.
        LuaFunction? callback = _aniEndCallback;
        _aniEndCallback = null;
        _doTween = null;
        if (IsDestroyed) return;
        LuaFunctionHelper.Call(callback, gameObject);
        LuaFunctionHelper.Dispose(callback);
    }

    protected override void OnDestroy()
    {
        _doTween?.Kill(false);
        _doTween = null;
        LuaFunctionHelper.Dispose(_aniEndCallback);
        _aniEndCallback = null;
    }
}
