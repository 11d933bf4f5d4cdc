/*
 * Runs the patch manager against a real content server and checks updates, remote downloads, the
 * request queue, download statistics and the clean up of old files. InitializeAsync builds v1 as
 * the packaged version and v2 as the served one, then lets the manager initialize. Tests call
 * InitializeParams with the server's signs, then LoadPatchManifest, then UpdatePatch; a second
 * RunInitialize stands for the next launch, at which the stored version is taken up. ContentFault
 * delays, corrupts or refuses answers, and the server's Served list shows which requests really
 * reached it.
 */
using System.Text;
using DiceHost.Bundler;
using DiceHost.Content;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Platform;
using DiceHost.Host.Tests.script;
using DiceHost.Patch;
using DiceHost.Servers.Content;

namespace DiceHost.Host.Tests.Patch;

/// <summary>
/// A packaged content version and a newer server version built by the Bundler, the real content
/// server on loopback serving the newer one, and a patch manager updating towards it.
/// </summary>
public sealed class PatchManagerTests : IAsyncLifetime
{
    /// <summary>
    /// Keys are content paths, and their folders give the bundle names: lua/GameMain/Board/View.lua
    /// ends up in lua_gamemain_board, Remote/Skin/99999/info.txt in remote_skin_99999. Tests refer
    /// to those names, so moving a file here breaks them.
    /// </summary>
    private static readonly Dictionary<string, string> V1 = new()
    {
        ["lua/Common/Main.lua"] = "function Main() end",
        ["lua/GameMain/Board/View.lua"] = "return {}",
        ["UI/Common/Label.txt"] = "label",
        ["Remote/Skin/99999/info.txt"] = "skin",
    };

    private readonly string _root = Path.Combine(Path.GetTempPath(), "dh-patch-" + Guid.NewGuid().ToString("N"));
    private LogCapture _logs = null!;
    private HeadlessHost _host = null!;
    private ContentServer _server = null!;
    private BuildResult _v1 = null!, _v2 = null!;
    private PatchManager _patch = null!;

    public async Task InitializeAsync()
    {
        string content = Path.Combine(_root, "content"), overlay = Path.Combine(_root, "overlay");
        foreach (var (rel, text) in V1) Write(Path.Combine(content, rel), text);
        // Two of the four files change. lua_common and remote_skin_99999 stay equal in v1 and v2,
        // and several tests depend on that.
        Write(Path.Combine(overlay, "lua/GameMain/Board/View.lua"), "return { version = 2 }");
        Write(Path.Combine(overlay, "UI/Common/Label.txt"), "label v2 " + new string('x', 3000));
        _host = new HeadlessHost(new EngineOptions { DataDir = Path.Combine(_root, "data"), StreamingAssetsPath = Path.Combine(_root, "packaged") });
        _v1 = new ContentBuilder().Build(new BuildOptions { ContentDir = content, OutputDir = Path.Combine(_root, "packaged"), Timestamp = "t1" });
        _v2 = new ContentBuilder().Build(new BuildOptions
        {
            ContentDir = content, OutputDir = Path.Combine(_root, "v2"), ServerDir = Path.Combine(_root, "server"), Timestamp = "t1", OverlayDirs = [overlay],
        });
        _logs = new LogCapture();
        _server = await ContentServer.StartAsync(Path.Combine(_root, "server"));
        _patch = new GameObject("Boot").AddComponent<PatchManager>();
        RunInitialize();
    }

    public async Task DisposeAsync()
    {
        _host.Loop.Enter();
        _logs.Dispose();
        await _server.DisposeAsync();
        _host.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private bool Logged(string part) => _logs.Has(part);

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
    }

    /// <summary>
    /// Used for the first start and again inside tests, on the same component, to act as the next
    /// launch. The flag is raised after the yielded Initialize has finished.
    /// </summary>
    private void RunInitialize()
    {
        bool done = false;
        _patch.StartCoroutine(Run());
        Assert.True(_host.RunUntil(() => done));
        IEnumerator<object?> Run()
        {
            yield return _patch.Initialize();
            done = true;
        }
    }

    /// <summary>
    /// The path as the server records it, with a leading slash, so it fits both ContentFault.Path
    /// and the entries of Served.
    /// </summary>
    private string ServerPath(string bundle) => "/AssetBundles/Android/" + AssetBundleFileInfo.GetSignedFileName(bundle, Sign(_v2, bundle));

