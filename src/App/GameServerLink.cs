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
        GameServer server = EmbeddedServer.Start(GameServer.StartAsync(new GameServerOptions { DefaultKey = key }), "game server");
        Point(server.Host, server.Port);
        Debug.Log($"game server: {server.Host}:{server.Port} (embedded)");
        return new GameServerLink(server);
    }

    private static void Point(string host, int port) => EmbeddedServer.Point(record =>
    {
        record.socketAddress = host;
        record.socketPort = port;
    });

    public void Dispose()
    {
        GameServer? server = _embedded;
        _embedded = null;
        EmbeddedServer.Stop(server, "game server");
    }
}
