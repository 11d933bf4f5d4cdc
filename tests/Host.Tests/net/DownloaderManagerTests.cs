/*
 * Runs FileDownloader objects through the DownloaderManager queue and checks what the queue, the
 * server and the scripts saw. xUnit makes a new instance for each test, so InitializeAsync gives
 * each one its own folder of eight small files, server, rig and manager. A test enters the host
 * loop, sets a server fault if it needs one, starts downloads and then runs frames with _rig.Until
 * until the callbacks have fired. Evidence comes from the manager's counts, the log, the server's
 * Served list and the statistics collected in Lua.
 */
using DiceHost.Engine.Platform;
using DiceHost.Net;
using DiceHost.Servers.Content;

namespace DiceHost.Host.Tests.net;

/// <summary>The scripts' downloaders through the download queue, against the real content server on loopback.</summary>
public sealed class DownloaderManagerTests : IAsyncLifetime
{
    /// <summary>
    /// The random part of the name keeps tests that run side by side out of each other's folders.
    /// </summary>
    private readonly string _served = Path.Combine(Path.GetTempPath(), "dh-downloads-" + Guid.NewGuid().ToString("N"));
    private ContentServer _server = null!;
    private SocketRig _rig = null!;
    private DownloaderManager _manager = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_served);
        for (int i = 1; i <= 8; i++) File.WriteAllText(Path.Combine(_served, $"f{i}.txt"), "file " + i);
        _server = await ContentServer.StartAsync(_served);
        _rig = new SocketRig();
        // Downloaders are not handed a manager, yet their work is counted on this one, so it has
        // to exist before the first Download.
        _manager = _rig.Lua.gameObject.AddComponent<DownloaderManager>();
        // Stands in for the scripts' report function and stores each call as one comma-joined
        // line. Counting with select('#') keeps nil arguments, which become the text nil, and the
        // extra brackets around select(i, ...) cut its result to a single value.
        _rig.Lua.State!.DoString("stats = {} function OnReportNetworkStat(...) local t = {} " +
                                 "for i = 1, select('#', ...) do t[i] = tostring((select(i, ...))) end stats[#stats + 1] = table.concat(t, ',') end");
    }

    public async Task DisposeAsync()
    {
        _rig.Host.Loop.Enter();
        // The server stops before its folder is deleted, so it no longer serves from it. A folder
        // that cannot be removed because of an IOException is left behind and does not fail the
        // test.
        await _server.DisposeAsync();
        _rig.Dispose();
        try { Directory.Delete(_served, true); } catch (IOException) { }
    }

    private string Url(string file) => new Uri(_server.BaseUri, file).ToString();

    /// <summary>
    /// Dropping empty entries makes no reports an empty array; a plain split would give one empty
    /// string and spoil the counts.
    /// </summary>
    private string[] Stats => (_rig.Lua.State!.Eval("return table.concat(stats, ';')")[0] as string ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void Eight_downloads_asked_at_once_run_six_at_a_time_in_the_order_asked()
    {
        _rig.Host.Loop.Enter();
        // The delay keeps the first six requests in flight while the counts are read.
        _server.Fault = new ContentFault { Delay = TimeSpan.FromMilliseconds(200) };
        var done = new List<int>();
        var downloaders = Enumerable.Range(1, 8).Select(i => new FileDownloader(Url($"f{i}.txt"), "")).ToArray();
        for (int i = 0; i < 8; i++)
        {
            // The callback runs after the loop has moved on, and a for loop shares one variable
            // between its rounds, so each callback needs its own copy.
            int n = i + 1;
            downloaders[i].Download(ok => { Assert.True(ok); done.Add(n); }, null);
        }
        Assert.Equal((6, 2), (_manager.downloadingCount, _manager.waitingCount));
        // A waiting downloader has not logged its start yet, so only the six running ones appear.
        Assert.Equal(6, _rig.CountLog("[FileDownloader] Download file:"));
        // Several downloads may finish in the same frame, so the expected counts are worked out
        // from done.Count: with 1 done, 6 run and 1 waits; with 3 done, 5 run and none waits.
        _rig.Until(() => done.Count >= 1, "the first completion");
        // Every completion hands its place to the oldest waiting downloader at once.
        Assert.Equal(Math.Min(6, 8 - done.Count), _manager.downloadingCount);
        Assert.Equal(Math.Max(0, 2 - done.Count), _manager.waitingCount);
        _rig.Until(() => done.Count == 8, "all eight");
        string[] started = _rig.LogText().Split('\n').Where(l => l.Contains("[FileDownloader] Download file:", StringComparison.Ordinal)).ToArray();
        Assert.Equal(Enumerable.Range(1, 8).Select(i => Url($"f{i}.txt")), started.Select(l => l[(l.IndexOf("http", StringComparison.Ordinal))..].Trim()));
        Assert.Equal("file 7", System.Text.Encoding.UTF8.GetString(downloaders[6].GetBytes()!));
        Assert.Equal((0, 0), (_manager.downloadingCount, _manager.waitingCount));
        // Matched at both ends only, because the address in between differs for each file.
        Assert.Equal(8, Stats.Count(s => s.StartsWith("2,true,4,", StringComparison.Ordinal) && s.EndsWith(",false,true,0,0,0", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_failing_url_with_two_retries_makes_three_attempts_and_one_failed_completion()
    {
        _rig.Host.Loop.Enter();
        _server.Fault = new ContentFault { StatusCode = 503 };
        var answers = new List<bool>();
        // Retries come on top of the first attempt, so 2 of them give 3 requests, while the
        // callback hears only the final result.
        new FileDownloader(Url("f1.txt"), "kept/f1.txt") { retryTimes = 2 }.Download(answers.Add, null);
        _rig.Until(() => answers.Count == 1, "the completion");
        // More frames would expose a fourth attempt or a second callback.
        _rig.Host.RunFrames(5);
        Assert.Equal([false], answers);
        Assert.Equal(3, _rig.CountLog("[FileDownloader] Download file failed."));
        Assert.Equal(3, _server.Served.Count);
        Assert.Equal(0, _manager.downloadingCount);
        // One report, after the last attempt, with no retries left.
        Assert.Equal(["2,true,4," + Url("f1.txt") + ",false,false,0,0,0"], Stats);
        Assert.False(File.Exists(Path.Combine(Application.persistentDataPath, "kept", "f1.txt")));
    }

    [Fact]
    public void A_kept_file_is_read_locally_the_next_time_and_reports_no_statistics()
    {
        _rig.Host.Loop.Enter();
        bool? first = null, second = null;
        // The first download has to go to the network, so this relies on kept/f2.txt not being
        // there yet.
        var a = new FileDownloader(Url("f2.txt"), "kept/f2.txt");
        a.Download(ok => first = ok, null);
        _rig.Until(() => first is not null, "the first download");
        Assert.Single(Stats);
        var b = new FileDownloader(Url("f2.txt"), "kept/f2.txt");
        b.Download(ok => second = ok, null);
        _rig.Until(() => second is not null, "the local read");
        Assert.True(second);
        Assert.Equal("file 2", System.Text.Encoding.UTF8.GetString(b.GetBytes()!));
        // Still one request and one report after two downloads: the second came from the kept
        // file.
        Assert.Single(_server.Served);
        Assert.Single(Stats);
        Assert.Equal(1, _rig.CountLog("[FileDownloader] Local file from local: f2.txt"));
    }

    [Fact]
    public void The_timeout_is_the_requests_time_limit()
    {
        _rig.Host.Loop.Enter();
        // The server answers only after twice the default limit, so a request without the 1 s limit
        // could not end before it; the wall-clock bound sits below the default limit and leaves a
        // loaded machine, whose timers and completions run seconds late, room above the 1 s.
        Assert.Equal(15f, FileDownloader.s_defaultTimeout);
        _server.Fault = new ContentFault { Delay = TimeSpan.FromSeconds(30) };
        bool? result = null;
        var d = new FileDownloader(Url("f3.txt"), "");
        d.SetTimeout(1f);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        d.Download(ok => result = ok, null);
        _rig.Until(() => result is not null, "the timeout");
        Assert.False(result);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "the request outlived its timeout: " + watch.Elapsed);
        // With retryTimes left alone, a timeout ends the download after a single attempt.
        Assert.Equal(1, _rig.CountLog("Request timeout"));
    }

    [Fact]
    public void After_a_restart_queued_downloads_never_start_and_running_ones_still_complete()
    {
        _rig.Host.Loop.Enter();
        _server.Fault = new ContentFault { Delay = TimeSpan.FromMilliseconds(300) };
        var done = new List<int>();
        for (int i = 1; i <= 8; i++)
        {
            int n = i;
            new FileDownloader(Url($"f{i}.txt"), "").Download(_ => done.Add(n), null);
        }
        // Called with six downloads running and two waiting. Both counts drop to zero at once,
        // although the six requests are still under way.
        _manager.OnResartGame();
        Assert.Equal((0, 0), (_manager.downloadingCount, _manager.waitingCount));
        _rig.Until(() => done.Count == 6, "the six running downloads");
        // Gives downloads 7 and 8 time to start if they were still queued.
        _rig.Host.RunFrames(30);
        // Sorted first, because the order in which parallel requests finish is not fixed.
        Assert.Equal([1, 2, 3, 4, 5, 6], done.Order());
        Assert.Equal(6, _server.Served.Count);

        // The queue works as before for the new run.
        _server.Fault = null;
        bool? fresh = null;
        new FileDownloader(Url("f8.txt"), "").Download(ok => fresh = ok, null);
        // Would be below 1 if the six late completions had been subtracted from the count after it
        // was reset.
        Assert.Equal(1, _manager.downloadingCount);
        _rig.Until(() => fresh is not null, "a download after the restart");
        Assert.True(fresh);
    }
}
