using DiceHost.Engine.Core;
using DiceHost.Servers.Game;
using DiceHost.Settings;

namespace DiceHost.App;

/// <summary>
/// Points the host's socket settings at its game server: one embedded on loopback with a free
/// port by default, or the one named by <c>--game-server</c>. The address replaces the socket
/// address and port of the current environment record, which the socket client reads when the
/// scripts connect without naming a server.
/// </summary>
internal sealed class GameServerLink : IDisposable
{
    private static readonly TimeSpan StartBound = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan StopBound = TimeSpan.FromSeconds(15);

    private GameServer? _embedded;

    private GameServerLink(GameServer? embedded) => _embedded = embedded;

    /// <summary>The embedded server, or null when the host plays against another one.</summary>
    public GameServer? Embedded => _embedded;

    /// <summary>Starts or names the server; call once the engine exists (its settings are the engine's).</summary>
    public static GameServerLink Start(AppOptions options)
    {
        if (options.GameServer is { } given)
        {
            Point(given.Host, given.Port);
            Debug.Log($"game server: {given.Host}:{given.Port}");
            return new GameServerLink(null);
        }
        string key = GameSettings.Instance.SocketAesKey;
        if (key.Length == 0)
        {
            // The server must share the client's default key; without one there is nothing to embed.
            Debug.LogWarning("game server: none embedded (the settings have no SOCKET_AES_KEY)");
            return new GameServerLink(null);
        }
        Task<GameServer> starting = GameServer.StartAsync(new GameServerOptions { DefaultKey = key });
        if (!starting.Wait(StartBound)) throw new TimeoutException("the embedded game server did not start within " + StartBound.TotalSeconds + " s");
        // Finished by the bounded wait above.
#pragma warning disable RS0030
        GameServer server = starting.Result;
#pragma warning restore RS0030
        Point(server.Host, server.Port);
        Debug.Log($"game server: {server.Host}:{server.Port} (embedded)");
        return new GameServerLink(server);
    }

    private static void Point(string host, int port)
    {
        string name = GameSettings.CurrentEnviromentRecordName;
        GameEnviroment record = GameSettings.CurrentEnviroment;
        record.socketAddress = host;
        record.socketPort = port;
        GameSettings.Instance.SetEnviromentRecord(name, record);
    }

    public void Dispose()
    {
        GameServer? server = _embedded;
        _embedded = null;
        if (server is null) return;
        if (!server.DisposeAsync().AsTask().Wait(StopBound)) Console.Error.WriteLine("dicehost: the embedded game server did not stop within " + StopBound.TotalSeconds + " s");
    }
}
