/*
 * Runs install attribution for the scripts. Awake must come first, as it reads the settings and
 * storage keys; InitAdjustSDK then starts the SDK, opens the play-time session and replays the
 * events TrackEvent had cached. Update counts play time on its own and sends a heartbeat through
 * SendPlayTime, which stays silent until a session exists. Answers flow the other way: the SDK
 * calls the listener methods, which queue their work on the engine's dispatcher, and the queued
 * work calls script functions by name.
 */
using System.Globalization;
using DiceHost.Engine.Core;
using DiceHost.Engine.Input;
using DiceHost.Engine.Loop;
using DiceHost.Log;
using DiceHost.Lua;
using DiceHost.Native;
using DiceHost.Script;
using DiceHost.Settings;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Platform;

/// <summary>
/// The install-attribution relay: started once by the scripts (app token and secret from them or
/// the settings), a play-time heartbeat of one event per 300 seconds of touched play, events cached
/// until the start, advertising ids kept in secure storage across reinstalls, and attribution
/// changes and deferred deep links handed to the scripts on the main thread. Tokens and the secret
/// are never written to the log. Without the SDK (a desktop) nothing is sent.
/// </summary>
public sealed class AdjustManager : Behaviour, IAttributionListener
{
    public const string LOG_TAG = "[AdjustManager]";
    public const int APP_SECRET_COUNT = 5;
    public const string eventVersion = "2";
    public const string AppTokenSetting = "ADJUST_APP_TOKEN";
    public const string PlayTimeEventTokenSetting = "ADJUST_PLAYTIME_EVENT_TOKEN";
    public const string AttributionChangedFunction = "OnAdjustAttributionChangedCallback";
    public const string DeferredDeeplinkFunction = "OnAjustDeferredDeeplinkCallback";

    /// <summary>
    /// Settings held as an engine service, so they belong to the current engine and can be set
    /// before an AdjustManager exists.
    /// </summary>
    private sealed class Statics
    {
        /// <summary>
        /// Null means the setting has not been read yet; an empty string counts as a value and
        /// stops the lookup.
        /// </summary>
        public string? adjustAppId;
        public string adjustGoName = "Adjust";
        /// <summary>
        /// Seconds of counted play between two heartbeats.
        /// </summary>
        public int eventDelay = 300;
        /// <summary>
        /// Seconds without a press after which play time stops counting.
        /// </summary>
        public int inactivityDelay = 30;
    }

    private static Statics G => EngineLoop.Current.GetService<Statics>();

    /// <summary>The app token: the setting, replaced by a non-empty token from the scripts.</summary>
    public static string AdjustAppId
    {
        get => G.adjustAppId ??= GameSettings.Instance.GetSdkSetting(AppTokenSetting);
        set => G.adjustAppId = value ?? "";
    }

    public static string AdjustGoName { get => G.adjustGoName; set => G.adjustGoName = value ?? "Adjust"; }
    public static int EventDelay { get => G.eventDelay; set => G.eventDelay = value; }
    public static int InactivityDelay { get => G.inactivityDelay; set => G.inactivityDelay = value; }

    public static AdjustManager? Instance => EngineSlot<AdjustManager>.Value;

    public string ADJUST_ID_STORAGE_KEY = "";
    public string GOOGLE_AD_ID_STORAGE_KEY = "";

    private GameObject? _adjustGo;
    private LuaFunction? _deeplinkHandler;
    /// <summary>
    /// Written by the callback that SetGoogleAdId gives the SDK and read by GetGoogleAdId; volatile
    /// makes the new value visible if the two run on different threads.
    /// </summary>
    private volatile string _googleAdId = "";
    private volatile string _deeplinkURL = "";
    /// <summary>
    /// All three are in seconds, but _nextEvent and _timer measure counted play, while _lastActive
    /// is a moment on the unscaled clock.
    /// </summary>
    private float _nextEvent, _timer, _lastActive;
    private bool _active = true;
    /// <summary>
    /// Empty until the SDK has been started, which is what SendPlayTime checks.
    /// </summary>
    private string _sessionId = "";
    private bool _initComplete;
    private readonly List<AttributionEvent> _trackEventListBeforeInit = new();
    private string _playTimeEventToken = "";
    private EngineLoop? _engine;

