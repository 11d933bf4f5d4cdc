using DiceHost.Engine.Animation;
using DiceHost.Engine.Core;
using DiceHost.Lua;

namespace DiceHost.Script;

/// <summary>
/// Named animation events forwarded to script functions (guarded). An animator event whose function
/// is "DispatchEvent" names the event in its string parameter; any other event goes by its function name.
/// </summary>
public class AnimationEventStub : Behaviour, IAnimationEventReceiver
{
    private readonly Dictionary<string, LuaFunction> _listenerDict = new(StringComparer.Ordinal);

    public void AddListener(string eventName, LuaFunction func)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(func);
        _listenerDict[eventName] = func;
    }

    public void RemoveListener(string eventName) => _listenerDict.Remove(eventName);

    /// <summary>Called by the animation system when an animation reaches an event of that name.</summary>
    public void DispatchEvent(string eventName)
    {
        if (eventName is not null && _listenerDict.TryGetValue(eventName, out LuaFunction? f)) LuaFunctionHelper.Call(f);
    }

    void IAnimationEventReceiver.OnAnimationEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        DispatchEvent(animationEvent.functionName == nameof(DispatchEvent) ? animationEvent.stringParameter : animationEvent.functionName);
    }

    public bool HasListener(string eventName) => _listenerDict.ContainsKey(eventName);

    protected override void OnDestroy() => _listenerDict.Clear();
}
