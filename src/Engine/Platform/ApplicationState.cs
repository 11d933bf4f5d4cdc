/*
 * Holds one engine's settings, folders and log listeners. The constructor copies the changeable
 * settings out of the options, resolves the folders and then hooks the engine's log event. From
 * there each message goes through RaiseLog, first to the threaded listeners on the logging thread,
 * then to the main-thread listeners, directly or through the engine's dispatcher.
 */
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;

namespace DiceHost.Engine.Platform;

/// <summary>One engine's application facts and log listeners; <see cref="Application"/> reads the current engine's.</summary>
internal sealed class ApplicationState
{
    private readonly EngineLoop _engine;
    private readonly object _lock = new();
    private Application.LogCallback? _threaded;
    private Application.LogCallback? _mainThread;

    public readonly EngineOptions options;
    public readonly string persistentDataPath;
    public readonly string streamingAssetsPath;
    public readonly string temporaryCachePath;
    public bool runInBackground;
    public int targetFrameRate = 60;
    public NetworkReachability internetReachability;
    public SystemLanguage systemLanguage;
    public Action? lowMemory;

    public ApplicationState(EngineLoop engine)
    {
        _engine = engine;
        // The options must already be a service of the engine; CreateLoop sets them before it asks
        // for this state.
        options = engine.GetService<EngineOptions>();
        systemLanguage = options.SystemLanguage;
        internetReachability = options.Reachability;
        persistentDataPath = Path.GetFullPath(options.DataDir ?? Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            options.CompanyName, options.ProductName)).TrimEnd('/', '\\');
        // Only the data folder is made here; the cache path below is just composed.
        Directory.CreateDirectory(persistentDataPath);
        streamingAssetsPath = Path.GetFullPath(options.StreamingAssetsPath ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets")).TrimEnd('/', '\\');
        temporaryCachePath = Path.Combine(persistentDataPath, "Cache");
        engine.LogMessage += RaiseLog;
    }

    public bool isMobilePlatform => options.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public void AddThreaded(Application.LogCallback? value)
    {
        // Adding to a delegate is a read, a combine and a write, so without the lock two threads
        // could lose a listener.
        lock (_lock) _threaded += value;
    }

    public void RemoveThreaded(Application.LogCallback? value)
    {
        lock (_lock) _threaded -= value;
    }

    public void AddMainThread(Application.LogCallback? value)
    {
        lock (_lock) _mainThread += value;
    }

    public void RemoveMainThread(Application.LogCallback? value)
    {
        lock (_lock) _mainThread -= value;
    }

    private void RaiseLog(string condition, string stackTrace, LogType type)
    {
        // Delegates are immutable, so this local keeps the null check and the call on the same
        // list while others subscribe.
        Application.LogCallback? threaded = _threaded;
        if (threaded is not null)
        {
            try
            {
                threaded(condition, stackTrace, type);
            }
            catch (Exception e)
            {
                // Written to stderr because logging it would come back into RaiseLog; the
                // main-thread listeners still get the message.
                Console.Error.WriteLine("log listener failed: " + e.Message);
            }
        }
        Application.LogCallback? main = _mainThread;
        if (main is null) return;
        if (_engine.IsMainThread) main(condition, stackTrace, type);
        else _engine.Dispatcher.Enqueue(() => main(condition, stackTrace, type));
    }
}
