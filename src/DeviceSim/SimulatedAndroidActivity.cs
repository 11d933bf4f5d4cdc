/*
 * Answers Java-style calls made by method name, with the phone holding the state they read and
 * change. Call checks the arguments in Signature, offers the call to Phone.Receive, and runs
 * Behave only when no scripted answer comes back. CallStatic follows the same path but has no
 * built-in behaviour. Results that a real device would deliver later go out as delayed messages,
 * while the call itself returns null.
 */
using DiceHost.Engine.Platform;
using DiceHost.Native;
using static DiceHost.DeviceSim.NativeSignature;

namespace DiceHost.DeviceSim;

/// <summary>
/// The app's Android activity, simulated: each method by its name and parameter kinds, answering
/// at once or later through messages to "Native". A wrong name, argument count or kind fails as a
/// missing Java method would.
/// </summary>
public sealed class SimulatedAndroidActivity : IAndroidActivity
{
    /// <summary>
    /// Short names for the parameter kinds, which keep the signature tables below readable.
    /// </summary>
    private static readonly Type S = typeof(string), I = typeof(int), B = typeof(bool), Bytes = typeof(byte[]), Strings = typeof(string[]);

    public SimulatedAndroidActivity(SimulatedPhone phone) => Phone = phone;

    public SimulatedPhone Phone { get; }

    /// <summary>
    /// The check comes first, so a call with a wrong name or wrong arguments throws before
    /// Phone.Receive sees it.
    /// </summary>
    public object? Call(string method, params object?[] args)
    {
        // A bare null passed for the params array counts as no arguments: it suits "setup", but
        // fails the check for "loadProductList", which takes one.
        args ??= [];
        Signature(method, args);
        SimulatedAnswer? scripted = Phone.Receive(method, args);
        // A scripted answer replaces Behave entirely, side effects included. The test is on the
        // answer and not on its Result, so a script can also answer null.
        if (scripted is not null) return scripted.Result;
        return Behave(method, args);
    }

    /// <summary>
    /// Class and method are joined with a dot, and that full name is what the table, the phone and
    /// any script see. Without a scripted answer a valid call returns null.
    /// </summary>
    public object? CallStatic(string className, string method, params object?[] args)
    {
        args ??= [];
        string name = className + "." + method;
        // Kinds are matched against the boxed value without numeric widening: an int doesn't fit L
        // and a double doesn't fit F, so callers must pass exactly a long or a float.
        Type J = typeof(AndroidJavaObject), L = typeof(long), F = typeof(float);
        switch (name)
        {
            case "android.media.MediaScannerConnection.scanFile": Check(name, args, typeof(IAndroidActivity), Strings, Strings, typeof(object)); break;
            // The maker's SDK: report calls that only record what they were given.
            case "com.tamberlin.TLSdk.InitUserinfo": Check(name, args, S, I, S, L, B); break;
            case "com.tamberlin.TLSdk.ReportPay" or "com.tamberlin.TLSdk.onActivityProgress": Check(name, args, J); break;
            case "com.tamberlin.TLSdk.ReportRegister": Check(name, args, S, I, S); break;
            case "com.tamberlin.TLSdk.onLogin": Check(name, args, J, S); break;
            case "com.tamberlin.TLSdk.ReportAdData": Check(name, args, S, S, I, I, S, F); break;
            case "com.tamberlin.TLSdk.onLogEvent": Check(name, args, I); break;
            default: throw Unknown(name);
        }
        return Phone.Receive(name, args)?.Result;
    }

    /// <summary>
    /// Gives the accepted parameter kinds of each method and throws for a name it doesn't list. A
    /// new method has to be added here before Behave can be reached; one listed only here, such as
    /// "init" or "vibratorFeedback", is checked and then answers null.
    /// </summary>
    private static void Signature(string method, object?[] args)
    {
        switch (method)
        {
            case "getTextFromClipboard" or "isNotificationEnabled" or "requestPermission" or "getFanPageCode" or "clearFanPageCode"
                or "getDeeplinkURL" or "clearDeeplinkURL" or "ExitGame" or "getLanguageByResourcesConfig" or "getCountryResourcesConfig"
                or "GetAndroidVersion" or "getScreenResolution" or "CheckNetConnection" or "NetworkConnected" or "CheckNotifyPermission"
                or "AskNotifyAndScheduleExactPermission" or "setup" or "queryPurchases":
                Check(method, args);
                break;
            case "init":
                Check(method, args, B);
                break;
            case "makePurchase":
                Check(method, args, S, S, S, S, S);
                break;
            case "consume":
                Check(method, args, S, S);
                break;
            case "copyTextToClipboard" or "isAppInstalled" or "getKeySharedPreference" or "removeKeySharedPreference"
                or "LaunchNativeShare" or "ShareTextToLineWithNative" or "loadProductList" or "queryPurchaseBySkuId":
                Check(method, args, S);
                break;
            case "toPlayStore" or "saveKeySharedPreference":
                Check(method, args, S, S);
                break;
            case "OnShowOriginAlertView" or "ShareToMessengerNative":
                Check(method, args, S, S, S, S);
                break;
            case "vibratorFeedback":
                Check(method, args, I, I);
                break;
            case "ShareImg":
                Check(method, args, Bytes);
                break;
            default:
                throw Unknown(method);
        }
    }

