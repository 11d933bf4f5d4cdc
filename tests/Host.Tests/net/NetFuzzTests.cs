using DiceHost.Engine.Core;
using DiceHost.Net;
using DiceHost.Servers.Fuzz;

namespace DiceHost.Host.Tests.net;

/// <summary>
/// 10,000 seeded frames and 10,000 chat packets, intact and mangled, from fuzzing servers: the
/// clients deliver what is intact, end a connection with a reason on what is not (the chat socket
/// drops a bad packet and reads on), and never crash, hang or raise anything twice.
/// </summary>
public sealed class NetFuzzTests
{
    private const int Frames = 10_000;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public async Task Random_and_mutated_frames_are_delivered_or_end_the_connection_with_a_reason(int seed)
    {
        await using FrameFuzzServer server = FrameFuzzServer.Start(SocketRig.Key, seed);
        using var rig = new SocketRig();
        int connections = 0, delivered = 0, mutated = 0;
        while (server.SentCount < Frames)
        {
            rig.ForgetSeen();
            rig.Client.SendConnect(server.Host, server.Port);
            rig.UntilStatus("Closed");
            // Nothing follows the end of a connection.
            rig.Host.RunFrames(2);
            Assert.Equal(["Connecting", "Connected", "Closed"], rig.Statuses);

            FuzzFrame[] batch = server.Sent[connections++];
            byte[][] got = rig.RawMessages;
            FuzzFrame[] intactPrefix = batch.TakeWhile(f => f.Intact).ToArray();
            // Every frame up to the first mutated one arrives whole and in order; after it, the
            // connection may end at once or deliver what happens to parse, never more than was sent.
            Assert.True(got.Length >= intactPrefix.Length, $"connection {connections}: {got.Length} delivered of {intactPrefix.Length} intact ({batch[intactPrefix.Length..].FirstOrDefault()?.Kind})");
            for (int i = 0; i < intactPrefix.Length; i++) Assert.Equal(intactPrefix[i].Payload, got[i]);
            Assert.True(got.Length <= batch.Length);
            if (intactPrefix.Length == batch.Length) Assert.Equal(batch.Length, got.Length);
            delivered += got.Length;
            mutated += batch.Count(f => !f.Intact);
        }
        // One reason logged per connection, and nothing worse than a warning.
        Assert.Equal(connections, rig.CountLog("SocketClient OnDisconnected err : "));
        lock (rig.Logs)
        {
            Assert.DoesNotContain(rig.Logs, l => l.type is LogType.Error or LogType.Exception or LogType.Assert);
            const string said = "OnDisconnected err : ";
            Assert.All(rig.Logs.Where(l => l.text.Contains(said, StringComparison.Ordinal)),
                l => Assert.Matches(@"^On(Read(Head|Body)|Connect)\w*, \S", l.text[(l.text.IndexOf(said, StringComparison.Ordinal) + said.Length)..]));
        }
        Assert.True(mutated > Frames / 10 && delivered > Frames / 4, $"{mutated} mutated, {delivered} delivered");
    }

    [Fact]
    public async Task Random_and_mangled_chat_packets_are_delivered_or_dropped_with_a_log_line()
    {
        const string receive = ChatSocket.LUA_NETWORK_MODULE + ChatSocket.SOCKET_RECEIVE_MSG;
        const string close = ChatSocket.LUA_NETWORK_MODULE + ChatSocket.SOCKET_CLOSE;
        const string error = ChatSocket.LUA_NETWORK_MODULE + ChatSocket.SOCKET_ERROR;
        await using ChatFuzzServer server = await ChatFuzzServer.StartAsync(Frames, seed: 3);
        using var rig = new SocketRig();
        rig.Lua.gameObject.AddComponent<ChatSocket>();
        rig.Record(receive);
        rig.Record(close);
        rig.Record(error);
        ChatSocket.Instance!.Initialize(server.ChatUri.ToString(), "");
        ChatSocket.Instance.Connect();
        rig.Until(() => rig.Events(close).Length == 1, "the close after the last packet");
        rig.Host.RunFrames(2);

        IReadOnlyList<FuzzFrame> sent = server.Sent;
        Assert.Equal(Frames, sent.Count);
        FuzzFrame[] intact = sent.Where(f => f.Intact).ToArray();
        string[] expected = intact.Select(f => Convert.ToBase64String(f.Payload) + ChatSocket.BodySeparator + Convert.ToBase64String(f.Body!)).ToArray();
        Assert.Equal(expected, rig.Events(receive));
        int binaryBad = sent.Count(f => !f.Intact && f.Kind != "text");
        Assert.Equal(binaryBad, rig.CountLog("[ChatSocket] dropped a chat packet: "));
        Assert.Equal(sent.Count(f => f.Kind == "text"), rig.CountLog("void OnMessage(WebSocket socket, string msg) : fuzz text "));
        Assert.Single(rig.Events(close));
        Assert.Empty(rig.Events(error));
        Assert.True(binaryBad > Frames / 10);
    }
}
