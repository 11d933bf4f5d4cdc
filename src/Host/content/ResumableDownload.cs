using System.Collections;
using DiceHost.Engine.Net;
using DiceHost.Log;

namespace DiceHost.Content;

/// <summary>
/// One resumable transfer of a file: a GET with a range download handler that continues the
/// temporary file and moves the finished file to its save path. 416 (the temporary file already
/// holds the whole body) counts as success. It does not retry; the temporary file stays for the next attempt.
/// A network transfer is reported to the download statistics as a configuration file.
/// </summary>
public sealed class ResumableDownload
{
    public ResumableDownload(string url, string tempPath, string savePath)
    {
        Url = url;
        TempPath = tempPath;
        SavePath = savePath;
    }

    public string Url { get; }
    public string TempPath { get; }
    public string SavePath { get; }
    /// <summary>Null while running; then whether the transfer succeeded.</summary>
    public bool? Succeeded { get; private set; }
    public long ResponseCode { get; private set; }
    public string? Error { get; private set; }

    /// <summary>The transfer routine; <paramref name="onProgress"/> hears the bytes in the file after each block, <paramref name="onDownloadComplete"/> whether a finished body made the file whole.</summary>
    public IEnumerator DownloadPatchSupportResume(Action<ulong>? onProgress, Action<bool>? onDownloadComplete)
    {
        var request = new WebRequest(Url, "GET");
        var handler = new DownloadHandlerRange(TempPath, SavePath, request);
        if (onProgress is not null) handler.DownloadedSizeUpdateEvent += onProgress;
        if (onDownloadComplete is not null) handler.DownloadedCompleteEvent += onDownloadComplete;
        LogManager.Log("[Download] SendWebRequest start");
        try
        {
            yield return request.SendWebRequest();
            LogManager.Log(string.Format("[Download] SendWebRequest done {0} {1}", request.isDone, request.error));
            ResponseCode = request.responseCode;
            bool httpError = request.responseCode >= 400 && request.responseCode != 416;
            bool rangeSatisfied = request.responseCode == 416;
            if (httpError) LogManager.Log(string.Format("[Download] isHttpError true: {0}", request.responseCode));
            else if (request.result != WebRequestResult.Success && !rangeSatisfied) LogManager.Log("[Download] isNetworkError true: " + request.error);
            bool ok = !httpError && (request.result == WebRequestResult.Success || rangeSatisfied) && handler.isComplete;
            Error = ok ? null : request.error ?? "incomplete body";
            if (DownloadStatistics.IsRemote(Url))
            {
                if (ok) DownloadStatistics.ReportSuccess(request, DownloadSourceEnum.ConfigFile, DownloadTypeEnum.File);
                else DownloadStatistics.ReportFail(request, DownloadSourceEnum.ConfigFile, DownloadTypeEnum.File);
            }
            Succeeded = ok;
        }
        finally
        {
            request.Dispose();
        }
    }
}
