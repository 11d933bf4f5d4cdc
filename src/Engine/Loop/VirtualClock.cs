namespace DiceHost.Engine.Loop;

/// <summary>A clock that only moves when told to: tests and the headless host never sleep.</summary>
public sealed class VirtualClock : IClock
{
    private long _ticks;

    public double Now => Interlocked.Read(ref _ticks) / (double)TimeSpan.TicksPerSecond;

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Interlocked.Add(ref _ticks, (long)System.Math.Round(seconds * TimeSpan.TicksPerSecond));
    }
}
