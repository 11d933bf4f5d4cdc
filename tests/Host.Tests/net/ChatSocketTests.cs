/*
 * Drives ChatSocket through a SocketRig, which records the events the scripts would get, while a
 * ChatServer plays the other end. A typical test builds the rig with Rig, opens the connection
 * with Connected, sends with Say and reads the replies with Packets. Events surface only as the
 * rig runs frames, so waits go through rig.Until, and recorded events accumulate over a test.
 * Faults are set on the server after the connection is open, so the handshake itself is healthy.
 * The framing tests need neither server nor rig and call ChatPacket directly.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;
using DiceHost.Net;
using DiceHost.Servers.Chat;

namespace DiceHost.Host.Tests.net;

/// <summary>The chat socket against the local chat server: packets both ways, the bot, faults, and the packet's framing.</summary>
public sealed class ChatSocketTests
{
    /// <summary>
    /// Event names are the module prefix joined to the event's own constant. Rig has to record each
    /// of them, because the tests read them back by the same string.
    /// </summary>
    private const string Open = ChatSocket.LUA_NETWORK_MODULE + ChatSocket.SOCKET_OPEN_SUCCESS;
    private const string Receive = ChatSocket.LUA_NETWORK_MODULE + ChatSocket.SOCKET_RECEIVE_MSG;
    private const string Error = ChatSocket.LUA_NETWORK_MODULE + ChatSocket.SOCKET_ERROR;
    private const string Close = ChatSocket.LUA_NETWORK_MODULE + ChatSocket.SOCKET_CLOSE;

    /// <summary>
    /// Without a server the address points at a loopback port where no listener is expected, so
    /// that a connect is refused. Recording starts before Initialize, so no event can be missed.
    /// </summary>
    private static SocketRig Rig(ChatServer? server)
    {
        var rig = new SocketRig();
        rig.Lua.gameObject.AddComponent<ChatSocket>();
        foreach (string e in new[] { Open, Receive, Error, Close }) rig.Record(e);
        ChatSocket.Instance!.Initialize(server?.ChatUri.ToString() ?? "ws://127.0.0.1:1/chat", "s3cret");
        return rig;
    }

    /// <summary>
    /// SendSocketReq takes both parts as base64 text, while the server receives the decoded bytes.
    /// </summary>
    private static string B64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    private static void Say(string head, string body = "") => ChatSocket.Instance!.SendSocketReq(B64(head), B64(body));

    /// <summary>The received packets, split back at "@body:" and decoded: (head JSON, body text).</summary>
    private static (JsonObject head, string body)[] Packets(SocketRig rig) => rig.Events(Receive).Select(e =>
    {
        // The @ of the separator is not a base64 character, so the first match is the real
        // boundary, whatever the head holds. An empty head cannot be read this way, because
        // parsing an empty string as JSON throws.
        int at = e.IndexOf(ChatSocket.BodySeparator, StringComparison.Ordinal);
        string head = Encoding.UTF8.GetString(Convert.FromBase64String(e[..at]));
        string body = Encoding.UTF8.GetString(Convert.FromBase64String(e[(at + ChatSocket.BodySeparator.Length)..]));
        return ((JsonObject)JsonNode.Parse(head)!, body);
    }).ToArray();

    /// <summary>
    /// Waits for exactly one open event, so it suits only the first connect of a rig; a later one
    /// has to wait for a higher count.
    /// </summary>
    private static void Connected(SocketRig rig)
    {
        ChatSocket.Instance!.Connect();
        rig.Until(() => rig.Events(Open).Length == 1, "the open event");
    }

    [Fact]
    public async Task Open_login_join_say_and_close_reach_the_scripts_and_the_bot_answers()
    {
        // Declared before the rig and therefore disposed after it, so the client is gone before
        // the server stops.
        await using ChatServer server = await ChatServer.StartAsync();
        using SocketRig rig = Rig(server);
        Assert.Equal(("s3cret", server.ChatUri.ToString()), (ChatSocket.Instance!._secretKey, ChatSocket.Instance._url));

        Connected(rig);
        Assert.Equal([""], rig.Events(Open));
        Assert.True(rig.HasLog("OnOpenTrue"));

        Say("{\"cmd\":\"login\",\"uid\":\"p1\"}");
        Say("{\"cmd\":\"join\",\"room\":\"lobby\"}");
        // The é takes two bytes in UTF-8, making the body six bytes for five characters; a length
        // counted in characters would break the packet.
        Say("{\"cmd\":\"say\",\"room\":\"lobby\"}", "héllo");
        rig.Until(() => Packets(rig).Length >= 5, "login, join, the greeting, the echo and the bot's answer");

        var packets = Packets(rig);
        Assert.Equal(["login", "join", "msg", "msg", "msg"], packets.Select(p => (string)p.head["cmd"]!));
        Assert.Equal((ChatServer.BotName, "Welcome to lobby, p1!"), ((string)packets[2].head["from"]!, packets[2].body));
        Assert.Equal(("p1", "héllo"), ((string)packets[3].head["from"]!, packets[3].body));
        Assert.Equal((ChatServer.BotName, "p1 said: héllo"), ((string)packets[4].head["from"]!, packets[4].body));
        // What the server took in is what the scripts encoded.
        Assert.Equal(("{\"cmd\":\"say\",\"room\":\"lobby\"}", "héllo"), (server.Received[2].Head, server.Received[2].Body));

        ChatSocket.Instance.Disconnect();
        rig.Until(() => rig.Events(Close).Length == 1, "the close event");
        Assert.Empty(rig.Events(Error));
        Assert.True(rig.HasLog("void OnClosed(WebSocket socket, ushort code, string message) : "));
    }

    [Fact]
    public async Task A_server_that_drops_the_connection_raises_an_error_and_connect_opens_a_fresh_socket()
    {
        await using ChatServer server = await ChatServer.StartAsync();
        using SocketRig rig = Rig(server);
        Connected(rig);

        server.Fault = ChatFault.Drop;
        Say("{\"cmd\":\"login\",\"uid\":\"p1\"}");
        // Waits for either event, so that a close raised by mistake fails on the next line with a
        // clear cause instead of running into the wait's limit.
        rig.Until(() => rig.Events(Error).Length + rig.Events(Close).Length >= 1, "the dropped connection");
        Assert.Empty(rig.Events(Close));
        Assert.True(rig.HasLog("void OnError(WebSocket socket, string reson) : "));

        // The same socket object is current; opening it again works against the healthy server.
        ChatSocket.Instance!.Connect();
        // The first open is still in the record, so the second one shows as a count of two. The
        // fault is not reset by the test, so the reply to p2 relies on Drop not striking again.
        rig.Until(() => rig.Events(Open).Length == 2, "the second open");
        Say("{\"cmd\":\"login\",\"uid\":\"p2\"}");
        rig.Until(() => Packets(rig).Length == 1, "the login after reopening");
        Assert.Equal("p2", (string)Packets(rig)[0].head["uid"]!);
    }

    [Fact]
    public async Task A_server_that_drops_the_connection_instead_of_answering_our_close_still_reports_the_close()
    {
        await using ChatServer server = await ChatServer.StartAsync();
        using SocketRig rig = Rig(server);
        Connected(rig);
        server.Fault = ChatFault.DropOnClose;
        // Since we asked for the close ourselves, a connection cut in answer to it counts as
        // closed and not as an error.
        ChatSocket.Instance!.Disconnect();
        rig.Until(() => rig.Events(Close).Length == 1, "the close");
        // Two more frames give a duplicate close the chance to show up before the count is
        // checked.
        rig.Host.RunFrames(2);
        Assert.Single(rig.Events(Close));
        Assert.Empty(rig.Events(Error));
    }

    [Fact]
    public async Task A_server_close_raises_the_close_event_with_its_reason_logged()
    {
        await using ChatServer server = await ChatServer.StartAsync();
        using SocketRig rig = Rig(server);
        Connected(rig);
        server.Fault = ChatFault.Close;
        Say("{\"cmd\":\"login\",\"uid\":\"p1\"}");
        rig.Until(() => rig.Events(Close).Length == 1, "the close");
        Assert.True(rig.HasLog("string message) : " + ChatServer.CloseReason));
        // The server closes instead of answering the login, so no packet may have arrived.
        Assert.Empty(rig.Events(Receive));
    }

    [Fact]
    public async Task A_stopping_server_closes_its_clients_and_stops_without_waiting_for_them()
    {
        // Not declared with await using, because stopping the server is the step under test and
        // has to overlap with running frames.
        ChatServer server = await ChatServer.StartAsync();
        using SocketRig rig = Rig(server);
        Connected(rig);
        // An open websocket is a request that never ends by itself: the stop must end it (it waited out the host's timeout).
        Task stop = server.DisposeAsync().AsTask();
        // The stop is not awaited yet: the client handles the close only while frames run, so both
        // sides have to make progress together.
        rig.Until(() => rig.Events(Close).Length == 1, "the close");
        Assert.True(rig.HasLog("string message) : " + ChatServer.StopReason));
        // The bound turns a stop that hangs on an open client into a failure.
        await stop.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(0, server.Connections);
    }

    [Fact]
    public async Task Garbage_packets_are_dropped_and_logged_and_the_good_reply_after_them_still_arrives()
    {
        await using ChatServer server = await ChatServer.StartAsync();
        using SocketRig rig = Rig(server);
        Connected(rig);
        server.Fault = ChatFault.Garbage;
        Say("{\"cmd\":\"login\",\"uid\":\"p1\"}");
        rig.Until(() => rig.Events(Receive).Length == 1, "the login reply after the garbage");
        Assert.Equal("login", (string)Packets(rig)[0].head["cmd"]!);
        // One log line for each bad packet the server sends under this fault. The login reply
        // arriving after them shows that a bad packet costs only itself and not the connection.
        Assert.Equal(3, rig.CountLog("[ChatSocket] dropped a chat packet: "));
        Assert.Empty(rig.Events(Error));
    }

    [Fact]
    public void A_connect_to_nothing_raises_the_error_event_and_a_send_before_open_is_dropped()
    {
        using SocketRig rig = Rig(null);
        // Sent before any Connect: the request is logged and dropped, without an exception and
        // without being queued for later.
        Say("{\"cmd\":\"login\"}");
        Assert.True(rig.HasLog("SendSocketReq while the websocket is not open"));
        ChatSocket.Instance!.Connect();
        rig.Until(() => rig.Events(Error).Length == 1, "the refused connect");
        Assert.Empty(rig.Events(Open));
    }

    [Fact]
    public async Task Destory_forgets_the_socket_so_nothing_of_it_reaches_the_scripts()
    {
        await using ChatServer server = await ChatServer.StartAsync();
        using SocketRig rig = Rig(server);
        Connected(rig);
        ChatSocket.Instance!.Destory();
        // No event will announce the end, so the wait looks at the server's connection count
        // instead.
        rig.Until(() => server.Connections == 0, "the server to see the connection end");
        // Extra frames let a late close or error surface before the record is checked for being
        // empty.
        for (int i = 0; i < 10; i++) rig.Host.RunFrame();
        Assert.Empty(rig.Events(Close));
        Assert.Empty(rig.Events(Error));
    }

    [Fact]
    public void A_three_byte_head_and_five_byte_body_make_sixteen_bytes_with_total_twelve()
    {
        // The layout is a big-endian total, a big-endian head length, the head, then the body. The
        // total leaves out its own four bytes: 4 + 3 + 5 = 12, and 16 with them.
        byte[] packet = ChatPacket.Build([1, 2, 3], [4, 5, 6, 7, 8]);
        Assert.Equal(16, packet.Length);
        Assert.Equal((12u, 3u), (BinaryPrimitives.ReadUInt32BigEndian(packet), BinaryPrimitives.ReadUInt32BigEndian(packet.AsSpan(4))));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, packet[8..]);
    }

    /// <summary>
    /// A message is accepted when its total equals the length minus 4 and the head fits in what
    /// follows the two lengths. In "head past the end" the total of 8 is right for 12 bytes, but
    /// only 4 bytes remain for a head of 5. The huge length would wrap to 3 if 4 were added to it
    /// in 32 bits, so it guards against an overflowing check. "Total too small" has 10 bytes and
    /// would need a total of 6, not 4.
    /// </summary>
    public static TheoryData<string, byte[], bool, string, string> Parses => new()
    {
        // name, message, accepted, head, body (as hex)
        { "empty head", ChatPacket.Build([], [9, 9]), true, "", "0909" },
        { "empty body", ChatPacket.Build([7], []), true, "07", "" },
        { "seven bytes", [0, 0, 0, 3, 0, 0, 0], false, "", "" },
        { "head past the end", [0, 0, 0, 8, 0, 0, 0, 5, 1, 2, 3, 4], false, "", "" },
        { "huge head length", [0, 0, 0, 8, 0xFF, 0xFF, 0xFF, 0xFF, 1, 2, 3, 4], false, "", "" },
        { "total too small", [0, 0, 0, 4, 0, 0, 0, 1, 1, 2], false, "", "" },
        { "total too large", [0, 0, 0, 99, 0, 0, 0, 1, 1, 2], false, "", "" },
    };

    [Theory]
    [MemberData(nameof(Parses))]
    public void Packets_whose_lengths_disagree_with_the_message_are_refused(string name, byte[] message, bool accepted, string head, string body)
    {
        // A refusal must also explain itself, so fault has to hold text whenever the result is
        // false.
        bool ok = ChatPacket.TryParse(message, out ReadOnlySpan<byte> h, out ReadOnlySpan<byte> b, out string fault);
        Assert.True(ok == accepted, name + ": " + fault);
        if (ok) Assert.Equal((head, body), (Convert.ToHexString(h).ToLowerInvariant(), Convert.ToHexString(b).ToLowerInvariant()));
        else Assert.NotEmpty(fault);
    }

    [Fact]
    public async Task A_received_empty_head_raises_empty_head_text_then_the_separator_and_the_body()
    {
        await using ChatServer server = await ChatServer.StartAsync();
        using SocketRig rig = Rig(server);
        Connected(rig);
        // An empty head is the server's ping: it comes back with an empty head.
        ChatSocket.Instance!.SendSocketReq("", B64("ping!"));
        rig.Until(() => rig.Events(Receive).Length == 1, "the ping's echo");
        // Compared as raw event text, because Packets cannot parse an empty head.
        Assert.Equal(["@body:" + B64("ping!")], rig.Events(Receive));
    }
}
