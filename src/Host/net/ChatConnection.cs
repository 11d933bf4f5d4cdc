using System.Net.WebSockets;
using DiceHost.Engine.Loop;

namespace DiceHost.Net;

/// <summary>
/// One websocket to the chat server over <see cref="ClientWebSocket"/>. Connect, receive and send
/// complete on worker threads; every outcome is handed to the engine's main-thread queue, so the
/// handlers (and through them the scripts) only ever run on the main thread. A client socket cannot
/// be reopened, so each <see cref="Open"/> after the first makes a fresh one.
/// </summary>
internal sealed class ChatConnection
{
    // A websocket message bigger than this is refused: the server is not trusted to bound it.
    public const int MaxMessageBytes = 4 * 1024 * 1024;

    private readonly Uri _uri;
    private readonly ActionQueue _mainThread;
    private readonly object _lock = new();
    private readonly SemaphoreSlim _sendGate = new(1, 1);
    private ClientWebSocket? _socket;
    // The socket whose closing handshake the host started: however it then ends, it is closed.
    private ClientWebSocket? _closing;
    private CancellationTokenSource? _stop;
    private volatile bool _detached;

    public ChatConnection(Uri uri, ActionQueue mainThread)
    {
        _uri = uri;
        _mainThread = mainThread;
    }

    public Action<bool>? OnOpen;
    public Action<byte[]>? OnBinary;
    public Action<string>? OnText;
    public Action<ushort, string>? OnClosed;
    public Action<string>? OnError;

    public bool IsOpen
    {
        get { lock (_lock) return _socket?.State == WebSocketState.Open; }
    }

    /// <summary>Drops every handler: nothing this connection still completes reaches its owner.</summary>
    public void Detach()
    {
        _detached = true;
        OnOpen = null;
        OnBinary = null;
        OnText = null;
        OnClosed = null;
        OnError = null;
    }

    public void Open()
    {
        ClientWebSocket socket;
        CancellationTokenSource stop;
        lock (_lock)
        {
            if (_socket is { State: WebSocketState.Open or WebSocketState.Connecting }) return;
            _stop?.Cancel();
            _socket?.Dispose();
            _socket = socket = new ClientWebSocket();
            _stop = stop = new CancellationTokenSource();
        }
        _ = Task.Run(() => RunAsync(socket, stop.Token));
    }

    private async Task RunAsync(ClientWebSocket socket, CancellationToken stop)
    {
        try
        {
            await socket.ConnectAsync(_uri, stop).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or HttpRequestException or OperationCanceledException or IOException)
        {
            if (!stop.IsCancellationRequested) Post(() => OnError?.Invoke(e.Message));
            return;
        }
        bool open = socket.State == WebSocketState.Open;
        Post(() => OnOpen?.Invoke(open));
        if (open) await ReceiveAsync(socket, stop).ConfigureAwait(false);
    }

    private async Task ReceiveAsync(ClientWebSocket socket, CancellationToken stop)
    {
        var buffer = new byte[16 * 1024];
        var message = new MemoryStream();
        try
        {
            while (true)
            {
                WebSocketReceiveResult part = await socket.ReceiveAsync(buffer, stop).ConfigureAwait(false);
                if (part.MessageType == WebSocketMessageType.Close)
                {
                    ushort code = (ushort)(socket.CloseStatus ?? WebSocketCloseStatus.Empty);
                    string reason = socket.CloseStatusDescription ?? "";
                    if (socket.State == WebSocketState.CloseReceived)
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).ConfigureAwait(false);
                    Post(() => OnClosed?.Invoke(code, reason));
                    return;
                }
                if (message.Length + part.Count > MaxMessageBytes)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "message too big", CancellationToken.None).ConfigureAwait(false);
                    Post(() => OnError?.Invoke($"a message over {MaxMessageBytes} bytes"));
                    return;
                }
                message.Write(buffer, 0, part.Count);
                if (!part.EndOfMessage) continue;
                byte[] bytes = message.ToArray();
                message.SetLength(0);
                if (part.MessageType == WebSocketMessageType.Binary) Post(() => OnBinary?.Invoke(bytes));
                else
                {
                    string text = System.Text.Encoding.UTF8.GetString(bytes);
                    Post(() => OnText?.Invoke(text));
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // Closed or forgotten by the host.
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            if (stop.IsCancellationRequested) return;
            // A peer that drops the connection instead of answering our close still leaves it closed,
            // which is what the owner asked for and waits to hear.
            if (ReferenceEquals(Volatile.Read(ref _closing), socket)) Post(() => OnClosed?.Invoke((ushort)WebSocketCloseStatus.Empty, e.Message));
            else Post(() => OnError?.Invoke(e.Message));
        }
    }

    /// <summary>Sends one binary message; false (with the error reported) when the socket is not open.</summary>
    public bool Send(byte[] packet)
    {
        ClientWebSocket? socket;
        CancellationToken stop;
        lock (_lock)
        {
            socket = _socket;
            stop = _stop?.Token ?? CancellationToken.None;
        }
        if (socket is not { State: WebSocketState.Open }) return false;
        _ = SendAsync(socket, packet, stop);
        return true;
    }

    private async Task SendAsync(ClientWebSocket socket, byte[] packet, CancellationToken stop)
    {
        // One send at a time on a websocket; messages leave in the order they were given.
        await _sendGate.WaitAsync(CancellationToken.None).ConfigureAwait(false);
        try
        {
            await socket.SendAsync(packet, WebSocketMessageType.Binary, endOfMessage: true, stop).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            if (!stop.IsCancellationRequested) Post(() => OnError?.Invoke(e.Message));
        }
        finally
        {
            _sendGate.Release();
        }
    }

    /// <summary>Starts the closing handshake; the close event follows when the server answers.</summary>
    public void Close()
    {
        ClientWebSocket? socket;
        lock (_lock) socket = _socket;
        if (socket is not { State: WebSocketState.Open }) return;
        Volatile.Write(ref _closing, socket);
        _ = CloseAsync(socket);
    }

    private async Task CloseAsync(ClientWebSocket socket)
    {
        try
        {
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException)
        {
            Post(() => OnError?.Invoke(e.Message));
        }
    }

    /// <summary>Ends the socket at once without a handshake (the owner has forgotten it).</summary>
    public void Abort()
    {
        lock (_lock)
        {
            _stop?.Cancel();
            _socket?.Abort();
        }
    }

    private void Post(Action handler)
    {
        if (_detached) return;
        _mainThread.Enqueue(() =>
        {
            if (!_detached) handler();
        });
    }
}
