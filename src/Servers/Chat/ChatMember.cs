using System.Net.WebSockets;

namespace DiceHost.Servers.Chat;

/// <summary>One connected chat client: its socket (one send at a time), its login name and rooms.</summary>
internal sealed class ChatMember(WebSocket socket)
{
    private readonly SemaphoreSlim _sendGate = new(1, 1);

    public WebSocket Socket { get; } = socket;
    public string Uid { get; set; } = "";
    public HashSet<string> Rooms { get; } = new(StringComparer.Ordinal);

    public async Task SendAsync(byte[] packet, CancellationToken cancel)
    {
        await _sendGate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            if (Socket.State == WebSocketState.Open)
                await Socket.SendAsync(packet, WebSocketMessageType.Binary, endOfMessage: true, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            // A member that went away mid-broadcast misses the message.
        }
        finally
        {
            _sendGate.Release();
        }
    }

    /// <summary>Sends a close frame (or answers the client's) without waiting for an answer; a socket already closing is left as it is.</summary>
    public async Task CloseOutputAsync(WebSocketCloseStatus status, string reason, CancellationToken cancel)
    {
        await _sendGate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            if (Socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await Socket.CloseOutputAsync(status, reason, cancel).ConfigureAwait(false);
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
