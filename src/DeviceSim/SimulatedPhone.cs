using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Platform;
using DiceHost.Native;
using DiceHost.Platform;

namespace DiceHost.DeviceSim;

/// <summary>
/// The simulated phone behind the native layers: what it holds (clipboard, deep link, fan-page code,
/// installed apps, permissions, secure storage, network), the calls it received, and the answers it
/// sends back to "Native" after a delay on the engine's clock. Tests script it: queue the next
/// answer of a call (its result, message, delay or failure), switch the network, send the app to
/// the background, open a deep link, tap a dialog's button.
/// </summary>
public sealed class SimulatedPhone : IDisposable
{
    private readonly List<(double due, long order, Action deliver)> _pending = new();
    private readonly Dictionary<string, Queue<SimulatedAnswer>> _answers = new(StringComparer.Ordinal);
    private readonly List<NativeCall> _calls = new();
    private long _order;

    public SimulatedPhone(EngineLoop engine, DeviceSimOptions? options = null)
    {
        Engine = engine;
        Options = options ?? new DeviceSimOptions();
        engine.Enter();
        string folder = Path.Combine(Application.persistentDataPath, "devicesim");
        SecureStorage = new SecureStore(folder, Application.platform == RuntimePlatform.IPhonePlayer ? "keychain" : "secure_prefs",
            Options.SecureStorageKey);
        InstalledApps = new HashSet<string>(Options.InstalledApps, StringComparer.Ordinal);
        LanguageConfig = Options.LanguageConfig;
        CountryCode = Options.CountryCode;
        Notifications = new SimulatedNotificationService(engine);
        Store = new SimulatedStore(Application.platform == RuntimePlatform.IPhonePlayer ? "appstore" : "play", Options.Products);
        Samsung = new SimulatedStoreChannel(this, "Samsung");
        Huawei = new SimulatedStoreChannel(this, "Huawei");
        Ads = new SimulatedAdNetwork(this);
        Social = new SimulatedSocialNetwork(this);
        Attribution = new SimulatedAttribution(this);
        Push = new SimulatedPushService(this);
        CrashReporter = new SimulatedCrashReporter(this);
        Support = new SimulatedSupport(this);
        engine.UpdateStage += Pump;
    }

    public EngineLoop Engine { get; }
    public DeviceSimOptions Options { get; }
    public SecureStore SecureStorage { get; }
    public SimulatedNotificationService Notifications { get; }

    /// <summary>The platform's own store: billing through the activity on Android, the App Store through the iOS layer.</summary>
    public SimulatedStore Store { get; }

    public SimulatedStoreChannel Samsung { get; }
    public SimulatedStoreChannel Huawei { get; }

    /// <summary>The ad mediation SDK.</summary>
    public SimulatedAdNetwork Ads { get; }

    public SimulatedSocialNetwork Social { get; }
    public SimulatedAttribution Attribution { get; }
    public SimulatedPushService Push { get; }
    public SimulatedAnalytics Analytics { get; } = new();
    public SimulatedCrashReporter CrashReporter { get; }
    public SimulatedSupport Support { get; }

    /// <summary>The last intent started on the activity, or null.</summary>
    public DiceHost.Native.AndroidIntent? LastIntent { get; internal set; }
    public HashSet<string> InstalledApps { get; }
    public string Clipboard { get; set; } = "";
    public string DeepLink { get; set; } = "";
    public string FanPageCode { get; set; } = "";
    public string LanguageConfig { get; set; }
    public string CountryCode { get; set; }
    public bool NotificationsEnabled { get; set; } = true;
    public bool PermissionRequested { get; internal set; }
    public bool CanRate { get; set; } = true;

    /// <summary>The dialog on screen (title, message, confirm and cancel labels), or null.</summary>
    public (string title, string msg, string confirm, string cancel)? Alert { get; internal set; }

    /// <summary>Every call in the order it arrived.</summary>
    public IReadOnlyList<NativeCall> Calls
    {
        get
        {
            lock (_calls) return _calls.ToArray();
        }
    }

