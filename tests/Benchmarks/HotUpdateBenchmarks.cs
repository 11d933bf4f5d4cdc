using System.Diagnostics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using DiceHost.Content;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Platform;
using DiceHost.Patch;
using DiceHost.Servers.Content;

namespace DiceHost.Benchmarks;

/// <summary>
/// The hot update from the content server on loopback beside curl fetching the same files from the
/// same server in the same run: the demo's v2 (the App's build output) and a synthetic version of
/// 200 bundles of 512 KiB (100 MiB). curl runs as many transfers at once as the patch manager
/// (MaxLoadingFileCount + 1 = 11).
/// Targets: the patch manager's update at least 0.9x curl's throughput (its time at most 1.11x
/// curl's), and the main thread's longest frame during the download under 4 ms (printed per
/// iteration as "longest frame"): the transfers run off the main thread, only completions on it.
/// Measured on a shared 15-core machine at load average 30-45: demo v2 8 ms beside curl's 15 ms
/// (curl's start-up dominates); 200 x 512 KiB 283-453 ms beside curl's 290-530 ms (time ratio
/// 0.65-1.05, so 0.95x-1.5x curl's throughput); longest frames 3.4-13 ms, which that load leaves
/// unjudged: re-measure the frame target on an idle machine.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class HotUpdateBenchmarks
{
    private const int SyntheticFiles = 200;
    private const int SyntheticFileSize = 512 * 1024;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "dh-bench-update-" + Environment.ProcessId);
    private ContentServer? _server;
    private string _packaged = "";
    private string _configSign = "", _remoteSign = "";
    private string[] _urls = [];
    private string _data = "";
    private double _longestFrameMs;
    private int _frames, _slowFrames, _gcsInSlowFrames;

    [Params("demo-v2", "synthetic-200x512KiB")]
    public string Version { get; set; } = "demo-v2";

    [GlobalSetup]
    public async Task Setup()
    {
        string served;
        if (Version == "demo-v2")
        {
            string app = Path.Combine(RepoRoot(), "src", "App", "bin", "Release", "net10.0");
            _packaged = Path.Combine(app, "StreamingAssets");
            served = Path.Combine(app, "ServerContent", "v2");
            if (!Directory.Exists(served)) throw new InvalidOperationException("build the App first: " + served);
        }
        else (_packaged, served) = WriteSynthetic();
        using (var version = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(served, "ContentVersion.json"))))
        {
            _configSign = version.RootElement.GetProperty("configSign").GetString()!;
            _remoteSign = version.RootElement.GetProperty("remoteConfigSign").GetString()!;
        }
        _server = await ContentServer.StartAsync(served).WaitAsync(TimeSpan.FromSeconds(10));
        _urls = UpdateFiles(served).Select(f => new Uri(_server.BaseUri, "AssetBundles/Android/" + f).AbsoluteUri).ToArray();
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        if (_server is not null) await _server.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private HeadlessHost? _host;
    private PatchManager? _patch;

    [IterationSetup(Target = nameof(Curl))]
    public void FreshDataFolder() => _data = Path.Combine(_root, "data-" + Guid.NewGuid().ToString("N"));

    /// <summary>The engine and the patch manager's content step exist before the update, as in the game; their garbage is collected first.</summary>
    [IterationSetup(Target = nameof(PatchManagerUpdate))]
    public void BootedHost()
    {
        FreshDataFolder();
        _host = new HeadlessHost(new EngineOptions { DataDir = _data, StreamingAssetsPath = _packaged, Platform = RuntimePlatform.Android });
        _patch = new GameObject("Boot").AddComponent<PatchManager>();
        bool initialized = false;
        _patch.StartCoroutine(Initialize());
        Until(_host, () => initialized, measure: false);
        GC.Collect();
        GC.WaitForPendingFinalizers();

        IEnumerator<object?> Initialize()
        {
            yield return _patch.Initialize();
            initialized = true;
        }
    }

    [IterationCleanup]
    public void Report()
    {
        _host?.Dispose();
        _host = null;
        if (_longestFrameMs > 0)
            Console.WriteLine($"// {Version}: longest frame {_longestFrameMs:F2} ms; {_slowFrames} of {_frames} frames over 4 ms, {_gcsInSlowFrames} of them with a collection");
        _longestFrameMs = 0;
        _frames = _slowFrames = _gcsInSlowFrames = 0;
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public void Curl()
    {
        Directory.CreateDirectory(_data);
        var psi = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true };
        foreach (string a in new[] { "--silent", "--fail", "--parallel", "--parallel-max", "11", "--output-dir", _data, "--remote-name-all" }) psi.ArgumentList.Add(a);
        foreach (string url in _urls) psi.ArgumentList.Add(url);
        using Process curl = Process.Start(psi)!;
        if (!curl.WaitForExit(TimeSpan.FromMinutes(5)) || curl.ExitCode != 0) throw new InvalidOperationException("curl failed: " + curl.StandardError.ReadToEnd());
    }

    [Benchmark]
    public void PatchManagerUpdate()
    {
        HeadlessHost host = _host!;
        PatchManager patch = _patch!;
        host.Loop.Enter();
        if (!patch.InitializeParams(_server!.BaseUri.AbsoluteUri, _configSign, _remoteSign, false, false)) throw new InvalidOperationException("nothing to update");
        bool? listed = null, updated = null;
        patch.LoadPatchManifest((ok, _) => listed = ok);
        Until(host, () => listed is not null, measure: true);
        if (listed != true) throw new InvalidOperationException("the manifest could not be read");
        patch.UpdatePatch(ok => updated = ok, null);
        Until(host, () => updated is not null, measure: true);
        if (updated != true) throw new InvalidOperationException("the update failed");
    }

    private void Until(HeadlessHost host, Func<bool> done, bool measure)
    {
        var bound = Stopwatch.StartNew();
        var frame = new Stopwatch();
        while (!done())
        {
            if (bound.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException("the update did not end");
            int gcs = GC.CollectionCount(0);
            frame.Restart();
            host.RunFrame();
            if (measure)
            {
                double ms = frame.Elapsed.TotalMilliseconds;
                _longestFrameMs = Math.Max(_longestFrameMs, ms);
                _frames++;
                if (ms > 4)
                {
                    _slowFrames++;
                    if (GC.CollectionCount(0) != gcs) _gcsInSlowFrames++;
                }
            }
            if (host.Loop.Dispatcher.Count == 0) Thread.Yield();
        }
    }

    /// <summary>The files the update fetches: the server's manifest and every bundle whose packaged copy differs.</summary>
    private IEnumerable<string> UpdateFiles(string served)
    {
        string folder = Path.Combine(served, "AssetBundles", "Android");
        string manifest = AssetBundleFileInfo.GetSignedFileName(AssetBundleConst.AssetBundleFiles, _configSign);
        yield return manifest;
        var packaged = new HashSet<string>(Directory.GetFiles(Path.Combine(_packaged, "AssetBundles")).Select(Path.GetFileName)!, StringComparer.Ordinal);
        foreach (AssetBundleFileInfo info in new AssetBundleFileManifest(File.ReadAllText(Path.Combine(folder, manifest))).fileInfoDict.Values)
            if (!packaged.Contains(info.signedFileName)) yield return info.signedFileName;
    }

    /// <summary>A packaged version with no bundles and a server version of 200 random bundles.</summary>
    private (string packaged, string served) WriteSynthetic()
    {
        string packaged = Path.Combine(_root, "packaged"), served = Path.Combine(_root, "served");
        string bundles = Path.Combine(served, "AssetBundles", "Android");
        Directory.CreateDirectory(Path.Combine(packaged, "AssetBundles"));
        Directory.CreateDirectory(bundles);
        var infos = new List<AssetBundleFileInfo>();
        var random = new System.Random(12);
        for (int i = 0; i < SyntheticFiles; i++)
        {
            byte[] bytes = new byte[SyntheticFileSize];
            random.NextBytes(bytes);
            var info = new AssetBundleFileInfo($"ui_synthetic{i:D3}", Convert.ToHexStringLower(MD5.HashData(bytes)), (ulong)bytes.Length);
            File.WriteAllBytes(Path.Combine(bundles, info.signedFileName), bytes);
            infos.Add(info);
        }
        string text = string.Join(AssetBundleConst.LineSeparator, infos.Select(i => i.ToString()));
        string sign = Convert.ToHexStringLower(MD5.HashData(System.Text.Encoding.UTF8.GetBytes(text))).Substring(8, 16);
        File.WriteAllText(Path.Combine(bundles, AssetBundleFileInfo.GetSignedFileName(AssetBundleConst.AssetBundleFiles, sign)), text);
        const string emptySign = "0000000000000000", remoteSign = "1111111111111111";
        File.WriteAllText(Path.Combine(packaged, "AssetBundles", AssetBundleFileInfo.GetSignedFileName(AssetBundleConst.AssetBundleFiles, emptySign)), "");
        File.WriteAllText(Path.Combine(packaged, "AssetBundles", AssetBundleFileInfo.GetSignedFileName(AssetBundleConst.AssetBundleRemoteFiles, remoteSign)), "");
        File.WriteAllText(Path.Combine(packaged, "AssetBundles", AssetBundleConst.AssetBundleBuildInfo), new AssetBundleBuildInfo("bench", emptySign, remoteSign).ToString());
        File.WriteAllText(Path.Combine(served, "ContentVersion.json"), $$"""{ "configSign": "{{sign}}", "remoteConfigSign": "{{remoteSign}}" }""");
        return (packaged, served);
    }

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "DiceHost.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("run from inside the repository");
    }
}
