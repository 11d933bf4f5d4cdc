using System.Collections;
using DiceHost.Content;
using DiceHost.Engine.Net;
using DiceHost.Engine.Platform;
using DiceHost.Log;
using DiceHost.Media;
using DiceHost.Settings;

namespace DiceHost.Net;

/// <summary>
/// A script's download of one file by URL. With a save name the file is kept under the writable
/// data folder and read from there the next time. The name is the scripts' (often built from
/// what a server sent), so a name that would leave the data folder keeps no copy at all.
/// Downloads queue in <see cref="DownloaderManager"/>; the timeout is the request's time limit.
/// Subclasses replace <see cref="GetWebRequest"/> and <see cref="SaveData"/>.
/// </summary>
public class FileDownloader
{
    public static float s_defaultTimeout = 15f;

    public int retryTimes;
    protected float _timeout = s_defaultTimeout;
    protected readonly string _url;
    protected readonly string _savePath;
    protected readonly string _localURL;
    private Action<bool>? _onComplete;
    private Action<float>? _onProgress;
    private DownloaderManager? _manager;
    protected byte[]? _bytes;

    public FileDownloader(string url, string savePath)
    {
        _url = url ?? "";
        _savePath = CachePath(savePath);
        _localURL = _savePath.Length > 0 ? "file://" + _savePath : "";
    }

    /// <summary>The full path of a save name under the data folder, or empty when there is none or it would leave the folder.</summary>
    internal static string CachePath(string? savePath)
    {
        if (string.IsNullOrEmpty(savePath)) return "";
        string root = Path.GetFullPath(Application.persistentDataPath);
        string full = Path.GetFullPath(Path.Combine(root, savePath));
        if (Path.IsPathRooted(savePath) || !full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            LogManager.Warning("[FileDownloader] save path leaves the data folder, no local copy: " + savePath);
            return "";
        }
        return full;
    }

    public static void SetDefaultTimeout(float value) => s_defaultTimeout = value;

    public void SetTimeout(float value) => _timeout = value;

    public byte[]? GetBytes() => _bytes;

    public virtual void Destroy() => _bytes = null;

    public void Download(Action<bool>? onComplete, Action<float>? onProgress)
    {
        _onComplete = onComplete;
        _onProgress = onProgress;
        if (DownloaderManager.Instance is { } manager)
        {
            _manager = manager;
            manager.Download(this);
        }
        else CoroutineProxy.Start(DownloadInCoroutine(retryTimes));
    }

    protected string GetURL() => _savePath.Length > 0 && File.Exists(_savePath) ? _localURL : _url;

    protected virtual WebRequest GetWebRequest() => new(GetURL(), "GET", new DownloadHandlerBuffer());

    protected virtual void SaveData(WebRequest request)
    {
        _bytes = request.downloadHandler?.data;
        if (_bytes is not null && _savePath.Length > 0 && !File.Exists(_savePath))
            FileEx.WriteAllBytes(_savePath, _bytes, true);
    }

    /// <summary>The transfer: progress each frame, then the result kept, or further attempts while retries remain.</summary>
    public IEnumerator DownloadInCoroutine(int retryTime)
    {
        string url = GetURL();
        bool remote = url.StartsWith("http:", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https:", StringComparison.OrdinalIgnoreCase);
        if (GameSettings.LogEnabled)
            LogManager.Info(remote ? string.Format("[FileDownloader] Download file: {0}", url) : string.Format("[FileDownloader] Local file from local: {0}", Path.GetFileName(_savePath)));
        using WebRequest request = GetWebRequest();
        // A non-positive timeout leaves the request without a limit.
        if (_timeout > 0f) request.timeout = (int)Math.Ceiling(_timeout);
        WebRequestAsyncOperation operation = request.SendWebRequest();
        while (!operation.isDone)
        {
            Guard(() => _onProgress?.Invoke(request.downloadProgress));
            yield return null;
        }
        // Decoding finishes on the main thread: wait for the operation itself before reading it.
        yield return operation;
        if (request.result == WebRequestResult.Success)
        {
            if (remote) Platform.NativeManager.ReportCNDDownloadSuccess(request, DownloadSourceEnum.File, DownloadTypeEnum.File, 0, 0);
            SaveData(request);
            Complete(true);
            yield break;
        }
        LogManager.Warning(string.Format("[FileDownloader] Download file failed. URL: [{0}], Error:{1}", url, request.error));
        if (retryTime > 0)
        {
            yield return DownloadInCoroutine(retryTime - 1);
            yield break;
        }
        if (remote) Platform.NativeManager.ReportCNDDownloadFail(request, DownloadSourceEnum.File, DownloadTypeEnum.File, 0, retryTime);
        Complete(false);
    }

    private void Complete(bool success)
    {
        DownloaderManager? manager = _manager;
        _manager = null;
        manager?.OnDownloadComplete(this);
        Action<bool>? done = _onComplete;
        _onComplete = null;
        _onProgress = null;
        Guard(() => done?.Invoke(success));
    }

    private static void Guard(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            LogManager.Error("[FileDownloader] callback failed: " + e.Message);
        }
    }
}
