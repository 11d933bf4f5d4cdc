using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using DiceHost.Net;
using DiceHost.Servers.Api;
using DiceHost.Servers.Chat;
using DiceHost.Servers.Game;

namespace DiceHost.Host.Tests.net;

/// <summary>
/// Nothing reaches Lua off the main thread: a call hook on the Lua state notes the thread of every
/// Lua call while the game socket, the chat socket, the HTTP service, simple requests and a picture
/// download all answer scripts (their completions arrive on worker threads). The hook is shown to
/// notice a call made from another thread, so the test fails when a callback runs there.
/// </summary>
public sealed class NetThreadAffinityTests
{
    private const string ChatOpen = ChatSocket.LUA_NETWORK_MODULE + ChatSocket.SOCKET_OPEN_SUCCESS;
    private const string ChatReceive = ChatSocket.LUA_NETWORK_MODULE + ChatSocket.SOCKET_RECEIVE_MSG;
    private const string ChatClose = ChatSocket.LUA_NETWORK_MODULE + ChatSocket.SOCKET_CLOSE;
    private const string HttpReceived = HttpServiceManager.LUA_HTTP_SERVICE_MODULE + HttpServiceManager.HTTP_RECEIVE_MSG;
    private const string HttpErrorStatus = HttpServiceManager.LUA_HTTP_SERVICE_MODULE + HttpServiceManager.HTTP_ERROR_STATUS;
    private const string ReportReceived = HttpServiceManager.LUA_ANALYTICS_MODULE + HttpServiceManager.HTTP_REPORT_RECEIVE_MSG;

    private sealed class ThreadWatch
    {
        public readonly int Main = Environment.CurrentManagedThreadId;
        public readonly ConcurrentQueue<int> Elsewhere = new();
        public int Calls;

        public void Install(SocketRig rig)
        {
            rig.Lua.State!.SetGlobalFunction("__seen_on", (_, _) =>
            {
                Interlocked.Increment(ref Calls);
                int id = Environment.CurrentManagedThreadId;
                if (id != Main) Elsewhere.Enqueue(id);
                return 0;
            }, 0);
            // Hooks stay off while a hook runs, so the check does not see itself.
            rig.Lua.State.DoString("local seen = __seen_on debug.sethook(function() seen() end, 'c')");
        }
    }

    private static string B64(string text) => Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(text));

    private static long Count(SocketRig rig, string table) => (long)rig.Lua.State!.Eval($"return #{table}")[0]!;

    [Fact]
    public async Task Every_script_callback_of_the_network_services_runs_on_the_main_thread()
    {
        await using GameServer game = await GameServer.StartAsync(SocketRig.ServerOptions());
        await using ChatServer chat = await ChatServer.StartAsync();
        await using ApiServer api = await ApiServer.StartAsync();
        string root = api.BaseUri.ToString().TrimEnd('/');
        var env = new JsonObject { ["TestEnviroment"] = new JsonObject { ["httpUrl"] = new JsonArray(root), ["reportUrl"] = root } };
        using var rig = new SocketRig(enviroments: env.ToJsonString());
        rig.Lua.gameObject.AddComponent<ChatSocket>();
        rig.Lua.gameObject.AddComponent<HttpServiceManager>();
        rig.Lua.gameObject.AddComponent<SimpleHttpRequestManager>();
        foreach (Type t in NetExports.Classes) rig.Lua.State!.Binder.Register(t);
        foreach (string e in new[] { ChatOpen, ChatReceive, ChatClose, HttpReceived, HttpErrorStatus, ReportReceived }) rig.Record(e);
        var watch = new ThreadWatch();
        watch.Install(rig);

        // The game socket: connect, login with the key hand-over, replies written a byte at a time, then a bad frame.
        rig.Connect(game);
        rig.UntilStatus("Connected");
        rig.Login();
        game.Fault = new GameFault { Frame = FrameFault.OneByteWrites };
        for (int i = 0; i < 3; i++) rig.Send($"{{\"cmd\":\"echo\",\"text\":\"{i}\"}}");
        rig.UntilReplies(4);
        game.Fault = new GameFault { Frame = FrameFault.BadMarker };
        rig.Send("{\"cmd\":\"echo\",\"text\":\"end\"}");
        rig.UntilStatus("Closed");

        // The chat socket, the HTTP service (a success, an error status, a report), simple requests and a picture, all from Lua.
        ChatSocket.Instance!.Initialize(chat.ChatUri.ToString(), "");
        ChatSocket.Instance.Connect();
        rig.Until(() => rig.Events(ChatOpen).Length == 1, "the chat open");
        ChatSocket.Instance.SendSocketReq(B64("{\"cmd\":\"login\",\"uid\":\"p1\"}"), "");
        ChatSocket.Instance.SendSocketReq(B64("{\"cmd\":\"join\",\"room\":\"lobby\"}"), "");
        rig.Lua.State!.DoString(
            "ok, bad, done = {}, {}, {} " +
            "SimpleHttpRequestManager.Instance:Initialize(function(i, b) ok[#ok + 1] = i end, function(i, e) bad[#bad + 1] = i end) " +
            $"SimpleHttpRequestManager.Instance:Get('{root}/api/a', 1) " +
            $"SimpleHttpRequestManager.Instance:Post('{root}/form', 2, {{ a = 1 }}) " +
            "SimpleHttpRequestManager.Instance:Get('http://127.0.0.1:1/none', 3) " +
            "HttpServiceManager.Instance:Send('/api/x', '{}', 'r1') " +
            "HttpServiceManager.Instance:Report('a=b', 'r2') " +
            $"picture = TextureDownloader('{root}{ApiServer.PicturePathPrefix}p1.png', 'pics/p1.png') " +
            "picture:Download(function(good) done[#done + 1] = good end, function(p) end)");
        rig.Until(() => rig.Events(ChatReceive).Length >= 3 && Count(rig, "ok") == 2 && Count(rig, "bad") == 1 && Count(rig, "done") == 1
                        && rig.Events(HttpReceived).Length == 1 && rig.Events(ReportReceived).Length == 1, "every answer");
        api.Fault = new UploadFault { StatusCode = 500 };
        HttpServiceManager.Instance!.Send("/api/y", "{}", "r3");
        rig.Until(() => rig.Events(HttpErrorStatus).Length == 1, "the error status");
        ChatSocket.Instance.Disconnect();
        rig.Until(() => rig.Events(ChatClose).Length == 1, "the chat close");
        rig.Host.RunFrames(3);

        Assert.True(watch.Calls > 100, $"{watch.Calls} Lua calls seen");
        Assert.Empty(watch.Elsewhere);

        // The hook does see a call made on another thread (the main thread waits meanwhile). A
        // thread of its own: a pool thread could be the one this test runs on.
        var other = new Thread(() => rig.Lua.State!.DoString("local s = tostring(1)"));
        other.Start();
        Assert.True(other.Join(TimeSpan.FromSeconds(10)));
        Assert.NotEmpty(watch.Elsewhere);
    }
}
