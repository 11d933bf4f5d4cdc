using DiceHost.Lua;
using DiceHost.Servers.Game;

namespace DiceHost.Host.Tests.net;

/// <summary>
/// The game protocol in its protobuf form: requests the scripts encode with "pb" from the content's game.proto
/// (compiled by "protoc") reach the real server, and its replies decode back with the same file.
/// </summary>
public class GameProtoTrafficTests
{
    [Fact]
    public async Task Login_roll_and_balance_travel_as_the_contents_protobuf_messages()
    {
        await using GameServer server = await GameServer.StartAsync(SocketRig.ServerOptions());
        using var rig = new SocketRig();
        rig.Connect(server);
        rig.UntilStatus("Connected");
        LuaState lua = rig.Lua.State!;
        lua.SetGlobal("protoText", File.ReadAllText(Path.Combine(RepoPaths.Content(), "Resources", "Proto", "game.proto")));
        lua.DoString("""
            pb = require("pb")
            assert(require("protoc").new():load(protoText, "game.proto"))
            function request(body) return pb.tohex(pb.encode("dice.Request", body)) end
            function reply(i)
              local r = pb.decode("dice.Reply", GameUtils.DecodeBase64(messages[i]))
              local b = r[r.body]
              return r.body, b.uid, b.coins, b.key, b.dice and b.dice[1], b.dice and b.dice[2], b.msg
            end
            """);
        void Send(string body) => rig.Client.Send(Convert.ToBase64String(Convert.FromHexString(((string)lua.Eval($"return request({body})")[0]!).Replace(" ", ""))));

        Send("{ roll = {} }");
        rig.UntilReplies(1);
        Assert.Equal(new object?[] { "error", null, null, null, null, null, "login first" }, lua.Eval("return reply(1)"));

        Send("{ login = { uid = 'p9' } }");
        rig.UntilReplies(2);
        object?[] login = lua.Eval("return reply(2)");
        Assert.Equal(new object?[] { "login", "p9", 1000L }, login[..3]);
        rig.Client.SetDynSymCryptKey((string)login[3]!);

        Send("{ roll = {} }");
        Send("{ balance = {} }");
        rig.UntilReplies(4);
        object?[] roll = lua.Eval("return reply(3)");
        long a = (long)roll[4]!, b = (long)roll[5]!;
        Assert.Equal("roll", roll[0]);
        Assert.InRange(a, 1, 6);
        Assert.InRange(b, 1, 6);
        Assert.Equal(1000 + 10 * (a + b), roll[2]);
        Assert.Equal(new object?[] { "balance", null, 1000 + 10 * (a + b) }, lua.Eval("return reply(4)")[..3]);
        // The server keeps each exchange as the JSON it stands for, marked with its wire form.
        Assert.Equal("{\"cmd\":\"login\",\"wire\":\"pb\",\"uid\":\"p9\"}", server.Received[1]);
        Assert.Contains("\"cmd\":\"roll\",\"dice\":[", server.Sent[2], StringComparison.Ordinal);
        Assert.Empty(server.Problems);
    }
}
