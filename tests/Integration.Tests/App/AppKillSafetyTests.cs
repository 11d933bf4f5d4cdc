using Xunit.Abstractions;
using System.Security.Cryptography;
using System.Text.Json;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Net;
using DiceHost.Engine.Platform;
using DiceHost.Patch;
using DiceHost.Servers.Content;

namespace DiceHost.Integration.Tests.App;

/// <summary>
/// The whole host updates its packaged v1 to the server's v2 in a child process that is killed
/// (SIGKILL) at points spread over the update: while the manifest and the bundle trickle in, when
/// a file is staged, between the moves into persistent, around the adoption and at the restart.
/// Each killed data folder is then booted again: the content in use is v1 or v2, whole (every
/// bundle of its manifest is where the governing copy says and has the manifest's MD5), and a
/// retry completes the update.
/// </summary>
public sealed class AppKillSafetyTests : IAsyncLifetime
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);
    private readonly string _root = Path.Combine(Path.GetTempPath(), "dicehost-kill-" + Guid.NewGuid().ToString("N"));
    private ContentServer _server = null!;
    private string _v1Sign = "", _v2Sign = "", _v2RemoteSign = "";

    private readonly ITestOutputHelper _output;

    public AppKillSafetyTests(ITestOutputHelper output) => _output = output;

    private static string AppFolder => Path.GetDirectoryName(AppProcess.AppDll())!;

    /// <summary>A line to wait for, which of its occurrences, and how long after it the process is killed.</summary>
    public static TheoryData<string, int, int> KillPoints => new()
    {
        { "Start load file:", 1, 0 },
        { "Start load file:", 1, 20 },
        { "Start load file:", 1, 60 },
        { "Start load file:", 1, 120 },
        { "Start load file:", 1, 250 },
        { "Download file success:", 1, 0 },
        { "HotUpdate: downloading", 1, 0 },
        { "HotUpdate: downloading", 1, 15 },
        { "HotUpdate: downloading", 1, 40 },
        { "HotUpdate: downloading", 1, 80 },
        { "HotUpdate: downloading", 1, 130 },
        { "HotUpdate: downloading", 1, 200 },
        { "HotUpdate: downloading", 1, 300 },
        { "Start load file:", 2, 0 },
        { "Download file success:", 2, 0 },
        { "Download file success:", 2, 3 },
        { "DownloadFileList file success:", 1, 0 },
        { "DownloadFileList file success:", 1, 1 },
        { "HotUpdate: content updated", 1, 0 },
        { "HotUpdate: content updated", 1, 2 },
        { "*** Restart DoFile", 1, 0 },
        { "HotUpdate: content is up to date", 1, 0 },
    };

    public async Task InitializeAsync()
    {
        string v2 = Path.Combine(AppFolder, "ServerContent", "v2");
        using (JsonDocument version = JsonDocument.Parse(await File.ReadAllTextAsync(Path.Combine(v2, "ContentVersion.json"))))
        {
            _v2Sign = version.RootElement.GetProperty("configSign").GetString()!;
            _v2RemoteSign = version.RootElement.GetProperty("remoteConfigSign").GetString()!;
        }
        string buildInfo = await File.ReadAllTextAsync(Path.Combine(AppFolder, "StreamingAssets", "AssetBundles", "AssetBundleBuildInfo.txt"));
        _v1Sign = new DiceHost.Content.AssetBundleBuildInfo(buildInfo).configSign;
        Assert.NotEqual(_v1Sign, _v2Sign);
        _server = await ContentServer.StartAsync(v2);
        // A slow trickle spreads the transfers over a few hundred milliseconds, so the kill points land inside them.
        _server.Fault = new ContentFault { TrickleBytes = 1024, TrickleDelay = TimeSpan.FromMilliseconds(15) };
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Theory]
    [MemberData(nameof(KillPoints))]
    public async Task A_kill_anywhere_in_the_update_leaves_v1_or_v2_whole_and_a_retry_completes_it(string line, int occurrence, int afterMs)
    {
        string data = Path.Combine(_root, Guid.NewGuid().ToString("N"));
        using (AppProcess app = AppProcess.Start("--headless", "--frames", "36000", "--data-dir", data,
                   "--content-server", _server.BaseUri.AbsoluteUri, "--game-server", "127.0.0.1:9"))
        {
            await app.WaitForLineAsync(l => l.Contains(line, StringComparison.Ordinal), $"\"{line}\" #{occurrence}", Bound, occurrence);
            if (afterMs > 0) await Task.Delay(afterMs);
            app.Kill();
        }

        using var host = new HeadlessHost(new EngineOptions
        {
            DataDir = data, StreamingAssetsPath = Path.Combine(AppFolder, "StreamingAssets"), Platform = RuntimePlatform.Android,
        });
        PatchManager patch = new GameObject("Boot").AddComponent<PatchManager>();
        Initialize(host, patch);
        string inUse = AssertWhole(patch);
        _output.WriteLine($"killed {afterMs} ms after \"{line}\" #{occurrence}: {(inUse == _v2Sign ? "v2" : "v1")} in use, " +
                          $"{Directory.GetFiles(patch.downloadPath).Length} staged, {Directory.GetFiles(patch.persistentDataPath).Length} in persistent");

        // The retry: what is still missing is fetched, the manifest adopted, and the next content step is v2.
        _server.Fault = null;
        if (patch.InitializeParams(_server.BaseUri.AbsoluteUri, _v2Sign, _v2RemoteSign, false, false))
        {
            bool? listed = null, updated = null;
            patch.LoadPatchManifest((ok, _) => listed = ok);
            Assert.True(host.RunUntil(() => listed is not null, 30), "LoadPatchManifest did not answer");
            Assert.True(listed, "the retry could not read the server's manifest (in use before: " + inUse + ")");
            patch.UpdatePatch(ok => updated = ok, null);
            Assert.True(host.RunUntil(() => updated is not null, 30), "UpdatePatch did not answer");
            Assert.True(updated, "the retry did not complete the update");
        }
        Initialize(host, patch);
        Assert.Equal(_v2Sign, AssertWhole(patch));
    }

    private static void Initialize(HeadlessHost host, PatchManager patch)
    {
        bool done = false;
        patch.StartCoroutine(Run());
        Assert.True(host.RunUntil(() => done, 30), "Initialize did not end");
        IEnumerator<object?> Run()
        {
            yield return patch.Initialize();
            done = true;
        }
    }

    /// <summary>The sign of the version in use, once every bundle of its manifest is found whole where the patch manager reads it.</summary>
    private string AssertWhole(PatchManager patch)
    {
        string sign = patch.configSign;
        Assert.True(sign == _v1Sign || sign == _v2Sign, "the version in use is neither v1 nor v2: " + sign);
        Assert.NotEmpty(patch.manifest.fileInfoDict);
        foreach (string name in patch.manifest.fileInfoDict.Keys)
        {
            string path = WebRequest.LocalPathOf(patch.GetFileLocalURL(name))!;
            Assert.True(File.Exists(path), $"{name} of {sign} is missing at {path}");
            using FileStream fs = File.OpenRead(path);
            Assert.Equal(patch.GetFileHash128(name), Convert.ToHexStringLower(MD5.HashData(fs)));
        }
        return sign;
    }
}
