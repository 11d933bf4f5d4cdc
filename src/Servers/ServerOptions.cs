namespace DiceHost.Servers;

/// <summary>Where the local servers listen; loopback with a free port unless told otherwise.</summary>
public sealed record ServerOptions
{
    public string BindAddress { get; init; } = "127.0.0.1";
    public int Port { get; init; }
}
