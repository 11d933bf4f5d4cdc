using System.Globalization;
using System.Text;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Platform;

namespace DiceHost.Log;

/// <summary>
/// The log files and their writer: "{uid}/{yyyyMMddHH}_{n}.t7" under the log root, the UTF-8
/// batches XORed with the key stream from the file's first byte (the key position is persisted per
/// file so appends continue it). One append at a time, off the main thread; a failed batch is
/// retried a few times, then dropped. Files older than the storage days are pruned at start.
/// </summary>
internal sealed class LogFileStore(LogManager owner)
{
    /// <summary>Attempts a batch gets before it is given up, so a broken disk cannot stop logging for good.</summary>
    public const int MaxWriteAttempts = 3;

    private readonly StringBuilder _writeInStringBuilder = new();
    private readonly Queue<string> _writeInStringQueue = new();
    private volatile bool _isWriting;
    private double _currentLogFileLength;
    private string? _retryBatch;
    private int _retryAttempts;
    private byte[] _key = Array.Empty<byte>();

    // The engine the store was made in: appends finish on pool threads, whose warnings must reach it.
    private readonly EngineLoop? _engine = EngineLoop.CurrentOrNull;

    // Position in the key at which the next byte of the current file is scrambled, and the store key that keeps it.
    private int _encryptKeyIndex;
    private string _encryptStorageKey = "";

    /// <summary>The scramble key; without one no file is written.</summary>
    public void SetKey(byte[] key) => _key = key;

    public bool HasKey => _key.Length > 0;

    public bool IsWriting => _isWriting;

    /// <summary>The current file's length in KiB, rounded up.</summary>
    public double CurrentLogFileLength
    {
        get => Volatile.Read(ref _currentLogFileLength);
        set => Volatile.Write(ref _currentLogFileLength, value);
    }

    /// <summary>Joins the entries into one batch at the end of the write queue.</summary>
    public void EnqueueBatch(IEnumerable<string> entries)
    {
        foreach (string entry in entries) _writeInStringBuilder.Append(entry).Append('\n');
        if (_writeInStringBuilder.Length == 0) return;
        lock (_writeInStringQueue)
        {
            _writeInStringQueue.Enqueue(_writeInStringBuilder.ToString());
            _writeInStringBuilder.Clear();
        }
    }

    public string[] QueuedBatches()
    {
        lock (_writeInStringQueue) return _writeInStringQueue.ToArray();
    }

    public int QueuedBatchCount
    {
        get { lock (_writeInStringQueue) return _writeInStringQueue.Count + (_retryBatch is null ? 0 : 1); }
    }

    /// <summary>The per-frame writer: starts at most one file write, and only when none is in flight; false when it started none.</summary>
    public bool WriteNext()
    {
        if (_isWriting) return false;
        string? batch = null;
        int attempts = 0;
        lock (_writeInStringQueue)
        {
            if (_retryBatch is not null)
            {
                batch = _retryBatch;
                attempts = _retryAttempts;
                _retryBatch = null;
            }
            else if (_writeInStringQueue.Count > 0)
            {
                batch = _writeInStringQueue.Dequeue();
            }
        }
        if (batch is null) return false;
        WriteInLogFile(batch, attempts);
        return true;
    }

    /// <summary>Waits (bounded) for an append still in flight; false when it did not finish in time.</summary>
    public bool WaitForWrite() => SpinWait.SpinUntil(() => !_isWriting, TimeSpan.FromSeconds(2));

    /// <summary>At quit no later frame will run the writer, so every queued batch is written now, synchronously.</summary>
    public void WriteAllNow()
    {
        while (true)
        {
            string? batch;
            lock (_writeInStringQueue)
            {
                batch = _retryBatch ?? (_writeInStringQueue.Count > 0 ? _writeInStringQueue.Dequeue() : null);
                _retryBatch = null;
            }
            if (batch is null) return;
            string? path = getLogFilePath();
            if (path is null) return;
            byte[] bytes = TextEncrypt(batch, path);
            try
            {
                using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
                stream.Write(bytes);
                CurrentLogFileLength = System.Math.Ceiling(stream.Length / 1024.0);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("[LogManager] Writing the log file at quit failed: " + e.Message);
                return;
            }
        }
    }

