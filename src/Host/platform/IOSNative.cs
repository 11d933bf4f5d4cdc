using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Platform;
using DiceHost.Log;
using DiceHost.Lua;
using DiceHost.Native;
using DiceHost.Script;

namespace DiceHost.Platform;

/// <summary>
/// Calls into the app's iOS layer by C function name, and the script callbacks its answers reach.
/// Off iOS every call returns its neutral value without touching the native side.
/// </summary>
public static class IOSNative
{
    /// <summary>One engine's callback slots and device strings.</summary>
    private sealed class State
    {
        public LuaFunction? transactionComplete, productInfoComplete, launchNativeShareComplete, lineNativeShareComplete,
            restoreTransactionCountCallback, queryPurchaseByProductIdComplete, alertConfirm, alertCancel, signInWithApple;
        public string? deviceName, deviceModel;
        public string language = "";
        public string token = "";
        public bool missingWarned;
    }

    private static State S => EngineLoop.Current.GetService<State>();

    public static LuaFunction? s_transactionComplete { get => S.transactionComplete; set => S.transactionComplete = value; }
    public static LuaFunction? s_productInfoComplete { get => S.productInfoComplete; set => S.productInfoComplete = value; }
    public static LuaFunction? s_LaunchNativeShareComplete { get => S.launchNativeShareComplete; set => S.launchNativeShareComplete = value; }
    public static LuaFunction? s_LineNativeShareComplete { get => S.lineNativeShareComplete; set => S.lineNativeShareComplete = value; }
    public static LuaFunction? s_restoreTransactionCountCallback { get => S.restoreTransactionCountCallback; set => S.restoreTransactionCountCallback = value; }
    public static LuaFunction? s_queryPurchaseByProductIdComplete { get => S.queryPurchaseByProductIdComplete; set => S.queryPurchaseByProductIdComplete = value; }
    public static LuaFunction? s_alertViewClickConfirmBtnCallback { get => S.alertConfirm; set => S.alertConfirm = value; }
    public static LuaFunction? s_alertViewClickCancelBtnCallback { get => S.alertCancel; set => S.alertCancel = value; }
    public static LuaFunction? s_signInWithAppleCallback { get => S.signInWithApple; set => S.signInWithApple = value; }

    /// <summary>The device's name as the system gives it; the scripts may overwrite it.</summary>
    public static string deviceName { get => S.deviceName ??= SystemInfo.deviceName; set => S.deviceName = value ?? ""; }
    public static string deviceModel { get => S.deviceModel ??= SystemInfo.deviceModel; set => S.deviceModel = value ?? ""; }
    public static string language { get => S.language; set => S.language = value ?? ""; }

    /// <summary>The last push registration token.</summary>
    public static string s_token { get => S.token; set => S.token = value ?? ""; }

    // ---- the call convention ----

