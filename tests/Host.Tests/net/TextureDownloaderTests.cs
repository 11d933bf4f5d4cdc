/*
 * Fetches pictures from a loopback API server through TextureDownloader and checks the texture,
 * the cached file and the failure path. Each test hands its downloader to Run, which turns the
 * callback into a return value by running the rig's frames. The SocketRig serves here as the
 * engine: its temporary data folder holds the cache and its log is counted, so it must exist
 * before persistentDataPath is read.
 */
using DiceHost.Engine.Platform;
using DiceHost.Net;
using DiceHost.Servers.Api;

namespace DiceHost.Host.Tests.net;

/// <summary>Pictures from the API server into textures, through the disk cache.</summary>
public sealed class TextureDownloaderTests
{
    /// <summary>
    /// A null result means no answer yet, so a false answer also ends the wait. The rig fails the
    /// test after ten seconds without one.
    /// </summary>
    private static bool Run(SocketRig rig, FileDownloader downloader)
    {
        bool? result = null;
        downloader.Download(ok => result = ok, null);
        rig.Until(() => result is not null, "the download");
        return result!.Value;
    }

    [Fact]
    public async Task A_picture_is_downloaded_cached_and_read_back_from_the_cache()
    {
        await using ApiServer api = await ApiServer.StartAsync();
        using var rig = new SocketRig();
        string url = new Uri(api.BaseUri, ApiServer.PicturePathPrefix + "p1.png").ToString();

        var first = new TextureDownloader(url, "avatars/p1.png");
        Assert.True(Run(rig, first));
        Assert.Equal((ApiServer.PictureSize, ApiServer.PictureSize), (first.GetTexture()!.width, first.GetTexture()!.height));
        // The pivot is in pixels; divided by the picture size it must be the centre. For a width
        // of 64 that would be 32 / 64 = 0.5.
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), first.GetSprite()!.pivot / new System.Numerics.Vector2(ApiServer.PictureSize) );
        string cached = Path.Combine(Application.persistentDataPath, "avatars", "p1.png");
        Assert.True(File.Exists(cached));

        var second = new TextureDownloader(url, "avatars/p1.png");
        Assert.True(Run(rig, second));
        // Two downloads but one request: the second was served from the file on disk.
        Assert.Equal(1, api.PictureRequests);
        Assert.Equal(first.GetTexture()!.GetPixels32(), second.GetTexture()!.GetPixels32());

        second.Destroy();
        Assert.Null(second.GetTexture());
        Assert.Null(second.GetSprite());
    }

    [Theory]
    [InlineData("")]
    [InlineData("../outside.png")]
    [InlineData("a/../../outside.png")]
    [InlineData("/tmp/dicehost-absolute.png")]
    public async Task Without_a_save_name_or_with_one_that_leaves_the_data_folder_nothing_is_written(string savePath)
    {
        await using ApiServer api = await ApiServer.StartAsync();
        using var rig = new SocketRig();
        string url = new Uri(api.BaseUri, ApiServer.PicturePathPrefix + "p2.png").ToString();
        string[] before = Directory.Exists(Application.persistentDataPath) ? Directory.GetFiles(Application.persistentDataPath, "*", SearchOption.AllDirectories) : [];
        var downloader = new TextureDownloader(url, savePath);
        // A refused save name does not fail the download; the picture still becomes a texture.
        Assert.True(Run(rig, downloader));
        Assert.NotNull(downloader.GetTexture());
        string[] after = Directory.Exists(Application.persistentDataPath) ? Directory.GetFiles(Application.persistentDataPath, "*", SearchOption.AllDirectories) : [];
        Assert.Equal(before, after);
        // The listings cover only the data folder, so the place the name resolves to is checked as
        // well. Path.Combine returns an absolute second path unchanged, and GetFullPath resolves
        // the ".." parts.
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(Application.persistentDataPath, savePath.Length > 0 ? savePath : "x"))));
    }

    [Fact]
    public async Task A_failing_download_retries_and_completes_once_with_failure()
    {
        await using ApiServer api = await ApiServer.StartAsync();
        api.Fault = new UploadFault { StatusCode = 404, Body = "" };
        using var rig = new SocketRig();
        var downloader = new TextureDownloader(new Uri(api.BaseUri, ApiServer.PicturePathPrefix + "gone.png").ToString(), "gone.png") { retryTimes = 2 };
        Assert.False(Run(rig, downloader));
        // One first attempt plus two retries gives three logged failures, while Run saw a single
        // false answer.
        Assert.Equal(3, rig.CountLog("[FileDownloader] Download file failed."));
        Assert.Null(downloader.GetTexture());
        Assert.False(File.Exists(Path.Combine(Application.persistentDataPath, "gone.png")));
    }
}
