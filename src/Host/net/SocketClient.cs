using System.Collections;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Timers;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Log;
using DiceHost.Media;
using DiceHost.Platform;
using DiceHost.Script;
using DiceHost.Settings;

namespace DiceHost.Net;

/// <summary>
/// The one TCP connection to the game server. Scripts hand it Base64 messages and receive Base64
/// messages through the custom event "SocketService:_onSocketReceiveMsg"; the client frames them
/// ("BM", a little-endian length, ten reserved bytes), encrypts the payload with AES-CBC and
/// reports the connection state as "SocketService:_onSocketStatus". Connect, send, close and the
/// key operations run on the main thread; a send starts its write there when none is under way
/// (frames sent meanwhile follow in one write); connect completion, reads and unfinished writes
/// complete on worker threads, which never touch the Lua state: every notification goes through
/// the custom-event queue. Each attempt is its own connection object, so a completion that outlives its
/// connection (a late connect, read or write, the connect check after a close) is ignored and
/// every failure reports "Closed" once.
/// </summary>
public sealed class SocketClient : Behaviour
{
    public const int HEAD_LENGTH = 16;
    public const string HEAD_START_STRING = "BM";
    public const int HEAD_BODY_LENGTH = 4;
    public const string LUA_NETWORK_MODULE = "NetworkManager";
    public const string LUA_SOCKET_SERVICE_MODULE = "SocketService";
    public const string SOCKET_STATUS = "_onSocketStatus";
    public const string SOCKET_RECEIVE_MSG = "_onSocketReceiveMsg";
    public const string SET_NETWORK_STATUS = "setNetworkStatus";
    public const string GET_NETWORK_DELAY = "getNetworkDelay";

    public const string StatusEvent = LUA_SOCKET_SERVICE_MODULE + ":" + SOCKET_STATUS;
    public const string ReceiveEvent = LUA_SOCKET_SERVICE_MODULE + ":" + SOCKET_RECEIVE_MSG;
    public const string NetworkStatusEvent = LUA_NETWORK_MODULE + ":" + SET_NETWORK_STATUS;

    /// <summary>The wait of the connect check; the "SocketConnectTimeOut" parameter only switches it on.</summary>
    public const float ConnectTimeOutSeconds = 5f;

    public enum SocketStatus
    {
        Connecting = 0,
        Connected = 1,
        Closed = 2,
    }

    public static SocketClient? Instance => EngineSlot<SocketClient>.Value;

    /// <summary>One connection attempt: its socket, stream, write queue and read buffer.</summary>
    private sealed class Connection(int id, TcpClient client, string defaultKey, int maxBodyLength)
    {
        public readonly int Id = id;
        public readonly TcpClient Client = client;
        public readonly string DefaultKey = defaultKey;
        public readonly int MaxBodyLength = maxBodyLength;
        public readonly CancellationTokenSource Cts = new();
        // Frames waiting while a write is under way; the one writer of the moment takes them all in one write.
        public readonly object WriteLock = new();
        public readonly Queue<byte[]> Waiting = new();
        public readonly MemoryStream Batch = new();
        public bool Writing;
        public bool Shutting;
        // Send runs on the main thread, the reading loop on one worker at a time: a cipher each.
        public readonly CbcKeyCache SendCipher = new();
        public readonly CbcKeyCache ReadCipher = new();
        public NetworkStream? Stream;

        public void Shut()
        {
            lock (WriteLock) Shutting = true;
            Cts.Cancel();
            Stream?.Dispose();
            Client.Dispose();
        }
    }

    // Guards the current connection and its stream between the main thread and the completions;
    // events of a connection are queued under it, so none follows the "Closed" of its end.
    private readonly object _gate = new();
    private int _connectionId;
    private Connection? _connection;
    private Dictionary<string, object>? _tcpClientParams;
    private Coroutine? _timeoutCheck;
    private int _attempt;
    private volatile bool _detailLog;
    private EngineLoop? _loop;

    public bool useCrypt = true;

    private const int ReadBufferBytes = 64 * 1024;
    private const int WriteBatchBytes = 64 * 1024;
    public string? dynAesCryptKey;
    public string? lastDynAesCryptKey;

    /// <summary>The default payload key: the settings' 32 hexadecimal characters (it must equal the server's).</summary>
    public static string DefaultAesCryptKey => GameSettings.Instance.SocketAesKey;

    protected override void Awake()
    {
        EngineSlot<SocketClient>.Set(this);
        _loop = EngineLoop.Current;
    }

    protected override void OnDestroy()
    {
        Forget();
        EngineSlot<SocketClient>.Clear(this);
    }

