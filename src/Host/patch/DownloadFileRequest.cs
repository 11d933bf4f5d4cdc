using DiceHost.Content;
using DiceHost.Engine.Loop;

namespace DiceHost.Patch;

/// <summary>
/// One batch of bundle downloads with its own callbacks: the whole-version update, or an
/// on-demand request of remote bundles. Completed once; its callbacks are released then.
/// </summary>
public sealed class DownloadFileRequest
{
    private readonly Dictionary<string, AssetBundleFileInfo> _fileInfoDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ulong> _loadedBytesDict = new(StringComparer.Ordinal);
    private ulong _totalBytes;
    private Action<bool>? _onComplete;
    private Action<float, double, double, string, double>? _updateProgress;

    public DownloadFileRequest(int priority = 0) => this.priority = priority;

    public float progress { get; private set; }
    public int loadingFileCount { get; internal set; }
    public Coroutine? downloadCoroutine { get; internal set; }
    public int priority { get; }
    public float _startDownloadTime { get; internal set; }
    public List<Coroutine> fileCoroutineList { get; } = new();
    /// <summary>True once it completed (success or failure).</summary>
    public bool isCompleted { get; private set; }
    public bool? succeeded { get; private set; }

    /// <summary>The transfers this request's file routines wait on, to release when those routines are stopped.</summary>
    internal HashSet<PatchTransfer> transfers { get; } = new();

    public IReadOnlyDictionary<string, AssetBundleFileInfo> fileInfoDict => _fileInfoDict;

    public int fileCount => _fileInfoDict.Count;

    public ulong totalBytes
    {
        get
        {
            if (_totalBytes == 0)
                foreach (AssetBundleFileInfo info in _fileInfoDict.Values) _totalBytes += info.size;
            return _totalBytes;
        }
    }

    public void AddFile(AssetBundleFileInfo info)
    {
        _fileInfoDict[info.fileName] = info;
        _totalBytes = 0;
    }

    public void SetCallbacks(Action<bool>? onComplete, Action<float, double, double, string, double>? updateProgress)
    {
        _onComplete = onComplete;
        _updateProgress = updateProgress;
    }

    /// <summary>Records the bytes received of one file and reports the request's progress when it changed.</summary>
    public void UpdateProgress(string fileName, ulong bytes)
    {
        if (!_fileInfoDict.TryGetValue(fileName, out AssetBundleFileInfo? info)) return;
        bytes = Math.Min(bytes, info.size);
        if (_loadedBytesDict.TryGetValue(fileName, out ulong old) && old == bytes) return;
        _loadedBytesDict[fileName] = bytes;
        ulong sum = 0;
        foreach (ulong v in _loadedBytesDict.Values) sum += v;
        ulong total = totalBytes;
        progress = total == 0 ? 1f : (float)sum / total;
        Guard(() => _updateProgress?.Invoke(progress, sum, total, fileName, info.size));
    }

    /// <summary>Marks it completed and calls its completion once; later calls do nothing.</summary>
    internal bool MarkCompleted(bool success)
    {
        if (isCompleted) return false;
        isCompleted = true;
        succeeded = success;
        return true;
    }

    internal void CallComplete(bool success)
    {
        Action<bool>? callback = _onComplete;
        ReleaseCallbacks();
        Guard(() => callback?.Invoke(success));
    }

    internal void ReleaseCallbacks()
    {
        _onComplete = null;
        _updateProgress = null;
    }

    // A failing callback is logged; it never reaches the download routines.
    private static void Guard(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Log.LogManager.Error("[PatchManager]Callback failed: " + e.Message);
        }
    }
}
