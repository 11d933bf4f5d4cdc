using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using DiceHost.Servers.Game;

namespace DiceHost.Servers.Fuzz;

/// <summary>
/// A game server that speaks only nonsense and near-sense. Each connection gets a batch of frames
/// from one seeded stream: most intact (encrypted under the key like the game server's replies),
/// the rest mutated (a flipped bit in the head or the payload, a random or negative length, a cut
/// frame, random bytes, the wrong key, an empty payload, a frame written in random pieces); then
/// the server closes the connection, so a client waiting for bytes is never left waiting.
/// <see cref="Sent"/> lists every frame in order, per connection.
/// </summary>
public sealed class FrameFuzzServer : IAsyncDisposable
{
    public const int DefaultFramesPerConnection = 16;

    private static readonly string[] Mutations =
        ["head-bit", "payload-bit", "random-length", "negative-length", "cut", "random-bytes", "wrong-key", "empty-payload", "huge-length"];

    private readonly Socket _socket;
    private readonly string _key;
    private readonly int _framesPerConnection;
    private readonly int _mutateOneIn;
    private readonly Random _random;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<FuzzFrame[]> _sent = new();
    private readonly List<Task> _sessions = new();
    private Task _acceptLoop = Task.CompletedTask;

    private FrameFuzzServer(Socket socket, string key, int seed, int framesPerConnection, int mutateOneIn)
    {
        _socket = socket;
        _key = key;
        _random = new Random(seed);
        _framesPerConnection = framesPerConnection;
        _mutateOneIn = mutateOneIn;
    }

    public string Host => ((IPEndPoint)_socket.LocalEndPoint!).Address.ToString();
    public int Port => ((IPEndPoint)_socket.LocalEndPoint!).Port;

    /// <summary>The frames of each finished or running connection, in accept order.</summary>
    public IReadOnlyList<FuzzFrame[]> Sent
    {
        get { lock (_sent) return _sent.ToArray(); }
    }

    /// <summary>Frames sent so far over all connections.</summary>
    public int SentCount
    {
        get { lock (_sent) return _sent.Sum(c => c.Length); }
    }

    /// <param name="key">the 32-hex-character key the intact frames are encrypted under</param>
    /// <param name="mutateOneIn">about one frame in this many is mutated</param>
    public static FrameFuzzServer Start(string key, int seed, int framesPerConnection = DefaultFramesPerConnection, int mutateOneIn = 6, ServerOptions? listen = null)
    {
        listen ??= new ServerOptions();
        var address = IPAddress.Parse(listen.BindAddress);
        var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(address, listen.Port));
        socket.Listen(64);
        var server = new FrameFuzzServer(socket, key, seed, framesPerConnection, mutateOneIn);
        server._acceptLoop = server.AcceptLoopAsync();
        return server;
    }

    private async Task AcceptLoopAsync()
    {
        CancellationToken ct = _stop.Token;
        while (!ct.IsCancellationRequested)
        {
            Socket peer;
            try
            {
                peer = await _socket.AcceptAsync(ct).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            peer.NoDelay = true;
            (FuzzFrame frame, byte[] bytes, int[] cuts)[] batch;
            lock (_random) batch = Enumerable.Range(0, _framesPerConnection).Select(_ => Next()).ToArray();
            lock (_sent) _sent.Add(batch.Select(b => b.frame).ToArray());
            Task session = ServeAsync(peer, batch, ct);
            lock (_sessions)
            {
                _sessions.RemoveAll(t => t.IsCompleted);
                _sessions.Add(session);
            }
        }
    }

    private static async Task ServeAsync(Socket peer, (FuzzFrame frame, byte[] bytes, int[] cuts)[] batch, CancellationToken ct)
    {
        await using var stream = new NetworkStream(peer, ownsSocket: true);
        try
        {
            foreach ((FuzzFrame frame, byte[] bytes, int[] cuts) in batch)
            {
                int at = 0;
                foreach (int cut in cuts.Append(bytes.Length))
                {
                    await stream.WriteAsync(bytes.AsMemory(at, cut - at), ct).ConfigureAwait(false);
                    await stream.FlushAsync(ct).ConfigureAwait(false);
                    at = cut;
                }
                // A cut frame ends the batch: the rest would only be read as its body.
                if (frame.Kind == "cut") break;
            }
            peer.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client hung up first, as it should on a bad frame.
        }
    }

    /// <summary>The next frame of the stream: what it is, its bytes and where its writes split it.</summary>
    private (FuzzFrame, byte[], int[]) Next()
    {
        byte[] plain = Payload();
        byte[] bytes = GameServer.Frame(GameServer.Encrypt(plain, _key));
        if (_random.Next(_mutateOneIn) != 0)
        {
            // Intact, sometimes written in random pieces.
            int[] cuts = _random.Next(4) == 0 ? RandomCuts(bytes.Length) : [];
            return (new FuzzFrame(cuts.Length > 0 ? "pieces" : "intact", true, plain), bytes, cuts);
        }
        string kind = Mutations[_random.Next(Mutations.Length)];
        switch (kind)
        {
            case "head-bit":
                bytes[_random.Next(GameServer.HeadLength)] ^= (byte)(1 << _random.Next(8));
                break;
            case "payload-bit":
                bytes[GameServer.HeadLength + _random.Next(bytes.Length - GameServer.HeadLength)] ^= (byte)(1 << _random.Next(8));
                break;
            case "random-length":
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(2, 4), _random.Next(0, 1 << 20));
                break;
            case "negative-length":
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(2, 4), -_random.Next(1, int.MaxValue));
                break;
            case "huge-length":
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(2, 4), _random.Next(1 << 25, int.MaxValue));
                break;
            case "cut":
                bytes = bytes[.._random.Next(1, bytes.Length)];
                break;
            case "random-bytes":
                bytes = new byte[_random.Next(1, 200)];
                _random.NextBytes(bytes);
                break;
            case "wrong-key":
                var other = new byte[16];
                _random.NextBytes(other);
                bytes = GameServer.Frame(GameServer.Encrypt(plain, Convert.ToHexStringLower(other)));
                break;
            case "empty-payload":
                bytes = GameServer.Frame([]);
                break;
        }
        return (new FuzzFrame(kind, false, plain), bytes, _random.Next(4) == 0 ? RandomCuts(bytes.Length) : []);
    }

    /// <summary>A payload like a script's: JSON text most of the time, random bytes (possibly none) otherwise.</summary>
    private byte[] Payload()
    {
        if (_random.Next(3) == 0)
        {
            var raw = new byte[_random.Next(0, 400)];
            _random.NextBytes(raw);
            return raw;
        }
        return Encoding.UTF8.GetBytes($"{{\"cmd\":\"fuzz\",\"n\":{_random.Next()},\"text\":\"{new string('x', _random.Next(0, 300))}\"}}");
    }

    private int[] RandomCuts(int length)
    {
        if (length < 2) return [];
        return Enumerable.Range(0, _random.Next(1, 6)).Select(_ => _random.Next(1, length)).Distinct().Order().ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _socket.Dispose();
        await _acceptLoop.ConfigureAwait(false);
        Task[] sessions;
        lock (_sessions) sessions = _sessions.ToArray();
        await Task.WhenAll(sessions).WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
        _stop.Dispose();
    }
}
