namespace DiceHost.Servers.Game;

/// <summary>A fault the game server injects into its replies until it is set back to null.</summary>
public sealed record GameFault
{
    public FrameFault Frame { get; init; }

    /// <summary>Waited before each reply frame.</summary>
    public TimeSpan Delay { get; init; }
}
