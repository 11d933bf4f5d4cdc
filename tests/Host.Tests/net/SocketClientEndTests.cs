/*
 * Ends connections through faulty frames, a length limit, a server shutdown and the client's own
 * Close, then checks the statuses, messages and log. Most tests connect, wait for Connected, cause
 * the ending and wait for Closed. Some then run six more seconds so that a repeated report would
 * be caught. Endings the client did not ask for log an "OnDisconnected err" line whose prefix
 * names the read step, while Close logs none.
 */
using DiceHost.Engine.Core;
using DiceHost.Engine.Platform;
using DiceHost.Servers.Game;

namespace DiceHost.Host.Tests.net;

/// <summary>Every way a connection ends reports "Closed" exactly once, and nothing follows it.</summary>
public class SocketClientEndTests
{
    /// <summary>
    /// Each reason is matched as the start of the logged text. HugeLength announces 2147483647, the
    /// largest int, against a limit of 16777216, which is 16 * 1024 * 1024. For WrongKey only the
    /// step is fixed, not the wording after it.
    /// </summary>
    [Theory]
    [InlineData(FrameFault.BadMarker, "OnReadHead, the frame head does not start with \"BM\"")]
    [InlineData(FrameFault.Garbage, "OnReadHead, the frame head does not start with \"BM\"")]
    [InlineData(FrameFault.HugeLength, "OnReadHead, body length 2147483647 is above the limit of 16777216 bytes")]
    [InlineData(FrameFault.NegativeLength, "OnReadHead, negative body length -16")]
    [InlineData(FrameFault.WrongKey, "OnReadBody, ")]
    [InlineData(FrameFault.CloseMidFrame, "OnReadBody, the server closed the connection")]
    public async Task Bad_input_from_the_server_ends_the_connection_once_with_a_clear_reason(FrameFault fault, string reason)
    {
        await using GameServer server = await GameServer.StartAsync(SocketRig.ServerOptions());
        using var rig = new SocketRig();
        rig.Connect(server);
        rig.UntilStatus("Connected");
        rig.Login();
        // The fault is set after the login, so the login reply arrives intact and is the single
        // message expected below. The echo reply is the one that gets damaged.
        server.Fault = new GameFault { Frame = fault };
        rig.Send("{\"cmd\":\"echo\",\"text\":\"x\"}");
        rig.UntilStatus("Closed");
        rig.Host.RunFor(6);
        Assert.Equal(["Connecting", "Connected", "Closed"], rig.Statuses);
        Assert.Single(rig.Messages);
        Assert.True(rig.HasLog("[SocketClient]SocketClient OnDisconnected err : " + reason, LogType.Warning),
            rig.LogText());
        Assert.Equal(1, rig.CountLog("OnDisconnected err"));
        // Sending on the ended connection writes nothing and raises nothing.
        rig.Send("{\"cmd\":\"echo\",\"text\":\"late\"}");
        rig.Host.RunFrames(2);
        Assert.DoesNotContain(server.Received, r => r.Contains("late", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_payload_bound_from_the_settings_refuses_a_longer_frame()
    {
        await using GameServer server = await GameServer.StartAsync(SocketRig.ServerOptions());
        // With the limit at 64 bytes, the normal login reply is already too long. The connection
        // therefore closes before any message is delivered.
        using var rig = new SocketRig(maxBodyLength: 64);
        rig.Connect(server);
        rig.UntilStatus("Connected");
        rig.Send("{\"cmd\":\"login\",\"uid\":\"p1\"}");
        rig.UntilStatus("Closed");
        Assert.Empty(rig.Messages);
        Assert.True(rig.HasLog("is above the limit of 64 bytes"));
    }

    [Fact]
    public async Task The_server_going_away_reports_Closed_once()
    {
        // There is no await using here because the test disposes the server itself, while the
        // client is still connected.
        GameServer server = await GameServer.StartAsync(SocketRig.ServerOptions());
        using var rig = new SocketRig();
        rig.Connect(server);
        rig.UntilStatus("Connected");
        await server.DisposeAsync();
        rig.UntilStatus("Closed");
        rig.Host.RunFor(6);
        Assert.Equal(["Connecting", "Connected", "Closed"], rig.Statuses);
        // The client was waiting for the next frame when the server went away, so the reason names
        // the head read, not the body read.
        Assert.True(rig.HasLog("OnDisconnected err : OnReadHead, "));
    }

    [Fact]
    public async Task Close_while_a_frame_is_stalled_midway_reports_Closed_and_nothing_after()
    {
        await using GameServer server = await GameServer.StartAsync(SocketRig.ServerOptions());
        using var rig = new SocketRig();
        rig.Connect(server);
        rig.UntilStatus("Connected");
        rig.Login();
        server.Fault = new GameFault { Frame = FrameFault.StallMidFrame };
        rig.Send("{\"cmd\":\"echo\",\"text\":\"stuck\"}");
        // The count of 2 is the login and the echo, so the server has the request whose reply it
        // will stall.
        rig.Until(() => server.Received.Count == 2, "the stalled request");
        rig.Host.RunFor(1);
        // A half-received frame does not end the connection during this second; the Closed that
        // follows comes from Close.
        Assert.Equal(["Connecting", "Connected"], rig.Statuses);
        rig.Client.Close();
        rig.Host.RunFor(6);
        Assert.Equal(["Connecting", "Connected", "Closed"], rig.Statuses);
        Assert.Single(rig.Messages);
        Assert.True(rig.HasLog("[SocketClient]Complete _client.Close() "));
        // An ending the client asked for is not logged as a disconnect, even with a read still
        // pending.
        Assert.Equal(0, rig.CountLog("OnDisconnected err"));
    }

    [Fact]
    public void Close_without_a_connection_still_reports_Closed_each_time()
    {
        using var rig = new SocketRig();
        rig.Client.Close();
        rig.Client.OnCloseSocket();
        rig.Host.RunFrame();
        // Both calls report although nothing was open, so the two entries come from two calls, not
        // from one ending reported twice.
        Assert.Equal(["Closed", "Closed"], rig.Statuses);
        Assert.True(rig.HasLog("[SocketClient]SocketClient OnCloseSocket", LogType.Warning));
        // The completion line is logged only when there was a client to close.
        Assert.False(rig.HasLog("Complete _client.Close()"));
    }
}
