/*
 * Passes ad requests to the mediation SDK and turns its answers into stored values and script
 * events. Awake must run first: it reads both unit ids and keeps the engine loop, without which
 * SDK events are dropped. Requests go to the SDK on the caller's thread, while events may arrive
 * on another one and are queued on the loop's dispatcher, so the fields and the scripts are
 * touched on the main thread. One ad's cycle is request, loaded event, show, hidden event and a
 * queued new request; a failed load ends it until a caller requests again.
 */
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Log;
using DiceHost.Lua;
using DiceHost.Native;
using DiceHost.Script;
using DiceHost.Settings;

namespace DiceHost.Platform;

/// <summary>
/// The layer over the ad mediation SDK: starts it with the SDK key setting, loads, checks and shows
/// one rewarded and one interstitial unit, passes privacy choices on, loads again after an ad closed
/// or failed to show, and raises every ad event as the custom event "AppLovinAdvertisingSDK:" + name.
/// Each paid impression is also reported to the analytics service as "ad_impression".
/// Without an SDK (a desktop) nothing starts, nothing is ready and nothing is raised.
/// </summary>
public sealed class AppLovinAdManager : Behaviour, IAdMediationListener
{
    public const string LOG_TAG = "[AppLovinAdManager] ";
    /// <summary>
    /// Raise puts this in front of each event name, so changing it breaks listeners that match the
    /// full text. A loaded rewarded ad gives "AppLovinAdvertisingSDK:OnRewardedAdLoadedEvent".
    /// </summary>
    public const string LUA_ADMOB_MODULE = "AppLovinAdvertisingSDK:";
    public const string SdkKeySetting = "APPLOVIN_SDK_KEY";
    public const string RewardedUnitSetting = "APPLOVIN_REWARDED_AD_UNIT";
    public const string InterstitialUnitSetting = "APPLOVIN_INTERSTITIAL_AD_UNIT";
    public const string AdImpressionEvent = "ad_impression";

    public static AppLovinAdManager? Instance => EngineSlot<AppLovinAdManager>.Value;

    public string AD_UNIT_ID = "";
    public string INTER_AD_UNIT_ID = "";
    /// <summary>
    /// Turns true on the main thread when the queued start event is handled, just after the init
    /// callback, and not when InitAppLovinSDK returns.
    /// </summary>
    public bool isInited;
    public int retryAttempt;
    /// <summary>
    /// The revenue, currency and network fields are shared by both formats and hold the latest
    /// event's values. A load also overwrites the network name, so read them while handling the
    /// paid event.
    /// </summary>
    public double AdRevenue;
    public string CurrencyCode = "";
    public int Precision;
    public string NetWorkName = "";

    private LuaFunction? _initCallback;
    /// <summary>
    /// Kept from Awake so that a callback on an SDK thread has the dispatcher at hand without
    /// looking up the current loop.
    /// </summary>
    private EngineLoop? _engine;
    /// <summary>
    /// Set by the first start attempt and not reset, so one component calls the SDK's Start at most
    /// once.
    /// </summary>
    private bool _starting;

    protected override void Awake()
    {
        EngineSlot<AppLovinAdManager>.Set(this);
        _engine = EngineLoop.Current;
        // Both unit ids are read once here; a setting that changes later has no effect on the
        // fields.
        AD_UNIT_ID = GameSettings.Instance.GetSdkSetting(RewardedUnitSetting);
        INTER_AD_UNIT_ID = GameSettings.Instance.GetSdkSetting(InterstitialUnitSetting);
    }

    protected override void OnDestroy()
    {
        AndroidNative.Replace(ref _initCallback, null);
        EngineSlot<AppLovinAdManager>.Clear(this);
    }

    private static IAdMediationSdk? Sdk => NativeLayers.Ads;

    /// <summary>
    /// Set this before InitAppLovinSDK, so that it is in place when the start event is handled; a
    /// later call takes the earlier callback's place.
    /// </summary>
    public void SetInitCompleteCallback(LuaFunction? callback) => AndroidNative.Replace(ref _initCallback, callback);

    /// <summary>Starts the SDK once; a later call only answers the init callback (when the SDK has started).</summary>
    public void InitAppLovinSDK()
    {
        IAdMediationSdk? sdk = Sdk;
        if (sdk is { IsStarted: true })
        {
            LuaFunctionHelper.Call(_initCallback);
            return;
        }
        // A start was already attempted but the SDK has not started yet. Nothing is answered now;
        // OnSdkStarted calls whichever callback is in the slot when its queued action runs.
        if (_starting) return;
        _starting = true;
        LogManager.Log(LOG_TAG + "InitAppLovinAdSDK");
        // The flag is already set at this point, so without an SDK the start is logged once and
        // repeated calls leave silently at the check above.
        if (sdk is null) return;
        string key = GameSettings.Instance.GetSdkSetting(SdkKeySetting);
        // A malformed key only causes this warning, which names the setting and not its value;
        // Start is still called with the key as read. A key of 85 valid characters, for example,
        // warns and goes on.
        if (!IsSdkKey(key)) LogManager.Warning(LOG_TAG + "the SDK key setting " + SdkKeySetting + " is missing or not 86 letters, digits, '-' and '_'");
        sdk.Start(key, this);
        sdk.SetVerboseLogging(true);
    }

