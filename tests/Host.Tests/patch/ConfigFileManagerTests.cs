/*
 * Checks how ConfigFileManager picks a source for each configuration file: the persistent folder,
 * the package or the server. InitializeAsync writes a package and a server folder whose manifests
 * differ, starts the content server and then calls StartApp, which builds an engine and a manager
 * on the shared data folder. Tests load the manifest first, except where UpdateConfig is given a
 * file name directly, and then use helpers that turn callbacks into return values by running
 * frames. The evidence comes from the delivered bytes, files on disk, the server's list of served
 * requests, log lines and download statistics.
 */
using System.Text;
using DiceHost.Content;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Net;
using DiceHost.Engine.Platform;
using DiceHost.Patch;
using DiceHost.Servers.Content;

namespace DiceHost.Host.Tests.Patch;

/// <summary>
/// A package carrying two configuration files and the real content server on loopback serving a
/// newer configuration manifest with new and changed files, and the manager getting them to a script.
/// </summary>
public sealed class ConfigFileManagerTests : IAsyncLifetime
{
    private const string ServerManifest = "ConfigManifest_2222222222222222.txt";
    private static readonly byte[] Items = Encoding.UTF8.GetBytes("id,name\n1,Coin Pack\n");
    /// <summary>
    /// The value depends on the position and wraps at 256: index 0 gives 7, index 8 gives 255,
    /// index 9 gives 286 - 256 = 30. The pattern repeats every 256 bytes, and 1200 is no multiple
    /// of that, so a resumed download that appended from the start of the file would not match.
    /// </summary>
    private static readonly byte[] Levels = Enumerable.Range(0, 5000).Select(i => (byte)(i * 31 + 7)).ToArray();
    private static readonly byte[] Shop = Encoding.UTF8.GetBytes("id,price\n1,99\n");

