using System.Diagnostics;

namespace DiceHost.Engine.Loop;

/// <summary>The wall clock of a real window.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}
