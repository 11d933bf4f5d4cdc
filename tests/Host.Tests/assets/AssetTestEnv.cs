/*
 * Gives the asset tests a complete, disposable world: content files are written to a temporary
 * folder, built into bundles, and served to a real asset manager on a headless host. The
 * constructor does all of this but loads no manifest; a test calls Boot for that, then drives
 * frames through RunUntil or the host. Log lines are collected under a lock for later checks. The
 * file source wraps the packaged one so that a test can break or hide single bundles while the
 * rest keep working. Dispose must run, as it detaches the log handler and removes the folder.
 */
using System.Text;
using DiceHost.Assets;
using DiceHost.Bundler;
using DiceHost.Content;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Platform;

namespace DiceHost.Host.Tests.assets;

/// <summary>
/// A headless engine, a small content folder built by the Bundler into a packaged folder, and an
/// asset manager reading it; log lines are captured.
/// </summary>
internal sealed class AssetTestEnv : IDisposable
{
    /// <summary>
    /// Paths are relative to the content folder, and the folders decide the bundles. The two
    /// templates point at images in other folders, which gives their bundles a plain dependency and
    /// a variant dependency. The three files of Other/Thing share one bundle without dependencies,
    /// which suits the reference count and eviction tests.
    /// </summary>
    public static readonly Dictionary<string, string> Files = new()
    {
        ["lua/Common/Main.lua"] = "function Main() end",
        ["lua/Common/UI/Panel.lua"] = "return {}",
        ["lua/GameMain/Board/View.lua"] = "return {}",
        ["UI/Common/Label.txt"] = "label",
        ["UI/Common/Button.prefab.json"] = """
            { "name": "Button", "components": [ { "type": "AssetHolder", "_keys": ["star"], "_objects": [ { "asset": "art/Icons/star.png", "type": "Sprite" } ] } ] }
            """,
        ["UI/Lang/Flag.prefab.json"] = """
            { "name": "Flag", "components": [ { "type": "AssetHolder", "_keys": ["flag"], "_objects": [ { "asset": "Variants/LocalizationSprites/4/flag.png", "type": "Sprite" } ] } ] }
            """,
        ["Other/Thing/a.txt"] = "a",
        ["Other/Thing/b.txt"] = "b",
        ["Other/Thing/c.txt"] = "c",
        ["Remote/City/0/info.txt"] = "city",
    };

    /// <summary>
    /// The flag exists in folders 4 and 2 only, which become the english and chinese variants, so
    /// any other language has to fall back.
    /// </summary>
    public static readonly string[] Images = ["art/Icons/star.png", "Variants/LocalizationSprites/4/flag.png", "Variants/LocalizationSprites/2/flag.png"];

    /// <param name="extraFiles">more content files (path under content, bytes), such as audio clips</param>
    public AssetTestEnv(IReadOnlyDictionary<string, byte[]>? extraFiles = null)
    {
        // A fresh name for each instance keeps environments from sharing files.
        Root = Path.Combine(Path.GetTempPath(), "dh-host-assets-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new EngineOptions { DataDir = Path.Combine(Root, "data"), StreamingAssetsPath = Path.Combine(Root, "packaged") });
        // Loaded bundles are kept in static state, so any left from an earlier environment are
        // dropped before this one starts.
        AssetBundle.UnloadAllAssetBundles(false);
        Application.logMessageReceivedThreaded += OnLog;
        string content = Path.Combine(Root, "content");
        foreach (var (rel, text) in Files) Write(Path.Combine(content, rel), Encoding.UTF8.GetBytes(text));
        byte[] png = new Texture2D(2, 2).EncodeToPNG();
        foreach (string rel in Images) Write(Path.Combine(content, rel), png);
        foreach (var (rel, bytes) in extraFiles ?? new Dictionary<string, byte[]>()) Write(Path.Combine(content, rel), bytes);
        // The build reads the content folder, so it has to come after all the writes above.
        new ContentBuilder().Build(new BuildOptions { ContentDir = content, OutputDir = Path.Combine(Root, "packaged") });
        Source = new TestSource(new PackagedBundleFileSource(Path.Combine(Root, "packaged", AssetBundleConst.AssetBundleFolder)));
        var go = new GameObject("Boot");
        Manager = go.AddComponent<GameAssetManager>();
        // Set before the first frame, so frame work of the manager already finds its source.
        Manager.FileSource = Source;
        Host.RunFrame();
    }

    public string Root { get; }
    public HeadlessHost Host { get; }
    public GameAssetManager Manager { get; }
    public TestSource Source { get; }
    public List<(string text, LogType type)> Logs { get; } = [];

    /// <summary>
    /// The event can be raised from a worker thread, so the list is only added to under the lock
    /// that Logged also takes.
    /// </summary>
    private void OnLog(string condition, string stackTrace, LogType type)
    {
        lock (Logs) Logs.Add((condition, type));
    }

    public bool Logged(string part)
    {
        lock (Logs) return Logs.Any(l => l.text.Contains(part, StringComparison.Ordinal));
    }

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Runs the loading coroutine to its end before returning. With variants it takes the single
    /// LoadContent path; without them it loads the manifest and then the script bundles, leaving no
    /// active variant set.
    /// </summary>
    public void Boot(params string[] variants)
    {
        var done = false;
        Manager.StartCoroutine(Run());
        Assert.True(Host.RunUntil(() => done));
        IEnumerator<object?> Run()
        {
            if (variants.Length > 0) yield return Manager.LoadContent(variants);
            else
            {
                yield return Manager.LoadManifest();
                yield return Manager.LoadLuaBundle();
            }
            done = true;
        }
    }

    public bool RunUntil(Func<bool> condition) => Host.RunUntil(condition, 10);

    public void Dispose()
    {
        // The event is static and would keep this instance alive and listening. Bundles are
        // unloaded before the host goes and before their folder is deleted; a folder that cannot
        // be deleted does not fail the test.
        Application.logMessageReceivedThreaded -= OnLog;
        AssetBundle.UnloadAllAssetBundles(true);
        Host.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    /// <summary>The packaged answers, with bundles that can be made to fail or to count as downloaded.</summary>
    internal sealed class TestSource(PackagedBundleFileSource inner) : IBundleFileSource
    {
        /// <summary>
        /// Both sets hold bundle names and are read on each query, so a test can change them after
        /// Boot.
        /// </summary>
        public HashSet<string> Broken { get; } = [];
        public HashSet<string> NotDownloaded { get; } = [];
        public PackagedBundleFileSource Inner => inner;

        /// <summary>
        /// A broken bundle gets the URL of a file that does not exist, so the fetch itself fails
        /// rather than the lookup.
        /// </summary>
        public string GetFileLocalURL(string fileName) =>
            Broken.Contains(fileName) ? inner.PackagedURL("no-such-file") : inner.GetFileLocalURL(fileName);

        public string GetFileHash128(string fileName) => inner.GetFileHash128(fileName);
        public bool IsRemoteBundleDownloaded(string bundleName) => !NotDownloaded.Contains(bundleName) && inner.IsRemoteBundleDownloaded(bundleName);
        public List<string> GetAllLuaFileNames() => inner.GetAllLuaFileNames();
    }
}
