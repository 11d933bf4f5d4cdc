/*
 * Configures the crash reporter once per component and supplies the extra data for its reports.
 * Awake first stores the platform's app id and upload address, then calls initBuglySDK, which
 * reads them back; this order matters because an empty app id ends the start at once. Later calls
 * to initBuglySDK or SetUserId only change the player. The reporter receives Extras as a method
 * and calls it to collect device facts and the debug log.
 */
using System.Globalization;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Platform;
using DiceHost.Log;
using DiceHost.Native;
using DiceHost.Script;
using DiceHost.Settings;

namespace DiceHost.Platform;

/// <summary>
/// Starts the crash reporter at boot with the running platform's app id and upload endpoint
/// (settings; none elsewhere, so reporting stays off on a desktop), the sales channel and the player,
/// and builds the device extras of every report (with the game's crash notes of <see cref="GameCrashHelper"/>).
/// </summary>
public sealed class BuglyManager : Behaviour
{
    public const string AndroidAppIdSetting = "BUGLY_ANDROID_APP_ID", IOSAppIdSetting = "BUGLY_IOS_APP_ID";
    public const string AndroidUploadUrlSetting = "BUGLY_ANDROID_UPLOAD_URL", IOSUploadUrlSetting = "BUGLY_IOS_UPLOAD_URL";
    /// <summary>
    /// The PlayerPrefs key Awake reads the player's id from; while nothing is stored under it, the
    /// reporter starts with the device id.
    /// </summary>
    public const string AccountUserIdKey = "ACCOUNT_USER_ID";
    public const string EngineVersionKey = "engineVersion";

    /// <summary>
    /// Held as a service of the current engine loop instead of in static fields, so the values
    /// belong to that loop. Reading or setting them needs a current loop.
    /// </summary>
    private sealed class Statics
    {
        public string buglyAppId = "";
        public string crashSigntUploadUrl = "";
    }

    private static Statics G => EngineLoop.Current.GetService<Statics>();

    /// <summary>
    /// The setters turn null into empty text, so the checks and the reporter's configuration never
    /// see null.
    /// </summary>
    public static string BuglyAppId { get => G.buglyAppId; set => G.buglyAppId = value ?? ""; }
    public static string CrashSigntUploadUrl { get => G.crashSigntUploadUrl; set => G.crashSigntUploadUrl = value ?? ""; }

    public static BuglyManager? Instance => EngineSlot<BuglyManager>.Value;

    /// <summary>
    /// Belongs to the component, unlike the app id and address, which belong to the loop.
    /// </summary>
    private bool _started;

    protected override void Awake()
    {
        EngineSlot<BuglyManager>.Set(this);
        GameSettings settings = GameSettings.Instance;
        // On a platform that is neither of the two, both values keep their empty defaults unless
        // they were set elsewhere, and initBuglySDK then returns at its first check.
        if (NativeManager.IsAndroid())
        {
            BuglyAppId = settings.GetSdkSetting(AndroidAppIdSetting);
            CrashSigntUploadUrl = settings.GetSdkSetting(AndroidUploadUrlSetting);
        }
        else if (NativeManager.IsIPhone())
        {
            BuglyAppId = settings.GetSdkSetting(IOSAppIdSetting);
            CrashSigntUploadUrl = settings.GetSdkSetting(IOSUploadUrlSetting);
        }
        initBuglySDK(PlayerPrefs.GetString(AccountUserIdKey, ""));
    }

    protected override void OnDestroy() => EngineSlot<BuglyManager>.Clear(this);

