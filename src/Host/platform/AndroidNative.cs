using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Log;
using DiceHost.Lua;
using DiceHost.Media;
using DiceHost.Native;
using DiceHost.Script;

namespace DiceHost.Platform;

/// <summary>
/// Calls into the app's current Android activity by method name, and the script callbacks its
/// answers reach. Off Android every call returns its neutral value without touching the native side;
/// a failure inside the activity is logged at error level and also yields the neutral value.
/// </summary>
public static class AndroidNative
{
    public const string MediaScannerClass = "android.media.MediaScannerConnection";

    /// <summary>One engine's callback slots and billing figures.</summary>
    private sealed class State
    {
        public LuaFunction? transactionComplete, productInfoComplete, queryPurchaseBySkuIdComplete, launchNativeShareComplete,
            initComplete, alertConfirm, alertCancel;
        public int isSupported = -1;
        public string pids = "";
        public JsonNode? products;
        public bool missingWarned;
        public bool waitingForSetup;
    }

    private static State S => EngineLoop.Current.GetService<State>();

    public static LuaFunction? s_transactionComplete { get => S.transactionComplete; set => S.transactionComplete = value; }
    public static LuaFunction? s_productInfoComplete { get => S.productInfoComplete; set => S.productInfoComplete = value; }
    public static LuaFunction? s_queryPurchaseBySkuIdComplete { get => S.queryPurchaseBySkuIdComplete; set => S.queryPurchaseBySkuIdComplete = value; }
    public static LuaFunction? s_LaunchNativeShareComplete { get => S.launchNativeShareComplete; set => S.launchNativeShareComplete = value; }
    public static LuaFunction? s_initComplete { get => S.initComplete; set => S.initComplete = value; }
    public static LuaFunction? s_alertViewClickConfirmBtnCallback { get => S.alertConfirm; set => S.alertConfirm = value; }
    public static LuaFunction? s_alertViewClickCancelBtnCallback { get => S.alertCancel; set => S.alertCancel = value; }

    /// <summary>The billing setup code: -1 until setup answers, 0 when billing works.</summary>
    public static int isSupported { get => S.isSupported; set => S.isSupported = value; }
    public static string pids { get => S.pids; set => S.pids = value ?? ""; }
    public static JsonNode? products { get => S.products; set => S.products = value; }
    public static bool IsSupported => isSupported == 0;
    public static int SupportCode => isSupported;

    // ---- the call convention ----

    /// <summary>
    /// Calls an activity method; null (and an error line with the failure's message and stack
    /// trace) when it throws. <paramref name="failed"/> tells a failure from a null answer.
    /// </summary>
    private static object? Invoke(string method, out bool failed, object?[] args, bool logObject = false)
    {
        failed = true;
        IAndroidActivity? activity = NativeLayers.Android;
        if (activity is null)
        {
            WarnMissing();
            return null;
        }
        try
        {
            object? result = activity.Call(method, args);
            failed = false;
            return result;
        }
        catch (Exception e)
        {
            Debug.LogError(logObject ? e.ToString() : e.Message + "\n" + e.StackTrace);
            return null;
        }
    }

    /// <summary>An engine without an installed activity (a bare test host) answers neutral values; said once.</summary>
    internal static void WarnMissing()
    {
        State st = S;
        if (st.missingWarned) return;
        st.missingWarned = true;
        Debug.LogWarning("AndroidNative: no current activity; native calls answer neutral values");
    }

    internal static void Call(string method, params object?[] args)
    {
        if (!NativeManager.IsAndroid()) return;
        Invoke(method, out _, args);
    }

    internal static string CallString(string method, params object?[] args) =>
        NativeManager.IsAndroid() && Invoke(method, out _, args) is string s ? s : "";

    internal static bool CallBool(string method, params object?[] args) =>
        NativeManager.IsAndroid() && Invoke(method, out _, args) is true;

    internal static int CallInt(string method, params object?[] args) =>
        NativeManager.IsAndroid() && Invoke(method, out _, args) is int i ? i : 0;