    /// <summary>
    /// Takes characters 8 to 23 of the hash, which therefore needs at least 24. For example
    /// 0123456789abcdeffedcba9876543210 gives 89abcdeffedcba98.
    /// </summary>
    private static string Sign(BuildResult build, string bundle) => build.Bundles[bundle].hash128.Substring(8, 16);

    /// <summary>
    /// True means that there is something to update to; signs equal to the version in use give
    /// false, as do refused ones.
    /// </summary>
    private bool InitializeParams() => _patch.InitializeParams(_server.BaseUri.ToString(), _v2.ConfigSign, _v2.RemoteConfigSign, false, false);

    /// <summary>
    /// The tuple is nullable so that a failed answer, (false, 0), can be told from no answer yet.
    /// </summary>
    private (bool ok, double total) LoadPatchManifest()
    {
        (bool ok, double total)? result = null;
        _patch.LoadPatchManifest((ok, total) => result = (ok, total));
        Assert.True(_host.RunUntil(() => result is not null), "LoadPatchManifest did not answer");
        return result!.Value;
    }

    /// <summary>
    /// Collects the first progress value of each report when a list is passed; without one the
    /// reports are dropped.
    /// </summary>
    private bool UpdatePatch(List<float>? progress = null)
    {
        bool? result = null;
        _patch.UpdatePatch(ok => result = ok, (p, _, _, _, _) => progress?.Add(p));
        Assert.True(_host.RunUntil(() => result is not null), "UpdatePatch did not answer");
        return result!.Value;
    }

    private string PersistentFile(string bundle) =>
        Path.Combine(_patch.persistentDataPath, AssetBundleFileInfo.GetSignedFileName(bundle, Sign(_v2, bundle)));

    [Fact]
    public void A_full_update_downloads_only_the_changed_bundles_and_is_adopted_at_the_next_initialize()
    {
        _host.Loop.Enter();
        Assert.NotEqual(_v1.ConfigSign, _v2.ConfigSign);
        Assert.True(InitializeParams());
        var (ok, total) = LoadPatchManifest();
        Assert.True(ok);
        // The expected set comes from comparing the two builds' hashes, not from a fixed list.
        // Remote bundles are sorted out before the v1 lookup, and that lookup needs each remaining
        // v2 bundle to exist in v1, so an overlay that adds a new bundle would throw here.
        string[] changed = _v2.Bundles.Where(b => !AssetBundleConst.IsRemoteFile(b.Key) && _v1.Bundles[b.Key].hash128 != b.Value.hash128).Select(b => b.Key).ToArray();
        Assert.Contains("lua_gamemain_board", changed);
        Assert.Equal(changed.Sum(b => (double)_v2.Bundles[b].size), total);

        var progress = new List<float>();
        Assert.True(UpdatePatch(progress));
        Assert.Equal(1f, progress[^1]);
        foreach (string b in changed) Assert.True(File.Exists(PersistentFile(b)), b + " was not adopted");
        Assert.Equal(_v2.ConfigSign, PlayerPrefs.GetString(PatchManager.KeyConfigSign));
        // lua_common has the same hash in both versions, so a request for it would mean that
        // unchanged bundles are downloaded too.
        Assert.DoesNotContain(_server.Served, s => s.Path.Contains("lua_common", StringComparison.Ordinal));

        // UpdatePatch has stored the new sign; the running manager takes it up when it initializes
        // again. Changed bundles then resolve to the persistent folder, while unchanged ones still
        // come from the packaged one.
        RunInitialize();
        Assert.Equal(_v2.ConfigSign, _patch.configSign);
        Assert.StartsWith(new Uri(_patch.persistentDataPath).AbsoluteUri, _patch.GetFileLocalURL("lua_gamemain_board"));
        Assert.Contains("/packaged/", _patch.GetFileLocalURL("lua_common"));
        // The server's signs now equal the adopted ones, so nothing is left to update.
        Assert.False(InitializeParams());
    }

