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

    /// <summary>The engine's routine owner.</summary>
    private sealed class Owner
    {
        public CoroutineBehaviour? behaviour;
    }

    private static CoroutineBehaviour? Existing => EngineLoop.CurrentOrNull?.FindService<Owner>()?.behaviour;

    private static CoroutineBehaviour Behaviour
    {
        get
        {
            Owner owner = EngineLoop.Current.GetService<Owner>();
            if (Object.IsNull(owner.behaviour) || !owner.behaviour!.gameObject.activeInHierarchy)
                owner.behaviour = new GameObject(ObjectName).AddComponent<CoroutineBehaviour>();
            return owner.behaviour;
        }
    }

    public static Coroutine Start(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Behaviour.StartCoroutine(routine);
    }

    public static void Stop(Coroutine? handle)
    {
        if (handle is null || Object.IsNull(Existing)) return;
        Existing!.StopCoroutine(handle);
    }

    public static void StopAll()
    {
        if (Existing is { } b && !Object.IsNull(b)) b.StopAllCoroutines();
    }
}
