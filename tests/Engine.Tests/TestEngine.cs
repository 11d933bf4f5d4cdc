/*
 * Runs a HeadlessHost on a GUID-named temporary folder, which replaces any DataDir in the caller's
 * options; Dispose ends the host, then deletes the folder.
 */
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Platform;

namespace DiceHost.Engine.Tests;

/// <summary>A headless engine over a throw-away data folder.</summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine(EngineOptions? options = null)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "dicehost-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost((options ?? new EngineOptions()) with { DataDir = DataDir });
    }

    public string DataDir { get; }
    public HeadlessHost Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        // An IOException here is swallowed, so a folder that cannot be removed does not fail the
        // test.
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
