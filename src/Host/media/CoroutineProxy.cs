using System.Collections;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Media;

/// <summary>
/// Runs frame-sliced routines for code that owns no component. The owning object ("CoroutineProxy")
/// is made on first use and again whenever the previous one is gone (it does not survive scene changes).
/// </summary>
public static class CoroutineProxy
{
    public const string ObjectName = "CoroutineProxy";

    private static CoroutineBehaviour? s_behaviour;

    private static CoroutineBehaviour Behaviour
    {
        get
        {
            if (Object.IsNull(s_behaviour) || !s_behaviour!.gameObject.activeInHierarchy)
                s_behaviour = new GameObject(ObjectName).AddComponent<CoroutineBehaviour>();
            return s_behaviour;
        }
    }

    public static Coroutine Start(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Behaviour.StartCoroutine(routine);
    }

    public static void Stop(Coroutine? handle)
    {
        if (handle is null || Object.IsNull(s_behaviour)) return;
        s_behaviour!.StopCoroutine(handle);
    }

    public static void StopAll()
    {
        if (!Object.IsNull(s_behaviour)) s_behaviour!.StopAllCoroutines();
    }
}
