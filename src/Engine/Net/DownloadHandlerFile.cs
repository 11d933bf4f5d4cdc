/*
 * Streams the body to disk through a file opened at the first chunk and closed on completion,
 * failure or disposal.
 */
namespace DiceHost.Engine.Net;

/// <summary>Writes the body to a file (appending when asked); the file is deleted on failure when <see cref="removeFileOnAbort"/>.</summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private readonly string _path;
    private readonly bool _append;
    private FileStream? _stream;

    public DownloadHandlerFile(string path, bool append = false)
    {
        _path = Path.GetFullPath(path);
        _append = append;
    }

    public bool removeFileOnAbort { get; set; }
    public string path => _path;

    protected internal override bool ReceiveData(ReadOnlySpan<byte> chunk)
    {
        // Opening is delayed until data arrives, so a request that fails earlier does not truncate
        // an existing file.
        if (_stream is null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            _stream = new FileStream(_path, _append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read);
        }
        _stream.Write(chunk);
        return true;
    }

    protected internal override void CompleteContent()
    {
        // No chunk came, so the body was empty: an empty file is still written, except that an
        // append leaves an existing file as it is.
        if (_stream is null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            if (!_append || !File.Exists(_path)) File.WriteAllBytes(_path, []);
        }
        Close();
    }

    protected internal override void OnFailed()
    {
        // The stream must be closed before the delete, since it is opened without delete sharing.
        Close();
        if (removeFileOnAbort && File.Exists(_path)) File.Delete(_path);
    }

    private void Close()
    {
        _stream?.Flush();
        _stream?.Dispose();
        _stream = null;
    }

    public override void Dispose() => Close();
}
