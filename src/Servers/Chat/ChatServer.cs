using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DiceHost.Servers.Chat;

/// <summary>
/// The local chat server: websockets at "/chat" speaking the chat packet. Heads are JSON objects:
/// {"cmd":"login","uid"}, {"cmd":"join","room"}, {"cmd":"leave","room"}, {"cmd":"say","room"} with
/// the text as body; an empty head is a ping, echoed with an empty head. Each is confirmed with the same "cmd"; a say is broadcast to the room as
/// {"cmd":"msg","room","from"}, and the bot (<see cref="BotName"/>) greets joiners and answers
/// every say. <see cref="Fault"/> replaces the next reply with a drop, garbage or a close, or answers the client's close with a drop.
/// </summary>
public sealed class ChatServer : IAsyncDisposable
{
    public const string ChatPath = "/chat";
    public const string BotName = "DiceBot";
    public const string CloseReason = "closed by the server";
    public const string StopReason = "server stopping";

    /// <summary>How long a stopping server waits for its clients to answer its close before it lets go of them.</summary>
    public static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(1);
    public const int MaxMessageBytes = 64 * 1024;

    private readonly WebApplication _app;
    private readonly List<ChatMember> _members = new();
    private readonly List<ChatMessage> _received = new();
    // Cancelled a grace period after the app starts stopping: an open websocket is a request that never ends on its
    // own, so without this the host's stop waits out its whole shutdown timeout for every connected client.
    private readonly CancellationTokenSource _stopped = new();
    private int _fault;

    private ChatServer(WebApplication app)
    {
        _app = app;
        app.Lifetime.ApplicationStopping.Register(OnStopping);
    }

    /// <summary>Every client is told the server is going away; the connections that have not ended by the grace period are cut.</summary>
    private void OnStopping()
    {
        ChatMember[] members;
        lock (_members) members = _members.ToArray();
        foreach (ChatMember m in members) _ = m.CloseOutputAsync(WebSocketCloseStatus.EndpointUnavailable, StopReason, CancellationToken.None);
        _stopped.CancelAfter(StopGrace);
    }

    /// <summary>The websocket address, for example "ws://127.0.0.1:40123/chat".</summary>
    public Uri ChatUri { get; private set; } = new("ws://127.0.0.1/chat");

    /// <summary>Applied once, to the next reply, then back to none.</summary>
    public ChatFault Fault
    {
        get => (ChatFault)Volatile.Read(ref _fault);
        set => Volatile.Write(ref _fault, (int)value);
    }

    /// <summary>Packets received so far, in arrival order (refused ones carry the reason).</summary>
    public IReadOnlyList<ChatMessage> Received
    {
        get { lock (_received) return _received.ToArray(); }
    }

    public int Connections
    {
        get { lock (_members) return _members.Count; }
    }

    public static async Task<ChatServer> StartAsync(ServerOptions? options = null)
    {
        options ??= new ServerOptions();
        WebApplication app = LoopbackWebApp.Create(options);
        var server = new ChatServer(app);
        app.UseWebSockets();
        app.Map(ChatPath, (HttpContext c) => server.AcceptAsync(c));
        Uri http = await LoopbackWebApp.StartAsync(app).ConfigureAwait(false);
        server.ChatUri = new Uri($"ws://{http.Host}:{http.Port}{ChatPath}");
        return server;
    }

