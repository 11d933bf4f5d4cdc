/*
 * Drives the socket client against a game server on loopback and checks what Lua listeners
 * recorded. Most tests follow one path: start the server, build a SocketRig, connect, wait for
 * "Connected", log in, send, then wait for a number of replies. Nothing reaches the recorded
 * tables until engine frames run, so an UntilStatus or UntilReplies call has to stand between a
 * send and the asserts on its answer. Replies are read by position, and the login reply takes
 * index 0 wherever a test logs in. The last two tests need no server and look only at logs, client
 * fields and a Lua global.
 */
using System.Text.Json.Nodes;
using DiceHost.Engine.Core;
using DiceHost.Servers.Game;

namespace DiceHost.Host.Tests.net;

/// <summary>Messages to and from the real game server on loopback: order, keys and split frames.</summary>
public class SocketClientTrafficTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Login_roll_and_balance_arrive_in_order_with_crypt_on_and_off(bool crypt)
    {
        // Using declarations are disposed in reverse order, so the rig closes the client before
        // the server stops.
        await using GameServer server = await GameServer.StartAsync(SocketRig.ServerOptions(crypt));
        using var rig = new SocketRig();
        // Both ends must agree on encryption before the connection opens. The rig has already run
        // Initialize, which leaves encryption on, so the false case depends on this call.
        rig.Client.SetUseCrypt(crypt);
        rig.Connect(server);
        rig.UntilStatus("Connected");
        Assert.Equal(["Connecting", "Connected"], rig.Statuses);
        Assert.Equal(1, rig.Client.GetConnectionId());

        JsonObject login = rig.Login();
        Assert.True((bool)login["ok"]!);
        Assert.Equal(1000, (int)login["coins"]!);

        rig.Send("{\"cmd\":\"roll\"}");
        rig.Send("{\"cmd\":\"balance\"}");
        for (int i = 0; i < 20; i++) rig.Send($"{{\"cmd\":\"echo\",\"text\":\"m{i}\"}}");
        // The count is cumulative: 1 login + 1 roll + 1 balance + 20 echoes = 23.
        rig.UntilReplies(23);

        JsonObject[] replies = rig.Replies;
        int[] dice = replies[1]["dice"]!.AsArray().Select(d => (int)d!).ToArray();
        Assert.All(dice, d => Assert.InRange(d, 1, 6));
        // Each pip pays 10 coins on top of the 1000 from the login, so dice of 3 and 4 would give
        // 1000 + 70 = 1070. The balance reply must then repeat the sum the roll announced.
        int coins = 1000 + 10 * dice.Sum();
        Assert.Equal(coins, (int)replies[1]["coins"]!);
        Assert.Equal(coins, (int)replies[2]["coins"]!);
        // Skipping the login, roll and balance replies leaves m0 to m19, which must be in send
        // order.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "m" + i), replies.Skip(3).Select(r => (string)r["text"]!));
        // The server saw the frames whole and in the order of the Send calls.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => $"{{\"cmd\":\"echo\",\"text\":\"m{i}\"}}"), server.Received.Skip(3));
        Assert.Empty(server.Problems);
        Assert.Equal(["Connecting", "Connected"], rig.Statuses);
    }

    [Fact]
    public async Task Zero_length_payloads_travel_as_bare_heads_with_crypt_off()
    {
        await using GameServer server = await GameServer.StartAsync(SocketRig.ServerOptions(crypt: false));
        using var rig = new SocketRig();
        rig.Client.SetUseCrypt(false);
        rig.Connect(server);
        rig.UntilStatus("Connected");
        // Empty text is also empty as Base64, so the client gets a payload of length zero. The
        // server answers it with an error message, which becomes message 0.
        rig.Send("");
        rig.Send("{\"cmd\":\"empty\"}");
        rig.UntilReplies(2);
        Assert.Equal("", server.Received[0]);
        Assert.Contains("\"cmd\":\"error\"", rig.Messages[0], StringComparison.Ordinal);
        // Read through Messages because Replies parses each message as JSON and would throw on
        // this empty one.
        Assert.Equal("", rig.Messages[1]);
        Assert.Equal(["Connecting", "Connected"], rig.Statuses);
    }

    [Fact]
    public async Task A_key_change_mid_session_falls_back_to_the_previous_key_and_a_new_connection_starts_on_the_default()
    {
        await using GameServer server = await GameServer.StartAsync(SocketRig.ServerOptions());
        using var rig = new SocketRig();
        rig.Connect(server);
        rig.UntilStatus("Connected");
        // Login also installs the key from the reply. No dynamic key was set before it, hence the
        // null previous key below.
        string first = (string)rig.Login()["key"]!;
        Assert.Equal(first, rig.Client.dynAesCryptKey);
        Assert.Null(rig.Client.lastDynAesCryptKey);

        rig.Send("{\"cmd\":\"rekey\"}");
        // This reply has to be read while the client still holds only the first key; the second is
        // installed from its content.
        rig.UntilReplies(2);
        string second = (string)rig.Replies[1]["key"]!;
        rig.Client.SetDynSymCryptKey(second);
        // An empty key is ignored. If it were taken as a change, the pair would shift and the
        // first key, needed for the "old" reply, would be lost.
        rig.Client.SetDynSymCryptKey("");
        Assert.Equal((second, first), (rig.Client.dynAesCryptKey, rig.Client.lastDynAesCryptKey));

        // A reply still under the previous key, then one under the current key.
        rig.Send("{\"cmd\":\"echo\",\"text\":\"old\",\"under\":\"previous\"}");
        rig.Send("{\"cmd\":\"echo\",\"text\":\"new\"}");
        rig.UntilReplies(4);
        Assert.Equal(["old", "new"], rig.Replies.Skip(2).Select(r => (string)r["text"]!));

        // Reconnecting clears both dynamic keys, so the next login is under the default key again.
        rig.Connect(server);
        // The first connection's "Connected" is still in the recorded list, so waiting for a count
        // of 1 would return at once, before the reconnect is done.
        rig.UntilStatus("Connected", 2);
        Assert.Null(rig.Client.dynAesCryptKey);
        Assert.Null(rig.Client.lastDynAesCryptKey);
        Assert.True((bool)rig.Login("p2")["ok"]!);
        Assert.Equal(["Connecting", "Connected", "Connecting", "Connected"], rig.Statuses);
        Assert.Equal(2, rig.Client.GetConnectionId());
        Assert.Empty(server.Problems);
    }

    [Fact]
    public async Task Frames_written_one_byte_at_a_time_are_delivered_once_and_whole()
    {
        await using GameServer server = await GameServer.StartAsync(SocketRig.ServerOptions());
        using var rig = new SocketRig();
        rig.Client.SetParameter("DetailLog", true);
        rig.Connect(server);
        rig.UntilStatus("Connected");
        rig.Login();
        // Set only after the login has been answered, so the split writes apply to the two echo
        // replies.
        server.Fault = new GameFault { Frame = FrameFault.OneByteWrites };
        // At one byte per write this reply takes more than 3000 writes, so the client has to
        // assemble both the head and the body from pieces.
        string big = new('x', 3000);
        rig.Send($"{{\"cmd\":\"echo\",\"text\":\"{big}\"}}");
        rig.Send("{\"cmd\":\"echo\",\"text\":\"after\"}");
        rig.UntilReplies(3);
        // UntilReplies stops at the third message. The extra frames give a duplicate delivery the
        // chance to show up as a fourth.
        rig.Host.RunFrames(3);
        Assert.Equal(3, rig.Messages.Length);
        Assert.Equal([big, "after"], rig.Replies.Skip(1).Select(r => (string)r["text"]!));
        Assert.True(rig.HasLog("[SocketClient]SocketClient OnReceive length : "));
        Assert.True(rig.HasLog("[SocketClient]SocketClient OnReceive Complete AesDecrypt"));
        Assert.True(rig.HasLog("[SocketClient]SocketClient Complete OnWriteEnd"));
    }

    [Fact]
    public void Parameters_log_their_value_refuse_unknown_names_and_survive_Initialize()
    {
        using var rig = new SocketRig();
        rig.Client.SetParameter("NoDelay", false);
        rig.Client.SetParameter("Bogus", true);
        rig.Client.SetParameter("SendTimeout", 1234);
        rig.Client.SetParameter("SocketConnectTimeOut", 1);
        // The key and the flag are moved away from their starting values so that the asserts after
        // Initialize can tell a reset from an untouched field.
        rig.Client.dynAesCryptKey = "k";
        rig.Client.useCrypt = false;
        rig.Client.Initialize();
        Assert.True(rig.HasLog("[SocketClient]SocketClient SetParameter NoDelay -> False", LogType.Log));
        Assert.True(rig.HasLog("[SocketClient]Invalid SocketClient bool param name: Bogus"));
        Assert.True(rig.HasLog("[SocketClient]SocketClient SetParameter SendTimeout -> 1234"));
        Assert.True(rig.HasLog("[SocketClient]Invalid SocketClient int param name: SocketConnectTimeOut"));
        // One Initialize comes from the rig's constructor, which subscribes to the log first, and
        // one from this test.
        Assert.Equal(2, rig.CountLog("[SocketClient]SocketClient Initialize"));
        Assert.True(rig.Client.IsUseCrypt());
        Assert.Null(rig.Client.dynAesCryptKey);
    }

    [Fact]
    public void Network_status_changes_reach_the_network_module()
    {
        using var rig = new SocketRig();
        rig.Lua.State!.DoString("function onNet(s) net = s end");
        rig.Funcs.addCustomListener("NetworkManager:setNetworkStatus", rig.Lua.State.GetFunction("onNet")!);
        rig.Client.NetworkStatusChange("disable");
        // The listener stores its argument in the Lua global "net"; the frame lets the queued
        // event reach it before the global is read.
        rig.Host.RunFrame();
        Assert.Equal("disable", rig.Lua.State.GetGlobal("net"));
        Assert.True(rig.HasLog("SocketClient NetworkStatusChange status : disable"));
    }
}