    [Fact]
    public void Corrupted_bytes_fail_the_update_and_a_retry_fetches_them_again()
    {
        _host.Loop.Enter();
        Assert.True(InitializeParams());
        Assert.True(LoadPatchManifest().ok);
        // Times = 1 spoils the first transfer of this bundle alone, so the retry further down
        // receives good bytes.
        _server.Fault = new ContentFault { Path = ServerPath("lua_gamemain_board"), CorruptBytes = true, Times = 1 };
        Assert.False(UpdatePatch());
        Assert.True(Logged("hash128"));
        Assert.False(File.Exists(PersistentFile("lua_gamemain_board")));
        Assert.NotEqual(_v2.ConfigSign, PlayerPrefs.GetString(PatchManager.KeyConfigSign));
        // The rejected bytes must not stay in the staging folder under any name that begins with
        // the bundle's.
        Assert.Empty(Directory.GetFiles(_patch.downloadPath, "lua_gamemain_board*"));

        // Other transfers of the failed attempt may still be running, so the retry waits until
        // none is left.
        Assert.True(_host.RunUntil(() => _patch.loadingFileCount == 0));
        Assert.True(LoadPatchManifest().ok);
        Assert.True(UpdatePatch());
        Assert.True(File.Exists(PersistentFile("lua_gamemain_board")));
        // One request for the corrupted transfer and one for the retry.
        Assert.Equal(2, _server.Served.Count(s => s.Path == ServerPath("lua_gamemain_board")));
    }

    [Fact]
    public void A_staged_file_is_reused_only_when_it_matches_the_manifest()
    {
        _host.Loop.Enter();
        Assert.True(InitializeParams());
        Assert.True(LoadPatchManifest().ok);
        string good = AssetBundleFileInfo.GetSignedFileName("lua_gamemain_board", Sign(_v2, "lua_gamemain_board"));
        string bad = AssetBundleFileInfo.GetSignedFileName("ui_common", Sign(_v2, "ui_common"));
        // Both staged files carry the right signed name, but only this one has the right bytes.
        // The other holds unrelated text, so a check by name alone would let it through.
        File.Copy(Path.Combine(_root, "server", "AssetBundles", "Android", good), Path.Combine(_patch.downloadPath, good));
        File.WriteAllText(Path.Combine(_patch.downloadPath, bad), "left by a broken attempt");
        Assert.True(UpdatePatch());
        Assert.DoesNotContain(_server.Served, s => s.Path.EndsWith(good, StringComparison.Ordinal));
        Assert.Contains(_server.Served, s => s.Path.EndsWith(bad, StringComparison.Ordinal));
        // Comparing bytes shows that the adopted file is the fetched one and not the text staged
        // before.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_root, "server", "AssetBundles", "Android", bad)), File.ReadAllBytes(PersistentFile("ui_common")));
    }

    [Fact]
    public void A_manifest_that_cannot_be_fetched_leaves_no_pending_update()
    {
        _host.Loop.Enter();
        Assert.True(InitializeParams());
        // Without a Path the fault is not tied to one file, so the manifest request is answered
        // with 404. The earlier true from InitializeParams must not leave an update pending, and
        // UpdatePatch then has nothing to work on.
        _server.Fault = new ContentFault { StatusCode = 404 };
        Assert.Equal((false, 0d), LoadPatchManifest());
        Assert.False(_patch.hasPendingUpdate);
        Assert.False(UpdatePatch());
    }

    /// <summary>
    /// The sign becomes part of file names and request paths, so its form is checked before use.
    /// The last two cases have the right length of 16 and fail on a single character, the slash and
    /// the g, which is no hex digit.
    /// </summary>
    [Theory]
    [InlineData("../../../../x")]
    [InlineData("/etc/passwd")]
    [InlineData("0123456789abcde/")]
    [InlineData("0123456789abcdeg")]
    public void A_server_sign_that_is_not_a_sign_is_refused(string sign)
    {
        _host.Loop.Enter();
        Assert.False(_patch.InitializeParams(_server.BaseUri.ToString(), sign, "", false, false));
        Assert.True(Logged("[PatchManager]Refused the server's signs"));
        Assert.False(_patch.hasPendingUpdate);
        // The refusal comes before any request is sent.
        Assert.Empty(_server.Served);
    }

    [Fact]
    public void Two_requests_for_one_remote_bundle_share_one_transfer()
    {
        _host.Loop.Enter();
        // The v1 signs are those of the packaged version, so the answer is false, yet the server
        // address is taken. The server folder holds v2, but the remote bundle is unchanged there
        // and so has the same signed name.
        Assert.True(_patch.InitializeParams(_server.BaseUri.ToString(), _v1.ConfigSign, _v1.RemoteConfigSign, false, false) is false);
        // The delay keeps the first transfer open while the second request arrives; without it
        // there might be nothing left to share.
        _server.Fault = new ContentFault { Delay = TimeSpan.FromMilliseconds(200) };
        bool? a = null, b = null;
        var progressA = new List<double>();
        var progressB = new List<double>();
        double size = _patch.DownloadRemoteFile(["Remote/Skin/99999"], ok => a = ok, (_, sum, _, _, _) => progressA.Add(sum), 0);
        _patch.DownloadRemoteFile(["Remote/Skin/99999"], ok => b = ok, (_, sum, _, _, _) => progressB.Add(sum), 0);
        Assert.Equal(_v1.Bundles["remote_skin_99999"].size, size);
        // Files and requests are counted separately: one transfer serves two requests, and both
        // receive their own progress and completion.
        Assert.Equal(1, _patch.loadingFileCount);
        Assert.Equal(2, _patch.loadingRequestCount);
        Assert.True(_host.RunUntil(() => a is not null && b is not null));
        Assert.True(a);
        Assert.True(b);
        Assert.Equal(size, progressA[^1]);
        Assert.Equal(size, progressB[^1]);
        Assert.Single(_server.Served);
        Assert.True(_patch.IsRemoteBundleDownloaded("remote_skin_99999"));
        Assert.Equal(0, _patch.loadingFileCount);
    }