    private static IAttributionSdk? Sdk => NativeLayers.Attribution;

    /// <summary>Events tracked before the start, in order.</summary>
    public IReadOnlyList<AttributionEvent> PendingEvents => _trackEventListBeforeInit;

    protected override void Awake()
    {
        EngineSlot<AdjustManager>.Set(this);
        // Kept so the listener methods can reach the dispatcher without looking up the current
        // engine on the SDK's thread.
        _engine = EngineLoop.Current;
        string env = GameSettings.Instance.CustomEnviromentName;
        // The environment name is part of the key, so ids stored under one environment are not
        // read in another: "beta" gives "ADJUST_ID_STORAGE_KEYbeta".
        ADJUST_ID_STORAGE_KEY = "ADJUST_ID_STORAGE_KEY" + env;
        GOOGLE_AD_ID_STORAGE_KEY = "GOOGLE_AD_ID_STORAGE_KEY" + env;
        _playTimeEventToken = GameSettings.Instance.GetSdkSetting(PlayTimeEventTokenSetting);
        // Copies the delay as it is now; a later change of EventDelay takes effect only when the
        // next threshold is computed.
        _nextEvent = EventDelay;
    }

    protected override void OnDestroy()
    {
        // Replacing with null disposes the handler this object owns.
        AndroidNative.Replace(ref _deeplinkHandler, null);
        EngineSlot<AdjustManager>.Clear(this);
    }

    private static void Write(string text) => LogManager.Log(LOG_TAG + " : " + text);
    private static void Info(string text) => LogManager.Info(LOG_TAG + " : " + text);

    // A token or app id in a log line shows whether it is there, never its text.
    private static string Presence(string? value) => string.IsNullOrEmpty(value) ? "(empty)" : "(" + value.Length + " characters)";

