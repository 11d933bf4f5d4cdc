using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using DiceHost.Content;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Net;
using DiceHost.Engine.Platform;
using DiceHost.Log;
using DiceHost.Lua;
using DiceHost.Media;
using DiceHost.Native;
using DiceHost.Script;
using DiceHost.Settings;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Platform;

/// <summary>
/// The scripts' facade over the phone: device facts and text utilities answered by the engine, and
/// the operations that Android sends to the activity and iOS to its layer. Every platform-specific
/// operation tests the running platform first and on the others does nothing or returns the neutral
/// value (empty text, false, 0) without logging.
/// </summary>
public static class NativeManager
{
    public const string NetworkEnable = "enable";
    public const string NetworkDisable = "disable";

    public const string ReceiverObjectName = "Native";
    public const string DeviceUniqueIdentifierKey = "DeviceUniqueIdentifierKey";
    public const string IosPopupPrefsKey = "isIosPopupPrefsKeys";
    public const string FirebaseTokenReceivedEvent = "FirebaseTokenReceived";
    public const string ReportNetworkStatFunction = "OnReportNetworkStat";
    public const string ReportTrackingAuthorizationFunction = "OnReportTrackingAuthorization";
    public const string DefaultChannelId = "DefaultChannelID";
    public const string LocalDefaultChannelId = "LocalDefaultChannelID";
    public const int HighImportance = 4;

    /// <summary>One engine's figures of the facade.</summary>
    private sealed class State
    {
        public bool isEncrytionDebug = true;
        public string? cryptographyKeyValue;
        public readonly Dictionary<string, string> nativeDataDict = new(StringComparer.Ordinal);
        public bool isNetStatPluginOpen;
        public GameObject? receiver;
        public SecureStore? desktopStore;
        public Func<float>? focusContinueTime;
        public Func<bool>? firstAppStart;
    }

    private static State S => EngineLoop.Current.GetService<State>();

    public static bool isEncrytionDebug { get => S.isEncrytionDebug; set => S.isEncrytionDebug = value; }

    /// <summary>The AES key of <see cref="ConductEncryption"/>: the settings' key unless set here.</summary>
    public static string cryptographyKeyValue { get => S.cryptographyKeyValue ?? GameConst.CRYPTOGRAPHY_KEY; set => S.cryptographyKeyValue = value; }

    public static Dictionary<string, string> nativeDataDict => S.nativeDataDict;
    public static bool isNetStatPluginOpen { get => S.isNetStatPluginOpen; set => S.isNetStatPluginOpen = value; }

    /// <summary>The boot's figures this room cannot name, per engine: the last stay in the background (seconds) and the first-run flag.</summary>
    public static Func<float>? FocusContinueTimeSource { get => S.focusContinueTime; set => S.focusContinueTime = value; }
    public static Func<bool>? FirstAppStartSource { get => S.firstAppStart; set => S.firstAppStart = value; }

    /// <summary>Creates the persistent object "Native" that takes the native layer's messages (once per engine).</summary>
    public static void Initialize()
    {
        State st = S;
        if (!Object.IsNull(st.receiver)) return;
        st.receiver = new GameObject(ReceiverObjectName, typeof(NativeReceiver));
        Object.DontDestroyOnLoad(st.receiver);
        if (NativeLayers.Notifications is { } notifications)
        {
            notifications.RegisterChannel(DefaultChannelId, "Default Channel", "Generic notifications", HighImportance);
            notifications.RegisterChannel(LocalDefaultChannelId, "local Default Channel", "Generic notifications", HighImportance);
        }
    }

    // ---- platform ----

    public static bool IsAndroid() => Application.platform == RuntimePlatform.Android;
    public static bool IsIPhone() => Application.platform == RuntimePlatform.IPhonePlayer;
    public static bool IsEditor => Application.isEditor;

    // ---- answered by the engine ----

    public static string GetVersion() => Application.version;
    public static string GetFullVersion() => Application.version + "." + GameSettings.Instance.GetBuildNumber();
    public static float GetFocusContinueTime() => (float)System.Math.Truncate((FocusContinueTimeSource?.Invoke() ?? 0f) * 1000.0);
    public static bool IsFirstAppStart() => FirstAppStartSource?.Invoke() ?? false;
    public static string GetDeviceId() => IsAndroid() ? GenDeviceUniqueIdentifier() : SystemInfo.deviceUniqueIdentifier;

