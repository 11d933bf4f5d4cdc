using DiceHost.Engine.Core;
using DiceHost.Log;
using DiceHost.Native;

namespace DiceHost.Platform;

/// <summary>
/// The component of the scene object "Native": takes the native layer's messages by method name
/// and routes each to the Android or iOS side of the running platform. Unknown names are refused.
/// </summary>
public sealed class NativeReceiver : Behaviour, INativeMessageReceiver
{
    public const string TransactionTrace = "NativeReceiver -OnTransactionComplete----------------------    ---------------------------------";

    /// <summary>The longest argument taken from the native side; a longer one is dropped unread (its length is logged, not its text).</summary>
    public const int MaxMessageLength = 1 << 20;

    /// <summary>
    /// Routes one message. Bad input from the native side (an unknown name, an argument too long, a
    /// handler that fails on it) is logged and dropped; nothing of it reaches the engine's loop.
    /// </summary>
    public bool ReceiveNativeMessage(string method, string message)
    {
        message ??= "";
        if (message.Length > MaxMessageLength)
        {
            LogManager.Warning("[NativeReceiver] " + Shown(method) + " dropped: its argument has " + message.Length + " characters");
            return true;
        }
        try
        {
            return Route(method, message);
        }
        catch (Exception e)
        {
            LogManager.Error("[NativeReceiver] " + Shown(method) + " dropped: " + e.GetType().Name + ": " + e.Message);
            return true;
        }
    }

    /// <summary>A method name as the log shows it: a name from the native side may be anything.</summary>
    internal static string Shown(string? method) =>
        method is null ? "(null)" : method.Length <= 64 ? method : method[..64] + "…";

    private bool Route(string method, string message)
    {
        switch (method)
        {
            case nameof(OnTransactionComplete): OnTransactionComplete(message); return true;
            case nameof(OnLaunchNativeShareComplete): OnLaunchNativeShareComplete(message); return true;
            case nameof(OnSetupComplete): OnSetupComplete(message); return true;
            case nameof(OnProductInfoBack): OnProductInfoBack(message); return true;
            case nameof(OnRestoreTransactionCount): OnRestoreTransactionCount(message); return true;
            case nameof(OnQueryPurchaseBySkuIdComplete): OnQueryPurchaseBySkuIdComplete(message); return true;
            case nameof(OnAlertViewClickedConfirmButton): OnAlertViewClickedConfirmButton(message); return true;
            case nameof(OnAlertViewClickedCancelButton): OnAlertViewClickedCancelButton(message); return true;
            case nameof(OnSignInWithAppleResult): OnSignInWithAppleResult(message); return true;
            default: return false;
        }
    }

    public void OnTransactionComplete(string result)
    {
        Debug.Log(TransactionTrace + result);
        if (NativeManager.IsAndroid()) AndroidNative.OnTransactionComplete(result);
        else if (NativeManager.IsIPhone()) IOSNative.OnTransactionComplete(result);
    }

    public void OnLaunchNativeShareComplete(string resultCode)
    {
        if (NativeManager.IsAndroid()) AndroidNative.OnLaunchNativeShareComplete(resultCode);
        else if (NativeManager.IsIPhone()) IOSNative.OnLaunchNativeShareComplete(resultCode);
    }

    public void OnSetupComplete(string code)
    {
        if (NativeManager.IsAndroid()) AndroidNative.OnSetupComplete(code);
    }

    public void OnProductInfoBack(string json)
    {
        if (NativeManager.IsAndroid()) AndroidNative.OnProductInfoBack(json);
        else if (NativeManager.IsIPhone()) IOSNative.OnProductInfoBack(json);
    }

    public void OnRestoreTransactionCount(string count)
    {
        if (NativeManager.IsIPhone()) IOSNative.OnRestoreTransactionCount(count);
    }

    public void OnQueryPurchaseBySkuIdComplete(string result)
    {
        if (NativeManager.IsAndroid()) AndroidNative.OnQueryPurchaseBySkuIdComplete(result);
        else if (NativeManager.IsIPhone()) IOSNative.OnQueryPurchaseByProductIdComplete(result);
    }

    public void OnAlertViewClickedConfirmButton(string _)
    {
        if (NativeManager.IsAndroid()) AndroidNative.OnAlertViewClickedConfirmButton();
        else if (NativeManager.IsIPhone()) IOSNative.OnAlertViewClickedConfirmButton();
    }

    public void OnAlertViewClickedCancelButton(string _)
    {
        if (NativeManager.IsAndroid()) AndroidNative.OnAlertViewClickedCancelButton();
        else if (NativeManager.IsIPhone()) IOSNative.OnAlertViewClickedCancelButton();
    }

    public void OnSignInWithAppleResult(string result)
    {
        if (NativeManager.IsIPhone()) IOSNative.OnSignInWithAppleResult(result);
    }
}
