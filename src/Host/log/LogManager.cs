using System.Globalization;
using System.Text;
using DiceHost.Engine.Core;
using DiceHost.Engine.Platform;

namespace DiceHost.Log;

/// <summary>
/// The host's one logging service: a tagged, time-stamped facade over the engine log, and the
/// persistent log of scrambled hourly files per player. The facade writes time + tag + text with
/// no separators, for example "14:03:27[Info]text".
/// </summary>
public sealed partial class LogManager : Behaviour
{
    public static LogManager? Instance { get; private set; }

    /// <summary>Settings read when the service starts (key, upload time limits).</summary>
    public static LogOptions Options { get; set; } = new();

    private static volatile bool s_enabled = true;
    private static StampCache s_stamp = new(long.MinValue, "");

    // Position in the key at which the next byte of the current file is scrambled, and the store key that keeps it.
    private int _encryptKeyIndex;
    private string _encryptStorageKey = "";

    public const int CACHE_LOG_COUNT = 50;
    public const double LOG_FILE_MAX_LENGTH = 1024.0;
    public const int FILE_MAX_STORAGE_DAY = 3;
    public const string STORAGE_ENCRYPT_KEY = "Storage_encrypt_";
    public const string ENABLE_LOG_RECEIVED_KEY = "ENABLE_LOG_RECEIVED_KEY";

    /// <summary>Cap on cached entries, so a player who never logs in cannot grow memory without limit.</summary>
    public const int MAX_CACHED_ENTRIES = 10_000;

    private string _logFolderPath = "";
    private readonly StringBuilder _writeInStringBuilder = new();
    private readonly Queue<string> _writeInStringQueue = new();
    private volatile bool _isWriting;
    private readonly Queue<string> _cacheLogList = new();
    private double _cacheLogLength;
    private double _currentLogFileLength;
    private string? _userUid;
    private bool _isEnableLogReceived = true;

    private byte[] _key = Array.Empty<byte>();
    private Func<DateTime> _now = () => DateTime.Now;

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
        if (s_enabled) Debug.Log(Stamp() + "[Debug]" + logStr);
    }

    public static void Info(string logStr)
    {
        if (s_enabled) Debug.Log(Stamp() + "[Info]" + logStr);
    }

    public static void Warning(string logStr)
    {
        if (s_enabled) Debug.LogWarning(Stamp() + "[Warning]" + logStr);
    }

    public static void Error(string logStr)
    {
        if (s_enabled) Debug.LogError(Stamp() + "[Error]" + logStr);
    }

    /// <summary>Kept for callers of the facade; assertions are not logged.</summary>
    public static void Assert(string logStr)
    {
    }

    public bool IsEnableLogReceived => _isEnableLogReceived;

    /// <summary>The player whose folder receives log files, or null before login.</summary>
    public string? UserUid
    {
        get { lock (_cacheLogList) return _userUid; }
    }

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
        Instance = this;
        s_enabled = _isEnableLogReceived;
        _logFolderPath = Application.persistentDataPath + "/Log/";
    }

    protected override void Start()
    {
        _logFolderPath = Application.persistentDataPath + "/Log/";
        Directory.CreateDirectory(_logFolderPath);
        LogOptions options = Options;
        if (options.HasValidKey) _key = Encoding.UTF8.GetBytes(options.SecretKey);
        else Warning("[LogManager] The log key is missing or not 32 characters long; log files are not written.");
        _uploadClient = CreateUploadClient(options);
        DeleteOverDateLogFile();
        SetEnableLogReceived(PlayerPrefs.GetInt(ENABLE_LOG_RECEIVED_KEY, 1) == 1);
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
        if (Instance == this) Instance = null;
        _uploadClient?.Dispose();
        _uploadClient = null;
    }

    /// <summary>Turns capture and the facade on or off and persists the choice.</summary>
    public void SetEnableLogReceived(bool enable)
    {
        _isEnableLogReceived = enable;
        s_enabled = enable;
        // Removed first so the listener is never registered twice.
        Application.logMessageReceivedThreaded -= HandleLog;
        if (enable) Application.logMessageReceivedThreaded += HandleLog;
        PlayerPrefs.SetInt(ENABLE_LOG_RECEIVED_KEY, enable ? 1 : 0);
    }

    /// <summary>Sets the player whose folder receives log files; null or "" is ignored.</summary>
    public void SetUid(string? uid)
    {
        if (string.IsNullOrEmpty(uid)) return;
        lock (_cacheLogList) _userUid = uid;
        Directory.CreateDirectory(_logFolderPath + uid + "/");
    }
}