    /// <summary>The app id's form: 10 lower-case hexadecimal digits.</summary>
    public static bool IsAppId(string? id) => id is { Length: 10 } && id.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>Starts the reporter (once) for <paramref name="uid"/> (the device id when empty); nothing without an app id.</summary>
    public void initBuglySDK(string uid)
    {
        if (string.IsNullOrEmpty(BuglyAppId)) return;
        // A wrong form is only reported and the start goes on. "0a1b2c3d4e" passes, while
        // "0A1B2C3D4E" warns because of its upper-case letters.
        if (!IsAppId(BuglyAppId)) LogManager.Warning("[BuglyManager] the crash reporter's app id setting is not 10 lower-case hexadecimal digits");
        // Resolved before the started check, so a later call with an empty id also falls back to
        // the device id instead of clearing the user.
        string user = string.IsNullOrEmpty(uid) ? NativeManager.GetDeviceId() : uid;
        if (NativeLayers.CrashReporter is not { } sdk) return;
        // A second Start is avoided: once running, only the user changes, and a new app id,
        // address or channel set since then is not passed on.
        if (_started)
        {
            sdk.SetUserId(user);
            return;
        }
        _started = true;
        // Debug mode is on outside release builds. Extras is passed as a method, not as a finished
        // map, so its values are gathered when the reporter asks and include the debug log of that
        // moment.
        sdk.Start(new CrashReporterConfig(BuglyAppId, CrashSigntUploadUrl, getPackageChannel(), user, DebugMode: !GameSettings.IsRelease(), LogType.Error,
            QuitAfterReport: false), Extras);
    }

    public void SetUserId(string uid)
    {
        if (string.IsNullOrEmpty(BuglyAppId)) return;
        // Passes the id as given, with null as empty text; there is no fallback to the device id
        // as in initBuglySDK. It does not start the reporter.
        NativeLayers.CrashReporter?.SetUserId(uid ?? "");
    }

    /// <summary>The sales channel of the build's flags, first match wins; "Global" otherwise.</summary>
    public static string getPackageChannel() =>
        LuaDefine.PLATFORM_HUAWEI ? "huawei"
        : LuaDefine.PLATFORM_TAIWAN ? "taiwan"
        : LuaDefine.PLATFORM_CATAPPULT ? "catappult"
        : LuaDefine.PLATFORM_SAMSUNG ? "samsung"
        : LuaDefine.PLATFORM_VIETNAM ? "vietnam"
        : LuaDefine.PLATFORM_VIETNAM_LOCAL ? "vietnam_local"
        : "Global";

    private static IReadOnlyDictionary<string, string> Extras()
    {
        Debug.Log("extra handler");
        // A new map on each call, so adding to it cannot affect another report.
        Dictionary<string, string> map = BuildExtras();
        // Added here and not in BuildExtras, so callers of that public method get the device facts
        // without the debug log.
        map["DebugLog"] = GameCrashHelper.GetDebugLog();
        LogManager.Info("Package extra data");
        return map;
    }

    /// <summary>The device facts attached to every report.</summary>
    public static Dictionary<string, string> BuildExtras() => new(StringComparer.Ordinal)
    {
        ["ScreenSolution"] = Screen.width + "x" + Screen.height,
        ["deviceModel"] = SystemInfo.deviceModel,
        ["deviceName"] = SystemInfo.deviceName,
        ["deviceType"] = SystemInfo.deviceType.ToString(),
        ["deviceUId"] = SystemInfo.deviceUniqueIdentifier,
        ["gDId"] = SystemInfo.graphicsDeviceID.ToString(CultureInfo.InvariantCulture),
        ["gDName"] = SystemInfo.graphicsDeviceName,
        ["gDVdr"] = SystemInfo.graphicsDeviceVendor,
        ["gDVer"] = SystemInfo.graphicsDeviceVersion,
        ["gDVdrID"] = SystemInfo.graphicsDeviceVendorID.ToString(CultureInfo.InvariantCulture),
        ["graphicsMemorySize"] = SystemInfo.graphicsMemorySize.ToString(CultureInfo.InvariantCulture),
        ["systemMemorySize"] = SystemInfo.systemMemorySize.ToString(CultureInfo.InvariantCulture),
        [EngineVersionKey] = typeof(EngineLoop).Assembly.GetName().Version?.ToString() ?? "",
    };
}
