using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Input;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Math;
using DiceHost.Engine.Platform;
using DiceHost.Log;
using DiceHost.Lua;
using Object = DiceHost.Engine.Core.Object;
using Random = DiceHost.Engine.Math.Random;

namespace DiceHost.Script;

/// <summary>
/// The one list of classes exported to the scripts, each under its own name. Later subsystems add
/// their classes to <see cref="Host"/> as they are built.
/// </summary>
public static class ScriptExports
{
    /// <summary>Engine classes the scripts use directly.</summary>
    public static readonly (Type type, string? name)[] Engine =
    [
        (typeof(Object), "Object"),
        (typeof(GameObject), null),
        (typeof(Component), null),
        (typeof(Behaviour), null),
        (typeof(Transform), null),
        (typeof(Space), null),
        (typeof(HideFlags), null),
        (typeof(SceneManager), null),
        (typeof(Time), null),
        (typeof(Application), null),
        (typeof(RuntimePlatform), null),
        (typeof(NetworkReachability), null),
        (typeof(SystemLanguage), null),
        (typeof(PlayerPrefs), null),
        (typeof(Screen), null),
        (typeof(SystemInfo), null),
        (typeof(Input), null),
        (typeof(KeyCode), null),
        (typeof(Touch), null),
        (typeof(TouchPhase), null),
        (typeof(Debug), null),
        (typeof(Mathf), null),
        (typeof(Random), null),
        (typeof(WaitForSeconds), null),
        (typeof(WaitForSecondsRealtime), null),
        (typeof(WaitForEndOfFrame), null),
        (typeof(WaitForFixedUpdate), null),
        (typeof(AsyncOperation), null),
        (typeof(Coroutine), null),
        (typeof(TextAsset), null),
        (typeof(Texture2D), null),
        (typeof(Sprite), null),
        (typeof(DiceHost.Engine.Animation.AnimationCurve), null),
        (typeof(DiceHost.Engine.Animation.Keyframe), null),
    ];

    /// <summary>The host's own classes of the script-facing API.</summary>
    public static readonly (Type type, string? name)[] Host =
    [
        (typeof(AnimationCurveHolder), null),
        (typeof(AnimationEventStub), null),
        (typeof(AnimationEventStubNew), null),
        (typeof(EventTriggerListener), null),
        (typeof(EventTriggerManager), null),
        (typeof(LogManager), null),
        (typeof(LuaBehaviour), null),
        (typeof(LuaDefine), null),
        (typeof(LuaDelageteCreator), null),
        (typeof(LuaFuncManager), null),
        (typeof(LuaFunctionHelper), null),
        (typeof(LuaManager), null),
        (typeof(TouchBridge), null),
        (typeof(ControlEventListenerType), null),
    ];

    public static void RegisterAll(LuaBinder binder)
    {
        foreach (var (type, name) in Engine) binder.Register(type, name);
        foreach (var (type, name) in Host) binder.Register(type, name);
    }
}