    /// <summary>The stored Android device id, or a new one: a GUID's 16 bytes in Base64 without "=" and "+", saved at once.</summary>
    public static string GenDeviceUniqueIdentifier()
    {
        string stored = PlayerPrefs.GetString(DeviceUniqueIdentifierKey, "");
        if (!string.IsNullOrEmpty(stored)) return stored;
        string id = Convert.ToBase64String(Guid.NewGuid().ToByteArray()).Replace("=", "", StringComparison.Ordinal)
            .Replace("+", "", StringComparison.Ordinal);
        PlayerPrefs.SetString(DeviceUniqueIdentifierKey, id);
        PlayerPrefs.Save();
        return id;
    }

    public static string GetPlatform() => IsAndroid() ? "android" : IsIPhone() ? "ios" : "pc";
    public static string GetPackagePlatform() => IsAndroid() ? "1" : IsIPhone() ? "2" : "0";
    public static string GetPhoneModel() => SystemInfo.deviceModel;
    public static string GetPhoneOS() => SystemInfo.operatingSystem;
    public static string GetOperatingSystem() => SystemInfo.operatingSystem;
    public static int GetSystemMemorySize() => SystemInfo.systemMemorySize;
    public static int GetGraphicsMemorySize() => SystemInfo.graphicsMemorySize;
    public static string GetGraphicsDeviceName() => SystemInfo.graphicsDeviceName;
    public static string GetProcessorType() => SystemInfo.processorType;
    public static int GetProcessorCount() => SystemInfo.processorCount;
    public static int GetProcessorFrequency() => SystemInfo.processorFrequency;
    public static string GetDeviceType() => SystemInfo.deviceType.ToString();

    /// <summary>The first IPv4 unicast address of the first interface that has one; empty when none.</summary>
    public static string GetIpv4() => FirstAddress(AddressFamily.InterNetwork);

    public static string GetIpv6() => Socket.OSSupportsIPv6 ? FirstAddress(AddressFamily.InterNetworkV6) : "";

    private static string FirstAddress(AddressFamily family)
    {
        NetworkInterface[] interfaces;
        try
        {
            interfaces = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException)
        {
            return "";
        }
        foreach (NetworkInterface ni in interfaces)
        {
            try
            {
                foreach (UnicastIPAddressInformation a in ni.GetIPProperties().UnicastAddresses)
                    if (a.Address.AddressFamily == family) return a.Address.ToString();
            }
            catch (NetworkInformationException)
            {
                // An interface whose addresses cannot be read is skipped.
            }
        }
        return "";
    }

    /// <summary>The physical address of "en0", else of the first interface that has one: 12 upper-case hex digits.</summary>
    public static string GetMacAddress()
    {
        try
        {
            foreach (NetworkInterface ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                string mac = ni.GetPhysicalAddress().ToString();
                if (ni.Description == "en0" || mac.Length > 0) return mac;
            }
        }
        catch (Exception e)
        {
            LogManager.Warning("NativeManager GetMacAddress err : " + e.Message);
        }
        return "";
    }

    /// <summary>"disable" when the device cannot reach the network, else "enable" (Wi-Fi or carrier data).</summary>
    public static string GetNetworkStatus()
    {
        switch (Application.internetReachability)
        {
            case NetworkReachability.NotReachable:
                LogManager.Info("Internet can not use");
                return NetworkDisable;
            case NetworkReachability.ReachableViaLocalAreaNetwork:
                LogManager.Info("Internet use wifi network");
                return NetworkEnable;
            default:
                LogManager.Info("Internet use mobile network.");
                return NetworkEnable;
        }
    }

    /// <summary>The renderer in use samples no ASTC blocks: desktop GL drivers do not offer them.</summary>
    public static bool IsSupportedASTCFormat() => false;

    public static string GetAppBundleID() => Application.identifier;
    public static void Shock() => Handheld.Vibrate();
    public static void OpenUrl(string url) => Application.OpenURL(url);

    private const string UriKept = ";/?:@&=+$,-_.!~*'()%#";

    /// <summary>The text with every character outside the URI grammar written as percent-escaped UTF-8.</summary>
    public static string EscapeUriString(string? uriStr)
    {
        if (string.IsNullOrEmpty(uriStr)) return uriStr ?? "";
        var sb = new StringBuilder(uriStr.Length);
        Span<byte> utf8 = stackalloc byte[4];
        foreach (Rune r in uriStr.EnumerateRunes())
        {
            if (r.IsAscii && (char.IsAsciiLetterOrDigit((char)r.Value) || UriKept.Contains((char)r.Value)))
            {
                sb.Append((char)r.Value);
                continue;
            }
            int n = r.EncodeToUtf8(utf8);
            for (int i = 0; i < n; i++) sb.Append('%').Append(utf8[i].ToString("X2"));
        }
        return sb.ToString();
    }

