using DiceHost.Engine.Core;

namespace DiceHost.Log;

// Capture and batching. The listener runs on whichever thread logged; locks are always taken in
// the order cache (_cacheLogList), then queue (_writeInStringQueue).
public sealed partial class LogManager
{
    private bool _dropWarned;

    /// <summary>The capture listener on the engine log stream.</summary>
    internal void HandleLog(string logString, string stackTrace, LogType type)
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
                if (_cacheLogList.Count >= MAX_CACHED_ENTRIES)
                {
                    _cacheLogList.Dequeue();
                    if (!_dropWarned) warnDrop = _dropWarned = true;
                }
                _cacheLogList.Enqueue(entry);
            }

            if (_cacheLogList.Count >= CACHE_LOG_COUNT) SaveLog();
            else if (_cacheLogLength + Volatile.Read(ref _currentLogFileLength) > LOG_FILE_MAX_LENGTH) SaveLog();
        }
        // Outside the lock: this warning comes back through the listener like any other line.
        if (warnDrop)
            Warning($"[LogManager] More than {MAX_CACHED_ENTRIES} log entries are waiting for a player id; the oldest are dropped.");
    }

    /// <summary>
    /// Moves the cached entries into one batch on the write queue. Does nothing while switched off,
    /// while a write is in flight, without a player id or without a key; the entries then wait.
    /// </summary>
    internal void SaveLog()
    {
        lock (_cacheLogList)
        {
            if (!_isEnableLogReceived) return;
            if (_cacheLogList.Count == 0 || _isWriting || string.IsNullOrEmpty(_userUid) || _key.Length == 0) return;
            foreach (string entry in _cacheLogList) _writeInStringBuilder.Append(entry).Append('\n');
            _cacheLogList.Clear();
            _cacheLogLength = 0;
            if (_writeInStringBuilder.Length > 0) CacheLogFile();
        }
    }

    private void CacheLogFile()
    {
        lock (_writeInStringQueue)
        {
            _writeInStringQueue.Enqueue(_writeInStringBuilder.ToString());
            _writeInStringBuilder.Clear();
        }
    }

    internal int CachedEntryCount
    {
        get { lock (_cacheLogList) return _cacheLogList.Count; }
    }

    internal string[] CachedEntries()
    {
        lock (_cacheLogList) return _cacheLogList.ToArray();
    }

    internal string[] QueuedBatches()
    {
        lock (_writeInStringQueue) return _writeInStringQueue.ToArray();
    }

    internal int QueuedBatchCount
    {
        get { lock (_writeInStringQueue) return _writeInStringQueue.Count + (_retryBatch is null ? 0 : 1); }
    }

    internal bool IsWriting => _isWriting;

    /// <summary>True once nothing is cached, queued or being written.</summary>
    internal bool IsIdle => !_isWriting && QueuedBatchCount == 0 && CachedEntryCount == 0;

    internal double CurrentLogFileLength
    {
        get => Volatile.Read(ref _currentLogFileLength);
        set => Volatile.Write(ref _currentLogFileLength, value);
    }
}
