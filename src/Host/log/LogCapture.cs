using DiceHost.Engine.Core;

namespace DiceHost.Log;

/// <summary>
/// Capture and batching: the listener on the engine log stream keeps the lines worth keeping in a
/// bounded cache and moves them, as one batch, to the file store once there are enough of them or
/// the current file would outgrow its limit. The listener runs on whichever thread logged; locks
/// are always taken in the order cache, then the store's queue.
/// </summary>
internal sealed class LogCapture(LogFileStore store)
{
    private readonly Queue<string> _cacheLogList = new();
    private double _cacheLogLength;
    private string? _userUid;
    private bool _dropWarned;

    /// <summary>Whether the service is switched on; off, entries stay cached.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The player whose folder receives log files, or null before login.</summary>
    public string? UserUid
    {
        get { lock (_cacheLogList) return _userUid; }
        set { lock (_cacheLogList) _userUid = value; }
    }

    public void HandleLog(string logString, string stackTrace, LogType type)
    {
        bool warnDrop = false;
        lock (_cacheLogList)
        {
            string? entry = null;
            if (logString.Contains("[Lua]", StringComparison.Ordinal))
            {
                // Script lines are kept at every level, without stack trace, unless they are debug lines.
                if (!logString.Contains("[Debug]", StringComparison.Ordinal))
                {
                    entry = logString.Replace("[Lua]", "", StringComparison.Ordinal) + "\n";
                    _cacheLogLength += System.Math.Ceiling((logString.Length + 1) / 1024.0);
                }
            }
            else if (type != LogType.Log)
            {
                entry = logString + stackTrace + "\n";
            }
            else if (logString.Contains("[Info]", StringComparison.Ordinal))
            {
                entry = logString + "\n";
            }

            if (entry is not null)
            {
                if (_cacheLogList.Count >= LogManager.MAX_CACHED_ENTRIES)
                {
                    _cacheLogList.Dequeue();
                    if (!_dropWarned) warnDrop = _dropWarned = true;
                }
                _cacheLogList.Enqueue(entry);
            }

            if (_cacheLogList.Count >= LogManager.CACHE_LOG_COUNT) SaveLog();
            else if (_cacheLogLength + store.CurrentLogFileLength > LogManager.LOG_FILE_MAX_LENGTH) SaveLog();
        }
        // Outside the lock: this warning comes back through the listener like any other line.
        if (warnDrop)
            LogManager.Warning($"[LogManager] More than {LogManager.MAX_CACHED_ENTRIES} log entries are waiting for a player id; the oldest are dropped.");
    }

    /// <summary>
    /// Moves the cached entries into one batch on the store's write queue. Does nothing while
    /// switched off, while a write is in flight, without a player id or without a key; the entries then wait.
    /// </summary>
    public void SaveLog()
    {
        lock (_cacheLogList)
        {
            if (!Enabled) return;
            if (_cacheLogList.Count == 0 || store.IsWriting || string.IsNullOrEmpty(_userUid) || !store.HasKey) return;
            store.EnqueueBatch(_cacheLogList);
            _cacheLogList.Clear();
            _cacheLogLength = 0;
        }
    }

    public int CachedEntryCount
    {
        get { lock (_cacheLogList) return _cacheLogList.Count; }
    }

    public string[] CachedEntries()
    {
        lock (_cacheLogList) return _cacheLogList.ToArray();
    }
}
