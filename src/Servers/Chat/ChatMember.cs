using System.Net.WebSockets;

namespace DiceHost.Servers.Chat;

/// <summary>One connected chat client: its socket (one send at a time), its login name and rooms.</summary>
internal sealed class ChatMember(WebSocket socket)
{
    private readonly SemaphoreSlim _sendGate = new(1, 1);

    public WebSocket Socket { get; } = socket;
    public string Uid { get; set; } = "";
    public HashSet<string> Rooms { get; } = new(StringComparer.Ordinal);

    /// <summary>A member that went away mid-broadcast misses the message.</summary>
    public Task SendAsync(byte[] packet, CancellationToken cancel) => UnderGate(
        s => s.State == WebSocketState.Open ? s.SendAsync(packet, WebSocketMessageType.Binary, endOfMessage: true, cancel) : Task.CompletedTask, cancel);

    /// <summary>Sends a close frame (or answers the client's) without waiting for an answer; a socket already closing is left as it is.</summary>
    public Task CloseOutputAsync(WebSocketCloseStatus status, string reason, CancellationToken cancel) => UnderGate(
        s => s.State is WebSocketState.Open or WebSocketState.CloseReceived ? s.CloseOutputAsync(status, reason, cancel) : Task.CompletedTask, cancel);

    /// <summary>One frame out at a time; a socket that is gone ends the send quietly.</summary>
    private async Task UnderGate(Func<WebSocket, Task> send, CancellationToken cancel)
    {
        await _sendGate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            await send(Socket).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            // Gone already.
        }
        finally
        {
            _sendGate.Release();
        }
    }
}