    [Fact]
    public void After_a_restart_during_downloads_new_requests_start_normally()
    {
        _host.Loop.Enter();
        _patch.InitializeParams(_server.BaseUri.ToString(), "", "", false, false);
        // Only the first transfer is slowed, so it is still open at the restart, and the second
        // request does not wait for it.
        _server.Fault = new ContentFault { Delay = TimeSpan.FromSeconds(2), Times = 1 };
        bool? first = null;
        _patch.DownloadRemoteFile(["Remote/Skin/99999"], ok => first = ok, null, 0);
        Assert.Equal(1, _patch.loadingFileCount);
        _patch.OnRestartGame();
        // The restart clears both counts at once, without waiting for the open transfer.
        Assert.Equal((0, 0), (_patch.loadingFileCount, _patch.loadingRequestCount));
        bool? second = null;
        _patch.DownloadRemoteFile(["Remote/Skin/99999"], ok => second = ok, null, 0);
        Assert.True(_host.RunUntil(() => second is not null));
        Assert.True(second);
        // The request dropped by the restart has not called back, neither with success nor with
        // failure, by the time the second one is done.
        Assert.Null(first);
    }

    [Fact]
    public void Waiting_requests_start_by_priority_and_among_equals_in_the_order_queued()
    {
        _host.Loop.Enter();
        _patch.InitializeParams(_server.BaseUri.ToString(), _v1.ConfigSign, _v1.RemoteConfigSign, false, false);
        _server.Fault = new ContentFault { Delay = TimeSpan.FromMilliseconds(300) };
        int completed = 0;
        // Fills all active places with delayed requests, so whatever is asked for next has to
        // wait.
        for (int i = 0; i < PatchManager.MaxActiveRequests; i++) _patch.DownloadRemoteFile(["Remote/Skin/99999"], _ => completed++, null, 0);
        Assert.Equal((10, 0), (_patch.loadingRequestCount, _patch.waitingRequestCount));
        _patch.DownloadRemoteFile(["Remote/Skin/99999"], _ => completed++, null, 1);
        _patch.DownloadRemoteFile(["Remote/Skin/99999"], _ => completed++, null, 5);
        _patch.DownloadRemoteFile(["Remote/Skin/99999"], _ => completed++, null, 5);
        // Takes the request objects themselves, because the two with priority 5 cannot be told
        // apart by value later on.
        DownloadFileRequest[] queued = [.. _patch.waitingRequests];
        Assert.Equal([1, 5, 5], queued.Select(r => r.priority));
        Assert.Equal(10, _patch.loadingRequestCount);

        Assert.True(_host.RunUntil(() => _patch.waitingRequestCount == 0));
        // Read as soon as the queue is empty, while the three are still active. The list shows
        // them in starting order: first both fives as they were queued, then the one, so the
        // earliest request starts last.
        DownloadFileRequest[] started = _patch.activeRequests.Where(r => queued.Contains(r)).ToArray();
        Assert.Equal([queued[1], queued[2], queued[0]], started);
        // 13 is the ten requests that filled the places plus the three that waited.
        Assert.True(_host.RunUntil(() => completed == 13));
        Assert.Equal(0, _patch.loadingRequestCount);
    }