    /// <summary>The SDK key's form: 86 letters, digits, "-" and "_".</summary>
    public static bool IsSdkKey(string? key) => key is { Length: 86 } && key.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    public void SetIsAgeRestrictedUser(bool restricted) => Sdk?.SetIsAgeRestrictedUser(restricted);
    public void SetDoNotSell(bool doNotSell) => Sdk?.SetDoNotSell(doNotSell);
    public void SetHasUserConsent(bool consent) => Sdk?.SetHasUserConsent(consent);
    public void SetUserId(string userId) => Sdk?.SetUserId(userId ?? "");

    /// <summary>The SDK's mediation debugger, outside release builds only.</summary>
    public void ShowMediationTestSuite()
    {
        if (!GameSettings.IsRelease()) Sdk?.ShowMediationDebugger();
    }

    public void CreateAndLoadRewardedAd()
    {
        LogManager.Log(LOG_TAG + "Create And Load Rewarded Ad UnitId : " + AD_UNIT_ID);
        RequestRewardedVideo();
    }

    /// <summary>
    /// Serves both callers and ReloadLater, and reads the unit id at call time, so a changed
    /// AD_UNIT_ID applies from the next load.
    /// </summary>
    public void RequestRewardedVideo() => Sdk?.Load(AdFormat.Rewarded, AD_UNIT_ID);

    public void ShowRewardedVideo()
    {
        // An ad that is not ready makes this a no-op apart from the readiness log line; no load is
        // requested and no event is raised.
        if (!IsRewardedVideoReady()) return;
        LogManager.Log(LOG_TAG + "ShowRewardedVideo");
        Sdk?.Show(AdFormat.Rewarded, AD_UNIT_ID);
    }

    public bool IsRewardedVideoReady()
    {
        // Asks the SDK on every call instead of caching a flag, because readiness changes as ads
        // load, show and close. Without an SDK the answer is false.
        bool ready = Sdk?.IsReady(AdFormat.Rewarded, AD_UNIT_ID) ?? false;
        LogManager.Log(LOG_TAG + "IsRewardedVideoReady : " + ready);
        return ready;
    }

    public void CreateAndLoadInterstitialAd()
    {
        LogManager.Log(LOG_TAG + "Create And Load Interstitial Ad UnitId : " + INTER_AD_UNIT_ID);
        RequestInterstitialVideo();
    }

    public void RequestInterstitialVideo()
    {
        // An empty unit id stops here before reaching the SDK. The automatic reload comes through
        // this method too, so it is covered by the same check.
        if (string.IsNullOrEmpty(INTER_AD_UNIT_ID))
        {
            LogManager.Log(LOG_TAG + "RequestInterstitialVideo Ad UnitId error  INTER_AD_UNIT_ID isNullOrEmpty: ");
            return;
        }
        Sdk?.Load(AdFormat.Interstitial, INTER_AD_UNIT_ID);
    }

    public void ShowInterstitialVideo()
    {
        if (!IsInterstitialVideoReady()) return;
        LogManager.Log(LOG_TAG + "ShowInterstitialVideo");
        Sdk?.Show(AdFormat.Interstitial, INTER_AD_UNIT_ID);
    }

    public bool IsInterstitialVideoReady()
    {
        bool ready = Sdk?.IsReady(AdFormat.Interstitial, INTER_AD_UNIT_ID) ?? false;
        LogManager.Log(LOG_TAG + "IsInterstitialVideoReady : " + ready);
        return ready;
    }

    public string GetAdUnitId() => AD_UNIT_ID;
    public string GetInterAdUnitId() => INTER_AD_UNIT_ID;
    public string GetAdapterClassName() => NetWorkName;
    public double GetAdPaidRevenue() => AdRevenue;
    public string GetCurrencyCode() => CurrencyCode;
    public int GetAdPrecision() => Precision;

    // ---- SDK events (any thread): each is handed to the main thread, where it stores, logs and raises ----

    private void Main(Action handle)
    {
        // Before Awake there is no loop, and the event is dropped rather than run on the SDK's
        // thread.
        if (_engine is { } engine) engine.Dispatcher.Enqueue(handle);
    }

    /// <summary>
    /// Used in log lines, event names and the analytics format, so these strings are part of what
    /// listeners see. A format other than Rewarded counts as "Interstitial".
    /// </summary>
    private static string Kind(AdFormat format) => format == AdFormat.Rewarded ? "Rewarded" : "Interstitial";

    private static void Raise(string name, string data = "") => LuaFuncManager.dispatchCustomEvent(LUA_ADMOB_MODULE + name, data);

    private void ReloadLater(AdFormat format)
    {
        EngineLoop? engine = _engine;
        if (engine is null) return;
        // Its callers already run on the main thread; queuing once more keeps the new load out of
        // the event handler that asked for it.
        engine.Dispatcher.Enqueue(() =>
        {
            // Checked inside the queued action, since the component can go away between queuing
            // and running.
            if (this == null) return;
            if (format == AdFormat.Rewarded) RequestRewardedVideo();
            else RequestInterstitialVideo();
        });
    }

