using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Math;

namespace DiceHost.Engine.Platform;

/// <summary>What the host tells the engine about the device it pretends to be.</summary>
public sealed record EngineOptions
{
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Android;

    /// <summary>Writable data folder; a per-user folder when null.</summary>
    public string? DataDir { get; init; }

    /// <summary>Read-only packaged folder; "StreamingAssets" next to the executable when null.</summary>
    public string? StreamingAssetsPath { get; init; }

    public string Version { get; init; } = "1.0.0";
    public string Identifier { get; init; } = "com.dicehost.game";
    public string ProductName { get; init; } = "DiceHost";
    public string CompanyName { get; init; } = "DiceHost";
    public int ScreenWidth { get; init; } = 640;
    public int ScreenHeight { get; init; } = 1140;

    /// <summary>Safe area in pixels, origin bottom left; the whole screen when null.</summary>
    public Rect? SafeArea { get; init; }

    public float Dpi { get; init; } = 320f;

    /// <summary>The simulated OS release: the Android API level, or the iOS major version.</summary>
    public int OsVersion { get; init; } = 34;
    public string DeviceModel { get; init; } = "DiceHost Simulated Phone";
    public string DeviceName { get; init; } = "dicehost-device";
    public SystemLanguage SystemLanguage { get; init; } = SystemLanguage.English;
    public NetworkReachability Reachability { get; init; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public string GraphicsDeviceName { get; init; } = "Null Renderer";
    public string GraphicsDeviceVendor { get; init; } = "DiceHost";
    public string GraphicsDeviceVersion { get; init; } = "None";
    public float FixedDeltaTime { get; init; } = 0.02f;
    public bool LogToConsole { get; init; }

    /// <summary>
    /// Makes an engine that pretends to be this device: the options become its service (read by
    /// Application, Screen, SystemInfo), its fixed step is set and its data folder made.
    /// </summary>
    public EngineLoop CreateLoop(IClock? clock = null)
    {
        var loop = new EngineLoop(clock);
        loop.SetService(this);
        loop.time.fixedDeltaTime = System.Math.Max(FixedDeltaTime, 0.0001f);
        if (LogToConsole) ConsoleLog.Start(loop);
        Application.StateOf(loop);
        return loop;
    }
}
