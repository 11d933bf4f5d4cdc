using DiceHost.DeviceSim;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Platform;
using DiceHost.Host.Tests.script;
using DiceHost.Lua;
using DiceHost.Platform;
using DiceHost.Script;
using DiceHost.Settings;

namespace DiceHost.Host.Tests.platform;

/// <summary>
/// A headless engine that pretends to be one platform, over a throw-away data folder, with the
/// script managers, the platform classes exported to Lua, the object "Native" and the simulated
/// phone of that platform (none on a desktop).
/// </summary>
internal sealed class PhoneFixture : IDisposable
{
    public const string Android = "android", IOS = "ios", Desktop = "desktop";

    private readonly EngineOptions _options;
    private readonly DeviceSimOptions? _sim;

    /// <param name="streamingAssets">the packaged folder (settings, protocol files), or none</param>
    public PhoneFixture(string platform, DeviceSimOptions? sim = null, string? dataDir = null, string? streamingAssets = null)
    {
        Platform = platform;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "dicehost-phone-" + Guid.NewGuid().ToString("N"));
        _options = new EngineOptions
        {
            DataDir = DataDir,
            StreamingAssetsPath = streamingAssets ?? Path.Combine(DataDir, "packaged-none"),
            Platform = platform switch
            {
                Android => RuntimePlatform.Android,
                IOS => RuntimePlatform.IPhonePlayer,
                _ => RuntimePlatform.LinuxPlayer,
            },
        };
        _sim = sim;
        Start();
    }

    public string Platform { get; }
    public string DataDir { get; }
    public HeadlessHost Host { get; private set; } = null!;
    public LuaManager Lua { get; private set; } = null!;
    public LuaFuncManager Funcs { get; private set; } = null!;
    public SimulatedPhone? Phone { get; private set; }
    public LogCapture Log { get; private set; } = null!;
    public LuaState State => Lua.State!;

    /// <summary>The phone; fails on a desktop, which has none.</summary>
    public SimulatedPhone P => Phone ?? throw new InvalidOperationException("a desktop has no simulated phone");

    private void Start()
    {
        Host = new HeadlessHost(_options);
        GameSettings.Unload();
        Log = new LogCapture();
        LuaFuncManager.ClearQueues();
        var boot = new GameObject("GameManager");
        Lua = boot.AddComponent<LuaManager>();
        Funcs = boot.AddComponent<LuaFuncManager>();
        foreach (Type t in PlatformExports.ScriptClasses) State.Binder.Register(t);
        Phone = SimulatedDevice.Install(Host.Loop, _sim);
        NativeManager.Initialize();
    }

    /// <summary>Ends this "process" and starts another over the same data folder.</summary>
    public void Reboot()
    {
        Stop();
        Start();
    }

    public object?[] Eval(string code) => State.Eval(code);

    /// <summary>The calls that reached the phone since the last look.</summary>
    public IReadOnlyList<NativeCall> TakeCalls()
    {
        IReadOnlyList<NativeCall> all = P.Calls;
        var fresh = all.Skip(_seen).ToList();
        _seen = all.Count;
        return fresh;
    }

    private int _seen;

    /// <summary>Runs frames for this many seconds of engine time.</summary>
    public void Wait(double seconds) => Host.RunFor(seconds);

    private void Stop()
    {
        Phone?.Dispose();
        Log.Dispose();
        Lua.Close();
        // Cleared while this engine is still the current one: once it is gone, "the current engine"
        // may be another test's, whose queued events would be dropped.
        LuaFuncManager.ClearQueues();
        Host.Dispose();
        _seen = 0;
    }

    public void Dispose()
    {
        Stop();
        GameSettings.Unload();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp clean-up.
        }
    }
}
