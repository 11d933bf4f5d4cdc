/*
 * Runs push messaging and analytics for one engine. Initialize asks the push SDK to check its
 * dependencies, and a successful answer subscribes this object and requests a token. Listener
 * calls may come from any thread, so they are queued on the engine's dispatcher before they touch
 * the scripts. Tokens end in a per-engine Token service, while the last loot id stays in a field
 * here until it is cleaned. Awake must run first, because it captures the engine that the token
 * and message handlers depend on. Analytics calls are independent of this start-up and go straight
 * to the analytics layer.
 */
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Log;
using DiceHost.Lua;
using DiceHost.Native;
using DiceHost.Script;

namespace DiceHost.Platform;

/// <summary>
/// Push messaging and analytics: started by the boot when push permission is on, it keeps the push
/// token, turns a push message's "LootId" and "push_stat" into custom events for the scripts, and
/// logs analytics events with typed parameters. Without the SDKs (a desktop) nothing starts.
/// </summary>
public sealed class FirebaseManager : Behaviour, IPushListener
{
    public const string LUA_GET_PUSH_LOOT_ID_FUNC = "PushLootController:getFCMPushLootReward";
    public const string LUA_GET_PUSH_CLICK_FUNC = "PushLootController:getFCMPushClick";
    public const string LootIdKey = "LootId";
    public const string PushStatKey = "push_stat";

    public static FirebaseManager? Instance => EngineSlot<FirebaseManager>.Value;

    /// <summary>
    /// Held as an engine service rather than a field here, so the static messageToken property can
    /// reach it without an instance of this component.
    /// </summary>
    private sealed class Token
    {
        /// <summary>
        /// Volatile because SetToken can write it from the thread that runs the SDK's token
        /// callback while scripts read it on another.
        /// </summary>
        public volatile string messageToken = "";
    }

    /// <summary>The push token ("" until one arrives).</summary>
    public static string messageToken
    {
        get => EngineLoop.Current.GetService<Token>().messageToken;
        set => EngineLoop.Current.GetService<Token>().messageToken = value ?? "";
    }

    public volatile bool completeInit;
    /// <summary>
    /// Keeps the value of the latest LootId entry, so scripts can poll it if they missed the event.
    /// It stays until cleanLootId or a newer message replaces it.
    /// </summary>
    public volatile string lootId = "";

    /// <summary>
    /// Null until Awake; while it is null, SetToken and Main silently drop what they are given.
    /// </summary>
    private EngineLoop? _engine;

    protected override void Awake()
    {
        EngineSlot<FirebaseManager>.Set(this);
        _engine = EngineLoop.Current;
    }

    protected override void OnDestroy() => EngineSlot<FirebaseManager>.Clear(this);

    /// <summary>Starts push messaging when the player allows it (not awaited).</summary>
    public void Initialize()
    {
        if (!NativeManager.IsPushPermissionOn()) return;
        if (NativeLayers.Push is not { } push) return;
        EngineLoop engine = _engine ?? EngineLoop.Current;
        // The engine is captured before the SDK answers, so the continuation runs on the
        // dispatcher of the engine that asked, whatever thread the answer uses.
        push.CheckAndFixDependencies(status => engine.Dispatcher.Enqueue(() => DependenciesChecked(push, status)));
    }

    /// <summary>
    /// Any status other than Available ends the start here: completeInit stays false, nothing is
    /// subscribed and no token is requested.
    /// </summary>
    private void DependenciesChecked(IPushSdk push, string status)
    {
        if (status != IPushSdk.Available)
        {
            LogManager.Warning("Could not resolve Firebase Dependencies : " + status);
            return;
        }
        LogManager.Info("Firebase Start Initialize");
        // Set before the token arrives, so a true value does not mean messageToken is filled.
        completeInit = true;
        push.Subscribe(this);
        push.GetToken(token =>
        {
            Debug.Log("GET TOKEN ASYNC " + token);
            // An empty answer is ignored, so it cannot wipe a token that OnTokenReceived delivered
            // earlier.
            if (!string.IsNullOrEmpty(token)) SetToken(token);
        });
    }

