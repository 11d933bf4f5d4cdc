using System.Collections;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Log;
using DiceHost.Media;
using DiceHost.Script;

namespace DiceHost.Net;

/// <summary>
/// The chat service's websocket. The scripts encode the packet head and body; the host frames them
/// (<see cref="ChatPacket"/>), and raises what comes back, and the socket's opening, closing and
/// errors, as custom events. Socket completions reach the main thread through the engine's queue
/// before anything is logged or raised.
/// </summary>
public sealed class ChatSocket : Behaviour
{
    public const string LUA_NETWORK_MODULE = "ChatNetworkManager:";
    public const string SOCKET_OPEN_SUCCESS = "onSocketOpenSuccess";
    public const string SOCKET_RECEIVE_MSG = "onSocketReceiveMsg";
    public const string SOCKET_ERROR = "onSocketError";
    public const string SOCKET_CLOSE = "onSocketClose";
    public const string BodySeparator = "@body:";

    public static ChatSocket? Instance => EngineSlot<ChatSocket>.Value;

    private ChatConnection? _socket;

    public string _url { get; private set; } = "";

    /// <summary>Kept for the scripts; the host does not use it.</summary>
    public string _secretKey { get; private set; } = "";

    // Set by the scripts for their own use; the host never raises them.
    public Action? onDisconnect;
    public Action<bool>? onChatLogin;
    public Action<string>? onJoinRoom;
    public Action<string>? onLeaveRoom;

    protected override void Awake() => EngineSlot<ChatSocket>.Set(this);

    protected override void OnDestroy()
    {
        _socket?.Detach();
        _socket?.Abort();
        _socket = null;
        EngineSlot<ChatSocket>.Clear(this);
    }

    public void Initialize(string url, string secretKey)
    {
        LogManager.Log("<color=#FF0000> ChatSocket Initialize </color> url : " + url);
        _url = url ?? "";
        _secretKey = secretKey ?? "";
        LogManager.Log("ChatSocket Initialize");
    }

    public void Connect()
    {
        LogManager.Log("Socket.Open");
        ChatConnection? socket = Current();
        socket?.Open();
    }

    public void Disconnect()
    {
        // The close handshake still reports its end through the handlers.
        _socket?.Close();
        _socket = null;
    }

    public void SendSocketReq(string head, string body)
    {
        LogManager.Log("public void SendSocketReq");
        byte[] headBytes, bodyBytes;
        try
        {
            headBytes = Convert.FromBase64String(head ?? "");
            bodyBytes = Convert.FromBase64String(body ?? "");
        }
        catch (FormatException e)
        {
            LogManager.Warning("[ChatSocket] SendSocketReq: not Base64: " + e.Message);
            return;
        }
        ChatConnection? socket = Current();
        if (socket is null) return;
        if (!socket.Send(ChatPacket.Build(headBytes, bodyBytes)))
            LogManager.Warning("[ChatSocket] SendSocketReq while the websocket is not open: dropped");
    }

    /// <summary>Waits the delay when above zero, then tells the scripts the socket is open.</summary>
    public IEnumerator OnOpenFinish(float delay)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        Raise(SOCKET_OPEN_SUCCESS, "");
    }

    /// <summary>Forgets the websocket without a closing handshake: no event of it reaches the scripts again.</summary>
    public void Destory()
    {
        ChatConnection? socket = _socket;
        _socket = null;
        if (socket is null) return;
        socket.Detach();
        // Nothing will read it again: end the connection rather than leave it open unowned.
        socket.Abort();
    }

    private ChatConnection? Current()
    {
        if (_socket is not null) return _socket;
        LogManager.Log("<color=#FF0000> New websocket </color> _url : " + _url);
        if (!Uri.TryCreate(_url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != "ws" && uri.Scheme != "wss"))
        {
            LogManager.Warning("[ChatSocket] not a ws(s) URL: " + _url);
            Raise(SOCKET_ERROR, "");
            return null;
        }
        var socket = new ChatConnection(uri, EngineLoop.Current.Dispatcher);
        socket.OnOpen = OnOpen;
        socket.OnBinary = OnBinary;
        socket.OnText = text => LogManager.Log("void OnMessage(WebSocket socket, string msg) : " + text);
        socket.OnClosed = (_, message) =>
        {
            LogManager.Log("void OnClosed(WebSocket socket, ushort code, string message) : " + message);
            Raise(SOCKET_CLOSE, "");
        };
        socket.OnError = reason =>
        {
            LogManager.Log("void OnError(WebSocket socket, string reson) : " + reason);
            Raise(SOCKET_ERROR, "");
        };
        _socket = socket;
        return socket;
    }

    private void OnOpen(bool open)
    {
        LogManager.Log("OnOpen" + (open ? "True" : "False"));
        if (open) CoroutineProxy.Start(OnOpenFinish(0));
    }

    private static void OnBinary(byte[] message)
    {
        if (!ChatPacket.TryParse(message, out ReadOnlySpan<byte> head, out ReadOnlySpan<byte> body, out string fault))
        {
            LogManager.Warning("[ChatSocket] dropped a chat packet: " + fault);
            return;
        }
        Raise(SOCKET_RECEIVE_MSG, Convert.ToBase64String(head) + BodySeparator + Convert.ToBase64String(body));
    }

    private static void Raise(string name, string data) => LuaFuncManager.dispatchCustomEvent(LUA_NETWORK_MODULE + name, data);
}
