/*
 * Answers the app's iOS C functions by name, in a fixed order: Call checks the name and arguments,
 * hands the call to the phone for recording and any scripted answer, and only then runs the
 * built-in behaviour. A call that fails the check is therefore neither recorded nor uses up a
 * queued answer. The state lives in the phone, so tests and the app see the same clipboard, store
 * and dialog. Later replies go through the phone's pending queue and arrive during an engine
 * update, once the clock has passed their delay.
 */
using DiceHost.Engine.Platform;
using DiceHost.Native;
using static DiceHost.DeviceSim.NativeSignature;

namespace DiceHost.DeviceSim;

/// <summary>
/// The app's iOS layer of C functions, simulated: each by its name and parameter kinds, answering at
/// once or later through messages to "Native". An unknown function or wrong arguments fail.
/// </summary>
public sealed class SimulatedIOSLayer : IIOSLayer
{
    private static readonly Type S = typeof(string), I = typeof(int), Bytes = typeof(byte[]);

    public SimulatedIOSLayer(SimulatedPhone phone) => Phone = phone;

    public SimulatedPhone Phone { get; }

    public object? Call(string function, params object?[] args)
    {
        // A caller passing a bare null to a params parameter hands over a null array, which the
        // steps below could not enumerate.
        args ??= [];
        Signature(function, args);
        // A scripted failure is thrown from here, and a scripted message is already queued when
        // this returns.
        SimulatedAnswer? scripted = Phone.Receive(function, args);
        // A scripted answer replaces the behaviour entirely: one that only sends a message makes
        // the call return null, and a scripted "_Buy" leaves the store untouched.
        if (scripted is not null) return scripted.Result;
        return Behave(function, args);
    }

    /// <summary>
    /// Groups the functions by parameter list. A new function needs a case here, or it is rejected
    /// as unknown, and one in Behave if it is to do more than return null.
    /// </summary>
    private static void Signature(string function, object?[] args)
    {
        switch (function)
        {
            case "_GetCountryCode" or "_GetLanguageByResourcesConfig" or "_getIdfv" or "__getVersion" or "getDiveceInfo" or "_OpenPushAuthUI"
                or "_IsPushPermissionOn" or "_QueryPurchases" or "_LuaPaymentFinishInit" or "_CanOpenNativeRateView" or "_OpenNativeRateView"
                or "_GetFanPageCode" or "_ClearFanPageCode" or "_GetDeeplinkURL" or "_ClearDeeplinkURL" or "_RestoreApplePurchase"
                or "_OnSignInWithApple" or "_GetIosScreenResolution" or "_NetworkConnected" or "_CheckNetConnection":
                Check(function, args);
                break;
            case "_CopyTextToClipboard" or "IsAppInstall" or "_QueryProductInfo" or "_FinishTransaction" or "_QueryPurchaseByProductId"
                or "_GoToAppStore" or "_GetKeyChainData" or "_DeleteKeyChainData" or "_IsIOSVersionAvailable" or "_SavePhoto":
                Check(function, args, S);
                break;
            case "_Buy" or "_SaveKeyChainData" or "_iOSLaunchNativeShare":
                Check(function, args, S, S);
                break;
            case "_OnShowAlertView":
                Check(function, args, S, S, S, S);
                break;
            case "_TapticFeedback":
                Check(function, args, I);
                break;
            case "_iOSLaunchNativeShareImage":
                Check(function, args, Bytes);
                break;
            default:
                throw Unknown(function);
        }
    }

