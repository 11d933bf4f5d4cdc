using System.Buffers;
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace DiceHost.Servers.Game;

/// <summary>
/// The local game server. Frames in both directions are a 16-byte head ("BM", a little-endian
/// 32-bit payload length, ten zero bytes) and the payload, AES-CBC/PKCS#7 encrypted under the
/// session's key (key = UTF-8 of the key text, IV = its first 16 bytes). A session starts on the
/// default key. Payloads are UTF-8 JSON objects with a "cmd":
/// "login" {uid} answers {cmd, ok, uid, coins, key} and then the session takes that new key (the
/// client installs it as its dynamic key); "roll" answers {cmd, dice:[a, b], coins} with the
/// server's own dice (coins grow by ten times the sum); "balance" answers {cmd, coins}; "rekey"
/// answers {cmd, key} under the old key and then switches; "purchase" {product_id, order_id, token, receipt}
/// credits a paid store order once (see <see cref="Credit"/>) and answers {cmd, ok, order_id, coins, msg?, settled}; "echo" {text, under?} answers {cmd, text},
/// under the previous key when "under" is "previous"; "empty" answers a zero-length payload. Requests are decrypted with the session's
/// key, else its previous key, else the default key. Anything else answers {cmd:"error", msg}.
/// Faults: <see cref="GameServerOptions.Connect"/> at start, <see cref="Fault"/> on replies.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    public const int HeadLength = 16;

    /// <summary>How many of the latest requests and replies <see cref="Received"/> and <see cref="Sent"/> keep.</summary>
    public const int RecordLimit = 20_000;

    private readonly GameServerOptions _options;
    private readonly Socket _socket;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<string> _received = new();
    private readonly List<string> _problems = new();
    private readonly List<string> _sent = new();
    private readonly List<Task> _sessions = new();
    private readonly HashSet<string> _credited = new(StringComparer.Ordinal);
    private readonly Random _dice;
    private readonly Random _keys;
    private Socket? _filler;
    private Task _acceptLoop = Task.CompletedTask;
    private volatile GameFault? _fault;
    private int _accepted;

    private GameServer(GameServerOptions options, Socket socket)
    {
        _options = options;
        _socket = socket;
        _dice = new Random(options.Seed);
        _keys = new Random(options.Seed + 1);
    }

    public IPEndPoint EndPoint => (IPEndPoint)_socket.LocalEndPoint!;
    public string Host => EndPoint.Address.ToString();
    public int Port => EndPoint.Port;

    /// <summary>The fault applied to every reply frame until it is set back to null.</summary>
    public GameFault? Fault
    {
        get => _fault;
        set => _fault = value;
    }

    /// <summary>Request payloads as text, in the order they arrived (all sessions; the latest, see <see cref="RecordLimit"/>).</summary>
    public IReadOnlyList<string> Received
    {
        get { lock (_received) return _received.ToArray(); }
    }

    /// <summary>Reply payloads as text, in the order they were sent (all sessions; the latest), so a test can see what the server decided.</summary>
    public IReadOnlyList<string> Sent
    {
        get { lock (_sent) return _sent.ToArray(); }
    }

    /// <summary>Why sessions ended early (bad frames from the client, undecryptable payloads).</summary>
    public IReadOnlyList<string> Problems
    {
        get { lock (_problems) return _problems.ToArray(); }
    }

    public int AcceptedCount => Volatile.Read(ref _accepted);

    /// <summary>Starts listening (loopback and a free port by default).</summary>
    public static async Task<GameServer> StartAsync(GameServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.DefaultKey.Length != 32 || !options.DefaultKey.All(char.IsAsciiHexDigit))
            throw new ArgumentException("the default key must be 32 hexadecimal characters", nameof(options));
        var address = IPAddress.Parse(options.Listen.BindAddress);
        var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(address, options.Listen.Port));
        var server = new GameServer(options, socket);
        switch (options.Connect)
        {
            case ConnectFault.Refuse:
                // Bound but not listening: the port is ours and every connect is refused.
                break;
            case ConnectFault.Stall:
                // A backlog of one, filled by a connection of our own and never accepted: later
                // connects wait for a handshake that does not come.
                socket.Listen(0);
                server._filler = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
                await server._filler.ConnectAsync(server.EndPoint, ct).ConfigureAwait(false);
                break;
            default:
                socket.Listen(64);
                server._acceptLoop = server.AcceptLoopAsync();
                break;
        }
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
            Interlocked.Increment(ref _accepted);
            peer.NoDelay = true;
            Task session = ServeAsync(peer, ct);
            lock (_sessions)
            {
                _sessions.RemoveAll(t => t.IsCompleted);
                _sessions.Add(session);
            }
        }
    }

    private sealed class Session
    {
        public string Key = "";
        public string? PreviousKey;
        public string? Uid;
        public int Coins;

        // The ciphers of the keys in use, so a message does not redo the key schedule.
        private readonly Dictionary<string, Cipher> _ciphers = new(StringComparer.Ordinal);

        public Cipher CipherFor(string key)
        {
            if (_ciphers.TryGetValue(key, out Cipher? cipher)) return cipher;
            if (_ciphers.Count >= 4) Forget();
            cipher = new Cipher(Create(key));
            _ciphers[key] = cipher;
            return cipher;
        }

        public void Forget()
        {
            foreach (Cipher cipher in _ciphers.Values) cipher.Dispose();
            _ciphers.Clear();
        }
    }

    /// <summary>
    /// One key's AES-CBC with an encryptor and a decryptor made once: a short payload costs about half as much
    /// as through a one-shot call, which sets the cipher up anew each time. A session's own, used by its one loop.
    /// </summary>
    private sealed class Cipher(Aes aes) : IDisposable
    {
        public readonly Aes Aes = aes;
        private ICryptoTransform? _encryptor;
        private ICryptoTransform? _decryptor;

        private byte[] Iv => Aes.Key.AsSpan(0, 16).ToArray();

        public byte[] Encrypt(byte[] plain) => (_encryptor ??= Aes.CreateEncryptor(Aes.Key, Iv)).TransformFinalBlock(plain, 0, plain.Length);

        public byte[] Decrypt(ReadOnlySpan<byte> body)
        {
            // Empty input is no padded text: the one-shot call refuses it, where a transform would answer nothing.
            if (body.Length == 0) return Aes.DecryptCbc(body, Aes.Key.AsSpan(0, 16), PaddingMode.PKCS7);
            _decryptor ??= Aes.CreateDecryptor(Aes.Key, Iv);
            try
            {
                return _decryptor.TransformFinalBlock(body.ToArray(), 0, body.Length);
            }
            catch (CryptographicException)
            {
                // A failed final block may leave the transform mid-stream: the next payload gets a fresh one.
                _decryptor.Dispose();
                _decryptor = null;
                throw;
            }
        }

        public void Dispose()
        {
            _encryptor?.Dispose();
            _decryptor?.Dispose();
            Aes.Dispose();
        }
    }

    /// <summary>
    /// A session's input: requests that arrived together are read in one go and handled from the buffer; replies
    /// are gathered and written in one go once the buffer holds no whole request more (the client waits on them).
    /// </summary>
    private sealed class Wire(NetworkStream stream)
    {
        public readonly NetworkStream Stream = stream;
        public byte[] Input = new byte[64 * 1024];
        public int Start;
        public int End;
        public readonly ArrayBufferWriter<byte> Output = new(4096);

        public int Buffered => End - Start;

        /// <summary>True once at least <paramref name="count"/> bytes are buffered; false when the peer ended first.</summary>
        public async ValueTask<bool> FillAsync(int count, CancellationToken ct)
        {
            if (Buffered >= count) return true;
            // Nothing more to handle until the peer sends: the gathered replies go out first.
            await FlushAsync(ct).ConfigureAwait(false);
            if (Input.Length - Start < count)
            {
                byte[] target = count > Input.Length ? new byte[Math.Max(count, Input.Length * 2)] : Input;
                Buffer.BlockCopy(Input, Start, target, 0, Buffered);
                End = Buffered;
                Start = 0;
                Input = target;
            }
            while (Buffered < count)
            {
                int n = await Stream.ReadAsync(Input.AsMemory(End), ct).ConfigureAwait(false);
                if (n == 0) return false;
                End += n;
            }
            return true;
        }

        public ReadOnlySpan<byte> Take(int count)
        {
            var taken = new ReadOnlySpan<byte>(Input, Start, count);
            Start += count;
            return taken;
        }

        public async ValueTask FlushAsync(CancellationToken ct)
        {
            if (Output.WrittenCount == 0) return;
            await Stream.WriteAsync(Output.WrittenMemory, ct).ConfigureAwait(false);
            Output.ResetWrittenCount();
        }
    }

    private async Task ServeAsync(Socket peer, CancellationToken serverStop)
    {
        using var ended = CancellationTokenSource.CreateLinkedTokenSource(serverStop);
        CancellationToken ct = ended.Token;
        await using var stream = new NetworkStream(peer, ownsSocket: true);
        var wire = new Wire(stream);
        var session = new Session { Key = _options.DefaultKey, Coins = _options.StartCoins };
        try
        {
            while (true)
            {
                if (!await wire.FillAsync(HeadLength, ct).ConfigureAwait(false)) return;
                ReadOnlySpan<byte> head = wire.Take(HeadLength);
                if (head[0] != 'B' || head[1] != 'M')
                {
                    Problem("bad frame marker");
                    await wire.FlushAsync(ct).ConfigureAwait(false);
                    return;
                }
                int length = BinaryPrimitives.ReadInt32LittleEndian(head.Slice(2, 4));
                if (length < 0 || length > _options.MaxBodyLength)
                {
                    Problem("bad body length " + length);
                    await wire.FlushAsync(ct).ConfigureAwait(false);
                    return;
                }
                if (!await wire.FillAsync(length, ct).ConfigureAwait(false)) return;
                if (!TryOpen(session, wire.Take(length), out byte[] plain, _options))
                {
                    Problem("undecryptable payload");
                    await wire.FlushAsync(ct).ConfigureAwait(false);
                    return;
                }
                // JSON requests start with '{' (as cjson writes them); anything else is a protobuf Request (game.proto).
                if (plain.Length > 0 && plain[0] != (byte)'{')
                {
                    var (cmd, uid) = GameProto.ReadRequest(plain);
                    PurchaseOrder? order = cmd == "purchase" ? GameProto.ReadPurchase(plain) : null;
                    // Kept as the JSON request it stands for, marked with its wire form (an order without its token and receipt).
                    var shownRequest = new JsonObject { ["cmd"] = cmd, ["wire"] = "pb" };
                    if (uid.Length > 0) shownRequest["uid"] = uid;
                    if (order is not null)
                    {
                        shownRequest["product_id"] = order.ProductId;
                        shownRequest["order_id"] = order.OrderId;
                    }
                    Record(_received, shownRequest.ToJsonString());
                    foreach ((byte[] reply, string shown, string key) in HandleProto(session, cmd, uid, order))
                        if (!await SendAsync(wire, session, reply, shown, key, ct).ConfigureAwait(false)) return;
                    continue;
                }
                string text = Encoding.UTF8.GetString(plain);
                Record(_received, text);
                foreach ((string reply, string key) in Handle(session, text))
                    if (!await SendAsync(wire, session, Encoding.UTF8.GetBytes(reply), reply, key, ct).ConfigureAwait(false)) return;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away or the server stops.
        }
        finally
        {
            session.Forget();
        }
    }

    /// <summary>Keeps the latest <see cref="RecordLimit"/> entries, so a long-running server does not grow without end.</summary>
    private static void Record(List<string> record, string entry)
    {
        lock (record)
        {
            if (record.Count >= RecordLimit) record.RemoveRange(0, RecordLimit / 2);
            record.Add(entry);
        }
    }

    /// <summary>The replies to one request, each with the key it goes out under; the session's key may change after.</summary>
    private List<(string reply, string key)> Handle(Session session, string text)
    {
        JsonObject? request;
        try
        {
            request = JsonNode.Parse(text) as JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
            request = null;
        }
        string cmd = request?["cmd"] is JsonValue c && c.TryGetValue(out string? s) ? s : "";
        string keyNow = session.Key;
        switch (cmd)
        {
            case "login":
            {
                string uid = request!["uid"] is JsonValue u && u.TryGetValue(out string? id) ? id : "";
                if (uid.Length == 0) return [(Error("login needs a uid"), keyNow)];
                session.Uid = uid;
                string next = NewKey();
                var reply = new JsonObject { ["cmd"] = "login", ["ok"] = true, ["uid"] = uid, ["coins"] = session.Coins, ["key"] = next };
                SwitchKey(session, next);
                return [(reply.ToJsonString(), keyNow)];
            }
            case "rekey":
            {
                string next = NewKey();
                SwitchKey(session, next);
                return [(new JsonObject { ["cmd"] = "rekey", ["key"] = next }.ToJsonString(), keyNow)];
            }
            case "roll":
            {
                if (session.Uid is null) return [(Error("login first"), keyNow)];
                int a, b;
                lock (_dice)
                {
                    a = _dice.Next(1, 7);
                    b = _dice.Next(1, 7);
                }
                session.Coins += 10 * (a + b);
                return [(new JsonObject { ["cmd"] = "roll", ["dice"] = new JsonArray(a, b), ["coins"] = session.Coins }.ToJsonString(), keyNow)];
            }
            case "balance":
                if (session.Uid is null) return [(Error("login first"), keyNow)];
                return [(new JsonObject { ["cmd"] = "balance", ["coins"] = session.Coins }.ToJsonString(), keyNow)];
            case "echo":
            {
                string echoed = request!["text"] is JsonValue t && t.TryGetValue(out string? v) ? v : "";
                bool previous = request["under"] is JsonValue w && w.TryGetValue(out string? under) && under == "previous";
                string key = previous ? session.PreviousKey ?? _options.DefaultKey : keyNow;
                return [(new JsonObject { ["cmd"] = "echo", ["text"] = echoed }.ToJsonString(), key)];
            }
            case "purchase":
            {
                string Field(string name) => request![name] is JsonValue f && f.TryGetValue(out string? v) ? v : "";
                var order = new PurchaseOrder(Field("product_id"), Field("order_id"), Field("token"), Field("receipt"));
                var (ok, msg, settled) = Credit(session, order);
                return [(PurchaseJson(ok, order.OrderId, session.Coins, msg, settled).ToJsonString(), keyNow)];
            }
            case "empty":
                return [("", keyNow)];
            default:
                return [(Error(request is null ? "not a JSON object" : "unknown cmd " + cmd), keyNow)];
        }
    }

    /// <summary>
    /// The protobuf replies to one request, as <see cref="Handle"/> answers JSON; <see cref="Sent"/> keeps each as the
    /// JSON reply it stands for, with "wire":"pb".
    /// </summary>
    private List<(byte[] reply, string shown, string key)> HandleProto(Session session, string cmd, string uid, PurchaseOrder? order)
    {
        string keyNow = session.Key;
        static string Shown(JsonObject o)
        {
            o["wire"] = "pb";
            return o.ToJsonString();
        }
        switch (cmd)
        {
            case "login":
            {
                if (uid.Length == 0) return [(GameProto.Error("login needs a uid"), Shown(new JsonObject { ["cmd"] = "error", ["msg"] = "login needs a uid" }), keyNow)];
                session.Uid = uid;
                string next = NewKey();
                byte[] reply = GameProto.LoginReply(uid, session.Coins, next);
                SwitchKey(session, next);
                return [(reply, Shown(new JsonObject { ["cmd"] = "login", ["ok"] = true, ["uid"] = uid, ["coins"] = session.Coins, ["key"] = next }), keyNow)];
            }
            case "roll":
            {
                if (session.Uid is null) return [(GameProto.Error("login first"), Shown(new JsonObject { ["cmd"] = "error", ["msg"] = "login first" }), keyNow)];
                int a, b;
                lock (_dice)
                {
                    a = _dice.Next(1, 7);
                    b = _dice.Next(1, 7);
                }
                session.Coins += 10 * (a + b);
                return [(GameProto.RollReply(a, b, session.Coins), Shown(new JsonObject { ["cmd"] = "roll", ["dice"] = new JsonArray(a, b), ["coins"] = session.Coins }), keyNow)];
            }
            case "balance":
                if (session.Uid is null) return [(GameProto.Error("login first"), Shown(new JsonObject { ["cmd"] = "error", ["msg"] = "login first" }), keyNow)];
                return [(GameProto.BalanceReply(session.Coins), Shown(new JsonObject { ["cmd"] = "balance", ["coins"] = session.Coins }), keyNow)];
            case "purchase":
            {
                var (ok, msg, settled) = Credit(session, order);
                string orderId = order?.OrderId ?? "";
                return [(GameProto.PurchaseReply(ok, orderId, session.Coins, msg, settled), Shown(PurchaseJson(ok, orderId, session.Coins, msg, settled)), keyNow)];
            }
            default:
                return [(GameProto.Error("unreadable request"), Shown(new JsonObject { ["cmd"] = "error", ["msg"] = "unreadable request" }), keyNow)];
        }
    }

    /// <summary>
    /// Credits a paid order's coins to the session once: the player is logged in, the product is one of
    /// <see cref="GameServerOptions.Products"/>, the store's receipt names this order, product and token as paid, and
    /// neither the order id nor the token was credited before (by any session). A replay answers not ok but settled,
    /// so a client whose first answer was lost still consumes the order; it is never credited twice.
    /// </summary>
    private (bool ok, string msg, bool settled) Credit(Session session, PurchaseOrder? order)
    {
        if (session.Uid is null) return (false, "login first", false);
        if (order is null || order.OrderId.Length == 0 || order.Token.Length == 0) return (false, "the order has no id or token", false);
        if (!_options.Products.TryGetValue(order.ProductId, out int amount)) return (false, "unknown product", false);
        if (!ReceiptMatches(order)) return (false, "the receipt does not match the order", false);
        lock (_credited)
        {
            if (_credited.Contains("order:" + order.OrderId) || _credited.Contains("token:" + order.Token))
                return (false, "order already credited", true);
            _credited.Add("order:" + order.OrderId);
            _credited.Add("token:" + order.Token);
        }
        session.Coins += amount;
        return (true, "", true);
    }

    // The store's receipt is Base64 of its purchase JSON; it must name the same order, product and token, paid (state 0).
    private static bool ReceiptMatches(PurchaseOrder order)
    {
        try
        {
            if (JsonNode.Parse(Convert.FromBase64String(order.Receipt)) is not JsonObject receipt) return false;
            static string? Text(JsonObject o, string name) => o[name] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
            return Text(receipt, "orderId") == order.OrderId && Text(receipt, "productId") == order.ProductId
                && Text(receipt, "purchaseToken") == order.Token
                && receipt["purchaseState"] is JsonValue state && state.TryGetValue(out int paid) && paid == 0;
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException)
        {
            return false;
        }
    }

    private static JsonObject PurchaseJson(bool ok, string orderId, long coins, string msg, bool settled)
    {
        var o = new JsonObject { ["cmd"] = "purchase", ["ok"] = ok, ["order_id"] = orderId, ["coins"] = coins, ["settled"] = settled };
        if (msg.Length > 0) o["msg"] = msg;
        return o;
    }

    private static string Error(string msg) => new JsonObject { ["cmd"] = "error", ["msg"] = msg }.ToJsonString();

    private static void SwitchKey(Session session, string next)
    {
        session.PreviousKey = session.Key;
        session.Key = next;
    }

    // Seeded like the dice, so a run repeats exactly: the payloads carry no MAC, and a wrong key
    // passes the padding check about once in 256 tries, which a test must not meet by chance.
    private string NewKey()
    {
        var bytes = new byte[16];
        lock (_keys) _keys.NextBytes(bytes);
        return Convert.ToHexStringLower(bytes);
    }

    private static bool TryOpen(Session session, ReadOnlySpan<byte> body, out byte[] plain, GameServerOptions options)
    {
        if (!options.UseCrypt)
        {
            plain = body.ToArray();
            return true;
        }
        for (int i = 0; i < 3; i++)
        {
            string? key = i switch { 0 => session.Key, 1 => session.PreviousKey, _ => options.DefaultKey };
            if (key is null) continue;
            try
            {
                plain = session.CipherFor(key).Decrypt(body);
                return true;
            }
            catch (CryptographicException)
            {
                // Try the next key.
            }
        }
        plain = [];
        return false;
    }

    /// <summary>Sends one reply frame, shaped by the current fault; false when the session must end.</summary>
    private async Task<bool> SendAsync(Wire wire, Session session, byte[] plain, string shown, string key, CancellationToken ct)
    {
        GameFault? fault = _fault;
        if (fault is null)
        {
            Record(_sent, shown);
            // The usual reply: framed and encrypted straight into the gathered output.
            if (!_options.UseCrypt)
            {
                WriteFrame(wire.Output, plain);
                return true;
            }
            WriteFrame(wire.Output, session.CipherFor(key).Encrypt(plain));
            return true;
        }
        // A shaped reply goes out on its own, after the ones before it.
        await wire.FlushAsync(ct).ConfigureAwait(false);
        NetworkStream stream = wire.Stream;
        if (fault is { Delay: var delay } && delay > TimeSpan.Zero) await Task.Delay(delay, ct).ConfigureAwait(false);
        FrameFault kind = fault.Frame;
        Record(_sent, shown);
        byte[] payload = !_options.UseCrypt ? plain
            : kind == FrameFault.WrongKey ? Encrypt(plain, NewKey())
            : session.CipherFor(key).Encrypt(plain);
        byte[] frame = Frame(payload);
        switch (kind)
        {
            case FrameFault.OneByteWrites:
                for (int i = 0; i < frame.Length; i++)
                {
                    await stream.WriteAsync(frame.AsMemory(i, 1), ct).ConfigureAwait(false);
                    await stream.FlushAsync(ct).ConfigureAwait(false);
                }
                return true;
            case FrameFault.StallMidFrame:
                await stream.WriteAsync(frame.AsMemory(0, HeadLength + payload.Length / 2), ct).ConfigureAwait(false);
                await Task.Delay(Timeout.Infinite, ct).ConfigureAwait(false);
                return false;
            case FrameFault.CloseMidFrame:
                await stream.WriteAsync(frame.AsMemory(0, HeadLength + payload.Length / 2), ct).ConfigureAwait(false);
                return false;
            case FrameFault.BadMarker:
                frame[0] = (byte)'X';
                break;
            case FrameFault.HugeLength:
                BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(2, 4), int.MaxValue);
                break;
            case FrameFault.NegativeLength:
                BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(2, 4), -16);
                break;
            case FrameFault.Garbage:
                frame = Enumerable.Range(0, 64).Select(i => (byte)(0xA5 ^ i)).ToArray();
                break;
        }
        await stream.WriteAsync(frame, ct).ConfigureAwait(false);
        return true;
    }

    public static byte[] Frame(ReadOnlySpan<byte> payload)
    {
        var frame = new byte[HeadLength + payload.Length];
        WriteHead(frame, payload.Length);
        payload.CopyTo(frame.AsSpan(HeadLength));
        return frame;
    }

    private static void WriteFrame(ArrayBufferWriter<byte> output, ReadOnlySpan<byte> payload)
    {
        Span<byte> target = output.GetSpan(HeadLength + payload.Length);
        WriteHead(target, payload.Length);
        payload.CopyTo(target.Slice(HeadLength));
        output.Advance(HeadLength + payload.Length);
    }

    private static void WriteHead(Span<byte> target, int payloadLength)
    {
        target.Slice(0, HeadLength).Clear();
        target[0] = (byte)'B';
        target[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(target.Slice(2, 4), payloadLength);
    }

    public static byte[] Encrypt(byte[] plain, string key)
    {
        using Aes aes = Create(key);
        return aes.EncryptCbc(plain, aes.Key.AsSpan(0, 16), PaddingMode.PKCS7);
    }

    public static byte[] Decrypt(byte[] cipher, string key)
    {
        using Aes aes = Create(key);
        return aes.DecryptCbc(cipher, aes.Key.AsSpan(0, 16), PaddingMode.PKCS7);
    }

    private static Aes Create(string key)
    {
        var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return aes;
    }

    private void Problem(string text)
    {
        lock (_problems) _problems.Add(text);
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _socket.Dispose();
        _filler?.Dispose();
        await _acceptLoop.ConfigureAwait(false);
        Task[] sessions;
        lock (_sessions) sessions = _sessions.ToArray();
        await Task.WhenAll(sessions).WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
        _stop.Dispose();
    }
}
