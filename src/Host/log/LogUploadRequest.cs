namespace DiceHost.Log;

/// <summary>
/// One multipart upload of a log file or an image: what was sent and how the request ended.
/// A reply may only confirm the file this request carried.
/// </summary>
public sealed class LogUploadRequest
{
    private readonly CancellationTokenSource _abort = new();

    internal LogUploadRequest(Uri uri, string uid, string fileName, bool isImage)
    {
        Uri = uri;
        Uid = uid;
        FileName = fileName;
        IsImage = isImage;
    }

    public Uri Uri { get; }
    public string Uid { get; }
    public string FileName { get; }

    /// <summary>True for an image upload, false for a log file.</summary>
    public bool IsImage { get; }

    public LogUploadState State { get; internal set; } = LogUploadState.Initial;

    /// <summary>Why the request failed, when <see cref="State"/> is <see cref="LogUploadState.Error"/>.</summary>
    public Exception? Exception { get; internal set; }

    internal bool AbortRequested { get; private set; }

    internal CancellationToken AbortToken => _abort.Token;

    /// <summary>Cancels the request; it finishes as <see cref="LogUploadState.Aborted"/>.</summary>
    public void Abort()
    {
        if (State is not (LogUploadState.Initial or LogUploadState.Processing)) return;
        AbortRequested = true;
        _abort.Cancel();
    }
}
