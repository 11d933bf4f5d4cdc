namespace DiceHost.Engine.Loop;

/// <summary>Seconds since the engine started; readable from any thread.</summary>
public interface IClock
{
    double Now { get; }
}