    public static string StringToMD5(string? value) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(value ?? "")));
    public static string StringSocketPortToMD5() => StringToMD5(GameSettings.CurrentEnviroment.socketAddress);
    public static string ReplaceBlankSpace(string? str) => (str ?? "").Replace(' ', '\u3000');

    /// <summary>AES-256-ECB of the UTF-8 text as Base64; the text itself in a development build while debugging is on. A missing or bad key gives "".</summary>
    public static string ConductEncryption(string? encryptionStr)
    {
        if (isEncrytionDebug && !GameSettings.IsReleaseOrBeta()) return encryptionStr ?? "";
        try
        {
            return Convert.ToBase64String(GameUtils.AesEcbEncrypt(Encoding.UTF8.GetBytes(encryptionStr ?? ""), cryptographyKeyValue));
        }
        catch (CryptographicException e)
        {
            LogManager.Error("[NativeManager] ConductEncryption: " + e.Message);
            return "";
        }
    }

    /// <summary>The inverse of <see cref="ConductEncryption"/>; a text that is not one of its results gives "".</summary>
    public static string ConductDecrypt(string? decrypt)
    {
        if (isEncrytionDebug && !GameSettings.IsReleaseOrBeta()) return decrypt ?? "";
        try
        {
            return Encoding.UTF8.GetString(GameUtils.AesEcbDecrypt(Convert.FromBase64String(decrypt ?? ""), cryptographyKeyValue));
        }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
            LogManager.Error("[NativeManager] ConductDecrypt: " + e.Message);
            return "";
        }
    }

    public static void SetNativeData(string? key, string? value)
    {
        if (key is null || value is null) return;
        nativeDataDict[key] = value;
    }

    public static string GetNativeData(string? key) => key is not null && nativeDataDict.TryGetValue(key, out string? v) ? v : "";

    public static void removeNativeKey(string? key)
    {
        if (key is not null) nativeDataDict.Remove(key);
    }

    public static void setNetStatPluginOpen(bool active) => isNetStatPluginOpen = active;

    /// <summary>The attribution SDK's device id (kept across reinstalls); "" without the attribution manager.</summary>
    public static string GetAdid() => AdjustManager.Instance?.GetAdid() ?? "";

    public static string GetIdfa() => IsIPhone() ? AdjustManager.Instance?.GetIdfa() ?? "" : "";

    public static string GetGoogleAdId() => IsAndroid() ? AdjustManager.Instance?.GetGoogleAdId() ?? "" : "";

    /// <summary>The vendor id; the host reports none.</summary>
    public static string GetIdfv() => "";

    // ---- sent to the native side ----

    public static void CopyStrToClipboard(string str)
    {
        if (IsAndroid()) AndroidNative.Call("copyTextToClipboard", str);
        else if (IsIPhone()) IOSNative.CopyTextToClipboard(str);
    }

    public static string GetTextFromClipboard() => AndroidNative.CallString("getTextFromClipboard");

    public static bool IsAppInstalled(string? appName)
    {
        if (string.IsNullOrEmpty(appName)) return false;
        if (IsAndroid()) return AndroidNative.CallBool("isAppInstalled", appName);
        return IsIPhone() && IOSNative.IsAppInstall(appName);
    }

    public static bool IsPushPermissionOn()
    {
        if (IsAndroid()) return AndroidNative.CallBool("isNotificationEnabled");
        if (IsIPhone()) return IOSNative.IsPushPermissionOn();
        return true;
    }

    /// <summary>Android asks for the permission; iOS starts push registration once per player, even across restarts.</summary>
    public static void OpenPushAuthUI(string uid)
    {
        if (IsAndroid())
        {
            AndroidNative.Call("requestPermission");
            return;
        }
        if (!IsIPhone()) return;
        string key = IosPopupPrefsKey + uid;
        if (PlayerPrefs.GetInt(key, 0) != 0) return;
        IOSNative.RegisterPushToSystem();
        IOSNative.RegisterFirebase();
        PlayerPrefs.SetInt(key, 1);
        PlayerPrefs.Save();
    }

    public static void ScanFileToPhoto(string imagePath)
    {
        if (IsAndroid()) AndroidNative.ScanFile([imagePath]);
        else if (IsIPhone()) IOSNative.SavePhoto(imagePath);
    }

    /// <summary>One vibration of <paramref name="params1"/> milliseconds at amplitude <paramref name="params2"/> (Android).</summary>
    public static void onShockFeedback(int params1, int params2) => AndroidNative.Call("vibratorFeedback", params1, params2);

    public static void ToAppStoreOrPlayStore(string packageName, string storePackageName)
    {
        if (IsAndroid()) AndroidNative.Call("toPlayStore", packageName, storePackageName);
        else if (IsIPhone()) IOSNative.GoToAppStore(packageName);
    }

    public static bool CanOpeniOSNativeRateView() => IsIPhone() && IOSNative.CanOpenNativeRateView();
    public static void OpeniOSNativeRateView() => IOSNative.OpenNativeRateView();

    public static string GetFanPageCode() => IsAndroid() ? AndroidNative.CallString("getFanPageCode") : IOSNative.GetFanPageCode();

    public static void ClearFanPageCode()
    {
        if (IsAndroid()) AndroidNative.Call("clearFanPageCode");
        else IOSNative.ClearFanPageCode();
    }

    public static string GetDeeplinkURL() => IsAndroid() ? AndroidNative.CallString("getDeeplinkURL") : IOSNative.GetDeeplinkURL();

    public static void ClearDeeplinkURL()
    {
        if (IsAndroid()) AndroidNative.Call("clearDeeplinkURL");
        else IOSNative.ClearDeeplinkURL();
    }

    public static void ExitGame()
    {
        if (IsAndroid()) AndroidNative.Call("ExitGame");
        else if (IsIPhone()) Application.Quit();
    }

    // Secure storage: the activity's shared preferences, the iOS keychain. Elsewhere the values stay
    // in the data folder too, but encrypted (the store of plain preferences would keep tokens in the clear).

    public const string DesktopSecureStoreName = "keychain";

    /// <summary>The desktop's secure store: in the data folder's "secure" folder, under a key made per install.</summary>
    private static SecureStore DesktopStore
    {
        get
        {
            State st = S;
            return st.desktopStore ??= new SecureStore(Path.Combine(Application.persistentDataPath, "secure"), DesktopSecureStoreName);
        }
    }

    public static void SaveKeyChainData(string key, string str)
    {
        if (IsAndroid()) AndroidNative.Call("saveKeySharedPreference", key, str);
        else if (IsIPhone()) IOSNative.SaveKeyChainData(key, str);
        else if (key is not null) DesktopStore.Set(key, str ?? "");
    }

    public static string GetKeyChainData(string key)
    {
        if (IsAndroid()) return AndroidNative.CallString("getKeySharedPreference", key);
        if (IsIPhone()) return IOSNative.GetKeyChainData(key);
        return key is null ? "" : DesktopStore.Get(key) ?? "";
    }

    public static void DeleteKeyChainData(string key)
    {
        if (IsAndroid()) AndroidNative.Call("removeKeySharedPreference", key);
        else if (IsIPhone()) IOSNative.DeleteKeyChainData(key);
        else if (key is not null) DesktopStore.Remove(key);
    }

    /// <summary>
    /// A native two-button dialog. The callbacks replace earlier ones before the dialog is shown and
    /// are called when its buttons are; a null title or message shows nothing and keeps the earlier ones.
    /// </summary>
    public static void OnShowOriginAlertView(string? title, string? msg, string confirmTitle, string cancelTitle,
        LuaFunction? confirmCallback, LuaFunction? cancelCallback)
    {
        if (title is null || msg is null) return;
        if (IsAndroid()) AndroidNative.ShowAlert(title, msg, confirmTitle, cancelTitle, confirmCallback, cancelCallback);
        else if (IsIPhone()) IOSNative.ShowAlert(title, msg, confirmTitle, cancelTitle, confirmCallback, cancelCallback);
    }

    public static string GetLanguageByResourcesConfig() =>
        IsAndroid() ? AndroidNative.CallString("getLanguageByResourcesConfig") : IOSNative.GetLanguageByResourcesConfig();

    public static string GetCountryCode() => IsAndroid() ? AndroidNative.CallString("getCountryResourcesConfig") : IOSNative.GetCountryCode();

    public static void OnSignInWithApple(LuaFunction? callback) => IOSNative.OnSignInWithApple(callback);

    public static bool IsIOSVersionAvailable(string targetVersion) => IsIPhone() && IOSNative.IsIOSVersionAvailable(targetVersion);

    public static int GetAndroidVersion() => AndroidNative.CallInt("GetAndroidVersion");

    /// <summary>The largest screen resolution as width + "x" + height (the native side's answer on a phone).</summary>
    public static string GetMaxResolution()
    {
        if (IsAndroid()) return AndroidNative.CallString("getScreenResolution");
        if (IsIPhone()) return IOSNative.GetIosScreenResolution();
        // A window offers the one resolution it runs at.
        Resolution r = Screen.currentResolution;
        return r.width > 0 && r.height > 0 ? r.width + "x" + r.height : "";
    }

    public const string AppcoinsWalletPackage = "com.appcoins.wallet";

    /// <summary>Opens <paramref name="url"/> with a view intent (Android), in the wallet app when it is installed.</summary>
    public static void OpenAppcoinsWallet(string url)
    {
        if (!IsAndroid()) return;
        if (NativeLayers.Android is not { } activity)
        {
            AndroidNative.WarnMissing();
            return;
        }
        string? package = null;
        try
        {
            if (activity.GetPackageInfo(AppcoinsWalletPackage, 0) is not null) package = AppcoinsWalletPackage;
        }
        catch (Exception e)
        {
            // Not installed: any app that views the link opens it.
            Debug.LogWarning("OpenAppcoinsWallet getPackageInfo: " + e.Message);
        }
        try
        {
            activity.StartActivity(new AndroidIntent(AndroidIntent.ActionView, url ?? "", package));
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message + "\n" + e.StackTrace);
        }
    }

    public static void CheckNetConnection()
    {
        if (IsAndroid())
        {
            CheckNetConnectionOnAndroid();
            return;
        }
        IOSNative.CheckNetConnection();
    }

    // Unlike the other calls it writes its trace line after the call.
    private static void CheckNetConnectionOnAndroid()
    {
        if (NativeLayers.Android is not { } activity)
        {
            AndroidNative.WarnMissing();
            return;
        }
        try
        {
            activity.Call("CheckNetConnection");
            Debug.Log("CheckNetConnection");
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message + "\n" + e.StackTrace);
            Debug.Log("CheckNetConnection result=exception");
        }
    }

    // ---- reports to the scripts ----

    public static void ReportCNDDownloadSuccess(WebRequest webRequest, DownloadSourceEnum source, DownloadTypeEnum downloadType, int costTime, int retryTime) =>
        ReportDownloadSuccessToLua((int)source, true, (int)downloadType, webRequest?.url ?? "", retryTime, costTime);

    /// <summary>A failed download: a timeout when its error mentions 408; the error code when the error text is a whole number.</summary>
    public static void ReportCNDDownloadFail(WebRequest webRequest, DownloadSourceEnum source, DownloadTypeEnum downloadType, int costTime, int retryTime) =>
        ReportDownloadFail(webRequest?.url ?? "", webRequest?.error ?? "", source, downloadType, costTime, retryTime);

    internal static void ReportDownloadFail(string url, string error, DownloadSourceEnum source, DownloadTypeEnum downloadType, int costTime, int retryTime)
    {
        bool isTimeout = error.Contains("408", StringComparison.Ordinal);
        int errorCode = int.TryParse(error, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int code) ? code : 0;
        ReportDownloadFailToLua((int)source, true, (int)downloadType, url, isTimeout, retryTime, costTime, errorCode);
    }

    public static void ReportDownloadSuccessToLua(int source, bool isCDN, int downloadType, string url, int retryTime, int costTime) =>
        CallScript(lua => lua.CallFunction(ReportNetworkStatFunction, source, isCDN, downloadType, url, false, true, retryTime, costTime, 0));

    public static void ReportDownloadFailToLua(int source, bool isCDN, int downloadType, string url, bool isTimeout, int retryTime, int costTime, int errorCode) =>
        CallScript(lua => lua.CallFunction(ReportNetworkStatFunction, source, isCDN, downloadType, url, isTimeout, false, retryTime, costTime, errorCode));

    public static void ReportTrackingAuthorization(int actionEnum, int popScene, bool isAgree) =>
        CallScript(lua => lua.CallFunction(ReportTrackingAuthorizationFunction, actionEnum, popScene, isAgree));

    // Reports are skipped without a Lua manager, and nothing a script does in them reaches the caller.
    internal static void CallScript(Action<LuaManager> call)
    {
        if (LuaManager.Instance is not { State: not null } lua) return;
        try
        {
            call(lua);
        }
        catch (Exception)
        {
            // Swallowed: a report must never break the download that made it.
        }
    }
}
