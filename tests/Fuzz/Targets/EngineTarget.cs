using DiceHost.Engine.Hosting;
using DiceHost.Engine.Platform;

namespace DiceHost.Fuzz.Targets;

/// <summary>A target that runs inside one headless engine over a scratch data folder, made once per worker.</summary>
public abstract class EngineTarget : FuzzTarget
{
    protected HeadlessHost Host { get; private set; } = null!;
    protected string DataDir { get; } = Path.Combine(ScratchRoot, "dicehost-fuzz-data-" + Guid.NewGuid().ToString("N")[..12]);

    // Targets that save (prefs) write a file per input: memory-backed storage where the system has it.
    private static string ScratchRoot => Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();

    public override void Setup(FuzzContext context)
    {
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(new EngineOptions { DataDir = DataDir, StreamingAssetsPath = context.PackagedDir });
    }

    public override void Dispose()
    {
        Host?.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
