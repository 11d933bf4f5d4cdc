using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;

namespace DiceHost.Engine.Platform;

/// <summary>The running application of the current engine: platform, folders, version, log stream and lifecycle events.</summary>
public static class Application
{
    public delegate void LogCallback(string condition, string stackTrace, LogType type);

    private static ApplicationState S => StateOf(EngineLoop.Current);

    internal static ApplicationState StateOf(EngineLoop engine) => engine.GetService(static e => new ApplicationState(e));

    public static RuntimePlatform platform => S.options.Platform;
    public static string persistentDataPath => S.persistentDataPath;
    public static string streamingAssetsPath => S.streamingAssetsPath;
    public static string temporaryCachePath => S.temporaryCachePath;
    public static string dataPath => AppContext.BaseDirectory.TrimEnd('/', '\\');
    public static string version => S.options.Version;
    public static string identifier => S.options.Identifier;
    public static string productName => S.options.ProductName;
    public static string companyName => S.options.CompanyName;
    public const string EngineVersion = "DiceHost Engine 1.0";
    public static bool isEditor => false;
    public static bool isPlaying => true;
    public static bool isMobilePlatform => S.isMobilePlatform;
    public static bool isFocused => EngineLoop.Current.HasFocus;

    public static bool runInBackground
    {
        get => S.runInBackground;
        set => S.runInBackground = value;
    }

    public static int targetFrameRate
    {
        get => S.targetFrameRate;
        set => S.targetFrameRate = value;
    }

    public static NetworkReachability internetReachability
    {
        get => S.internetReachability;
        set => S.internetReachability = value;
    }

    /// <summary>The device's locale as a culture name such as "ms-MY"; "" when it reports none.</summary>
    public static string locale => S.options.Locale;

    public static SystemLanguage systemLanguage
    {
        get => S.systemLanguage;
        set => S.systemLanguage = value;
    }

    /// <summary>Every log message, on the thread that logged it.</summary>
    public static event LogCallback? logMessageReceivedThreaded
    {
        add => S.AddThreaded(value);
        remove => S.RemoveThreaded(value);
    }

    /// <summary>Every log message, on the main thread (messages from other threads arrive at the next frame).</summary>
    public static event LogCallback? logMessageReceived
    {
        add => S.AddMainThread(value);
        remove => S.RemoveMainThread(value);
    }

    public static event Action<bool>? focusChanged
    {
        add => EngineLoop.Current.FocusChanged += value;
        remove => EngineLoop.Current.FocusChanged -= value;
    }

    public static event Action? quitting
    {
        add => EngineLoop.Current.Quitting += value;
        remove => EngineLoop.Current.Quitting -= value;
    }

    public static event Action? lowMemory
    {
        add => S.lowMemory += value;
        remove => S.lowMemory -= value;
    }

    /// <summary>True on the thread that runs the current engine's frames.</summary>
    public static bool IsMainThread => EngineLoop.CurrentOrNull?.IsMainThread ?? true;

    public static void RaiseLowMemory() => S.lowMemory?.Invoke();

    /// <summary>Asks the host to quit after the current frame.</summary>
    public static void Quit() => EngineLoop.Current.QuitRequested = true;

    public static void OpenURL(string url) => Debug.Log("Application.OpenURL " + url);
}
