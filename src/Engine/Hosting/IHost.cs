using DiceHost.Engine.Loop;

namespace DiceHost.Engine.Hosting;

/// <summary>What runs the frames: the headless host in tests and servers, the window host for players.</summary>
public interface IHost : IDisposable
{
    EngineLoop Loop { get; }

    /// <summary>Runs frames until the engine asks to quit, or the frame limit (0 = none) is reached.</summary>
    void Run(int maxFrames = 0);
}