    /// <summary>Messages queued for "Native" and not yet sent.</summary>
    public int PendingMessages
    {
        get
        {
            lock (_pending) return _pending.Count;
        }
    }

    public bool NetworkOn
    {
        get
        {
            Engine.Enter();
            return Application.internetReachability != NetworkReachability.NotReachable;
        }
        set
        {
            Engine.Enter();
            Application.internetReachability = value ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
    }

    /// <summary>The next call of <paramref name="name"/> does this instead of its usual behaviour (queued answers are used in order).</summary>
    public void QueueAnswer(string name, SimulatedAnswer answer)
    {
        if (!_answers.TryGetValue(name, out Queue<SimulatedAnswer>? q)) _answers[name] = q = new();
        q.Enqueue(answer);
    }

    /// <summary>The player taps the dialog's confirm (true) or cancel button.</summary>
    public void TapAlert(bool confirm, double? delay = null)
    {
        if (Alert is null) return;
        Alert = null;
        Send(confirm ? "OnAlertViewClickedConfirmButton" : "OnAlertViewClickedCancelButton", "", delay ?? 0);
    }

    /// <summary>The app goes to the background (true) or comes back.</summary>
    public void SetBackground(bool background) => Engine.SetPaused(background);

    /// <summary>A link opens the app: it is kept for the game to read, and a backgrounded app comes back.</summary>
    public void OpenDeepLink(string url)
    {
        DeepLink = url;
        if (Engine.IsPaused) Engine.SetPaused(false);
    }

    /// <summary>Sends a message to "Native" after <paramref name="delay"/> seconds of engine time.</summary>
    public void Send(string message, string argument, double delay) =>
        Later(delay, () => NativeManager.ReceiverObjectName, message, argument);

    /// <summary>Sends a message to the scene object <paramref name="objectName"/> after the delay.</summary>
    public void SendTo(string objectName, string message, string argument, double delay) => Later(delay, () => objectName, message, argument);

    private void Later(double delay, Func<string> target, string message, string argument) =>
        After(delay, () => NativeMessages.Deliver(target(), message, argument));

    /// <summary>Runs an SDK's answer on the main thread after <paramref name="delay"/> seconds of engine time (in order for equal times).</summary>
    public void After(double delay, Action answer)
    {
        double due = Engine.Clock.Now + System.Math.Max(delay, 0);
        lock (_pending) _pending.Add((due, _order++, answer));
    }

    /// <summary>Records the call and takes its scripted answer; a scripted failure throws here as the native side would.</summary>
    internal SimulatedAnswer? Receive(string name, object?[] args)
    {
        lock (_calls) _calls.Add(new NativeCall(name, args.ToArray()));
        if (!_answers.TryGetValue(name, out Queue<SimulatedAnswer>? q) || q.Count == 0) return null;
        SimulatedAnswer answer = q.Dequeue();
        if (answer.Failure is not null)
            throw new NativeCallException(answer.Failure, "\tat DeviceSim." + name + "(Native Method)");
        if (answer.Message is not null) SendTo(answer.To ?? NativeManager.ReceiverObjectName, answer.Message, answer.Argument, answer.Delay ?? Options.SystemDelay);
        return answer;
    }

    private void Pump()
    {
        List<(double due, long order, Action deliver)> due;
        lock (_pending)
        {
            if (_pending.Count == 0) return;
            double now = Engine.Clock.Now;
            due = _pending.Where(p => p.due <= now).OrderBy(p => p.due).ThenBy(p => p.order).ToList();
            foreach (var p in due) _pending.Remove(p);
        }
        foreach (var p in due) p.deliver();
    }

    /// <summary>Records a call that reached one of the phone's SDKs (named "Sdk.Operation").</summary>
    internal void Record(string name, params object?[] args)
    {
        lock (_calls) _calls.Add(new NativeCall(name, args));
    }

    public void Dispose()
    {
        Engine.UpdateStage -= Pump;
        Notifications.Detach();
        CrashReporter.Dispose();
    }
}