    // ---- parameters and keys ---------------------------------------------------------------

    public void Initialize()
    {
        Log("SocketClient Initialize");
        CleanDynSymCryptKey();
        useCrypt = true;
        Params();
    }

    private Dictionary<string, object> Params() => _tcpClientParams ??= new Dictionary<string, object>(StringComparer.Ordinal)
    {
        ["NoDelay"] = true,
        ["DetailLog"] = false,
        ["SendTimeout"] = 3000,
        ["ReceiveTimeout"] = 3000,
        ["SendBufferSize"] = 8192,
        ["ReceiveBufferSize"] = 8192,
        ["SocketConnectTimeOut"] = 5000,
    };

    public void SetParameter(string name, bool value)
    {
        Log("SocketClient SetParameter " + name + " -> " + value);
        if (name is not ("NoDelay" or "DetailLog"))
        {
            Log("Invalid SocketClient bool param name: " + name);
            return;
        }
        Params()[name] = value;
        if (name == "DetailLog") _detailLog = value;
    }

    public void SetParameter(string name, int value)
    {
        Log("SocketClient SetParameter " + name + " -> " + value);
        if (name is not ("ReceiveBufferSize" or "SendBufferSize" or "SendTimeout" or "ReceiveTimeout"))
        {
            Log("Invalid SocketClient int param name: " + name);
            return;
        }
        Params()[name] = value;
    }

    public void SetDynSymCryptKey(string key)
    {
        if (string.IsNullOrEmpty(key)) return;
        if (!string.IsNullOrEmpty(dynAesCryptKey)) lastDynAesCryptKey = dynAesCryptKey;
        dynAesCryptKey = key;
    }

    public void CleanDynSymCryptKey()
    {
        dynAesCryptKey = null;
        lastDynAesCryptKey = null;
    }

    public void SetUseCrypt(bool value) => useCrypt = value;

    public bool IsUseCrypt() => useCrypt;

    public int GetConnectionId() => _connectionId;

    public void NetworkStatusChange(string status)
    {
        Log("SocketClient NetworkStatusChange status : " + status);
        Raise(NetworkStatusEvent, status);
    }

    // ---- connect ---------------------------------------------------------------------------

    public void SendConnect(string host, int port)
    {
        if (string.IsNullOrEmpty(host)) host = GameSettings.CurrentEnviroment.socketAddress;
        if (port == 0) port = GameSettings.CurrentEnviroment.socketPort;
        Log(string.Format("ConnectServer -<color=#FF0000>【{0}:{1}】</color>", host, port));
        Forget();
        int attempt = ++_attempt;
        if (NativeManager.GetNetworkStatus() != NativeManager.NetworkEnable)
        {
            NoNetwork();
            return;
        }
        if (IPAddress.TryParse(host, out IPAddress? address))
        {
            ConnectTo([address], port);
            return;
        }
        // The look-up runs off the main thread; its answer comes back to it at the next frame, and
        // is dropped when another connect or a close came first.
        _ = ResolveAsync(host, port, attempt);
    }

    private async Task ResolveAsync(string host, int port, int attempt)
    {
        IPAddress[] addresses;
        try
        {
            addresses = await Dns.GetHostAddressesAsync(host).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            Warning(e.Message);
            addresses = [];
        }
        _loop?.Dispatcher.Enqueue(() =>
        {
            if (attempt != _attempt || this == null) return;
            if (addresses.Length == 0) NoNetwork();
            else ConnectTo(addresses, port);
        });
    }

    private void NoNetwork()
    {
        Warning("ConnectServer : Network status is disable");
        lock (_gate) Raise(StatusEvent, nameof(SocketStatus.Closed));
    }

