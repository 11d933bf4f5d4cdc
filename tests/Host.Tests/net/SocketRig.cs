using System.Text;
using System.Text.Json.Nodes;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Platform;
using DiceHost.Lua;
using DiceHost.Net;
using DiceHost.Script;
using DiceHost.Servers.Game;
using DiceHost.Settings;

namespace DiceHost.Host.Tests.net;

/// <summary>
/// A headless engine with the script managers and the socket client on one boot object, the
/// settings asset carrying the socket key, and Lua listeners that record every status and message.
/// </summary>
internal sealed class SocketRig : IDisposable
{
    public const string Key = "00112233445566778899aabbccddeeff";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "dicehost-net-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host;
    public readonly LuaManager Lua;
    public readonly LuaFuncManager Funcs;
    public readonly SocketClient Client;
    public readonly List<(LogType type, string text)> Logs = new();

    /// <param name="enviroments">the settings' "enviroments" object as JSON, or null for none</param>
    public SocketRig(int maxBodyLength = 16 * 1024 * 1024, string? enviroments = null, string enviromentName = "Test")
    {
        string streaming = Path.Combine(_root, "packaged");
        Directory.CreateDirectory(Path.Combine(streaming, "Resources"));
        File.WriteAllText(Path.Combine(streaming, "Resources", "GameSettings.json"),
            $"{{\"_enviromentName\":\"{enviromentName}\",\"SOCKET_AES_KEY\":\"{Key}\",\"SOCKET_MAX_BODY_LENGTH\":{maxBodyLength}" +
            EnviromentsJson(enviroments) + "}");
        Host = new HeadlessHost(new EngineOptions { DataDir = Path.Combine(_root, "data"), StreamingAssetsPath = streaming });
        GameSettings.Unload();
        LuaFuncManager.ClearQueues();
        Application.logMessageReceivedThreaded += OnLog;
        var boot = new GameObject("GameManager");
        Lua = boot.AddComponent<LuaManager>();
        Funcs = boot.AddComponent<LuaFuncManager>();
        Client = boot.AddComponent<SocketClient>();
        Lua.State!.DoString("statuses = {} messages = {} " +
                            "function onStatus(s) statuses[#statuses + 1] = s end " +
                            "function onMessage(m) messages[#messages + 1] = m end");
        Funcs.addCustomListener(SocketClient.StatusEvent, Lua.State.GetFunction("onStatus")!);
        Funcs.addCustomListener(SocketClient.ReceiveEvent, Lua.State.GetFunction("onMessage")!);
        Client.Initialize();
    }

    private static string EnviromentsJson(string? enviroments) => enviroments is null ? "" : ",\"enviroments\":" + enviroments;

    private LuaState State => Lua.State!;

    /// <summary>Records the data of every <paramref name="eventName"/> the scripts receive; read them with <see cref="Events"/>.</summary>
    public void Record(string eventName)
    {
        string table = TableOf(eventName);
        State.DoString($"{table} = {{}} function {table}_on(d) {table}[#{table} + 1] = d end");
        Funcs.addCustomListener(eventName, State.GetFunction(table + "_on")!);
    }

    /// <summary>The data of the recorded event so far, in order.</summary>
    public string[] Events(string eventName) => Strings(TableOf(eventName));

    private static string TableOf(string eventName) => "ev_" + new string(eventName.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '_').ToArray());

    public static GameServerOptions ServerOptions(bool crypt = true, ConnectFault connect = ConnectFault.None) =>
        new() { DefaultKey = Key, UseCrypt = crypt, Connect = connect };

    private void OnLog(string text, string stack, LogType type)
    {
        lock (Logs) Logs.Add((type, text));
    }

    public bool HasLog(string fragment, LogType? type = null)
    {
        lock (Logs) return Logs.Any(l => l.text.Contains(fragment, StringComparison.Ordinal) && (type is null || l.type == type));
    }

    public string LogText()
    {
        lock (Logs) return string.Join(Environment.NewLine, Logs.Select(l => l.text));
    }

    public int CountLog(string fragment)
    {
        lock (Logs) return Logs.Count(l => l.text.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>The statuses the scripts have seen, in order.</summary>
    public string[] Statuses => Strings("statuses");

    /// <summary>The messages the scripts have seen, Base64-decoded to text.</summary>
    public string[] Messages => Strings("messages").Select(m => Encoding.UTF8.GetString(Convert.FromBase64String(m))).ToArray();

    /// <summary>The messages the scripts have seen, Base64-decoded to bytes.</summary>
    public byte[][] RawMessages => Strings("messages").Select(Convert.FromBase64String).ToArray();

    /// <summary>Forgets the statuses and messages seen so far (the listeners keep recording).</summary>
    public void ForgetSeen() => State.DoString("statuses = {} messages = {}");

    public JsonObject[] Replies => Messages.Select(m => (JsonObject)JsonNode.Parse(m)!).ToArray();

    private string[] Strings(string table)
    {
        long n = (long)State.Eval($"return #{table}")[0]!;
        return Enumerable.Range(1, (int)n).Select(i => (string)State.Eval($"return {table}[{i}]")[0]!).ToArray();
    }

    public void Send(string text) => Client.Send(Convert.ToBase64String(Encoding.UTF8.GetBytes(text)));

    public void Connect(GameServer server) => Client.SendConnect(server.Host, server.Port);

    /// <summary>
    /// Runs frames until the condition holds, within a wall-clock guard. Between frames it waits (a
    /// bounded spin, no sleep) for the socket's completions to queue an event, so virtual time — which
    /// drives the five-second connect check — never races ahead of real loopback I/O.
    /// </summary>
    public void Until(Func<bool> condition, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 10,
                $"timed out waiting for {what}; statuses: {string.Join(",", Statuses)}; messages: {Messages.Length}{Environment.NewLine}" +
                LogText());
            SpinWait.SpinUntil(() => LuaFuncManager.PendingCount > 0, TimeSpan.FromMilliseconds(20));
            Host.RunFrame();
        }
    }

    public void UntilStatus(string status, int count = 1) => Until(() => Statuses.Count(s => s == status) >= count, status);

    public void UntilReplies(int count) => Until(() => Messages.Length >= count, count + " replies");

    /// <summary>Logs in and installs the handed-over key as the scripts do; returns the login reply.</summary>
    public JsonObject Login(string uid = "p1")
    {
        int before = Messages.Length;
        Send($"{{\"cmd\":\"login\",\"uid\":\"{uid}\"}}");
        UntilReplies(before + 1);
        JsonObject reply = Replies[before];
        if (Client.useCrypt) Client.SetDynSymCryptKey((string)reply["key"]!);
        return reply;
    }

    public void Dispose()
    {
        Application.logMessageReceivedThreaded -= OnLog;
        Client.Close();
        Lua.Close();
        // Nothing after the engine's end reaches for "the current engine": with one other engine
        // left alive, that would be someone else's.
        Host.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp clean-up.
        }
    }
}
