using System.Net;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using DiceHost.Engine.Platform;
using Perfolizer.Mathematics.OutlierDetection;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Net;
using DiceHost.Script;
using DiceHost.Servers.Game;
using DiceHost.Settings;
using Perfolizer.Horology;

namespace DiceHost.Benchmarks;

/// <summary>
/// A 200-byte message's round trip through <see cref="SocketClient"/> with AES on, to the game
/// server the App embeds and back into a Lua listener on the main thread, beside a bare
/// <see cref="TcpClient"/> echo of the same frame bytes in the same run. One round trip at a time
/// (each iteration is one, so P99 is per message) and a hundred in flight (messages per second).
/// Targets: at least 50,000 messages per second, p99 under 1 ms, no more than twice the bare echo's cost.
/// The bare echo does none of the work the real path must do; the "AES echo" rows add exactly that work to it
/// (the client encrypts and frames, the peer decrypts and encrypts again, the client decrypts, turns the
/// payload into Base64 and calls a Lua function with it) on blocking sockets, so the gap between them and the
/// SocketClient rows is what the client's threading and the server's request handling cost.
/// </summary>
[Config(typeof(RoundTripConfig))]
public class SocketRoundTripBenchmarks
{
    private const string Key = "00112233445566778899aabbccddeeff";
    private const int PayloadBytes = 200;
    private const int InFlight = 100;

