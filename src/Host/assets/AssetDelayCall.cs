using System.Collections;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;

namespace DiceHost.Assets;

/// <summary>Delayed calls on a routine owner of their own, so that restarting a manager does not cancel them.</summary>
internal sealed class AssetDelayCall : Behaviour
{
    public static void Run(Action action, float delay)
    {
        if (delay <= 0f)
        {
            action();
            return;
        }
        // One runner per engine, made again when the previous one is gone.
        AssetDelayCall? runner = EngineSlot<AssetDelayCall>.Value;
        if (IsNull(runner))
        {
            var go = new GameObject("AssetDelayCall");
            DontDestroyOnLoad(go);
            runner = go.AddComponent<AssetDelayCall>();
            EngineSlot<AssetDelayCall>.Set(runner);
        }
        runner!.StartCoroutine(After(action, delay));
    }

    private static IEnumerator After(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
