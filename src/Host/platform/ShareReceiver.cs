using DiceHost.Engine.Core;
using DiceHost.Native;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Platform;

/// <summary>
/// A persistent object that takes the "OnShareResult" message of one share target: success is the
/// text "true"; the host's completion is called once and cleared.
/// </summary>
public abstract class ShareReceiver : Behaviour, INativeMessageReceiver
{
    public const string ShareResultMessage = "OnShareResult";

    /// <summary>The host's completion of the share in progress (success, the result text).</summary>
    public Action<bool, string>? ShareCallback { get; set; }

    public bool ReceiveNativeMessage(string method, string message)
    {
        if (method != ShareResultMessage) return false;
        OnShareResult(message);
        return true;
    }

    public void OnShareResult(string result)
    {
        Action<bool, string>? done = ShareCallback;
        ShareCallback = null;
        done?.Invoke(result == "true", result ?? "");
    }

    /// <summary>The receiver on the persistent object <paramref name="name"/>, made when missing.</summary>
    internal static T Ensure<T>(ref T? receiver, string name) where T : ShareReceiver
    {
        if (!Object.IsNull(receiver)) return receiver!;
        var go = new GameObject(name);
        DontDestroyOnLoad(go);
        return receiver = go.AddComponent<T>();
    }
}