    [Fact]
    public void Each_transfer_of_a_request_is_reported_to_the_download_statistics()
    {
        _host.Loop.Enter();
        var stats = new List<(DownloadSourceEnum source, DownloadTypeEnum type, bool ok, string url, int cost)>();
        // The sinks are static and are set before the first transfer, so nothing that is reported
        // can be missed.
        DownloadStatistics.SuccessSink = (r, s, t, cost, _) => stats.Add((s, t, true, r.url, cost));
        DownloadStatistics.FailSink = (r, s, t, cost, _) => stats.Add((s, t, false, r.url, cost));
        Assert.True(InitializeParams());
        Assert.True(LoadPatchManifest().ok);
        // The manifest's transfer belongs to no request and is not reported.
        Assert.Empty(stats);
        _server.Fault = new ContentFault { Path = ServerPath("lua_gamemain_board"), CorruptBytes = true, Times = 1 };
        Assert.False(UpdatePatch());
        // Its cost is whole seconds of game time since the request's transfer started.
        var failed = Assert.Single(stats, s => !s.ok);
        // The base address ends in a slash and ServerPath begins with one, so the first character
        // is cut to avoid a double slash.
        Assert.Equal((DownloadSourceEnum.Patch, DownloadTypeEnum.PatchBundle, _server.BaseUri + ServerPath("lua_gamemain_board")[1..]), (failed.source, failed.type, failed.url));
        Assert.InRange(failed.cost, 0, (int)DiceHost.Engine.Loop.Time.time);

        Assert.True(_host.RunUntil(() => _patch.loadingFileCount == 0));
        // Successes from the failed attempt are thrown away, so the checks below see the retry
        // alone. It has at least the corrupted bundle to fetch again.
        stats.Clear();
        Assert.True(LoadPatchManifest().ok);
        Assert.True(UpdatePatch());
        Assert.NotEmpty(stats);
        Assert.All(stats, s => Assert.Equal((DownloadSourceEnum.Patch, DownloadTypeEnum.PatchBundle, true), (s.source, s.type, s.ok)));
        // Equal counts mean that no transfer was reported twice.
        Assert.Equal(stats.Count, stats.Select(s => s.url).Distinct().Count());
    }

    [Fact]
    public void The_clean_up_deletes_exactly_the_files_no_manifest_in_use_names_and_runs_once_per_scheduling()
    {
        _host.Loop.Enter();
        Assert.True(InitializeParams());
        Assert.True(LoadPatchManifest().ok);
        Assert.True(UpdatePatch());
        // After this the v2 files are the ones in use, so the folder listing below is exactly what
        // the clean up must leave.
        RunInitialize();
        string[] kept = Directory.GetFiles(_patch.persistentDataPath).Select(Path.GetFileName).ToArray()!;
        Assert.Contains(AssetBundleFileInfo.GetSignedFileName(AssetBundleConst.AssetBundleFiles, _v2.ConfigSign), kept);
        // One example for each way to be unused: a known bundle with another sign, a main and a
        // remote manifest with another sign, and a name that is no content file.
        string[] unused =
        [
            AssetBundleFileInfo.GetSignedFileName("lua_gamemain_board", "0123456789abcdef"),
            AssetBundleFileInfo.GetSignedFileName(AssetBundleConst.AssetBundleFiles, "fedcba9876543210"),
            AssetBundleFileInfo.GetSignedFileName(AssetBundleConst.AssetBundleRemoteFiles, "fedcba9876543210"),
            "stray.bin",
        ];
        foreach (string name in unused) File.WriteAllText(Path.Combine(_patch.persistentDataPath, name), "old");
        // The default of 1 makes a missing key count as scheduled, so the later 0 must really have
        // been stored.
        Assert.Equal(1, PlayerPrefs.GetInt(PatchManager.KeyDeleteUnusedFiles, 1));

        // The clean up runs within InitializeParams, here with signs that bring no update.
        Assert.False(InitializeParams());
        // Both lists are sorted because the order of Directory.GetFiles is not guaranteed.
        Assert.Equal(kept.Order(), Directory.GetFiles(_patch.persistentDataPath).Select(Path.GetFileName).Order());
        Assert.True(Logged("Delete 4 unused files"));
        Assert.Equal(0, PlayerPrefs.GetInt(PatchManager.KeyDeleteUnusedFiles, 1));
        // Every adopted bundle still loads from persistent.
        foreach (string name in _patch.manifest.fileInfoDict.Keys)
            Assert.True(File.Exists(Engine.Net.WebRequest.LocalPathOf(_patch.GetFileLocalURL(name))), name);

        // Nothing is scheduled now: a file that turns up stays until the next scheduling.
        File.WriteAllText(Path.Combine(_patch.persistentDataPath, "stray.bin"), "old");
        Assert.False(InitializeParams());
        Assert.True(File.Exists(Path.Combine(_patch.persistentDataPath, "stray.bin")));
    }
}
