using System.Security.Cryptography;
using DiceHost.Content;
using DiceHost.Engine.Net;

namespace DiceHost.Patch;

/// <summary>
/// Streams one bundle to its partial file and hashes it on the way, off the main thread. When the
/// body is whole it is checked against the manifest entry (size and hash128, the MD5 of its bytes)
/// and only then renamed to the staged name; a mismatch fails the request and leaves nothing. A
/// manifest file (no entry to check) is staged as it came.
/// </summary>
internal sealed class StagingDownloadHandler : DownloadHandler
{
    private readonly object _gate = new();
    private readonly string _partialPath;
    private readonly string _stagedPath;
    private readonly AssetBundleFileInfo? _expected;
    private readonly IncrementalHash _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private FileStream? _stream;
    private long _length;
    private bool _closed;

    public StagingDownloadHandler(string partialPath, string stagedPath, AssetBundleFileInfo? expected)
    {
        _partialPath = partialPath;
        _stagedPath = stagedPath;
        _expected = expected;
    }


    protected override bool ReceiveData(ReadOnlySpan<byte> chunk)
    {
        lock (_gate)
        {
            if (_closed) return false;
            if (_stream is null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_partialPath)!);
                _stream = new FileStream(_partialPath, FileMode.Create, FileAccess.Write, FileShare.Read);
            }
            _stream.Write(chunk);
            _md5.AppendData(chunk);
            _length += chunk.Length;
            return true;
        }
    }

    protected override void CompleteContent()
    {
        lock (_gate)
        {
            if (_closed) return;
            if (_stream is null) File.WriteAllBytes(_partialPath, []);
            CloseFile();
            string? mismatch = _expected is null ? null : Mismatch(_length, Convert.ToHexStringLower(_md5.GetHashAndReset()), _expected);
            if (mismatch is not null)
            {
                File.Delete(_partialPath);
                error = mismatch;
                return;
            }
            File.Move(_partialPath, _stagedPath, overwrite: true);
        }
    }

    protected override void OnFailed()
    {
        lock (_gate)
        {
            CloseFile();
            if (File.Exists(_partialPath)) File.Delete(_partialPath);
        }
    }

    /// <summary>Null when a file of this length and MD5 is the entry's; otherwise why not.</summary>
    public static string? Mismatch(long length, string md5, AssetBundleFileInfo info)
    {
        if ((ulong)length != info.size) return $"size {length} differs from the manifest's {info.size}";
        return string.Equals(md5, info.hash128, StringComparison.OrdinalIgnoreCase) ? null : $"hash128 {md5} differs from the manifest's {info.hash128}";
    }

    private void CloseFile()
    {
        _stream?.Flush();
        _stream?.Dispose();
        _stream = null;
    }

    public override void Dispose()
    {
        lock (_gate)
        {
            _closed = true;
            CloseFile();
        }
        _md5.Dispose();
    }
}