    /// <summary>
    /// Indexes the arguments without checking their count, so Signature must have run first. Null
    /// strings are mostly turned into empty ones.
    /// </summary>
    private object? Behave(string function, object?[] a)
    {
        SimulatedPhone p = Phone;
        switch (function)
        {
            case "_GetCountryCode": return p.CountryCode;
            case "_GetLanguageByResourcesConfig": return p.LanguageConfig;
            case "_getIdfv": return "";
            case "__getVersion": return Application.version;
            case "getDiveceInfo": return SystemInfo.deviceModel;
            // Only notes that the prompt was asked for; whether notifications are enabled stays as
            // the test set it.
            case "_OpenPushAuthUI": p.PermissionRequested = true; return null;
            case "_IsPushPermissionOn": return p.NotificationsEnabled;
            case "_CopyTextToClipboard": p.Clipboard = (string?)a[0] ?? ""; return null;
            case "IsAppInstall": return p.InstalledApps.Contains((string?)a[0] ?? "");
            case "_CanOpenNativeRateView": return p.CanRate;
            case "_GetFanPageCode": return p.FanPageCode;
            case "_ClearFanPageCode": p.FanPageCode = ""; return null;
            case "_GetDeeplinkURL": return p.DeepLink;
            case "_ClearDeeplinkURL": p.DeepLink = ""; return null;
            case "_SaveKeyChainData": p.SecureStorage.Set((string?)a[0] ?? "", (string?)a[1] ?? ""); return null;
            case "_GetKeyChainData": return p.SecureStorage.Get((string?)a[0] ?? "") ?? "";
            case "_DeleteKeyChainData": p.SecureStorage.Remove((string?)a[0] ?? ""); return null;
            // The dialog stays until TapAlert clears it and sends the button's message; a second
            // call before that replaces the first.
            case "_OnShowAlertView": p.Alert = ((string?)a[0] ?? "", (string?)a[1] ?? "", (string?)a[2] ?? "", (string?)a[3] ?? ""); return null;
            case "_IsIOSVersionAvailable": return IsAvailable((string?)a[0]);
            case "_GetIosScreenResolution": return Screen.width + "x" + Screen.height;
            case "_NetworkConnected": return p.NetworkOn;
            case "_iOSLaunchNativeShare" or "_iOSLaunchNativeShareImage": p.Send("OnLaunchNativeShareComplete", "0", p.Options.UserDelay); return null;
            case "_OnSignInWithApple":
                p.Send("OnSignInWithAppleResult", "{\"user\":\"sim." + SystemInfo.deviceUniqueIdentifier[..8] + "\",\"state\":\"authorized\"}", p.Options.UserDelay);
                return null;
            case "_QueryProductInfo": p.Send("OnProductInfoBack", p.Store.ProductsJson((string?)a[0]), p.Options.SystemDelay); return null;
            case "_Buy":
            {
                // The outcome is taken and the order serialised at call time, so later store
                // changes don't alter the message. The answer's own delay wins over the usual user
                // delay.
                StoreAnswer answer = p.Store.NextAnswer();
                string order = p.Store.Order(answer.Outcome, null, (string?)a[0], (string?)a[1]).ToJson();
                p.Send("OnTransactionComplete", order, answer.Delay ?? p.Options.UserDelay);
                return null;
            }
            case "_FinishTransaction": p.Store.Consume((string?)a[0]); return null;
            case "_QueryPurchases":
                // Sends one message per owned purchase, in the store's order; with nothing owned,
                // no message is sent.
                foreach (var owned in p.Store.Owned) p.Send("OnTransactionComplete", owned.ToJson(), p.Options.SystemDelay);
                return null;
            case "_QueryPurchaseByProductId":
                // Replies even when the product isn't owned, with an empty JSON object.
                p.Send("OnQueryPurchaseBySkuIdComplete", p.Store.OwnedOf((string?)a[0])?.ToJson() ?? "{}", p.Options.SystemDelay);
                return null;
            case "_RestoreApplePurchase":
                p.Send("OnRestoreTransactionCount", p.Store.Owned.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), p.Options.SystemDelay);
                return null;
            // Reached by functions that pass the signature check but have no simulated effect,
            // such as "_TapticFeedback" and "_SavePhoto": they are recorded and return null.
            default: return null;
        }
    }

    // "17.2" is available on a phone whose major version is at least 17.
    private static bool IsAvailable(string? target) =>
        Version.TryParse(target is not null && !target.Contains('.') ? target + ".0" : target, out Version? v) && SystemInfo.osVersion >= v.Major;
}
