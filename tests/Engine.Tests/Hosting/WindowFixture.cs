using DiceHost.Engine.Backends.Raylib;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Platform;

namespace DiceHost.Engine.Tests.Hosting;

/// <summary>
/// One window for every window test (raylib has one window per process, so these tests run one at
/// a time, apart from the rest). The window is half the
/// game size, so the tests also cover the scaled presentation and mouse mapping.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private WindowHost? _host;
    private readonly RaylibWindowBackend _backend = new();
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "dicehost-window-tests-" + Guid.NewGuid().ToString("N"));

    public WindowHost Host
    {
        get
        {
            _host ??= Open();
            // The fixture is made on another flow than the tests: each test takes the window's engine.
            _host.Loop.Enter();
            return _host;
        }
    }

    /// <summary>The window's renderer (opens the window when needed).</summary>
    public RaylibRenderer Renderer => (RaylibRenderer)Host.Renderer;

    public string DataDir => _dataDir;

    private WindowHost Open()
    {
        _ = SilentAudioOutput.Installed;   // before raylib opens its audio device
        return new(_backend,
            new EngineOptions { DataDir = _dataDir, ScreenWidth = 640, ScreenHeight = 1140 },
            new WindowHostOptions { Title = "DiceHost window tests", WindowScale = 0.5f });
    }

    /// <summary>Where kept screenshots go: the test output folder's "artifacts".</summary>
    public static string ArtifactPath(string name)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "artifacts");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    public void Dispose()
    {
        _host?.Dispose();
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}