    /// <summary>
    /// Relies on Signature having run: the indexes and casts can't fail, because count and kinds
    /// already match. Null still passes for a string, which is why arguments are coalesced to an
    /// empty string before use.
    /// </summary>
    private object? Behave(string method, object?[] a)
    {
        SimulatedPhone p = Phone;
        switch (method)
        {
            case "copyTextToClipboard": p.Clipboard = (string?)a[0] ?? ""; return null;
            case "getTextFromClipboard": return p.Clipboard;
            case "isAppInstalled": return p.InstalledApps.Contains((string?)a[0] ?? "");
            case "isNotificationEnabled" or "CheckNotifyPermission": return p.NotificationsEnabled;
            // Only notes that the app asked; NotificationsEnabled stays as it was.
            case "requestPermission" or "AskNotifyAndScheduleExactPermission": p.PermissionRequested = true; return null;
            case "getFanPageCode": return p.FanPageCode;
            case "clearFanPageCode": p.FanPageCode = ""; return null;
            case "getDeeplinkURL": return p.DeepLink;
            case "clearDeeplinkURL": p.DeepLink = ""; return null;
            case "ExitGame": Application.Quit(); return null;
            case "saveKeySharedPreference": p.SecureStorage.Set((string?)a[0] ?? "", (string?)a[1] ?? ""); return null;
            // A null from the store becomes an empty string, so the caller can't tell a missing
            // key from an empty value.
            case "getKeySharedPreference": return p.SecureStorage.Get((string?)a[0] ?? "") ?? "";
            case "removeKeySharedPreference": p.SecureStorage.Remove((string?)a[0] ?? ""); return null;
            // The dialog is only put up here. The choice is made later through the phone's
            // TapAlert, which DevicePanel calls for its Y and X keys.
            case "OnShowOriginAlertView": p.Alert = ((string?)a[0] ?? "", (string?)a[1] ?? "", (string?)a[2] ?? "", (string?)a[3] ?? ""); return null;
            case "getLanguageByResourcesConfig": return p.LanguageConfig;
            case "getCountryResourcesConfig": return p.CountryCode;
            case "GetAndroidVersion": return SystemInfo.osVersion;
            case "getScreenResolution": return Screen.width + "x" + Screen.height;
            case "NetworkConnected": return p.NetworkOn;
            // The share sheet closes after the player picks a target: Activity.RESULT_OK is -1.
            case "LaunchNativeShare" or "ShareImg": p.Send("OnLaunchNativeShareComplete", "-1", p.Options.UserDelay); return null;
            // Messenger and LINE answer their own receivers once the player sent (or dropped) the message.
            case "ShareToMessengerNative": p.SendTo(Platform.FacebookMessengerUtils.ReceiverName, "OnShareResult", "true", p.Options.UserDelay); return null;
            case "ShareTextToLineWithNative": p.SendTo(Platform.LineShareUtils.ReceiverName, "OnShareResult", "true", p.Options.UserDelay); return null;
            // Billing answers as the activity's billing client does, through "Native".
            case "setup": p.Send("OnSetupComplete", p.Store.NextSetupCode(), p.Options.SystemDelay); return null;
            case "loadProductList": p.Send("OnProductInfoBack", p.Store.ProductsJson((string?)a[0]), p.Options.SystemDelay); return null;
            case "makePurchase":
            {
                // The answer is drawn and the order built at the call, so answers queued during
                // the wait affect later purchases only. The message arrives after the answer's own
                // delay or, without one, the player's usual delay (1.2 seconds by default).
                StoreAnswer answer = p.Store.NextAnswer();
                string order = p.Store.Order(answer.Outcome, (string?)a[0], (string?)a[1], (string?)a[2]).ToJson();
                p.Send("OnTransactionComplete", order, answer.Delay ?? p.Options.UserDelay);
                return null;
            }
            case "consume": p.Store.Consume((string?)a[0]); return null;
            case "queryPurchases":
                // Each owned purchase is sent as a message of its own, under the same name as a
                // fresh purchase. With nothing owned, no message is sent.
                foreach (var owned in p.Store.Owned) p.Send("OnTransactionComplete", owned.ToJson(), p.Options.SystemDelay);
                return null;
            case "queryPurchaseBySkuId":
                // Unlike queryPurchases, this sends exactly one message either way: an empty JSON
                // object stands for a product that isn't owned.
                p.Send("OnQueryPurchaseBySkuIdComplete", p.Store.OwnedOf((string?)a[0])?.ToJson() ?? "{}", p.Options.SystemDelay);
                return null;
            default: return null;
        }
    }

    /// <summary>
    /// Tells whether an app is installed by returning or throwing: a package outside InstalledApps
    /// raises the name-not-found failure instead of giving null. The call is recorded first, so
    /// failed lookups show up too. The flags are recorded but don't change the result.
    /// </summary>
    public object? GetPackageInfo(string packageName, int flags)
    {
        Phone.Record("getPackageInfo", packageName, flags);
        if (Phone.InstalledApps.Contains(packageName ?? "")) return new { packageName, versionCode = 1 };
        throw new NativeCallException("android.content.pm.PackageManager$NameNotFoundException: " + packageName, "\tat DeviceSim.PackageManager.getPackageInfo(Native Method)");
    }

    /// <summary>
    /// Launches nothing: the intent is recorded and kept as LastIntent, where the next one replaces
    /// it. A null intent throws before anything is recorded.
    /// </summary>
    public void StartActivity(AndroidIntent intent)
    {
        ArgumentNullException.ThrowIfNull(intent);
        Phone.Record("startActivity", intent.Action, intent.Data, intent.Package);
        Phone.LastIntent = intent;
    }
}