    private static object? Invoke(string function, object?[] args)
    {
        if (!NativeManager.IsIPhone()) return null;
        IIOSLayer? layer = NativeLayers.IOS;
        if (layer is null)
        {
            State st = S;
            if (!st.missingWarned) Debug.LogWarning("IOSNative: no iOS layer; native calls answer neutral values");
            st.missingWarned = true;
            return null;
        }
        try
        {
            return layer.Call(function, args);
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message + "\n" + e.StackTrace);
            return null;
        }
    }

    internal static void Call(string function, params object?[] args) => Invoke(function, args);
    internal static string CallString(string function, params object?[] args) => Invoke(function, args) as string ?? "";
    internal static bool CallBool(string function, params object?[] args) => Invoke(function, args) is true;
    internal static int CallInt(string function, params object?[] args) => Invoke(function, args) is int i ? i : 0;

    // ---- wrappers of the layer's functions (their names without the underscore) ----

    public static string GetCountryCode() => CallString("_GetCountryCode");
    public static string GetLanguageByResourcesConfig() => CallString("_GetLanguageByResourcesConfig");
    public static string getIdfv() => CallString("_getIdfv");
    public static string _getVersion() => CallString("__getVersion");
    public static string getDiveceInfo() => CallString("getDiveceInfo");
    public static void OpenPushAuthUI() => Call("_OpenPushAuthUI");
    public static bool IsPushPermissionOn() => CallBool("_IsPushPermissionOn");
    public static void CopyTextToClipboard(string str) => Call("_CopyTextToClipboard", str);
    public static bool IsAppInstall(string appName) => CallBool("IsAppInstall", appName);
    public static void TapticFeedback(int style) => Call("_TapticFeedback", style);
    public static void GoToAppStore(string appId) => Call("_GoToAppStore", appId);
    public static bool CanOpenNativeRateView() => CallBool("_CanOpenNativeRateView");
    public static void OpenNativeRateView() => Call("_OpenNativeRateView");
    public static string GetFanPageCode() => CallString("_GetFanPageCode");
    public static void ClearFanPageCode() => Call("_ClearFanPageCode");
    public static string GetDeeplinkURL() => CallString("_GetDeeplinkURL");
    public static void ClearDeeplinkURL() => Call("_ClearDeeplinkURL");
    public static void SaveKeyChainData(string key, string str) => Call("_SaveKeyChainData", key, str);
    public static string GetKeyChainData(string key) => CallString("_GetKeyChainData", key);
    public static void DeleteKeyChainData(string key) => Call("_DeleteKeyChainData", key);
    public static void LaunchNativeShare(string text, string url) => Call("_iOSLaunchNativeShare", text, url);
    public static void LaunchNativeShareImage(byte[] byteData) => Call("_iOSLaunchNativeShareImage", byteData);
    public static bool IsIOSVersionAvailable(string targetVersion) => CallBool("_IsIOSVersionAvailable", targetVersion);
    public static string GetIosScreenResolution() => CallString("_GetIosScreenResolution");
    public static void SavePhoto(string readAddr) => Call("_SavePhoto", readAddr);
    public static bool NetworkConnected() => CallBool("_NetworkConnected");
    public static void CheckNetConnection() => Call("_CheckNetConnection");

    // ---- App Store purchases: the layer answers through "Native" ----

    public static void OnLuaPaymentFinishInit() => Call("_LuaPaymentFinishInit");

    public static void SetQueryProductCallback(LuaFunction? callback) => AndroidNative.Replace(ref S.productInfoComplete, callback);

    public static void SetTransactionComplete(LuaFunction? callback) => AndroidNative.Replace(ref S.transactionComplete, callback);

    public static void SetQueryPurchaseByProductIdComplete(LuaFunction? callback) => AndroidNative.Replace(ref S.queryPurchaseByProductIdComplete, callback);

    public static void SetRestoreTransactionCountCallback(LuaFunction? callback) => AndroidNative.Replace(ref S.restoreTransactionCountCallback, callback);

    /// <summary>Asks the App Store for the products; the layer is asked every time (no cache on iOS).</summary>
    public static void QueryProductInfo(string newPids) => Call("_QueryProductInfo", newPids);

    public static void Buy(string productId, string developerloadStr) => Call("_Buy", productId, developerloadStr);

    /// <summary>The scripts are done with a purchase: the layer finishes the transaction; no answer is expected.</summary>
    public static void FinishTransaction(string key) => Call("_FinishTransaction", key);

    public static void QueryPurchases() => Call("_QueryPurchases");

    public static void QueryPurchaseWithProductId(string skuId) => Call("_QueryPurchaseByProductId", skuId);

    public static void OnRestoreApplePurchase() => Call("_RestoreApplePurchase");

    /// <summary>Asks the system for the push permission prompt (the layer shows it at most once).</summary>
    public static void RegisterPushToSystem() => Call("_OpenPushAuthUI");

    /// <summary>Keeps the share callback; the layer answers with "OnLaunchNativeShareComplete".</summary>
    public static void SetLaunchNativeShareComplete(LuaFunction? callback) => s_LaunchNativeShareComplete = callback;

    /// <summary>Keeps the sign-in callback (cleared once called) and starts the layer's sign-in.</summary>
    public static void OnSignInWithApple(LuaFunction? callback)
    {
        if (!NativeManager.IsIPhone()) return;
        AndroidNative.Replace(ref S.signInWithApple, callback);
        Call("_OnSignInWithApple");
    }

    internal static void ShowAlert(string title, string msg, string confirmTitle, string cancelTitle, LuaFunction? confirm, LuaFunction? cancel)
    {
        AndroidNative.Replace(ref S.alertConfirm, confirm);
        AndroidNative.Replace(ref S.alertCancel, cancel);
        Call("_OnShowAlertView", title, msg, confirmTitle, cancelTitle);
    }

    // ---- answers routed here by the "Native" receiver ----

    /// <summary>Share finished: success only for "0". The callback stays set.</summary>
    public static void OnLaunchNativeShareComplete(string resultCode) =>
        LuaFunctionHelper.Call(s_LaunchNativeShareComplete, resultCode == "0", resultCode);

    public static void OnTransactionComplete(string result) => LuaFunctionHelper.Call(s_transactionComplete, result);

    public static void OnQueryPurchaseByProductIdComplete(string result) => LuaFunctionHelper.Call(s_queryPurchaseByProductIdComplete, result);

    public static void OnRestoreTransactionCount(string count) => LuaFunctionHelper.Call(s_restoreTransactionCountCallback, count);

    /// <summary>The product list, parsed and re-written before it reaches the product callback; unreadable text is logged and dropped.</summary>
    public static void OnProductInfoBack(string json)
    {
        JsonNode? parsed;
        try
        {
            parsed = JsonNode.Parse(json);
        }
        catch (JsonException e)
        {
            LogManager.Error(e.Message + "\n" + e.StackTrace);
            return;
        }
        string text = AndroidNative.Rewrite(parsed);
        Debug.Log("IOSNative OnProductInfoBack " + text);
        LuaFunctionHelper.Call(s_productInfoComplete, text);
    }

    public static void OnAlertViewClickedConfirmButton() => CallOnce(ref S.alertConfirm);

    public static void OnAlertViewClickedCancelButton() => CallOnce(ref S.alertCancel);

    public static void OnSignInWithAppleResult(string result) => CallOnce(ref S.signInWithApple, result);

    private static void CallOnce(ref LuaFunction? slot, string? arg = null)
    {
        LuaFunction? f = slot;
        slot = null;
        if (f is null) return;
        if (arg is null) LuaFunctionHelper.Call(f);
        else LuaFunctionHelper.Call(f, arg);
        LuaFunctionHelper.Dispose(f);
    }

    /// <summary>
    /// Starts push registration on iOS: once the push SDK's dependencies resolve, its tokens reach
    /// <see cref="OnTokenReceived"/> on the main thread and its messages are only logged.
    /// </summary>
    public static void RegisterFirebase()
    {
        if (!NativeManager.IsIPhone() || NativeLayers.Push is not { } push) return;
        EngineLoop engine = EngineLoop.Current;
        push.CheckAndFixDependencies(status => engine.Dispatcher.Enqueue(() =>
        {
            if (status != IPushSdk.Available)
            {
                LogManager.Error("[FCM] Could not resolve all Firebase dependencies: " + status);
                return;
            }
            push.Subscribe(new PushRegistration(engine));
        }));
    }

    /// <summary>After a login: push registration for the player (the system asks for permission once).</summary>
    public static void RegisterNotifyOnLogin()
    {
        RegisterPushToSystem();
        RegisterFirebase();
    }

    /// <summary>The iOS side's push subscription: tokens go to the main thread, messages are logged.</summary>
    private sealed class PushRegistration(EngineLoop engine) : IPushListener
    {
        public void OnTokenReceived(string? token)
        {
            if (token is null) return;
            engine.Dispatcher.Enqueue(() => IOSNative.OnTokenReceived(token));
        }

        public void OnMessageReceived(PushMessage? message) => Debug.Log("[fcm]:OnMessageReceived");
    }

    /// <summary>A push registration token arrived: kept, logged and raised to the scripts.</summary>
    public static void OnTokenReceived(string token)
    {
        s_token = token;
        LogManager.Info("[iOSNative FCM] Received Registration Token: " + token);
        LuaFuncManager.dispatchCustomEvent(NativeManager.FirebaseTokenReceivedEvent, token);
    }

    /// <summary>
    /// The owner part of a device name such as "Ann's <see cref="deviceModel"/>"; the input itself when
    /// no pattern gives a non-empty name. The model is matched literally.
    /// </summary>
    public static string IOSDeviceName(string deviceName)
    {
        if (string.IsNullOrEmpty(deviceName)) return deviceName ?? "";
        string m = Regex.Escape(deviceModel);
        string[] patterns =
        [
            "^\"(?<name>.*)\"'s\\s+" + m + "$",
            "^(?<name>.*)'s\\s+" + m + "$",
            "^\"(?<name>.*)\"的\\s*" + m + "$",
            "^“(?<name>.*)”的\\s*" + m + "$",
            "^(?<name>.*)的\\s*" + m + "$",
            "^" + m + "(\\s+)(of|de)(?<name>.*)$",
        ];
        foreach (string pattern in patterns)
        {
            Match match = Regex.Match(deviceName, pattern, RegexOptions.None, TimeSpan.FromSeconds(1));
            if (!match.Success) continue;
            string name = match.Groups["name"].Value;
            if (name == deviceName) continue;
            return name.Length == 0 ? deviceName : name;
        }
        return deviceName;
    }
}
