using System.Security.Cryptography;
using DiceHost.Content;
using DiceHost.Engine.Net;

namespace DiceHost.Patch;

/// <summary>
/// One bundle or manifest transfer in flight, shared by every request that wants its URL. The body
/// streams to a ".download" file beside the staged name; once whole and, for a bundle, of the
/// manifest's size and hash128 (checked off the main thread), it becomes the staged file.
/// </summary>
internal sealed class PatchTransfer
{
    public const string PartialSuffix = ".download";

    public PatchTransfer(string url, AssetBundleFileInfo info, string stagedPath, bool verify, int timeoutSeconds)
    {
        Url = url;
        Info = info;
        StagedPath = stagedPath;
        Verify = verify;
        Request = new WebRequest(url, "GET", new StagingDownloadHandler(stagedPath + PartialSuffix, stagedPath, verify ? info : null)) { timeout = timeoutSeconds };
    }

    public string Url { get; }
    public AssetBundleFileInfo Info { get; }
    public string StagedPath { get; }
    public bool Verify { get; }
    public WebRequest Request { get; }
    public int Sharers { get; set; }
    public bool Finished { get; private set; }
    public bool Succeeded { get; private set; }
    public string? Error { get; private set; }

    /// <summary>Turns a done request into the staged file once; every sharer reads the same outcome.</summary>
    public void Finish()
    {
        if (Finished) return;
        Finished = true;
        string partial = StagedPath + PartialSuffix;
        if (Request.result != WebRequestResult.Success)
        {
            Error = Request.error;
            FileEx.Delete(partial);
        }
        else
        {
            Succeeded = File.Exists(StagedPath);
            if (!Succeeded) Error = "the downloaded file could not be staged";
        }
        Request.Dispose();
    }

    public void Abort()
    {
        Request.Abort();
        Request.Dispose();
    }

    /// <summary>Null when the file has the entry's size and its MD5 is the entry's hash128; otherwise why not.</summary>
    public static string? CheckFile(string path, AssetBundleFileInfo info)
    {
        if (!File.Exists(path)) return "the file is missing";
        long length = new FileInfo(path).Length;
        if ((ulong)length != info.size) return $"size {length} differs from the manifest's {info.size}";
        using FileStream fs = File.OpenRead(path);
        return StagingDownloadHandler.Mismatch(length, Convert.ToHexStringLower(MD5.HashData(fs)), info);
    }
}
