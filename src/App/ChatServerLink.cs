using DiceHost.Engine.Core;
using DiceHost.Servers.Chat;

namespace DiceHost.App;

/// <summary>
/// Points the current environment record's chat URL at a chat server: one embedded on loopback
/// with a free port by default, or the one named by <c>--chat-server</c>. The scripts read the URL
/// and hand it to the chat socket.
/// </summary>
internal sealed class ChatServerLink : IDisposable
{
    private ChatServer? _embedded;

    private ChatServerLink(ChatServer? embedded) => _embedded = embedded;

    /// <summary>The embedded server, or null when the host chats on another one.</summary>
    public ChatServer? Embedded => _embedded;

    /// <summary>Starts or names the server; call once the engine exists (its settings are the engine's).</summary>
    public static ChatServerLink Start(AppOptions options)
    {
        if (options.ChatServer is { } given)
        {
            Point(given.AbsoluteUri);
            Debug.Log("chat server: " + given.AbsoluteUri);
            return new ChatServerLink(null);
        }
        ChatServer server = EmbeddedServer.Start(ChatServer.StartAsync(), "chat server");
        Point(server.ChatUri.AbsoluteUri);
        Debug.Log($"chat server: {server.ChatUri.AbsoluteUri} (embedded)");
        return new ChatServerLink(server);
    }

    private static void Point(string url) => EmbeddedServer.Point(record => record.chatUrl = url);

    public void Dispose()
    {
        ChatServer? server = _embedded;
        _embedded = null;
        EmbeddedServer.Stop(server, "chat server");
    }
}
