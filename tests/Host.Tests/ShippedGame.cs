using DiceHost.Boot;
using DiceHost.Bundler;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Platform;
using DiceHost.Host.Tests.script;
using DiceHost.Settings;

namespace DiceHost.Host.Tests;

/// <summary>
/// The shipped game headless: a temporary folder, a host over its packaged folder, a clean bundle and
/// settings state, and every log line collected. Build packages the demo content; Boot also starts a
/// GameManager. Dispose drops the log handler, unloads and deletes the folder.
/// </summary>
internal sealed class ShippedGame : IDisposable
{
    private readonly LogCapture _log;

    public ShippedGame(string name, Func<EngineOptions, EngineOptions>? options = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "dh-shipped-" + name + "-" + Guid.NewGuid().ToString("N"));
        Packaged = Path.Combine(Root, "packaged");
        var engine = new EngineOptions { DataDir = Path.Combine(Root, "data"), StreamingAssetsPath = Packaged };
        Host = new HeadlessHost(options is null ? engine : options(engine));
        _log = new LogCapture();
        AssetBundle.UnloadAllAssetBundles(false);
        GameSettings.Unload();
    }

    public string Root { get; }
    public string Packaged { get; }
    public HeadlessHost Host { get; }

    /// <summary>The portrait phone screen the demo is laid out for.</summary>
    public static EngineOptions Portrait(EngineOptions options) => options with { ScreenWidth = 640, ScreenHeight = 1140 };

    /// <summary>Packages the repository's demo content into the host's packaged folder.</summary>
    public void Build() => new ContentBuilder().Build(new BuildOptions { ContentDir = RepoPaths.Content(), OutputDir = Packaged });

    /// <summary>Packages the content and starts the game the way the App does.</summary>
    public GameManager Boot()
    {
        Build();
        return new GameObject("GameManager").AddComponent<GameManager>();
    }

    /// <summary>Whether any line logged so far contains the fragment.</summary>
    public bool Logged(string fragment) => _log.Has(fragment);

    /// <summary>The error and exception lines logged so far.</summary>
    public List<string> Errors()
    {
        lock (_log.Lines) return _log.Lines.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text).ToList();
    }

    public void Dispose()
    {
        _log.Dispose();
        AssetBundle.UnloadAllAssetBundles(true);
        GameSettings.Unload();
        Host.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