    private void ConnectTo(IPAddress[] addresses, int port)
    {
        AddressFamily family = addresses[0].AddressFamily == AddressFamily.InterNetworkV6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
        var client = new TcpClient(family);
        Dictionary<string, object> p = Params();
        if (p.TryGetValue("NoDelay", out object? noDelay)) client.NoDelay = (bool)noDelay;
        if (p.TryGetValue("ReceiveBufferSize", out object? receiveBuffer)) client.ReceiveBufferSize = (int)receiveBuffer;
        if (p.TryGetValue("SendBufferSize", out object? sendBuffer)) client.SendBufferSize = (int)sendBuffer;
        if (p.TryGetValue("SendTimeout", out object? sendTimeout)) client.SendTimeout = (int)sendTimeout;
        if (p.TryGetValue("ReceiveTimeout", out object? receiveTimeout)) client.ReceiveTimeout = (int)receiveTimeout;

        _connectionId++;
        var conn = new Connection(_connectionId, client, DefaultAesCryptKey, GameSettings.Instance.SocketMaxBodyLength);
        lock (_gate) _connection = conn;
        if (p.ContainsKey("SocketConnectTimeOut"))
        {
            StopTimeoutCheck();
            _timeoutCheck = StartCoroutine(ClientConnectTimeOutCheck(conn));
        }
        lock (_gate) Raise(StatusEvent, nameof(SocketStatus.Connecting));
        Task connecting;
        try
        {
            connecting = client.ConnectAsync(addresses.Where(a => a.AddressFamily == family).ToArray(), port, conn.Cts.Token).AsTask();
        }
        catch (Exception e) when (e is SocketException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            Disconnect(conn, "ConnectServer : " + e.Message);
            return;
        }
        _ = OnConnectAsync(conn, connecting);
    }

    private IEnumerator ClientConnectTimeOutCheck(Connection conn)
    {
        yield return new WaitForSeconds(ConnectTimeOutSeconds);
        _timeoutCheck = null;
        Log("ClientConnectTimeOutCheck");
        // A check that outlived its connection (closed or replaced) has nothing left to decide.
        if (!IsCurrent(conn)) yield break;
        if (conn.Client.Connected) Log("Client is connected, so don't do anything on timeoutcheck.");
        else Disconnect(conn, "ConnectServer TimeOut");
    }

    /// <summary>The connect-timeout decision made at once, usable as a timer handler.</summary>
    public void ClientConnectTimeOut(object? source, ElapsedEventArgs? e)
    {
        Log("ClientConnectTimeOut");
        StopTimeoutCheck();
        Connection? conn;
        lock (_gate) conn = _connection;
        if (conn is null) Log("Client is null, so don't do anything on timeout.");
        else if (conn.Client.Connected) Log("Client is connected, so don't do anything on timeout.");
        else Disconnect(conn, "ConnectServer TimeOut");
    }

    private void StopTimeoutCheck()
    {
        if (_timeoutCheck is null || _loop?.IsMainThread != true) return;
        StopCoroutine(_timeoutCheck);
        _timeoutCheck = null;
    }

    private async Task OnConnectAsync(Connection conn, Task connecting)
    {
        try
        {
            await connecting.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (!IsCurrent(conn)) return;
            Log("OnConnect");
            Disconnect(conn, "OnConnect, " + e.Message);
            return;
        }
        if (!IsCurrent(conn)) return;
        Log("OnConnect");
        if (!conn.Client.Connected)
        {
            Disconnect(conn, "OnConnect, TcpClient is null");
            return;
        }
        lock (_gate)
        {
            if (_connection != conn) return;
            CleanDynSymCryptKey();
            conn.Stream = conn.Client.GetStream();
            Raise(StatusEvent, nameof(SocketStatus.Connected));
        }
        Log("SocketClient OnConnect success");
        await ReadLoopAsync(conn).ConfigureAwait(false);
    }

    // ---- reading ---------------------------------------------------------------------------

    private async Task ReadLoopAsync(Connection conn)
    {
        // Reads come through a buffer, so frames that arrive together cost one read, not two each.
        // Only this loop reads; the writer writes to the network stream itself.
        Stream stream = new BufferedStream(conn.Stream!, ReadBufferBytes);
        CancellationToken ct = conn.Cts.Token;
        var head = new byte[HEAD_LENGTH];
        while (true)
        {
            if (_detailLog) Log("SocketClient OnBeginReadHead");
            if (!await ReadExactlyAsync(conn, stream, head, "OnBeginReadHead, ", "OnReadHead, ", ct).ConfigureAwait(false)) return;
            if (_detailLog) Log("SocketClient OnReadHead");
            if (!SocketFrame.HasMarker(head))
            {
                // Without the marker the stream is out of step; nothing after it can be trusted.
                Disconnect(conn, "OnReadHead, the frame head does not start with \"" + HEAD_START_STRING + "\"");
                return;
            }
            int bodyLength = SocketFrame.BodyLength(head);
            if (bodyLength < 0)
            {
                Disconnect(conn, "OnReadHead, negative body length " + bodyLength);
                return;
            }
            if (bodyLength > conn.MaxBodyLength)
            {
                Disconnect(conn, "OnReadHead, body length " + bodyLength + " is above the limit of " + conn.MaxBodyLength + " bytes");
                return;
            }

            var body = new byte[bodyLength];
            if (_detailLog) Log("SocketClient OnBeginReadBody");
            if (!await ReadExactlyAsync(conn, stream, body, "OnBeginReadBody, ", "OnReadBody, ", ct).ConfigureAwait(false)) return;
            if (_detailLog)
            {
                Log("SocketClient OnReadBody");
                Log("SocketClient OnReceive length : " + bodyLength);
            }

            byte[] message = body;
            if (useCrypt)
            {
                if (!TryDecrypt(conn, body, out message, out string error))
                {
                    Disconnect(conn, "OnReadBody, " + error);
                    return;
                }
                if (_detailLog) Log("SocketClient OnReceive Complete AesDecrypt");
            }
            lock (_gate)
            {
                if (_connection != conn) return;
                Raise(ReceiveEvent, Convert.ToBase64String(message));
            }
        }
    }