    // A named call that writes its name before the call and the name with " result=exception" when it fails.
    private static object? Traced(string method, params object?[] args)
    {
        if (!NativeManager.IsAndroid()) return null;
        Debug.Log(method);
        object? result = Invoke(method, out bool failed, args);
        if (failed) Debug.Log(method + " result=exception");
        return result;
    }

    // ---- operations the scripts call directly ----

    public static bool NetworkConnected() => Traced("NetworkConnected") is true;

    public static bool CheckNotifyPermission() => Traced("CheckNotifyPermission") is true;

    public static void AskNotifyAndScheduleExactPermission() => Traced("AskNotifyAndScheduleExactPermission");

    public static void LaunchNativeShare(string url) => Call("LaunchNativeShare", url);

    public static void ShareImage(byte[] bytes) => Call("ShareImg", bytes);

    public static void SetLaunchNativeShareComplete(LuaFunction? callback) => Replace(ref S.launchNativeShareComplete, callback);

    public static void ShareToMessengerNative(string mainTitle, string subTitle, string imageUrl, string lowestVer) =>
        Shared("ShareToMessengerNative", mainTitle, subTitle, imageUrl, lowestVer);

    public static void ShareTextToLineNative(string text) => Shared("ShareTextToLineWithNative", text);

    private static void Shared(string method, params object?[] args)
    {
        if (!NativeManager.IsAndroid()) return;
        Invoke(method, out bool failed, args, logObject: true);
        Debug.Log(method + (failed ? " result=exception" : " result=normal"));
    }