    private void SetToken(string token)
    {
        // Uses the captured engine instead of EngineLoop.Current, since this may run on an SDK
        // thread.
        if (_engine is { } engine) engine.GetService<Token>().messageToken = token;
    }

    public string getMessageToken() => messageToken;
    public string getLootId() => lootId;
    public void cleanLootId() => lootId = "";
    public bool isCompleteInit() => completeInit;

    // ---- push events (any thread): handled on the main thread ----

    void IPushListener.OnTokenReceived(string? token) => Main(() => TokenReceived(token));

    void IPushListener.OnMessageReceived(PushMessage? message) => Main(() => MessageReceived(message));

    private void Main(Action handle)
    {
        if (_engine is { } engine) engine.Dispatcher.Enqueue(handle);
    }

    private void TokenReceived(string? token)
    {
        LogManager.Info("Received Registration Token : " + (token ?? "null"));
        if (!string.IsNullOrEmpty(token)) SetToken(token);
    }

    /// <summary>
    /// A message with data raises the click event exactly once, after the loop, even without a
    /// push_stat entry. For example, LootId "7" with push_stat "a" raises the loot event with "7",
    /// then the click event with "a"; LootId alone gives "7", then "".
    /// </summary>
    private void MessageReceived(PushMessage? message)
    {
        if (message is null)
        {
            LogManager.Info("Received a new message : null");
            return;
        }
        if (message.Data is not { } data) return;
        string pushStat = "";
        foreach ((string key, string value) in data)
        {
            if (key == LootIdKey)
            {
                // Stored before the event is dispatched, so a script handler that calls getLootId
                // already sees the new value.
                lootId = value ?? "";
                LogManager.Info("Received FCM Message item LootId : " + value);
                LuaFuncManager.dispatchCustomEvent(LUA_GET_PUSH_LOOT_ID_FUNC, value ?? "");
            }
            else if (key == PushStatKey)
            {
                LogManager.Info("Received FCM Message item _pushStat : " + value);
                pushStat = value ?? "";
            }
        }
        LuaFuncManager.dispatchCustomEvent(LUA_GET_PUSH_CLICK_FUNC, pushStat);
    }

    // ---- analytics ----

    public void onFirebaseLogEvent(string name)
    {
        LogManager.Log("onFirebaseLogEvent name : " + name);
        NativeLayers.Analytics?.LogEvent(name ?? "", []);
    }

    public void onFirebaseLogEvent(string name, string parameterName, long value) => Single(name, parameterName, value);
    public void onFirebaseLogEvent(string name, string parameterName, double value) => Single(name, parameterName, value);
    public void onFirebaseLogEvent(string name, string parameterName, string value) => Single(name, parameterName, value ?? "");

    /// <summary>One parameter per entry of the table, named by the key's text: numbers stay typed, anything else goes as its text.</summary>
    public void onFirebaseLogEvent(string name, LuaTable parameters)
    {
        // A null or empty table still logs the event, with no parameters. Integers widen to long
        // and floats to double, so 5 is sent as the number 5, whereas true falls to the last case
        // and is sent as the text "True".
        var list = new List<AnalyticsParameter>();
        if (parameters is not null)
            foreach ((object key, object? value) in parameters.ToDictionary())
            {
                string keyText = Convert.ToString(key, System.Globalization.CultureInfo.InvariantCulture) ?? "";
                list.Add(new AnalyticsParameter(keyText, value switch
                {
                    double or float => Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture),
                    long or int => Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture),
                    null => "",
                    _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "",
                }));
            }
        NativeLayers.Analytics?.LogEvent(name ?? "", list);
    }

    /// <summary>
    /// The value is boxed as object, which keeps the long, double or string type picked by the
    /// calling overload.
    /// </summary>
    private static void Single(string name, string parameterName, object value) =>
        NativeLayers.Analytics?.LogEvent(name ?? "", [new AnalyticsParameter(parameterName ?? "", value)]);
}
