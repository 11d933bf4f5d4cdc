using DiceHost.Engine.Core;

namespace DiceHost.Engine.Net;

/// <summary>
/// Receives a response body. <see cref="ReceiveData"/> and <see cref="CompleteContent"/> run on a
/// worker thread; <see cref="OnMainThreadComplete"/> runs on the main thread before the request
/// reports done, for handlers that build engine objects.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    public virtual byte[]? data => null;
    /// <summary>The body as UTF-8 text (a byte-order mark dropped); null when the handler keeps no bytes.</summary>
    public string? text => data is { } d ? Utf8Text.Decode(d) : null;
    public bool isDone { get; internal set; }
    /// <summary>Set by a handler whose content turned out unusable; the request then ends with a data error.</summary>
    public string? error { get; protected set; }

    /// <summary>Size of the blocks the transfer reads and hands to <see cref="ReceiveData"/>.</summary>
    protected internal virtual int receiveBufferSize => 81920;

    /// <summary>Called once before the body with the expected length (-1 when unknown).</summary>
    protected internal virtual void ReceiveContentLength(long length) { }

    /// <summary>Called per chunk; return false to abort the transfer.</summary>
    protected internal virtual bool ReceiveData(ReadOnlySpan<byte> chunk) => true;

    protected internal virtual void CompleteContent() { }

    protected internal virtual void OnMainThreadComplete(WebRequest request) { }

    /// <summary>Called when the transfer failed or was aborted.</summary>
    protected internal virtual void OnFailed() { }

    internal void OnFailedWith(string message) => error = message;

    public virtual void Dispose() { }
}
