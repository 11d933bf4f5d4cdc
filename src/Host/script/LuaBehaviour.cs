/*
 * Links a screen object to its script: enabling and disabling call one registered function with
 * true or false, and control listeners are held in a map from kind to target. The shortcuts check
 * their target and pass the work to the UI object, which, like the text shaper, is kept per engine
 * and not per behaviour. Destruction releases the registered function and destroys the listeners
 * still held.
 */
using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Math;
using DiceHost.Log;
using DiceHost.Lua;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Script;

/// <summary>
/// Attached to a screen's root: tells the script when it is enabled or disabled, keeps control
/// listeners by kind and target, and offers shortcuts that set texts, sprites and alpha. Every
/// shortcut does nothing when the object is gone or lacks the component.
/// </summary>
public sealed class LuaBehaviour : Behaviour
{
    private readonly Dictionary<string, Dictionary<GameObject, ControlEventListener>> _controlEventListeners = new(StringComparer.Ordinal);
    private LuaFunction? _onActiveChanged;

    /// <summary>The UI behind the shortcuts; null until the UI controls exist.</summary>
    public static ILuaBehaviourUI? UI
    {
        // Reading tolerates a missing engine or service and gives null, which the shortcuts take
        // as nothing to do; setting goes through EngineLoop.Current.
        get => EngineLoop.CurrentOrNull?.FindService<Shortcuts>()?.ui;
        set => EngineLoop.Current.GetService<Shortcuts>().ui = value;
    }

    /// <summary>Right-to-left shaping applied to every text a shortcut sets.</summary>
    public static Func<string, string> TextShaper
    {
        get => EngineLoop.CurrentOrNull?.FindService<Shortcuts>()?.textShaper ?? Unshaped;
        set => EngineLoop.Current.GetService<Shortcuts>().textShaper = value;
    }

    /// <summary>
    /// Returns its input unchanged. It is both the starting shaper and the fallback without an
    /// engine, so callers of TextShaper need no null check.
    /// </summary>
    private static readonly Func<string, string> Unshaped = static s => s;

    /// <summary>One engine's UI behind the shortcuts (the widgets room plugs in at boot).</summary>
    private sealed class Shortcuts
    {
        public ILuaBehaviourUI? ui;
        public Func<string, string> textShaper = Unshaped;
    }

    public void RegOnActiveChanged(LuaFunction? func)
    {
        // Registering the same object again must not release it, or the field would hold a dead
        // function. Passing null releases the old function and ends the notifications.
        if (_onActiveChanged is not null && !ReferenceEquals(_onActiveChanged, func)) LuaFunctionHelper.Dispose(_onActiveChanged);
        _onActiveChanged = func;
    }

    protected override void OnEnable() => NotifyActive(true);

    protected override void OnDisable() => NotifyActive(false);

    private void NotifyActive(bool active)
    {
        LuaFunction? f = _onActiveChanged;
        if (f is null || f.IsDisposed) return;
        try
        {
            f.Call(active);
        }
        catch (Exception e)
        {
            // A script error is logged and stops here, so it does not reach whoever enabled or
            // disabled the object.
            LogManager.Error("[LuaBehaviour] " + e.Message);
        }
    }

    public int ListenerCount(string kind) => _controlEventListeners.TryGetValue(kind, out var m) ? m.Count : 0;

    /// <summary>
    /// Gives null when either the kind or the target is unknown. The target must not be null, since
    /// a dictionary rejects a null key.
    /// </summary>
    public ControlEventListener? GetControlEventListener(string kind, GameObject target) =>
        _controlEventListeners.TryGetValue(kind, out var m) && m.TryGetValue(target, out var l) ? l : null;

    public void AddControlEventListener(string kind, GameObject? target, LuaFunction? func)
    {
        if (string.IsNullOrEmpty(kind) || Object.IsNull(target) || func is null) return;
        if (!_controlEventListeners.TryGetValue(kind, out var byTarget))
            _controlEventListeners[kind] = byTarget = new Dictionary<GameObject, ControlEventListener>();
        if (byTarget.TryGetValue(target!, out ControlEventListener? existing))
        {
            // Each kind and target pair has one listener: a second add swaps the function inside
            // the existing object, so references to it stay valid and ListenerCount does not grow.
            existing.listener = func;
            return;
        }
        byTarget[target!] = new ControlEventListener(kind, target!, func);
    }

    public void RemoveControlEventListener(string kind, GameObject? target)
    {
        // Tests only for a null reference, unlike the add, so an object that is already gone can
        // still have its entry looked up and its listener destroyed.
        if (string.IsNullOrEmpty(kind) || target is null) return;
        if (_controlEventListeners.TryGetValue(kind, out var byTarget) && byTarget.Remove(target, out ControlEventListener? l))
            l.Destroy();
    }

    public void SetText(GameObject? target, string? text)
    {
        // Null text is shaped and set as an empty string, which clears the label. Without a UI the
        // shaper is not called either, because ?. skips its arguments.
        if (!Object.IsNull(target)) UI?.SetText(target!, TextShaper(text ?? ""));
    }

    public void SetInputText(GameObject? target, string? text)
    {
        if (!Object.IsNull(target)) UI?.SetInputText(target!, TextShaper(text ?? ""));
    }

    public void SetInputPlaceholder(GameObject? target, string? text)
    {
        if (!Object.IsNull(target)) UI?.SetInputPlaceholder(target!, TextShaper(text ?? ""));
    }

    public void SetSprite(GameObject? target, Sprite? sprite, bool nativeSize)
    {
        // A sprite that Object.IsNull reports as gone is passed as a plain null, so the UI has one
        // empty case to handle.
        if (!Object.IsNull(target)) UI?.SetSprite(target!, Object.IsNull(sprite) ? null : sprite, nativeSize);
    }

    public void SetSprite(GameObject? target, Texture2D? texture, bool nativeSize)
    {
        if (Object.IsNull(target)) return;
        // The sprite covers the whole texture with its pivot in the middle: a 256 by 128 texture
        // gives Rect(0, 0, 256, 128) and pivot (0.5, 0.5). No texture means a null sprite.
        Sprite? sprite = Object.IsNull(texture)
            ? null
            : Sprite.Create(texture!, new Rect(0, 0, texture!.width, texture.height), new Vector2(0.5f, 0.5f));
        UI?.SetSprite(target!, sprite, nativeSize);
    }

    public void InvokeButtonClick(GameObject? target)
    {
        if (!Object.IsNull(target)) UI?.InvokeButtonClick(target!);
    }

    public void SetAlpha(GameObject? target, float alpha)
    {
        if (!Object.IsNull(target)) UI?.SetAlpha(target!, alpha);
    }

    public void setTrailRenderEmittingActive(GameObject? target, bool emitting)
    {
        if (!Object.IsNull(target)) UI?.SetTrailEmitting(target!, emitting);
    }

    public float GetTextStrWidth(Component? label) => Object.IsNull(label) || UI is null ? 0f : UI.GetTextStrWidth(label!);

    protected override void OnDestroy()
    {
        if (_onActiveChanged is not null) LuaFunctionHelper.Dispose(_onActiveChanged);
        // Cleared so that a later NotifyActive returns early.
        _onActiveChanged = null;
        foreach (var byTarget in _controlEventListeners.Values)
        {
            foreach (ControlEventListener l in byTarget.Values) l.Destroy();
            byTarget.Clear();
        }
        _controlEventListeners.Clear();
    }
}