    private void WriteInLogFile(string batch, int attempts)
    {
        string? path = getLogFilePath();
        if (path is null) return;
        byte[] bytes = TextEncrypt(batch, path);
        if (bytes.Length == 0) return;
        _isWriting = true;
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, 4096, FileOptions.Asynchronous);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            OnWriteFailed(batch, attempts, e);
            _isWriting = false;
            return;
        }
        _ = AppendAsync(stream, bytes, batch, attempts);
    }

    private async Task AppendAsync(FileStream stream, byte[] bytes, string batch, int attempts)
    {
        // Local to this method's flow: its continuations run as the owning engine.
        _engine?.Enter();
        Exception? error = null;
        long start = 0;
        try
        {
            start = stream.Length;
            await stream.WriteAsync(bytes).ConfigureAwait(false);
            await stream.FlushAsync().ConfigureAwait(false);
            CurrentLogFileLength = System.Math.Ceiling(stream.Length / 1024.0);
        }
        catch (Exception e)
        {
            error = e;
            // Cut a partial append back so a retry does not write the same lines twice.
            try { stream.SetLength(start); } catch (Exception) { }
        }
        finally
        {
            try { await stream.DisposeAsync().ConfigureAwait(false); } catch (Exception e) { error ??= e; }
        }
        if (error is not null) OnWriteFailed(batch, attempts, error);
        _isWriting = false;
    }

    private void OnWriteFailed(string batch, int attempts, Exception error)
    {
        attempts++;
        if (attempts < MaxWriteAttempts)
        {
            lock (_writeInStringQueue)
            {
                _retryBatch = batch;
                _retryAttempts = attempts;
            }
            LogManager.Warning($"[LogManager] Writing the log file failed ({error.Message}); retrying.");
        }
        else
        {
            LogManager.Warning($"[LogManager] Writing the log file failed {attempts} times ({error.Message}); {batch.Length} characters of log are dropped.");
        }
    }

    /// <summary>
    /// Chooses the file of the current hour, moving on to the next sequence number once a file has
    /// grown past 1 MiB, and loads the key position for it. Null without a player id.
    /// </summary>
    private string? getLogFilePath()
    {
        string? uid = owner.UserUid;
        if (string.IsNullOrEmpty(uid)) return null;
        string hour = owner.Now().ToString("yyyyMMddHH", CultureInfo.InvariantCulture);
        string countKey = uid + "_" + hour;
        int n = System.Math.Max(1, PlayerPrefs.GetInt(countKey, 1));
        string folder = owner.LogFolderPath + uid + "/";
        Directory.CreateDirectory(folder);
        string path;
        long length;
        while (true)
        {
            path = folder + hour + "_" + n.ToString(CultureInfo.InvariantCulture) + ".t7";
            var info = new FileInfo(path);
            length = info.Exists ? info.Length : 0;
            CurrentLogFileLength = System.Math.Ceiling(length / 1024.0);
            if (CurrentLogFileLength > LogManager.LOG_FILE_MAX_LENGTH) n++;
            else break;
        }
        PlayerPrefs.SetInt(countKey, n);
        _encryptStorageKey = LogManager.STORAGE_ENCRYPT_KEY + countKey + n.ToString(CultureInfo.InvariantCulture);
        // The stored position must equal the file's length modulo the key: a reader decodes from byte 0.
        // The file itself is the authority, so a write that failed or a store lost in a crash cannot
        // shift the key stream of later appends.
        _encryptKeyIndex = (int)(length % _key.Length);
        return path;
    }

    /// <summary>Scrambles the batch from the current key position and persists the position after it.</summary>
    private byte[] TextEncrypt(string content, string filePath)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(content);
        int index = _encryptKeyIndex;
        for (int i = 0; i < bytes.Length; i++)
        {
            bytes[i] ^= _key[index];
            if (++index == _key.Length) index = 0;
        }
        _encryptKeyIndex = index;
        PlayerPrefs.SetInt(_encryptStorageKey, index);
        return bytes;
    }

    /// <summary>Decodes a whole log file: XOR with the key stream from position 0, then UTF-8.</summary>
    public static string TextDecrypt(byte[] data, string secretKey)
    {
        ArgumentNullException.ThrowIfNull(data);
        byte[] key = Encoding.UTF8.GetBytes(secretKey);
        if (key.Length == 0) throw new ArgumentException("The log key is empty.", nameof(secretKey));
        byte[] plain = new byte[data.Length];
        for (int i = 0; i < data.Length; i++) plain[i] = (byte)(data[i] ^ key[i % key.Length]);
        return Encoding.UTF8.GetString(plain);
    }

    /// <summary>Deletes player log files older than the day before yesterday, with their store keys.</summary>
    public void DeleteOverDateLogFile()
    {
        DateTime today = owner.Now().Date;
        var keep = new string[LogManager.FILE_MAX_STORAGE_DAY];
        for (int i = 0; i < LogManager.FILE_MAX_STORAGE_DAY; i++)
            keep[i] = today.AddDays(-i).ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        var marked = new List<(string uid, string path)>();
        foreach (string playerFolder in Directory.GetDirectories(owner.LogFolderPath))
        {
            string uid = Path.GetFileName(playerFolder);
            foreach (string file in Directory.GetFiles(playerFolder, "*.t7"))
            {
                string name = Path.GetFileName(file);
                if (!keep.Any(d => name.Contains(d, StringComparison.Ordinal))) marked.Add((uid, file));
            }
        }
        foreach ((string uid, string path) in marked)
        {
            if (!File.Exists(path)) continue;
            File.Delete(path);
            DeleteLogPlayerPrefs(uid, Path.GetFileName(path));
        }
    }

    /// <summary>Removes the sequence number and key positions of the hour a file belongs to.</summary>
    public static void DeleteLogPlayerPrefs(string uid, string fileName)
    {
        string countKey = uid + "_" + (fileName.Length > 10 ? fileName[..10] : fileName);
        int count = PlayerPrefs.GetInt(countKey, 0);
        for (int i = 1; i <= count; i++) PlayerPrefs.DeleteKey(LogManager.STORAGE_ENCRYPT_KEY + countKey + i.ToString(CultureInfo.InvariantCulture));
        PlayerPrefs.DeleteKey(countKey);
    }
}
