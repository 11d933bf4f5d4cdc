namespace DiceHost.Servers.Game;

/// <summary>How the game server treats connection attempts, fixed when it starts.</summary>
public enum ConnectFault
{
    /// <summary>Accepts every connection.</summary>
    None,

    /// <summary>Holds the port without listening, so every connect is refused at once.</summary>
    Refuse,

    /// <summary>Listens with a full backlog and never accepts, so a connect never completes.</summary>
    Stall,
}
