using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;

namespace DiceHost.Engine.Platform;

/// <summary>The running application: platform, folders, version, log stream and lifecycle events.</summary>
public static class Application
{
    public delegate void LogCallback(string condition, string stackTrace, LogType type);

    private static LogCallback? s_threaded;
    private static LogCallback? s_mainThread;
    private static int s_mainThreadId = Environment.CurrentManagedThreadId;

    public static RuntimePlatform platform { get; private set; } = RuntimePlatform.Android;
    public static string persistentDataPath { get; private set; } = "";
    public static string streamingAssetsPath { get; private set; } = "";
    public static string temporaryCachePath { get; private set; } = "";
    public static string dataPath => AppContext.BaseDirectory.TrimEnd('/', '\\');
    public static string version { get; private set; } = "1.0.0";
    public static string identifier { get; private set; } = "";
    public static string productName { get; private set; } = "";
    public static string companyName { get; private set; } = "";
    public const string EngineVersion = "DiceHost Engine 1.0";
    public static bool isEditor => false;
    public static bool isPlaying => true;
    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
    public static bool isFocused { get; internal set; } = true;
    public static bool runInBackground { get; set; }
    public static int targetFrameRate { get; set; } = 60;
    public static NetworkReachability internetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public static SystemLanguage systemLanguage { get; set; } = SystemLanguage.English;

    /// <summary>Every log message, on the thread that logged it.</summary>
    public static event LogCallback? logMessageReceivedThreaded
    {
        add { lock (typeof(Application)) s_threaded += value; }
        remove { lock (typeof(Application)) s_threaded -= value; }
    }

    /// <summary>Every log message, on the main thread (messages from other threads arrive at the next frame).</summary>
    public static event LogCallback? logMessageReceived
    {
        add { lock (typeof(Application)) s_mainThread += value; }
        remove { lock (typeof(Application)) s_mainThread -= value; }
    }

    public static event Action<bool>? focusChanged;
    public static event Action? quitting;
    public static event Action? lowMemory;

    internal static void Configure(EngineOptions o)
    {
        s_mainThreadId = Environment.CurrentManagedThreadId;
        platform = o.Platform;
        version = o.Version;
        identifier = o.Identifier;
        productName = o.ProductName;
        companyName = o.CompanyName;
        systemLanguage = o.SystemLanguage;
        internetReachability = o.Reachability;
        isFocused = true;
        persistentDataPath = Path.GetFullPath(o.DataDir ?? Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            o.CompanyName, o.ProductName)).TrimEnd('/', '\\');
        Directory.CreateDirectory(persistentDataPath);
        streamingAssetsPath = Path.GetFullPath(o.StreamingAssetsPath ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets")).TrimEnd('/', '\\');
        temporaryCachePath = Path.Combine(persistentDataPath, "Cache");
        focusChanged = null;
        quitting = null;
        lowMemory = null;
        lock (typeof(Application))
        {
            s_threaded = null;
            s_mainThread = null;
        }
    }

    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_mainThreadId;

    internal static void RaiseLog(string condition, string stackTrace, LogType type)
    {
        LogCallback? threaded = s_threaded;
        if (threaded is not null)
        {
            try
            {
                threaded(condition, stackTrace, type);
            }
            catch (Exception e)
            {
                Console.Error.WriteLine("log listener failed: " + e.Message);
            }
        }
        LogCallback? main = s_mainThread;
        if (main is null) return;
        if (IsMainThread) main(condition, stackTrace, type);
        else EngineLoop.Current.Dispatcher.Enqueue(() => main(condition, stackTrace, type));
    }

    internal static void RaiseFocusChanged(bool focus) => focusChanged?.Invoke(focus);
    internal static void RaiseQuitting() => quitting?.Invoke();
    public static void RaiseLowMemory() => lowMemory?.Invoke();

    /// <summary>Asks the host to quit after the current frame.</summary>
    public static void Quit() => EngineLoop.Current.QuitRequested = true;

    public static void OpenURL(string url) => Debug.Log("Application.OpenURL " + url);
}