    /// <summary>Fills the buffer, continuing after short reads; false once the connection has ended (then it was reported).</summary>
    private async Task<bool> ReadExactlyAsync(Connection conn, Stream stream, byte[] buffer, string beginReason, string endReason, CancellationToken ct)
    {
        int got = 0;
        while (got < buffer.Length)
        {
            ValueTask<int> reading;
            try
            {
                reading = stream.ReadAsync(buffer.AsMemory(got), ct);
            }
            catch (Exception e)
            {
                Disconnect(conn, beginReason + e.Message);
                return false;
            }
            int n;
            try
            {
                n = await reading.ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Disconnect(conn, endReason + e.Message);
                return false;
            }
            if (n == 0)
            {
                Disconnect(conn, endReason + "the server closed the connection");
                return false;
            }
            got += n;
        }
        return true;
    }

    private bool TryDecrypt(Connection conn, byte[] body, out byte[] message, out string error)
    {
        string? current = dynAesCryptKey;
        string? previous = lastDynAesCryptKey;
        try
        {
            message = conn.ReadCipher.Decrypt(body, string.IsNullOrEmpty(current) ? conn.DefaultKey : current);
            error = "";
            return true;
        }
        catch (CryptographicException)
        {
            // A message sent before the server took the new key is still under the previous one.
        }
        try
        {
            message = conn.ReadCipher.Decrypt(body, string.IsNullOrEmpty(previous) ? conn.DefaultKey : previous);
            error = "";
            return true;
        }
        catch (CryptographicException e)
        {
            message = [];
            error = e.Message;
            return false;
        }
    }

    // ---- sending ---------------------------------------------------------------------------

    public void Send(string message)
    {
        if (_detailLog) Log("SocketClient Send");
        Connection? conn;
        lock (_gate)
        {
            conn = _connection;
            if (conn?.Stream is null) return;
        }
        byte[] payload;
        try
        {
            payload = Convert.FromBase64String(message ?? "");
        }
        catch (FormatException e)
        {
            Warning("SocketClient Send, the message is not Base64: " + e.Message);
            return;
        }
        if (useCrypt)
        {
            try
            {
                lock (conn.SendCipher) payload = conn.SendCipher.Encrypt(payload, string.IsNullOrEmpty(dynAesCryptKey) ? conn.DefaultKey : dynAesCryptKey);
            }
            catch (CryptographicException e)
            {
                Disconnect(conn, "OnBeginWrite, " + e.Message);
                return;
            }
        }
        if (_detailLog) Log("SocketClient OnBeginWrite");
        byte[] frame = SocketFrame.Build(payload);
        // Frames go out whole and in the order they were sent. With no write under way this one starts at once,
        // here: a loopback send usually completes in the call, without waking a worker thread for it.
        bool shutting;
        lock (conn.WriteLock)
        {
            shutting = conn.Shutting;
            if (!shutting && conn.Writing)
            {
                conn.Waiting.Enqueue(frame);
                return;
            }
            conn.Writing = true;
        }
        if (shutting) Disconnect(conn, "OnBeginWrite, the connection is closing");
        else Write(conn, frame);
    }

    /// <summary>Writes as the connection's one writer, then whatever frames gathered meanwhile, until none waits.</summary>
    private void Write(Connection conn, ReadOnlyMemory<byte> data)
    {
        while (true)
        {
            ValueTask writing;
            try
            {
                writing = conn.Stream!.WriteAsync(data, conn.Cts.Token);
            }
            catch (Exception e)
            {
                Disconnect(conn, "OnBeginWrite, " + e.Message);
                return;
            }
            if (!writing.IsCompletedSuccessfully)
            {
                _ = FinishWriteAsync(conn, writing);
                return;
            }
            // Completed: this only hands a pooled completion back, it does not wait.
#pragma warning disable RS0030
            writing.GetAwaiter().GetResult();
#pragma warning restore RS0030
            WriteEnded();
            if (!TakeWaiting(conn, out data)) return;
        }
    }