    /// <summary>Asks the media scanner to index image files so they show in the gallery.</summary>
    public static void ScanFile(string[] path)
    {
        if (!NativeManager.IsAndroid()) return;
        IAndroidActivity? activity = NativeLayers.Android;
        if (activity is null)
        {
            WarnMissing();
            return;
        }
        try
        {
            activity.CallStatic(MediaScannerClass, "scanFile", activity, path, new[] { "image/jpeg" }, null);
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message + "\n" + e.StackTrace);
        }
    }

    // ---- Google Play billing: the scripts start each step, the activity answers through "Native" ----

    /// <summary>Keeps the init callback (called once, when setup succeeds) and starts billing setup.</summary>
    public static void Setup(LuaFunction? initCallback)
    {
        Replace(ref S.initComplete, initCallback);
        Call("init", true);
        Call("setup");
    }

    public static void SetQueryProductCallback(LuaFunction? callback) => Replace(ref S.productInfoComplete, callback);

    public static void SetTransactionComplete(LuaFunction? callback) => Replace(ref S.transactionComplete, callback);

    public static void SetQueryPurchaseBySkuIdComplete(LuaFunction? callback) => Replace(ref S.queryPurchaseBySkuIdComplete, callback);

    /// <summary>
    /// Asks for the products of <paramref name="newPids"/>: the cached list when it is the same list,
    /// else the store once billing is set up. Before setup answers, a success leaves the asking to the
    /// init callback and a failure sends the request anyway.
    /// </summary>
    public static void QueryProductInfo(string newPids)
    {
        if (!NativeManager.IsAndroid()) return;
        State st = S;
        newPids ??= "";
        if (newPids != st.pids) st.products = null;
        st.pids = newPids;
        if (st.products is not null)
        {
            DeliverProducts();
            return;
        }
        if (st.isSupported == 0)
        {
            Call("loadProductList", st.pids);
            return;
        }
        // One wait serves every query made before setup answers; it asks for the latest list.
        if (st.waitingForSetup) return;
        st.waitingForSetup = true;
        CoroutineProxy.Start(WaitForSetup(st));
    }

    private static IEnumerator WaitForSetup(State st)
    {
        while (st.isSupported == -1) yield return null;
        st.waitingForSetup = false;
        if (st.isSupported != 0) Call("loadProductList", st.pids);
    }

    /// <summary>Starts a purchase; nothing is sent without an order id and a product. Every value goes through as given.</summary>
    public static void PayGoogle(string? orderId, string? sku, string? uid, string? oldSku, string? oldToken)
    {
        if (!NativeManager.IsAndroid()) return;
        Debug.Log("[AndroidNative]PayGoogle orderId:" + orderId + ", sku:" + sku + ", oldSku:" + oldSku + ", oldToken:" + oldToken);
        if (string.IsNullOrEmpty(orderId) || string.IsNullOrEmpty(sku)) return;
        Call("makePurchase", orderId, sku, uid, oldSku, oldToken);
    }

    /// <summary>The scripts are done with a purchase: the activity consumes it; no answer is expected.</summary>
    public static void FinishTransaction(string token, string developPayload) => Call("consume", token, developPayload);

    public static void QueryPurchases() => Call("queryPurchases");

    public static void QueryPurchaseBySkuId(string skuId) => Call("queryPurchaseBySkuId", skuId);

    private static readonly JsonSerializerOptions Compact = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>A parsed answer written back as compact text, members in their order.</summary>
    internal static string Rewrite(JsonNode? node) => node?.ToJsonString(Compact) ?? "null";

    private static void DeliverProducts() => LuaFunctionHelper.Call(s_productInfoComplete, Rewrite(products));

    // ---- answers routed here by the "Native" receiver ----

    /// <summary>Share finished: success unless the code is blank or "1". The callback stays set.</summary>
    public static void OnLaunchNativeShareComplete(string resultCode)
    {
        bool success = !string.IsNullOrWhiteSpace(resultCode) && resultCode != "1";
        LuaFunctionHelper.Call(s_LaunchNativeShareComplete, success, resultCode);
    }

    public static void OnTransactionComplete(string result) => LuaFunctionHelper.Call(s_transactionComplete, result);

    public static void OnQueryPurchaseBySkuIdComplete(string result) => LuaFunctionHelper.Call(s_queryPurchaseBySkuIdComplete, result);

    /// <summary>Billing setup answered: the code is kept; the init callback runs once, on success.</summary>
    public static void OnSetupComplete(string code)
    {
        isSupported = int.TryParse(code, out int parsed) ? parsed : 1;
        LogManager.Info("[AndroidNative]OnSetupComplete result." + code);
        if (isSupported != 0) LogManager.Error("[AndroidNative]Setup Failed.");
        else if (s_initComplete is { } init)
        {
            s_initComplete = null;
            LuaFunctionHelper.Call(init);
            LuaFunctionHelper.Dispose(init);
        }
        LogManager.Info("[AndroidNative]Setup Complete." + code);
    }

    /// <summary>The product list: cached as parsed JSON and handed to the product callback re-written as text.</summary>
    public static void OnProductInfoBack(string json)
    {
        try
        {
            products = JsonNode.Parse(json);
        }
        catch (JsonException e)
        {
            LogManager.Error(e.Message + "\n" + e.StackTrace);
            return;
        }
        DeliverProducts();
    }

    public static void OnAlertViewClickedConfirmButton() => LuaFunctionHelper.Call(s_alertViewClickConfirmBtnCallback);

    public static void OnAlertViewClickedCancelButton() => LuaFunctionHelper.Call(s_alertViewClickCancelBtnCallback);

    /// <summary>Stores the alert callbacks (they stay stored on Android) and shows the activity's dialog.</summary>
    internal static void ShowAlert(string title, string msg, string confirmTitle, string cancelTitle, LuaFunction? confirm, LuaFunction? cancel)
    {
        Replace(ref S.alertConfirm, confirm);
        Replace(ref S.alertCancel, cancel);
        Call("OnShowOriginAlertView", title, msg, confirmTitle, cancelTitle);
    }

    internal static void Replace(ref LuaFunction? slot, LuaFunction? value)
    {
        if (ReferenceEquals(slot, value)) return;
        LuaFunctionHelper.Dispose(slot);
        slot = value;
    }
}
