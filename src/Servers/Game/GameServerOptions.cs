namespace DiceHost.Servers.Game;

/// <summary>How a game server starts: where it listens, its default key and how it treats connects.</summary>
public sealed record GameServerOptions
{
    public ServerOptions Listen { get; init; } = new();

    /// <summary>The default payload key, 32 hexadecimal characters; it must equal the client's setting.</summary>
    public required string DefaultKey { get; init; }

    /// <summary>Whether payloads are encrypted (the client's switch must agree).</summary>
    public bool UseCrypt { get; init; } = true;

    public ConnectFault Connect { get; init; }

    /// <summary>Seed of the dice the server rolls and the keys it hands over, so a run can be repeated.</summary>
    public int Seed { get; init; } = 7;

    public int StartCoins { get; init; } = 1000;

    /// <summary>The store products the server credits, by product id, with their coins (the demo's packs).</summary>
    public IReadOnlyDictionary<string, int> Products { get; init; } = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["coins_small"] = 1000,
        ["coins_big"] = 6000,
    };

    /// <summary>Largest request payload; a longer announcement ends the connection.</summary>
    public int MaxBodyLength { get; init; } = 16 * 1024 * 1024;
}