    public void InitAdjustSDK(string appToken, string appSecret, string splitor, LuaFunction? deeplinkHandler)
    {
        Info("InitAdjustSDK appToken: " + Presence(appToken));
        // The holder object doubles as the once-only mark: while it exists, further calls return
        // here and their arguments are ignored.
        if (!Object.IsNull(_adjustGo)) return;
        _adjustGo = new GameObject(AdjustGoName);
        DontDestroyOnLoad(_adjustGo);
        if (!string.IsNullOrEmpty(appToken)) AdjustAppId = appToken;
        // Takes ownership of the handler; the one held before is disposed unless it is the same
        // object.
        AndroidNative.Replace(ref _deeplinkHandler, deeplinkHandler);
        bool release = GameSettings.IsRelease();
        string environment = release ? AttributionConfig.Production : AttributionConfig.Sandbox;
        Info(release ? "Init Adjust with Production Environment" : "Init Adjust with Sandbox Environment");
        Info("Init Adjust with AdjustAppId : " + Presence(AdjustAppId));
        long[]? secret = null;
        if (!string.IsNullOrEmpty(appSecret))
        {
            string[] parts = appSecret.Split(string.IsNullOrEmpty(splitor) ? "," : splitor);
            // A secret with any other number of parts is not an error: it stays null and the start
            // goes on without one.
            if (parts.Length == APP_SECRET_COUNT)
            {
                secret = new long[APP_SECRET_COUNT];
                for (int i = 0; i < parts.Length; i++)
                {
                    // Only digits with an optional leading sign pass, whatever the device's
                    // culture: "-12" is accepted, while " 12", "1,000" and a number too large for
                    // a long are refused.
                    if (long.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out secret[i])) continue;
                    // The part itself is part of the secret: only its place is named.
                    LogManager.Error(LOG_TAG + " : the app secret's part " + (i + 1) + " is not a whole number; the SDK is not started");
                    return;
                }
            }
        }
        // Without an SDK the start stays incomplete, so events remain in the pending list.
        if (Sdk is not { } sdk) return;
        bool diagnostics = !GameSettings.IsReleaseOrBeta();
        sdk.Start(new AttributionConfig(AdjustAppId, environment, secret, release ? "warn" : "verbose", EventBuffering: false, SendInBackground: false,
            PreinstallTracking: true, LogHandlers: diagnostics), this);
        // One id per start, sent with each heartbeat so that they can be grouped by session.
        _sessionId = Guid.NewGuid().ToString("D");
        _initComplete = true;
        // The replay runs after Start and in tracking order; the list is cleared only once all
        // have been handed over.
        foreach (AttributionEvent e in _trackEventListBeforeInit) sdk.TrackEvent(e);
        _trackEventListBeforeInit.Clear();
    }

    public bool IsInitComplete() => _initComplete;
    public void SetEnabled(bool enable) => Sdk?.SetEnabled(enable);
    public bool IsEnabled() => Sdk?.IsEnabled() ?? false;
    public void SetOfflineMode(bool offline) => Sdk?.SetOfflineMode(offline);

    /// <summary>Tracks an event (with revenue when asked and above 0); before the start it waits in order.</summary>
    public void TrackEvent(string eventId, string currency, bool isRevenue, double amount)
    {
        if (string.IsNullOrEmpty(eventId)) return;
        // A revenue event with amount 0 or below is still tracked, but as a plain event without
        // amount or currency.
        var e = isRevenue && amount > 0 ? new AttributionEvent(eventId, amount, currency) : new AttributionEvent(eventId);
        if (!_initComplete || Sdk is not { } sdk)
        {
            _trackEventListBeforeInit.Add(e);
            return;
        }
        sdk.TrackEvent(e);
        Write("track event: " + eventId);
    }

    protected override void Update()
    {
        float now = Time.unscaledTime;
        if (_active)
        {
            // With the default 30, a press at second 100 keeps the count running to second 130;
            // the first frame after that stops it and adds nothing.
            if (now - _lastActive > InactivityDelay) _active = false;
            else _timer += Time.unscaledDeltaTime;
        }
        // Checked after the counting step, so the frame whose press resumes play is not counted
        // itself.
        if (Input.GetMouseButtonDown(0) || (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began))
        {
            _lastActive = now;
            _active = true;
        }
        if (_timer > _nextEvent)
        {
            // The next threshold starts from the time reached, not from the old threshold: a
            // heartbeat at 300.02 puts the next one past 600.02. It moves even when SendPlayTime
            // sends nothing, so such an interval is not cached for later.
            _nextEvent = _timer + EventDelay;
            SendPlayTime();
        }
    }

    private void SendPlayTime()
    {
        if (_sessionId.Length == 0 || Sdk is not { } sdk) return;
        // Local time with its UTC offset; the invariant culture keeps the separators and calendar
        // the same on every device.
        string stamp = DateTime.Now.ToString("yyyy-MM-ddTHH:mm:ss.fffffffzzz", CultureInfo.InvariantCulture);
        sdk.TrackEvent(new AttributionEvent(_playTimeEventToken, CallbackParameters:
            [new("Session", _sessionId), new("TimeStamp", stamp), new("EventVersion", eventVersion)]));
        Write("track event: " + Presence(_playTimeEventToken));
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        // Resuming does not restart the count; the next press does.
        if (pauseStatus) _active = false;
    }

    /// <summary>Seconds of touched play counted so far.</summary>
    public float PlayTime => _timer;

    // ---- advertising ids, kept in secure storage across reinstalls ----

    public string GetAdid()
    {
        // An id from the SDK wins and refreshes the stored copy; the stored one answers only while
        // the SDK has none.
        string adid = Sdk?.Adid ?? "";
        if (string.IsNullOrEmpty(adid)) adid = NativeManager.GetKeyChainData(ADJUST_ID_STORAGE_KEY);
        else NativeManager.SaveKeyChainData(ADJUST_ID_STORAGE_KEY, adid);
        Write("GetAdid:" + adid);
        return adid;
    }

    public string GetGoogleAdId()
    {
        string id = _googleAdId;
        if (string.IsNullOrEmpty(id)) id = NativeManager.GetKeyChainData(GOOGLE_AD_ID_STORAGE_KEY);
        else NativeManager.SaveKeyChainData(GOOGLE_AD_ID_STORAGE_KEY, id);
        Write("GetGoogleAdId:" + id);
        return id;
    }

    /// <summary>
    /// The answer arrives through a callback, so until then GetGoogleAdId returns the stored id. A
    /// null answer becomes "" and also falls back to storage.
    /// </summary>
    public void SetGoogleAdId() => Sdk?.GetGoogleAdId(id =>
    {
        Write("SetGoogleAdId:" + id);
        _googleAdId = id ?? "";
    });

    public string GetIdfa()
    {
        string idfa = Sdk?.Idfa ?? "";
        Write("GetIdfa:" + idfa);
        return idfa;
    }

    public string GetDeeplinkURL() => _deeplinkURL;

    public AdjustAttribution? GetAdjustAttribution() => Sdk?.Attribution is { } a ? new AdjustAttribution(a) : null;

    /// <summary>The host asks for no tracking authorization: the callback hears -1 at once.</summary>
    public void OpenTrackPreAuthoritySystemPanel(int popScene, LuaFunction? luaCallback)
    {
        LuaFunctionHelper.Call(luaCallback, -1);
        // The callback is disposed right after its single call, so the caller must not use it
        // again.
        LuaFunctionHelper.Dispose(luaCallback);
    }

    // ---- the SDK's reports (its own thread): handed to the main thread, logged and passed to the scripts there ----

    void IAttributionListener.OnAttributionChanged(AttributionRecord attribution) => _engine?.Dispatcher.Enqueue(() => AttributionChanged(attribution));

    /// <summary>
    /// Runs from the dispatcher, never directly on the SDK's thread, because it calls into the
    /// scripts.
    /// </summary>
    private static void AttributionChanged(AttributionRecord attribution)
    {
        Write("Attribution changed!");
        if (attribution.TrackerName is { } tn) Write("Tracker name: " + tn);
        if (attribution.TrackerToken is { } tt) Write("Tracker token: " + tt);
        if (attribution.Network is { } n) Write("Network: " + n);
        if (attribution.Campaign is { } c) Write("Campaign: " + c);
        if (attribution.Adgroup is { } ag) Write("Adgroup: " + ag);
        if (attribution.Creative is { } cr) Write("Creative: " + cr);
        if (attribution.ClickLabel is { } cl) Write("Click label: " + cl);
        if (attribution.Adid is { } id) Write("ADID: " + id);
        NativeManager.CallScript(lua => lua.CallFunction(AttributionChangedFunction, new AdjustAttribution(attribution)));
    }

    /// <summary>
    /// A null link is only logged: the last URL is kept and the scripts are not called.
    /// </summary>
    void IAttributionListener.OnDeferredDeeplink(string? url) => _engine?.Dispatcher.Enqueue(() =>
    {
        Write("Deferred deeplink reported!");
        if (url is null)
        {
            Write("Deeplink URL is null!");
            return;
        }
        Write("Deeplink URL: " + url);
        // Stored before the script call, so a handler that asks GetDeeplinkURL already gets the
        // new link.
        _deeplinkURL = url;
        NativeManager.CallScript(lua => lua.CallFunction(DeferredDeeplinkFunction, url));
    });

    void IAttributionListener.OnSdkLog(string message) => _engine?.Dispatcher.Enqueue(() => LogManager.Log(message));
}
