using System.Globalization;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;

namespace DiceHost.Engine.Net;

/// <summary>
/// A resumable download: the body is appended to a temporary file in 1 MiB blocks, the request
/// asks only for the bytes past that file's length, and a complete file is moved to the save
/// path. The temporary file is the resume state, so it survives failures. A server that answers
/// a range request with the whole body (200), or with another range than asked, starts the file
/// over instead of appending onto it; 416 on a temporary file that already holds the whole body
/// completes it. Events are raised on the main thread.
/// </summary>
public sealed class DownloadHandlerRange : DownloadHandler
{
    public const int BufferSize = 1024 * 1024;

    private readonly WebRequest _request;
    private readonly EngineLoop _loop;
    private long _curFileSize;
    private bool _restartedFromZero;
    private bool _satisfiedByRange;
    private bool _complete;
    private bool _wrongRange;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

    public DownloadHandlerRange(string path, string savePath, WebRequest request)
    {
        Path = System.IO.Path.GetFullPath(path);
        SavePath = System.IO.Path.GetFullPath(savePath);
        _request = request;
        _loop = EngineLoop.Current;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        FileStream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
        LocalFileSize = FileStream.Length;
        _curFileSize = LocalFileSize;
        request.SetRequestHeader("Range", "bytes=" + LocalFileSize.ToString(CultureInfo.InvariantCulture) + "-");
        request.downloadHandler = this;
        Debug.Log($"[Download] Range handler for {Path}: {LocalFileSize} bytes present, saving to {SavePath}");
    }

    public string Path { get; }
    public string SavePath { get; }
    public FileStream? FileStream { get; private set; }
    /// <summary>Length of the temporary file when the transfer started (0 once a reply made it start over).</summary>
    public long LocalFileSize { get; private set; }
    public long TotalFileSize { get; private set; }
    public long CurFileSize => Interlocked.Read(ref _curFileSize);
    public float LastTime { get; private set; }
    public long LastDataSize { get; private set; }
    public float DownloadSpeed { get; private set; }
    /// <summary>True once the whole file is at <see cref="SavePath"/>.</summary>
    public bool isComplete => _complete;
    /// <summary>True when the reply did not continue the temporary file and it was started over.</summary>
    public bool restartedFromZero => _restartedFromZero;

    public event Action<ulong>? DownloadedSizeUpdateEvent;
    public event Action<bool>? DownloadedCompleteEvent;

    public float progress => TotalFileSize > 0 ? (float)CurFileSize / TotalFileSize : 0f;

    protected internal override int receiveBufferSize => BufferSize;

    protected internal override void ReceiveContentLength(long length)
    {
        long status = _request.responseCode;
        if (status == 416)
        {
            // The server has nothing past our length: complete when its size is exactly ours.
            long? total = ContentRangeTotal(_request.GetResponseHeader("Content-Range"));
            _satisfiedByRange = LocalFileSize > 0 && (total is null || total == LocalFileSize);
            Debug.Log($"[Download] 416 for {Path}: server size {total?.ToString(CultureInfo.InvariantCulture) ?? "unknown"}, local {LocalFileSize}");
            return;
        }
        if (status == 200 && LocalFileSize > 0) StartOver("the server sent the whole body");
        else if (status == 206)
        {
            long? start = ContentRangeStart(_request.GetResponseHeader("Content-Range"));
            if (start != LocalFileSize)
            {
                StartOver("the server sent another range (" + (_request.GetResponseHeader("Content-Range") ?? "none") + ")");
                // Only a body from byte 0 can start the file; any other is refused and the next attempt asks from 0.
                _wrongRange = start != 0;
            }
        }
        if (length >= 0) TotalFileSize = length + LocalFileSize;
        LastTime = (float)_clock.Elapsed.TotalSeconds;
        LastDataSize = CurFileSize;
        Debug.Log($"[Download] Response {status} for {Path}: Content-Length {length}, total {TotalFileSize}");
    }

    private void StartOver(string why)
    {
        // An appending stream cannot move back before its start, so the file is opened anew.
        FileStream?.Dispose();
        FileStream = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read);
        LocalFileSize = 0;
        Interlocked.Exchange(ref _curFileSize, 0);
        _restartedFromZero = true;
        Debug.Log($"[Download] Starting {Path} over: {why}");
    }

    protected internal override bool ReceiveData(ReadOnlySpan<byte> chunk)
    {
        long status = _request.responseCode;
        // Only a body that continues (206) or replaces (200) the file is written; a body of
        // another range cannot be placed, and error pages never enter the file.
        if ((status != 200 && status != 206) || _wrongRange || FileStream is null) return false;
        FileStream.Write(chunk);
        long cur = Interlocked.Add(ref _curFileSize, chunk.Length);
        float now = (float)_clock.Elapsed.TotalSeconds;
        if (now - LastTime >= 1f)
        {
            DownloadSpeed = (cur - LastDataSize) / (now - LastTime);
            LastTime = now;
            LastDataSize = cur;
        }
        Raise(() => DownloadedSizeUpdateEvent?.Invoke((ulong)cur));
        return true;
    }

    protected internal override void CompleteContent()
    {
        Close();
        long status = _request.responseCode;
        bool complete = (status == 200 || status == 206) && !_wrongRange && (TotalFileSize <= 0 || CurFileSize >= TotalFileSize);
        if (complete) MoveToSavePath();
        Finish(complete);
    }

    protected internal override void OnFailed()
    {
        Close();
        if (_satisfiedByRange)
        {
            MoveToSavePath();
            Finish(true);
        }
        else if (_request.responseCode == 416 && LocalFileSize > 0)
        {
            // Longer than the server's file: these bytes belong to another version.
            File.Delete(Path);
            Debug.Log($"[Download] {Path} does not fit the server's file and is removed");
        }
    }

    private void MoveToSavePath()
    {
        if (!File.Exists(Path))
        {
            Debug.LogError("[Download] The temporary file is missing: " + Path);
            return;
        }
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(SavePath)!);
        File.Move(Path, SavePath, overwrite: true);
        Debug.Log($"[Download] Saved {SavePath}");
    }

    private void Finish(bool complete)
    {
        _complete = complete && File.Exists(SavePath);
        bool told = _complete;
        Raise(() => DownloadedCompleteEvent?.Invoke(told));
    }

    private void Raise(Action action) => _loop.Dispatcher.Enqueue(action);

    /// <summary>"bytes 300-499/500" gives 300; anything else null.</summary>
    public static long? ContentRangeStart(string? header)
    {
        if (header is null || !header.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase)) return null;
        string rest = header[6..].Trim();
        int dash = rest.IndexOf('-');
        return dash > 0 && long.TryParse(rest[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out long v) ? v : null;
    }

    /// <summary>"bytes */500" or "bytes 0-1/500" gives 500; anything else null.</summary>
    public static long? ContentRangeTotal(string? header)
    {
        if (header is null) return null;
        int slash = header.LastIndexOf('/');
        return slash >= 0 && long.TryParse(header[(slash + 1)..].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long v) ? v : null;
    }

    private void Close()
    {
        FileStream?.Flush();
        FileStream?.Dispose();
        FileStream = null;
    }

    public override void Dispose() => Close();
}
