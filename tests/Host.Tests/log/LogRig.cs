using System.Collections.Concurrent;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Platform;
using DiceHost.Log;

namespace DiceHost.Host.Tests.Log;

/// <summary>
/// A headless engine with a started <see cref="LogManager"/> over a private data folder, its local
/// clock pinned, and every engine log message recorded.
/// </summary>
internal sealed class LogRig : IDisposable
{
    public const string Key = "9f3a1c5e7b2d4f60a8c1e3b5d7f90a2c";
    public static readonly DateTime Noon = new(2026, 12, 23, 12, 30, 0, DateTimeKind.Local);

    private readonly bool _ownsFolder;

    /// <param name="beforeCreate">runs on the new engine before the service exists (to seed the store)</param>
    /// <param name="beforeFirstFrame">runs once the service exists and before any frame (the boot's first frame)</param>
    public LogRig(string? dataDir = null, DateTime? now = null, LogOptions? options = null, Action? beforeCreate = null, Action? beforeFirstFrame = null)
    {
        _ownsFolder = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "dicehost-log-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new EngineOptions { DataDir = DataDir });
        LogManager.Options = options ?? new LogOptions { SecretKey = Key, UploadRequestTimeout = TimeSpan.FromSeconds(10) };
        Application.logMessageReceivedThreaded += (m, t, k) => Messages.Enqueue((m, t, k));
        beforeCreate?.Invoke();
        Manager = new GameObject("Boot").AddComponent<LogManager>();
        DateTime pinned = now ?? Noon;
        Manager.Now = () => pinned;
        beforeFirstFrame?.Invoke();
        Host.RunFrame();
    }

    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public LogManager Manager { get; }
    public ConcurrentQueue<(string Message, string Trace, LogType Type)> Messages { get; } = new();

    public string PlayerFolder(string uid) => Path.Combine(DataDir, "Log", uid);

    /// <summary>Moves what is cached to the write queue and runs frames until it is on disk.</summary>
    public void FlushToDisk()
    {
        Host.SetPaused(false);
        Host.SetPaused(true);
        Host.SetPaused(false);
        Assert.True(Host.RunUntil(() => Manager.QueuedBatchCount == 0 && !Manager.IsWriting), "log batches were not written");
    }

    public string Decode(string path) => LogManager.TextDecrypt(File.ReadAllBytes(path), Key);

    public void Dispose()
    {
        Host.Dispose();
        if (_ownsFolder) DeleteFolder(DataDir);
    }

    public static void DeleteFolder(string dir)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }
}