    private async Task AcceptAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = 400;
            return;
        }
        using WebSocket socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        var member = new ChatMember(socket);
        lock (_members) _members.Add(member);
        try
        {
            await ServeAsync(context, member).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException)
        {
            // The client went away.
        }
        finally
        {
            lock (_members) _members.Remove(member);
        }
    }

    private async Task ServeAsync(HttpContext context, ChatMember member)
    {
        using var serving = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopped.Token);
        CancellationToken cancel = serving.Token;
        var buffer = new byte[8 * 1024];
        var message = new MemoryStream();
        while (member.Socket.State == WebSocketState.Open)
        {
            WebSocketReceiveResult part = await member.Socket.ReceiveAsync(buffer, cancel).ConfigureAwait(false);
            if (part.MessageType == WebSocketMessageType.Close)
            {
                if (Fault == ChatFault.DropOnClose)
                {
                    Fault = ChatFault.None;
                    context.Abort();
                    return;
                }
                await member.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", cancel).ConfigureAwait(false);
                return;
            }
            if (message.Length + part.Count > MaxMessageBytes)
            {
                await CloseAsync(member, WebSocketCloseStatus.MessageTooBig, "message too big", cancel).ConfigureAwait(false);
                return;
            }
            message.Write(buffer, 0, part.Count);
            if (!part.EndOfMessage) continue;
            byte[] bytes = message.ToArray();
            message.SetLength(0);
            if (part.MessageType != WebSocketMessageType.Binary) continue;
            if (!await HandleAsync(context, member, bytes, cancel).ConfigureAwait(false)) return;
        }
    }

    /// <summary>Handles one packet; false when a fault ended the connection.</summary>
    private async Task<bool> HandleAsync(HttpContext context, ChatMember member, byte[] bytes, CancellationToken cancel)
    {
        if (!ChatWire.TryParse(bytes, out byte[] headBytes, out byte[] bodyBytes, out string fault))
        {
            Record(new ChatMessage("", "", fault));
            await Reply(member, new JsonObject { ["cmd"] = "error", ["msg"] = "bad packet: " + fault }, "", cancel).ConfigureAwait(false);
            return true;
        }
        string headText = Encoding.UTF8.GetString(headBytes);
        string body = Encoding.UTF8.GetString(bodyBytes);
        Record(new ChatMessage(headText, body));

        switch ((ChatFault)Interlocked.Exchange(ref _fault, (int)ChatFault.None))
        {
            case ChatFault.Drop:
                context.Abort();
                return false;
            case ChatFault.Close:
                await CloseAsync(member, WebSocketCloseStatus.PolicyViolation, CloseReason, cancel).ConfigureAwait(false);
                return false;
            case ChatFault.Garbage:
                foreach (byte[] g in ChatWire.Garbage()) await member.SendAsync(g, cancel).ConfigureAwait(false);
                break;
        }

        if (headBytes.Length == 0)
        {
            // A ping: answered with an empty head and the same body.
            await member.SendAsync(ChatWire.Build([], bodyBytes), cancel).ConfigureAwait(false);
            return true;
        }
        JsonObject? head = ParseHead(headText);
        string cmd = (string?)head?["cmd"] ?? "";
        string room = (string?)head?["room"] ?? "";
        switch (cmd)
        {
            case "login":
                member.Uid = (string?)head!["uid"] ?? "";
                await Reply(member, new JsonObject { ["cmd"] = "login", ["ok"] = member.Uid.Length > 0, ["uid"] = member.Uid }, "", cancel).ConfigureAwait(false);
                break;
            case "join" when room.Length > 0:
                lock (_members) member.Rooms.Add(room);
                await Reply(member, new JsonObject { ["cmd"] = "join", ["room"] = room }, "", cancel).ConfigureAwait(false);
                await Broadcast(room, BotName, $"Welcome to {room}, {NameOf(member)}!", cancel).ConfigureAwait(false);
                break;
            case "leave" when room.Length > 0:
                lock (_members) member.Rooms.Remove(room);
                await Reply(member, new JsonObject { ["cmd"] = "leave", ["room"] = room }, "", cancel).ConfigureAwait(false);
                break;
            case "say" when room.Length > 0:
                bool inRoom;
                lock (_members) inRoom = member.Rooms.Contains(room);
                if (!inRoom)
                {
                    await Reply(member, new JsonObject { ["cmd"] = "error", ["msg"] = "not in room " + room }, "", cancel).ConfigureAwait(false);
                    break;
                }
                await Broadcast(room, NameOf(member), body, cancel).ConfigureAwait(false);
                await Broadcast(room, BotName, BotAnswer(NameOf(member), body), cancel).ConfigureAwait(false);
                break;
            default:
                await Reply(member, new JsonObject { ["cmd"] = "error", ["msg"] = "unknown command" }, "", cancel).ConfigureAwait(false);
                break;
        }
        return true;
    }

    /// <summary>
    /// A close the server starts: it waits (bounded) for the client's answer, reading past what the
    /// client still sends. Ending the connection with unread input resets it, and the client then
    /// loses the close frame and sees a broken connection instead of a close.
    /// </summary>
    private static async Task CloseAsync(ChatMember member, WebSocketCloseStatus status, string reason, CancellationToken cancel)
    {
        using var bound = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        bound.CancelAfter(TimeSpan.FromSeconds(5));
        try
        {
            await member.Socket.CloseAsync(status, reason, bound.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            // The client did not answer in time; the connection ends all the same.
        }
    }

    /// <summary>The bot's answer: a die for "/roll", otherwise the text back.</summary>
    internal static string BotAnswer(string from, string text) =>
        text.Trim() == "/roll" ? $"{from} rolled {Random.Shared.Next(1, 7)}" : $"{from} said: {text}";

    private static string NameOf(ChatMember member) => member.Uid.Length > 0 ? member.Uid : "guest";

    private static JsonObject? ParseHead(string text)
    {
        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private void Record(ChatMessage message)
    {
        lock (_received) _received.Add(message);
    }

    private static Task Reply(ChatMember member, JsonObject head, string body, CancellationToken cancel) =>
        member.SendAsync(ChatWire.Build(Encoding.UTF8.GetBytes(head.ToJsonString()), Encoding.UTF8.GetBytes(body)), cancel);

    private async Task Broadcast(string room, string from, string text, CancellationToken cancel)
    {
        byte[] packet = ChatWire.Build(
            Encoding.UTF8.GetBytes(new JsonObject { ["cmd"] = "msg", ["room"] = room, ["from"] = from }.ToJsonString()),
            Encoding.UTF8.GetBytes(text));
        ChatMember[] members;
        lock (_members) members = _members.Where(m => m.Rooms.Contains(room)).ToArray();
        foreach (ChatMember m in members) await m.SendAsync(packet, cancel).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await LoopbackWebApp.StopAsync(_app).ConfigureAwait(false);
        _stopped.Dispose();
    }
}
