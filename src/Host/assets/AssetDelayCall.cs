using System.Collections;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;

namespace DiceHost.Assets;

/// <summary>Delayed calls on a routine owner of their own, so that restarting a manager does not cancel them.</summary>
internal sealed class AssetDelayCall : Behaviour
{
    private static AssetDelayCall? s_runner;

    public static void Run(Action action, float delay)
    {
        if (delay <= 0f)
        {
            action();
            return;
        }
        if (IsNull(s_runner))
        {
            var go = new GameObject("AssetDelayCall");
            DontDestroyOnLoad(go);
            s_runner = go.AddComponent<AssetDelayCall>();
        }
        s_runner!.StartCoroutine(After(action, delay));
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