    private async Task FinishWriteAsync(Connection conn, ValueTask writing)
    {
        try
        {
            await writing.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // The connection was closed; its end was reported by whoever closed it.
            return;
        }
        catch (Exception e)
        {
            Disconnect(conn, "OnWriteEnd, " + e.Message);
            return;
        }
        WriteEnded();
        if (TakeWaiting(conn, out ReadOnlyMemory<byte> data)) Write(conn, data);
    }

    private void WriteEnded()
    {
        if (!_detailLog) return;
        Log("SocketClient OnWriteEnd");
        Log("SocketClient Complete OnWriteEnd");
    }

    /// <summary>The frames that gathered during the last write, as one block; false (and the writer's turn ends) when none did.</summary>
    private static bool TakeWaiting(Connection conn, out ReadOnlyMemory<byte> data)
    {
        lock (conn.WriteLock)
        {
            if (conn.Waiting.Count == 0 || conn.Shutting)
            {
                conn.Writing = false;
                data = default;
                return false;
            }
            if (conn.Waiting.Count == 1)
            {
                data = conn.Waiting.Dequeue();
                return true;
            }
            // Only the writer of the moment touches the batch, and not while its last write is under way.
            conn.Batch.SetLength(0);
            while (conn.Batch.Length < WriteBatchBytes && conn.Waiting.TryDequeue(out byte[]? next)) conn.Batch.Write(next);
            data = conn.Batch.GetBuffer().AsMemory(0, (int)conn.Batch.Length);
            return true;
        }
    }

    // ---- closing ---------------------------------------------------------------------------

    public void OnCloseSocket()
    {
        Warning("SocketClient OnCloseSocket");
        Close();
    }

    public void Close()
    {
        StopTimeoutCheck();
        // A host-name look-up still under way belongs to the connection being closed.
        _attempt++;
        Connection? conn;
        lock (_gate)
        {
            conn = _connection;
            _connection = null;
            Raise(StatusEvent, nameof(SocketStatus.Closed));
        }
        if (conn is null) return;
        conn.Shut();
        Log("Complete _client.Close() ");
    }

    /// <summary>Ends the connection with a reason, once: a completion of an older connection changes nothing.</summary>
    private void Disconnect(Connection conn, string reason)
    {
        lock (_gate)
        {
            if (_connection != conn) return;
            _connection = null;
            Warning("SocketClient OnDisconnected err : " + reason);
            Raise(StatusEvent, nameof(SocketStatus.Closed));
        }
        conn.Shut();
        Log("Complete _client.Close() ");
    }

    /// <summary>Closes the current connection without a status event (a new connect replaces it).</summary>
    private void Forget()
    {
        StopTimeoutCheck();
        Connection? conn;
        lock (_gate)
        {
            conn = _connection;
            _connection = null;
        }
        conn?.Shut();
    }

    private bool IsCurrent(Connection conn)
    {
        lock (_gate) return _connection == conn;
    }

    // ---- delay measurement -----------------------------------------------------------------

    /// <summary>Pings the address (an IP address; names are refused) and polls the reply for half a second; nothing is reported.</summary>
    public void CheckNetworkDelay(string ipAddress)
    {
        if (!IPAddress.TryParse(ipAddress, out IPAddress? address))
        {
            Warning("CheckNetworkDelay : not an IP address: " + ipAddress);
            return;
        }
        StartCoroutine(PingRoutine(address));
    }

    private static IEnumerator PingRoutine(IPAddress address)
    {
        using var ping = new Ping();
        Task<PingReply> reply;
        try
        {
            reply = ping.SendPingAsync(address, 500);
        }
        catch (Exception e) when (e is PingException or InvalidOperationException or NotSupportedException)
        {
            Warning("CheckNetworkDelay : " + e.Message);
            yield break;
        }
        for (int i = 0; i < 5 && !reply.IsCompleted; i++) yield return new WaitForSeconds(0.1f);
        // Observed so a failed ping never surfaces as an unobserved task exception.
        _ = reply.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
    }

    // ---- events and log ----------------------------------------------------------------------

    private void Raise(string eventName, string data)
    {
        // A completion thread reaches this client's engine, not whichever the flow last entered.
        _loop?.Enter();
        LuaFuncManager.dispatchCustomEvent(eventName, data);
    }

    private static void Log(string message) => LogManager.Info("[SocketClient]" + message);

    private static void Warning(string message) => LogManager.Warning("[SocketClient]" + message);
}