    void IAdMediationListener.OnSdkStarted()
    {
        EngineLoop? engine = _engine;
        if (engine is null) return;
        // The started event may come from the SDK's thread; the scripts' callback runs on the main thread.
        engine.Dispatcher.Enqueue(() =>
        {
            LogManager.Log(LOG_TAG + "AppLovin SDK is initialized, start loading ads");
            LuaFunctionHelper.Call(_initCallback);
            isInited = true;
        });
    }

    void IAdMediationListener.OnAdLoaded(AdFormat format, string adUnitId, AdInfo info)
    {
        Main(() =>
        {
            // Stored before raising, so a listener that calls GetAdapterClassName gets the network
            // of the ad just loaded.
            NetWorkName = info.NetworkName;
            LogManager.Log(LOG_TAG + "On" + Kind(format) + "AdLoadedEvent adUnitId is : " + adUnitId + ", adInfo : " + info);
            Raise("On" + Kind(format) + "AdLoadedEvent");
        });
    }

    void IAdMediationListener.OnAdLoadFailed(AdFormat format, string adUnitId, string errorMessage)
    {
        Main(() =>
        {
            LogManager.Log(LOG_TAG + "On" + Kind(format) + "AdLoadFailedEvent adUnitId is : " + adUnitId + ", errorInfo : " + errorMessage);
            // Unlike a hidden ad or a failed display, a failed load queues no new request, so a
            // lasting failure does not loop here. The error text travels as the event's data, with
            // null sent as empty text.
            Raise("On" + Kind(format) + "AdLoadFailedEvent", errorMessage ?? "");
        });
    }

    void IAdMediationListener.OnAdDisplayed(AdFormat format, string adUnitId, AdInfo info)
    {
        Main(() =>
        {
            LogManager.Log(LOG_TAG + "On" + Kind(format) + "AdDisplayedEvent received");
            Raise("On" + Kind(format) + "AdDisplayedEvent");
        });
    }

    void IAdMediationListener.OnAdDisplayFailed(AdFormat format, string adUnitId, string errorMessage, AdInfo info)
    {
        Main(() =>
        {
            LogManager.Log(LOG_TAG + "On" + Kind(format) + "AdFailedToDisplayEvent received with message: " + errorMessage);
            Raise("On" + Kind(format) + "AdFailedToDisplayEvent", errorMessage ?? "");
            // The event goes out first and the reload is queued after it, so listeners hear of the
            // failure before the next load is requested.
            ReloadLater(format);
        });
    }

    void IAdMediationListener.OnAdHidden(AdFormat format, string adUnitId, AdInfo info)
    {
        Main(() =>
        {
            LogManager.Log(LOG_TAG + "On" + Kind(format) + "AdHiddenEvent received");
            Raise("On" + Kind(format) + "AdHiddenEvent");
            ReloadLater(format);
        });
    }

    void IAdMediationListener.OnAdRevenuePaid(AdFormat format, string adUnitId, AdInfo info)
    {
        Main(() =>
        {
            // The fields must be filled before Raise: the event carries no data, and listeners get
            // the amounts through the getters.
            AdRevenue = info.Revenue;
            CurrencyCode = Sdk?.CountryCode ?? "";
            NetWorkName = info.NetworkName;
            LogManager.Log(LOG_TAG + "On" + Kind(format) + "AdRevenuePaidEvent adUnitId is : " + adUnitId + ", adInfo : " + info);
            Raise("On" + Kind(format) + "AdRevenuePaidEvent");
            // Takes the event's own info instead of the fields, so the report stays correct even
            // if a listener changed them during Raise.
            ReportImpression(format, adUnitId, info);
        });
    }

    /// <summary>
    /// The analytics event of a paid impression: the mediation platform, the network that served it, the unit, the
    /// format and the revenue, which the mediation SDK reports in US dollars (the currency code above is a country).
    /// </summary>
    private static void ReportImpression(AdFormat format, string adUnitId, AdInfo info) =>
        NativeLayers.Analytics?.LogEvent(AdImpressionEvent,
        [
            new AnalyticsParameter("ad_platform", "AppLovin"),
            new AnalyticsParameter("ad_source", info.NetworkName ?? ""),
            new AnalyticsParameter("ad_unit_name", adUnitId ?? ""),
            new AnalyticsParameter("ad_format", Kind(format)),
            new AnalyticsParameter("value", info.Revenue),
            new AnalyticsParameter("currency", "USD"),
        ]);

    /// <summary>
    /// Has no format argument because the event name is fixed to the rewarded unit. Amount and
    /// label are only logged; listeners learn that a reward was earned, not how much.
    /// </summary>
    void IAdMediationListener.OnAdReceivedReward(string adUnitId, string label, int amount, AdInfo info)
    {
        Main(() =>
        {
            LogManager.Log(LOG_TAG + "OnRewardedAdReceivedRewardEvent received for  " + amount + " " + label);
            Raise("OnRewardedAdReceivedRewardEvent");
        });
    }
}
