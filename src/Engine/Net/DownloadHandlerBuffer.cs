/*
 * Collects chunks in a stream and copies them to an array on completion.
 */
namespace DiceHost.Engine.Net;

/// <summary>Keeps the body in memory.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private readonly MemoryStream _buffer = new();
    private byte[]? _data;

    /// <summary>
    /// After a failed request CompleteContent has not run, so isDone lets callers read what
    /// arrived, such as an error page.
    /// </summary>
    public override byte[]? data => _data ?? (isDone ? _data = _buffer.ToArray() : null);

    protected internal override bool ReceiveData(ReadOnlySpan<byte> chunk)
    {
        _buffer.Write(chunk);
        return true;
    }

    protected internal override void CompleteContent() => _data = _buffer.ToArray();
}