    private readonly string _root = Path.Combine(Path.GetTempPath(), "dh-config-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Guarded by a lock on the list itself, because the threaded log event can be raised off the
    /// test's thread.
    /// </summary>
    private readonly List<string> _logs = [];
    private readonly List<(DownloadSourceEnum source, DownloadTypeEnum type, bool ok, string url)> _stats = [];
    private HeadlessHost _host = null!;
    private ContentServer _server = null!;
    private ConfigFileManager _config = null!;

    private string Data => Path.Combine(_root, "data");
    private string Packaged => Path.Combine(_root, "packaged");
    private string ServerConfig => Path.Combine(_root, "server", "Config");
    /// <summary>
    /// Usable only once the server has started, since it reads the server's base address. It has no
    /// trailing slash, so callers add one before the file name.
    /// </summary>
    private string RootUrl => new Uri(_server.BaseUri, "Config").ToString();

    public async Task InitializeAsync()
    {
        Write(Path.Combine(Packaged, "Config", "ConfigManifest.txt"),
            """{ "Items.bytes": "Items_aaaaaaaaaaaaaaaa.bytes", "Levels.bytes": "Levels_1111111111111111.bytes", "config_md5": "ConfigManifest_1111111111111111.txt" }""");
        File.WriteAllBytes(Path.Combine(Packaged, "Config", "Items_aaaaaaaaaaaaaaaa.bytes"), Items);
        // Same logical name as on the server but another version and other content. Delivering
        // these three bytes would mean the manager ignored the file name in the server's manifest.
        File.WriteAllBytes(Path.Combine(Packaged, "Config", "Levels_1111111111111111.bytes"), [1, 2, 3]);
        // One entry for each case: Items is the file already in the package, Levels a newer
        // version, Shop is new, Empty has zero bytes, and Escape names a path outside the folder.
        Write(Path.Combine(ServerConfig, ServerManifest), """
            {
              "Items.bytes": "Items_aaaaaaaaaaaaaaaa.bytes",
              "Levels.bytes": "Levels_bbbbbbbbbbbbbbbb.bytes",
              "Shop.bytes": "Shop_cccccccccccccccc.bytes",
              "Empty.bytes": "Empty_dddddddddddddddd.bytes",
              "Escape.bytes": "../../escape.bytes",
              "config_md5": "ConfigManifest_2222222222222222.txt"
            }
            """);
        File.WriteAllBytes(Path.Combine(ServerConfig, "Items_aaaaaaaaaaaaaaaa.bytes"), Items);
        File.WriteAllBytes(Path.Combine(ServerConfig, "Levels_bbbbbbbbbbbbbbbb.bytes"), Levels);
        File.WriteAllBytes(Path.Combine(ServerConfig, "Shop_cccccccccccccccc.bytes"), Shop);
        File.WriteAllBytes(Path.Combine(ServerConfig, "Empty_dddddddddddddddd.bytes"), []);
        // The server has to run before StartApp, which passes its address to the manager.
        _server = await ContentServer.StartAsync(Path.Combine(_root, "server"));
        StartApp();
    }

    /// <summary>A fresh engine on the same data folder: the app started again.</summary>
    private void StartApp()
    {
        _host = new HeadlessHost(new EngineOptions { DataDir = Data, StreamingAssetsPath = Packaged });
        Application.logMessageReceivedThreaded += OnLog;
        // The sinks are static, so each start replaces them. The list they fill belongs to the
        // test and keeps its entries across a restart.
        DownloadStatistics.SuccessSink = (r, s, t, _, _) => _stats.Add((s, t, true, r.url));
        DownloadStatistics.FailSink = (r, s, t, _, _) => _stats.Add((s, t, false, r.url));
        _config = new GameObject("Boot").AddComponent<ConfigFileManager>();
        bool done = false;
        _config.StartCoroutine(Run());
        // The coroutine advances only while frames run. The parameters are handed over after
        // Initialize has finished.
        Assert.True(_host.RunUntil(() => done));
        _config.InitializeParams(RootUrl, ServerManifest, ["Items", "Levels", "Shop"], ["Later"]);
        // Yielding the manager's own routine makes the engine finish it first, so the flag is set
        // only after initialization is complete.
        IEnumerator<object?> Run()
        {
            yield return _config.Initialize();
            done = true;
        }
    }

    public async Task DisposeAsync()
    {
        _host.Loop.Enter();
        Application.logMessageReceivedThreaded -= OnLog;
        await _server.DisposeAsync();
        _host.Dispose();
        // A file still held open must not turn a passed test into a failure, so the folder is then
        // left behind.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private void OnLog(string text, string trace, LogType type)
    {
        lock (_logs) _logs.Add(text);
    }

    /// <summary>
    /// Counts the lines that contain the text, so that tests can require a message exactly once and
    /// not merely at least once.
    /// </summary>
    private int Logged(string part)
    {
        lock (_logs) return _logs.Count(l => l.Contains(part, StringComparison.Ordinal));
    }

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// The leading slash makes the whole file name match, not just its ending. Zero shows that the
    /// file was obtained without asking the server.
    /// </summary>
    private int ServedCount(string file) => _server.Served.Count(s => s.Path.EndsWith("/" + file, StringComparison.Ordinal));

    private (bool ok, string[] missing) LoadManifest()
    {
        (bool, string[])? result = null;
        _config.LoadManifest((ok, missing) => result = (ok, missing));
        Assert.True(_host.RunUntil(() => result is not null), "LoadManifest did not answer");
        return result!.Value;
    }

    /// <summary>
    /// Runs a load-all to its answer and returns the bytes by logical name without extension. With
    /// null names the manager uses the common names given to InitializeParams. A second delivery of
    /// one name overwrites the first, so only completions are checked for duplicates.
    /// </summary>
    private (bool? ok, Dictionary<string, byte[]> delivered) LoadAll(bool isRetryed = false, string[]? names = null, int calls = 1)
    {
        bool? result = null;
        int completions = 0;
        var delivered = new Dictionary<string, byte[]>();
        _config.LoadAllConfig((ok, _) => { result = ok; completions++; }, (name, bytes) => delivered[name] = bytes, isRetryed, names);
        Assert.True(_host.RunUntil(() => result is not null), "LoadAllConfig did not answer");
        // The wait ends at the first completion; these frames let an unwanted second one arrive
        // before the count is compared.
        _host.RunFrames(5);
        Assert.Equal(calls, completions);
        return (result, delivered);
    }

    private bool DownloadAll(string[] names, List<bool>? perFile = null)
    {
        bool? result = null;
        _config.DownloadAllConfig(ok => result = ok, c => perFile?.Add(c), false, names);
        Assert.True(_host.RunUntil(() => result is not null), "DownloadAllConfig did not answer");
        return result!.Value;
    }

    [Fact]
    public void The_manifest_lists_only_common_configurations_the_server_names_that_are_not_present()
    {
        _host.Loop.Enter();
        // The package's manifest is available right after Initialize, before the server has been
        // asked for anything.
        Assert.Equal("Items_aaaaaaaaaaaaaaaa.bytes", _config.originConfigDict["Items.bytes"]);
        var (ok, missing) = LoadManifest();
        Assert.True(ok);
        // Items: the package has that very file; Levels: the package has another version.
        Assert.Equal(["Levels", "Shop"], missing);
        Assert.True(File.Exists(Path.Combine(_config.persistentDataPath, ServerManifest)), "the server's manifest is stored");
        Assert.Contains((DownloadSourceEnum.ConfigFile, DownloadTypeEnum.Manifest, true, RootUrl + "/" + ServerManifest), _stats);
        // The escaping entry is dropped on its own when the manifest is read, and the remaining
        // entries stay usable.
        Assert.Equal(1, Logged("Refused the config file name \"../../escape.bytes\""));
        Assert.False(_config.configDict.ContainsKey("Escape.bytes"));

        // Read again: the stored manifest is used, the server is not asked.
        Assert.Equal(["Levels", "Shop"], LoadManifest().missing);
        Assert.Equal(1, ServedCount(ServerManifest));
    }

    [Fact]
    public void Load_all_delivers_each_file_from_the_package_or_the_server_and_later_from_persistent()
    {
        _host.Loop.Enter();
        Assert.True(LoadManifest().ok);
        var (ok, delivered) = LoadAll();
        Assert.True(ok);
        Assert.Equal(Items, delivered["Items"]);
        Assert.Equal(Levels, delivered["Levels"]);
        Assert.Equal(Shop, delivered["Shop"]);
        Assert.Equal(0, ServedCount("Items_aaaaaaaaaaaaaaaa.bytes"));
        Assert.Equal(1, Logged("Load config from streamingAssetsPath:Items_aaaaaaaaaaaaaaaa.bytes"));
        Assert.Equal(1, Logged("Download config:" + RootUrl + "/Levels_bbbbbbbbbbbbbbbb.bytes"));
        Assert.Equal(Levels, File.ReadAllBytes(Path.Combine(_config.persistentDataPath, "Levels_bbbbbbbbbbbbbbbb.bytes")));
        // Levels and Shop make two downloads. Items came from the package and is not counted.
        Assert.Equal(2, _stats.Count(s => s is { type: DownloadTypeEnum.File, ok: true }));

        // Cleared so that the empty check below covers only the second load, which must not
        // download.
        _stats.Clear();
        var (again, second) = LoadAll();
        Assert.True(again);
        Assert.Equal(Levels, second["Levels"]);
        Assert.Equal(1, ServedCount("Levels_bbbbbbbbbbbbbbbb.bytes"));
        Assert.Equal(1, Logged("Load config from persistentDataPath:Levels_bbbbbbbbbbbbbbbb.bytes"));
        Assert.Empty(_stats);
        Assert.Empty(LoadManifest().missing);
    }

    [Fact]
    public void A_name_the_manifest_lacks_fails_load_all_before_anything_further_is_loaded()
    {
        _host.Loop.Enter();
        Assert.True(LoadManifest().ok);
        // Ghost stands before Shop on purpose: the failure must stop the load before Shop is
        // requested. The manager adds ".bytes" to the names, which is why the log says
        // Ghost.bytes.
        var (ok, delivered) = LoadAll(isRetryed: true, names: ["Ghost", "Shop"]);
        Assert.False(ok);
        Assert.Empty(delivered);
        Assert.Equal(1, Logged("Config not found: Ghost.bytes"));
        Assert.Equal(0, ServedCount("Shop_cccccccccccccccc.bytes"));
    }

    [Fact]
    public void A_failed_file_ends_load_all_once_and_a_retry_of_the_names_still_needed_completes()
    {
        _host.Loop.Enter();
        Assert.True(LoadManifest().ok);
        // Times = 1 spends the fault on the first request for Shop, so the later retry gets the
        // real file.
        _server.Fault = new ContentFault { Path = "/Config/Shop_cccccccccccccccc.bytes", StatusCode = 500, Times = 1 };
        var (ok, _) = LoadAll();
        Assert.False(ok);
        Assert.Equal(1, Logged("Download config[Shop_cccccccccccccccc.bytes] filed. Error:"));
        Assert.Contains(_stats, s => s is { type: DownloadTypeEnum.File, ok: false });
        // A failed load must lower the flag as well, not only a completed one.
        Assert.False(_config.isLoadingAll);

        var (retried, delivered) = LoadAll(isRetryed: true, names: ["Shop"]);
        Assert.True(retried);
        Assert.Equal(Shop, delivered["Shop"]);
    }

    [Fact]
    public void An_empty_file_fails_and_the_assigned_load_deletes_its_stored_copy()
    {
        _host.Loop.Enter();
        Assert.True(LoadManifest().ok);
        string stored = Path.Combine(_config.persistentDataPath, "Shop_cccccccccccccccc.bytes");
        // Planted under the exact name in the manifest, so the manager finds a stored copy and has
        // no reason to ask the server.
        File.WriteAllBytes(stored, []);
        bool? assigned = null;
        var delivered = new Dictionary<string, byte[]>();
        _config.LoadAssignedConfig(["Shop", "Items"], ok => assigned = ok, (n, b) => delivered[n] = b);
        Assert.True(_host.RunUntil(() => assigned is not null));
        // An assigned load answers true although Shop was empty. The only sign for the caller is
        // that Shop is not delivered.
        Assert.True(assigned);
        Assert.Equal(["Items"], delivered.Keys);
        Assert.Equal(1, Logged("The config is empty: Shop_cccccccccccccccc.bytes"));
        Assert.False(File.Exists(stored));

        // The next load goes to the server for it.
        assigned = null;
        _config.LoadAssignedConfig(["Shop"], ok => assigned = ok, (n, b) => delivered[n] = b);
        Assert.True(_host.RunUntil(() => assigned is not null));
        Assert.Equal(Shop, delivered["Shop"]);

        // A file that is empty on the server fails a load-all.
        var (ok, _) = LoadAll(isRetryed: true, names: ["Empty"]);
        // Unlike the assigned load above, a load-all treats an empty file as a failure.
        Assert.False(ok);
    }

    [Fact]
    public void An_assigned_load_with_an_unknown_name_answers_false_once()
    {
        _host.Loop.Enter();
        Assert.True(LoadManifest().ok);
        var answers = new List<bool>();
        _config.LoadAssignedConfig(["Shop", "Ghost"], answers.Add, null);
        // Waits for the Shop download to end instead of for the answer. Stopping at the first
        // answer would miss a second one raised when Shop finishes.
        Assert.True(_host.RunUntil(() => ServedCount("Shop_cccccccccccccccc.bytes") == 1 && _config.loadingFileCount == 0));
        _host.RunFrames(5);
        Assert.Equal([false], answers);
    }

    [Fact]
    public void Update_config_delivers_one_file_and_refuses_a_path()
    {
        _host.Loop.Enter();
        (string, byte[])? got = null;
        // No manifest is loaded here: the caller supplies both the logical name and the server's
        // file name.
        _config.UpdateConfig("Shop.bytes", "Shop_cccccccccccccccc.bytes", (n, b) => got = (n, b));
        Assert.True(_host.RunUntil(() => got is not null));
        Assert.Equal("Shop", got!.Value.Item1);
        Assert.Equal(Shop, got.Value.Item2);
        _config.UpdateConfig("Shop.bytes", "../Shop_cccccccccccccccc.bytes", (n, b) => got = (n, b));
        // No frame runs between the call and this check, so the refusal has to be logged within
        // the call itself.
        Assert.Equal(1, Logged("Refused the config file name \"../Shop_cccccccccccccccc.bytes\""));
    }

    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("not json")]
    [InlineData("")]
    public void A_manifest_that_is_not_an_object_gives_no_missing_names_and_not_found_on_load(string text)
    {
        _host.Loop.Enter();
        File.WriteAllText(Path.Combine(ServerConfig, ServerManifest), text);
        var (ok, missing) = LoadManifest();
        // The answer tells whether the manifest was fetched, not whether it could be used.
        // Unusable text acts as an empty list, so the load-all below stops at its first name,
        // Items.
        Assert.True(ok);
        Assert.Empty(missing);
        Assert.False(LoadAll().ok);
        Assert.Equal(1, Logged("Config not found: Items.bytes"));
    }

    [Fact]
    public void A_manifest_that_cannot_be_fetched_answers_false_with_no_names()
    {
        _host.Loop.Enter();
        // Without a Path the fault is not tied to one file, so it also hits the manifest request.
        _server.Fault = new ContentFault { StatusCode = 404 };
        var (ok, missing) = LoadManifest();
        Assert.False(ok);
        Assert.Empty(missing);
        Assert.Equal(1, Logged(".  Error url : " + RootUrl + "/" + ServerManifest));
        Assert.Contains((DownloadSourceEnum.ConfigFile, DownloadTypeEnum.Manifest, false, RootUrl + "/" + ServerManifest), _stats);
    }

    [Fact]
    public void Download_all_stores_the_files_without_delivering_them()
    {
        _host.Loop.Enter();
        Assert.True(LoadManifest().ok);
        var perFile = new List<bool>();
        Assert.True(DownloadAll(["Levels", "Shop"], perFile));
        Assert.Equal([true, true], perFile);
        Assert.Equal(Levels, File.ReadAllBytes(Path.Combine(_config.persistentDataPath, "Levels_bbbbbbbbbbbbbbbb.bytes")));
        Assert.Equal(Shop, File.ReadAllBytes(Path.Combine(_config.persistentDataPath, "Shop_cccccccccccccccc.bytes")));
        // Files are gathered in the temporary folder and leave it once complete, so nothing may
        // remain there.
        Assert.Empty(Directory.GetFiles(_config.persistentDataTempPath));
        Assert.Equal(2, _stats.Count(s => s is { source: DownloadSourceEnum.ConfigFile, type: DownloadTypeEnum.File, ok: true }));

        // Shop is already stored, yet the unknown name alone makes the whole call answer false.
        Assert.False(DownloadAll(["Shop", "Ghost"]));
        Assert.Equal(1, Logged("Config not found: Ghost.bytes"));
    }

    [Fact]
    public void An_interrupted_download_resumes_from_its_partial_file_after_the_app_restarts()
    {
        _host.Loop.Enter();
        Assert.True(LoadManifest().ok);
        // The cut leaves 1200 of 5000 bytes. The Path keeps other requests unaffected, and Times =
        // 1 lets the second attempt run to the end.
        _server.Fault = new ContentFault { Path = "/Config/Levels_bbbbbbbbbbbbbbbb.bytes", CutAfterBytes = 1200, Times = 1 };
        var perFile = new List<bool>();
        // A file that did not arrive whole makes the download-all answer false.
        Assert.False(DownloadAll(["Levels"], perFile));
        // The per-file callback is not called for a file that failed; only the overall answer
        // reports it.
        Assert.Empty(perFile);
        string partial = Path.Combine(_config.persistentDataTempPath, "Levels_bbbbbbbbbbbbbbbb.bytes");
        Assert.Equal(Levels[..1200], File.ReadAllBytes(partial));

        // The new manager shares no memory with the old one, so the partial file on disk is all it
        // has to resume from. It must also load the manifest again.
        _host.Dispose();
        StartApp();
        _host.Loop.Enter();
        Assert.True(LoadManifest().ok);
        Assert.True(DownloadAll(["Levels"], perFile));
        Assert.Equal([true], perFile);
        // The second request starts at the length of the partial file and fetches the remaining
        // 3800 bytes.
        Assert.Equal(["bytes=0-", "bytes=1200-"], _server.Served.Where(s => s.Path.EndsWith("Levels_bbbbbbbbbbbbbbbb.bytes", StringComparison.Ordinal)).Select(s => s.Range));
        Assert.Equal(Levels, File.ReadAllBytes(Path.Combine(_config.persistentDataPath, "Levels_bbbbbbbbbbbbbbbb.bytes")));
        Assert.False(File.Exists(partial));
    }

    [Fact]
    public void A_restart_drops_the_running_load_all_and_its_callbacks()
    {
        _host.Loop.Enter();
        Assert.True(LoadManifest().ok);
        // The delay keeps the requests for Levels and Shop open while the restart happens.
        _server.Fault = new ContentFault { Delay = TimeSpan.FromMilliseconds(300) };
        // The callbacks OR in the restarted flag: a call before the restart adds false and leaves
        // no trace, while one after it sets called for good.
        bool called = false, restarted = false;
        // The packaged file may be delivered before the restart; nothing may arrive after it.
        _config.LoadAllConfig((_, _) => called |= restarted, (_, _) => called |= restarted, false, null);
        _host.RunFrames(2);
        _config.OnRestartGame();
        restarted = true;
        Assert.False(_config.isLoadingAll);
        // The requests already sent still arrive; nothing of them reaches the dropped callbacks.
        Assert.True(_host.RunUntil(() => ServedCount("Levels_bbbbbbbbbbbbbbbb.bytes") + ServedCount("Shop_cccccccccccccccc.bytes") == 2));
        // The server has counted both requests by now, but their responses may still be on the
        // way; these frames let them reach the manager.
        _host.RunFrames(30);
        Assert.False(called);

        // The manifest in memory stays: a new load-all runs normally.
        _server.Fault = null;
        // Succeeds without another LoadManifest call, because the restart keeps the manifest that
        // was already read.
        Assert.True(LoadAll().ok);
    }
}