    private sealed class RoundTripConfig : ManualConfig
    {
        public RoundTripConfig()
        {
            // Every iteration is one invocation, and nothing trims the tail: the percentiles are those of the round trips.
            AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(200).WithIterationCount(2000)
                .WithOutlierMode(OutlierMode.DontRemove).WithGcForce(false));
            AddColumn(StatisticColumn.P50, StatisticColumn.P95, new P99Column(), StatisticColumn.OperationsPerSecond);
            SummaryStyle = BenchmarkDotNet.Reports.SummaryStyle.Default.WithTimeUnit(TimeUnit.Microsecond);
        }
    }

    private string _root = "";
    private HeadlessHost _host = null!;
    private LuaManager _lua = null!;
    private LuaFuncManager _funcs = null!;
    private SocketClient _client = null!;
    private GameServer _server = null!;
    private string _message = "";
    private long _delivered;
    private long _seen;

    private TcpListener _echoListener = null!;
    private Thread _echoThread = null!;
    private TcpClient _echo = null!;
    private NetworkStream _echoStream = null!;
    private byte[] _frame = [];
    private byte[] _frames = [];
    private byte[] _echoBuffer = [];

    private TcpListener _aesListener = null!;
    private Thread _aesThread = null!;
    private TcpClient _aes = null!;
    private NetworkStream _aesStream = null!;
    private Cbc _cipher = null!;
    private byte[] _plain = [];
    private byte[] _aesBuffer = [];
    private DiceHost.Lua.LuaFunction _onEcho = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "dicehost-bench-" + Guid.NewGuid().ToString("N"));
        string streaming = Path.Combine(_root, "packaged");
        Directory.CreateDirectory(Path.Combine(streaming, "Resources"));
        File.WriteAllText(Path.Combine(streaming, "Resources", "GameSettings.json"), $"{{\"_enviromentName\":\"Test\",\"SOCKET_AES_KEY\":\"{Key}\"}}");
        _host = new HeadlessHost(new EngineOptions { DataDir = Path.Combine(_root, "data"), StreamingAssetsPath = streaming });
        GameSettings.Unload();
        var boot = new GameObject("GameManager");
        _lua = boot.AddComponent<LuaManager>();
        _funcs = boot.AddComponent<LuaFuncManager>();
        _client = boot.AddComponent<SocketClient>();
        // The listener counts through a host function, so waiting for a reply compiles no Lua.
        _lua.State!.SetGlobalFunction("delivered", (_, _) =>
        {
            Interlocked.Increment(ref _seen);
            return 0;
        }, 0);
        _lua.State.DoString("function onMessage(m) delivered() end " +
                            "connected = false function onStatus(s) connected = s == 'Connected' end");
        _funcs.addCustomListener(SocketClient.ReceiveEvent, _lua.State.GetFunction("onMessage")!);
        _funcs.addCustomListener(SocketClient.StatusEvent, _lua.State.GetFunction("onStatus")!);
        _client.Initialize();
        _server = Wait(GameServer.StartAsync(new GameServerOptions { DefaultKey = Key }));

        // A JSON echo request of exactly 200 bytes; the reply is the same text under another "cmd" key order.
        string prefix = "{\"cmd\":\"echo\",\"text\":\"";
        string text = prefix + new string('x', PayloadBytes - prefix.Length - 2) + "\"}";
        if (Encoding.UTF8.GetByteCount(text) != PayloadBytes) throw new InvalidOperationException("the request is not 200 bytes");
        _message = Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
        _client.SendConnect(_server.Host, _server.Port);
        Pump(() => (bool)_lua.State.Eval("return connected")[0]!, "the connection");

        // The bare echo carries the client's frame bytes: head and the encrypted payload.
        _frame = GameServer.Frame(GameServer.Encrypt(Encoding.UTF8.GetBytes(text), Key));
        _frames = Enumerable.Repeat(_frame, InFlight).SelectMany(f => f).ToArray();
        _echoBuffer = new byte[_frames.Length];
        _echoListener = new TcpListener(IPAddress.Loopback, 0);
        _echoListener.Start();
        _echoThread = new Thread(EchoLoop) { IsBackground = true, Name = "bare echo" };
        _echoThread.Start();
        _echo = new TcpClient { NoDelay = true };
        _echo.Connect((IPEndPoint)_echoListener.LocalEndpoint);
        _echoStream = _echo.GetStream();

        _plain = Encoding.UTF8.GetBytes(text);
        _cipher = new Cbc();
        _aesBuffer = new byte[_frames.Length];
        _lua.State.SetGlobalFunction("echoed", (_, _) =>
        {
            Interlocked.Increment(ref _echoed);
            return 0;
        }, 0);
        _lua.State.DoString("function onEcho(m) echoed() end");
        _onEcho = _lua.State.GetFunction("onEcho")!;
        _aesListener = new TcpListener(IPAddress.Loopback, 0);
        _aesListener.Start();
        _aesThread = new Thread(AesEchoLoop) { IsBackground = true, Name = "AES echo" };
        _aesThread.Start();
        _aes = new TcpClient { NoDelay = true };
        _aes.Connect((IPEndPoint)_aesListener.LocalEndpoint);
        _aesStream = _aes.GetStream();
    }

    private long _echoed;

    /// <summary>AES-CBC under the key with its IV, an encryptor and a decryptor made once (the cheapest way to run it per message).</summary>
    private sealed class Cbc : IDisposable
    {
        private readonly System.Security.Cryptography.Aes _aes = System.Security.Cryptography.Aes.Create();
        private readonly System.Security.Cryptography.ICryptoTransform _encryptor;
        private readonly System.Security.Cryptography.ICryptoTransform _decryptor;

        public Cbc()
        {
            _aes.Key = Encoding.UTF8.GetBytes(Key);
            byte[] iv = _aes.Key.AsSpan(0, 16).ToArray();
            _encryptor = _aes.CreateEncryptor(_aes.Key, iv);
            _decryptor = _aes.CreateDecryptor(_aes.Key, iv);
        }

        public byte[] Seal(byte[] plain) => GameServer.Frame(_encryptor.TransformFinalBlock(plain, 0, plain.Length));

        public byte[] Open(byte[] frames, int offset, int length) =>
            _decryptor.TransformFinalBlock(frames, offset + GameServer.HeadLength, length - GameServer.HeadLength);

        public void Dispose()
        {
            _encryptor.Dispose();
            _decryptor.Dispose();
            _aes.Dispose();
        }
    }

    /// <summary>The peer of the AES echo: every frame decrypted and sent back encrypted again, one write per reply.</summary>
    private void AesEchoLoop()
    {
        using TcpClient peer = _aesListener.AcceptTcpClient();
        peer.NoDelay = true;
        NetworkStream stream = peer.GetStream();
        using var aes = new Cbc();
        var frame = new byte[_frame.Length];
        try
        {
            while (true)
            {
                stream.ReadExactly(frame);
                stream.Write(aes.Seal(aes.Open(frame, 0, frame.Length)));
            }
        }
        catch (IOException)
        {
            // The benchmark closed its side (a read at the stream's end is one too).
        }
    }

    private void AesEchoReplies(int count)
    {
        _aesStream.ReadExactly(_aesBuffer, 0, _frame.Length * count);
        for (int i = 0; i < count; i++)
            _onEcho.Call(Convert.ToBase64String(_cipher.Open(_aesBuffer, i * _frame.Length, _frame.Length)));
    }

    private static T Wait<T>(Task<T> task)
    {
        if (!task.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("the server did not start");
#pragma warning disable RS0030 // finished by the bounded wait above
        return task.Result;
#pragma warning restore RS0030
    }

    private void EchoLoop()
    {
        using TcpClient peer = _echoListener.AcceptTcpClient();
        peer.NoDelay = true;
        NetworkStream stream = peer.GetStream();
        var buffer = new byte[64 * 1024];
        try
        {
            int n;
            while ((n = stream.Read(buffer)) > 0) stream.Write(buffer, 0, n);
        }
        catch (IOException)
        {
            // The benchmark closed its side.
        }
    }

    /// <summary>Drains the events the socket's reading loop queued until the condition holds; bounded so a stall fails the run.</summary>
    private void Pump(Func<bool> done, string what)
    {
        long deadline = Environment.TickCount64 + 10_000;
        while (!done())
        {
            if (LuaFuncManager.PendingCount > 0) _funcs.DispatchEvents();
            else if (Environment.TickCount64 > deadline) throw new TimeoutException("no " + what + " within 10 s");
            else Thread.SpinWait(20);
        }
    }

    private void AwaitReplies(int count)
    {
        long target = _delivered + count;
        Pump(() => Volatile.Read(ref _seen) >= target, "reply");
        _delivered = target;
    }

    [Benchmark(Description = "SocketClient AES round trip")]
    public void SocketClientRoundTrip()
    {
        _client.Send(_message);
        AwaitReplies(1);
    }

    [Benchmark(Baseline = true, Description = "bare TcpClient echo")]
    public void BareEchoRoundTrip()
    {
        _echoStream.Write(_frame);
        _echoStream.ReadExactly(_echoBuffer, 0, _frame.Length);
    }

    [Benchmark(OperationsPerInvoke = InFlight, Description = "SocketClient AES, 100 in flight")]
    public void SocketClientInFlight()
    {
        for (int i = 0; i < InFlight; i++) _client.Send(_message);
        AwaitReplies(InFlight);
    }

    [Benchmark(OperationsPerInvoke = InFlight, Description = "bare TcpClient echo, 100 in flight")]
    public void BareEchoInFlight()
    {
        _echoStream.Write(_frames);
        _echoStream.ReadExactly(_echoBuffer);
    }

    [Benchmark(Description = "AES echo with a Lua call")]
    public void AesEchoRoundTrip()
    {
        _aesStream.Write(_cipher.Seal(Convert.FromBase64String(_message)));
        AesEchoReplies(1);
    }

    [Benchmark(OperationsPerInvoke = InFlight, Description = "AES echo with a Lua call, 100 in flight")]
    public void AesEchoInFlight()
    {
        for (int i = 0; i < InFlight; i++) _aesStream.Write(_cipher.Seal(Convert.FromBase64String(_message)));
        AesEchoReplies(InFlight);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _echo.Dispose();
        _echoListener.Stop();
        _echoThread.Join(TimeSpan.FromSeconds(5));
        _aes.Dispose();
        _aesListener.Stop();
        _aesThread.Join(TimeSpan.FromSeconds(5));
        _cipher.Dispose();
        _client.Close();
        _lua.Close();
        _host.Dispose();
        _server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
