using System.Globalization;
using System.Text;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Platform;

namespace DiceHost.Log;

/// <summary>
/// The host's one logging service: a tagged, time-stamped facade over the engine log, and the
/// component that runs the persistent log of scrambled hourly files per player through its
/// pieces: capture (<see cref="LogCapture"/>), the file store and writer (<see cref="LogFileStore"/>)
/// and uploads (<see cref="LogUploader"/>). The facade writes time + tag + text with no
/// separators, for example "14:03:27[Info]text".
/// </summary>
public sealed class LogManager : Behaviour
{
    public static LogManager? Instance => EngineSlot<LogManager>.Value;

    /// <summary>Settings read when the service starts (key, upload time limits); the current engine's.</summary>
    public static LogOptions Options
    {
        get => S.options;
        set => S.options = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The engine's log switches; the writer and uploads hold their manager, never look this up off the main thread.</summary>
    private sealed class Switches
    {
        public volatile LogOptions options = new();
        public volatile bool enabled = true;
    }

    private static Switches S => EngineLoop.Current.GetService<Switches>();

    // The facade's switch: on when no engine runs or the engine has no log service yet.
    private static bool Enabled => EngineLoop.CurrentOrNull?.FindService<Switches>()?.enabled ?? true;

    // Only a cache of the wall clock's text for the current second, the same for every engine;
    // an immutable record swapped whole, so any thread may read or replace it.
    private static StampCache s_stamp = new(long.MinValue, "");

    public const int CACHE_LOG_COUNT = 50;
    public const double LOG_FILE_MAX_LENGTH = 1024.0;
    public const int FILE_MAX_STORAGE_DAY = 3;
    public const string STORAGE_ENCRYPT_KEY = "Storage_encrypt_";
    public const string ENABLE_LOG_RECEIVED_KEY = "ENABLE_LOG_RECEIVED_KEY";

    /// <summary>Cap on cached entries, so a player who never logs in cannot grow memory without limit.</summary>
    public const int MAX_CACHED_ENTRIES = 10_000;

    /// <summary>Attempts a batch gets before it is given up, so a broken disk cannot stop logging for good.</summary>
    internal const int MaxWriteAttempts = LogFileStore.MaxWriteAttempts;

    private string _logFolderPath = "";
    private bool _isEnableLogReceived = true;
    private Func<DateTime> _now = () => DateTime.Now;
    private readonly LogFileStore _store;
    private readonly LogCapture _capture;
    private readonly LogUploader _uploader;

    public LogManager()
    {
        _store = new LogFileStore(this);
        _capture = new LogCapture(_store);
        _uploader = new LogUploader(this);
    }

    private sealed record StampCache(long Second, string Text);

    /// <summary>
    /// Local time of day, "HH:mm:ss" in the invariant culture so every file reads the same whatever
    /// the device's language; formatted once per second.
    /// </summary>
    private static string Stamp()
    {
        DateTime now = DateTime.Now;
        long second = now.Ticks / TimeSpan.TicksPerSecond;
        StampCache cached = s_stamp;
        if (cached.Second == second) return cached.Text;
        string text = now.ToString("HH:mm:ss", CultureInfo.InvariantCulture);
        s_stamp = new StampCache(second, text);
        return text;
    }

    public static void Log(string logStr)
    {
        if (Enabled) Debug.Log(Stamp() + "[Debug]" + logStr);
    }

    public static void Info(string logStr)
    {
        if (Enabled) Debug.Log(Stamp() + "[Info]" + logStr);
    }

    public static void Warning(string logStr)
    {
        if (Enabled) Debug.LogWarning(Stamp() + "[Warning]" + logStr);
    }

    public static void Error(string logStr)
    {
        if (Enabled) Debug.LogError(Stamp() + "[Error]" + logStr);
    }

    /// <summary>Kept for callers of the facade; assertions are not logged.</summary>
    public static void Assert(string logStr)
    {
    }

    public bool IsEnableLogReceived => _isEnableLogReceived;

    /// <summary>The player whose folder receives log files, or null before login.</summary>
    public string? UserUid => _capture.UserUid;

    /// <summary>The log root: the persistent data folder followed by "/Log/".</summary>
    public string LogFolderPath => _logFolderPath;

    /// <summary>Local clock for file names and pruning; tests pin it.</summary>
    internal Func<DateTime> Now
    {
        get => _now;
        set => _now = value ?? throw new ArgumentNullException(nameof(value));
    }

    protected override void Awake()
    {
        EngineSlot<LogManager>.Set(this);
        _logFolderPath = Application.persistentDataPath + "/Log/";
        Directory.CreateDirectory(_logFolderPath);
        // Capture and the stored switch take effect now, not at Start: the boot logs in this very frame.
        SetEnableLogReceived(PlayerPrefs.GetInt(ENABLE_LOG_RECEIVED_KEY, 1) == 1);
        LogOptions options = Options;
        if (options.HasValidKey) _store.SetKey(Encoding.UTF8.GetBytes(options.SecretKey));
        else Warning("[LogManager] The log key is missing or not 32 characters long; log files are not written.");
        _uploader.Start(options);
    }

    protected override void Start()
    {
        // Pruning reads the service's clock, which its owner may set right after creating it.
        _store.DeleteOverDateLogFile();
    }

    protected override void Update() => CheckAndSaveLog();

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus) SaveLog();
    }

    protected override void OnApplicationQuit()
    {
        SaveLog();
        WriteOutAtQuit();
    }

    protected override void OnDestroy()
    {
        Application.logMessageReceivedThreaded -= HandleLog;
        EngineSlot<LogManager>.Clear(this);
        _uploader.Dispose();
    }

    /// <summary>Turns capture and the facade on or off and persists the choice.</summary>
    public void SetEnableLogReceived(bool enable)
    {
        _isEnableLogReceived = enable;
        _capture.Enabled = enable;
        S.enabled = enable;
        // Removed first so the listener is never registered twice.
        Application.logMessageReceivedThreaded -= HandleLog;
        if (enable) Application.logMessageReceivedThreaded += HandleLog;
        PlayerPrefs.SetInt(ENABLE_LOG_RECEIVED_KEY, enable ? 1 : 0);
    }

    /// <summary>Sets the player whose folder receives log files; null or "" is ignored.</summary>
    public void SetUid(string? uid)
    {
        if (string.IsNullOrEmpty(uid)) return;
        _capture.UserUid = uid;
        Directory.CreateDirectory(_logFolderPath + uid + "/");
    }

    // ---- capture and files ----

    /// <summary>The capture listener on the engine log stream.</summary>
    internal void HandleLog(string logString, string stackTrace, LogType type) => _capture.HandleLog(logString, stackTrace, type);

    /// <summary>Moves the cached entries into one batch on the write queue (see <see cref="LogCapture.SaveLog"/>).</summary>
    internal void SaveLog() => _capture.SaveLog();

    /// <summary>The per-frame writer: starts at most one file write, and only when none is in flight.</summary>
    internal void CheckAndSaveLog()
    {
        if (_store.IsWriting || _store.WriteNext()) return;
        // Entries whose flush was refused while a write was in flight are batched now.
        if (_capture.CachedEntryCount >= CACHE_LOG_COUNT) _capture.SaveLog();
    }

    /// <summary>
    /// At quit no later frame will run the writer, so what is cached and queued is written now,
    /// synchronously, after any append still in flight (bounded wait) has finished.
    /// </summary>
    private void WriteOutAtQuit()
    {
        if (!_store.WaitForWrite()) return;
        _capture.SaveLog();
        _store.WriteAllNow();
    }

    /// <summary>Decodes a whole log file with the configured key (the reader's side of the format).</summary>
    public static string TextDecrypt(byte[] data) => LogFileStore.TextDecrypt(data, Options.SecretKey);

    /// <summary>Decodes a whole log file: XOR with the key stream from position 0, then UTF-8.</summary>
    public static string TextDecrypt(byte[] data, string secretKey) => LogFileStore.TextDecrypt(data, secretKey);

    internal int CachedEntryCount => _capture.CachedEntryCount;

    internal string[] CachedEntries() => _capture.CachedEntries();

    internal string[] QueuedBatches() => _store.QueuedBatches();

    internal int QueuedBatchCount => _store.QueuedBatchCount;

    internal bool IsWriting => _store.IsWriting;

    /// <summary>True once nothing is cached, queued or being written.</summary>
    internal bool IsIdle => !_store.IsWriting && QueuedBatchCount == 0 && CachedEntryCount == 0;

    internal double CurrentLogFileLength
    {
        get => _store.CurrentLogFileLength;
        set => _store.CurrentLogFileLength = value;
    }

    // ---- uploads ----

    /// <summary>Uploads, as stored (scrambled), every file of the player whose name begins with dateString.</summary>
    public void UploadLogFile(string uid, string dateString, string uploadUri) => _uploader.UploadLogFile(uid, dateString, uploadUri);

    /// <summary>Uploads one image; uploadCallback runs when the server accepts it.</summary>
    public void UploadImageFile(string uid, byte[] fsByte, string dirType, string uploadUri, string fileName, Action? uploadCallback) =>
        _uploader.UploadImageFile(uid, fsByte, dirType, uploadUri, fileName, uploadCallback);

    /// <summary>Completion of both uploads: logs the outcome and removes a log file the server confirmed.</summary>
    public void OnRequestFinished(LogUploadRequest req, LogUploadResponse? rsp) => _uploader.OnRequestFinished(req, rsp);
}
