using System.Buffers.Binary;
using System.Net.WebSockets;
using System.Text;
using DiceHost.Servers.Chat;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DiceHost.Servers.Fuzz;

/// <summary>
/// A chat server that sends every connection a stream of seeded chat packets, intact and mangled
/// (shorter than the prefix, a head length past the end, a total that disagrees, empty, random
/// bytes, text instead of binary, an intact packet split over several websocket frames), then
/// closes normally. <see cref="Sent"/> lists the packets of the last connection in order.
/// </summary>
public sealed class ChatFuzzServer : IAsyncDisposable
{
    private static readonly string[] Mutations = ["short", "head-past-end", "wrong-total", "empty", "random-bytes", "text"];

    private readonly WebApplication _app;
    private readonly int _count;
    private readonly int _seed;
    private FuzzFrame[] _sent = [];

    private ChatFuzzServer(WebApplication app, int count, int seed)
    {
        _app = app;
        _count = count;
        _seed = seed;
    }

    public Uri ChatUri { get; private set; } = new("ws://127.0.0.1/chat");

    /// <summary>The packets of the latest connection, once it has been served in full.</summary>
    public IReadOnlyList<FuzzFrame> Sent => Volatile.Read(ref _sent);

    public static async Task<ChatFuzzServer> StartAsync(int count, int seed, ServerOptions? options = null)
    {
        options ??= new ServerOptions();
        WebApplication app = LoopbackWebApp.Create(options);
        var server = new ChatFuzzServer(app, count, seed);
        app.UseWebSockets();
        app.Map(ChatServer.ChatPath, (HttpContext c) => server.ServeAsync(c));
        Uri http = await LoopbackWebApp.StartAsync(app).ConfigureAwait(false);
        server.ChatUri = new Uri($"ws://{http.Host}:{http.Port}{ChatServer.ChatPath}");
        return server;
    }

    private async Task ServeAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = 400;
            return;
        }
        using WebSocket socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        CancellationToken ct = context.RequestAborted;
        var random = new Random(_seed);
        var sent = new List<FuzzFrame>(_count);
        try
        {
            for (int i = 0; i < _count; i++)
            {
                (FuzzFrame packet, byte[] bytes, WebSocketMessageType type, int pieces) = Next(random);
                sent.Add(packet);
                int step = Math.Max(1, (bytes.Length + pieces - 1) / pieces);
                for (int at = 0; ; at += step)
                {
                    int n = Math.Min(step, bytes.Length - at);
                    bool last = at + n >= bytes.Length;
                    await socket.SendAsync(bytes.AsMemory(at, n), type, last, ct).ConfigureAwait(false);
                    if (last) break;
                }
            }
            Volatile.Write(ref _sent, sent.ToArray());
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "fuzz done", ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException)
        {
            // The client went away.
        }
    }

    private static (FuzzFrame, byte[], WebSocketMessageType, int) Next(Random random)
    {
        byte[] head = Bytes(random, 64);
        byte[] body = Bytes(random, 256);
        byte[] packet = ChatWire.Build(head, body);
        if (random.Next(4) != 0)
        {
            int pieces = random.Next(5) == 0 ? random.Next(2, 5) : 1;
            return (new FuzzFrame(pieces > 1 ? "pieces" : "intact", true, head, body), packet, WebSocketMessageType.Binary, pieces);
        }
        string kind = Mutations[random.Next(Mutations.Length)];
        WebSocketMessageType type = WebSocketMessageType.Binary;
        switch (kind)
        {
            case "short":
                packet = packet[..random.Next(1, 8)];
                break;
            case "head-past-end":
                BinaryPrimitives.WriteUInt32BigEndian(packet.AsSpan(4), (uint)(packet.Length - 8 + random.Next(1, int.MaxValue)));
                break;
            case "wrong-total":
                uint total = BinaryPrimitives.ReadUInt32BigEndian(packet);
                BinaryPrimitives.WriteUInt32BigEndian(packet, total ^ (uint)random.Next(1, int.MaxValue));
                break;
            case "empty":
                packet = [];
                break;
            case "random-bytes":
                packet = Bytes(random, 40);
                // Random bytes that happen to form a packet are still refused here: only the
                // intact kind is expected to arrive.
                if (packet.Length >= 8) packet[0] ^= 0x80;
                break;
            case "text":
                packet = Encoding.UTF8.GetBytes("fuzz text " + random.Next());
                type = WebSocketMessageType.Text;
                break;
        }
        return (new FuzzFrame(kind, false, packet), packet, type, 1);
    }

    private static byte[] Bytes(Random random, int max)
    {
        var bytes = new byte[random.Next(0, max)];
        random.NextBytes(bytes);
        return bytes;
    }

    public ValueTask DisposeAsync() => LoopbackWebApp.StopAsync(_app);
}
