/*
 * Checks the statuses and log lines the socket client produces while a connection is being set up.
 * The game server is started with a connect fault, or none, and the rig connects to it, advances
 * time with RunFor and records each status in order. Several tests run on past the five-second
 * check after the outcome is known, because a leftover check or completion would then show up as
 * an extra status or log line.
 */
using DiceHost.Engine.Core;
using DiceHost.Engine.Platform;
using DiceHost.Servers.Game;
using DiceHost.Settings;

namespace DiceHost.Host.Tests.net;

/// <summary>Connection set-up: the network switch, look-ups, refusals and the five-second check.</summary>
public class SocketClientConnectTests
{
    [Fact]
    public async Task A_handshake_that_never_completes_is_closed_five_seconds_after_Connecting()
    {
        await using GameServer server = await GameServer.StartAsync(SocketRig.ServerOptions(connect: ConnectFault.Stall));
        using var rig = new SocketRig();
        rig.Connect(server);
        // The two steps stand on either side of the limit: at 4.9 seconds nothing has closed, and
        // at 5.1 the check has fired.
        rig.Host.RunFor(4.9);
        Assert.Equal(["Connecting"], rig.Statuses);
        rig.Host.RunFor(0.2);
        Assert.Equal(["Connecting", "Closed"], rig.Statuses);
        Assert.True(rig.HasLog("[SocketClient]ClientConnectTimeOutCheck"));
        Assert.True(rig.HasLog("OnDisconnected err : ConnectServer TimeOut", LogType.Warning));
        // The abandoned connect's own completion changes nothing.
        rig.Host.RunFor(6);
        Assert.Equal(["Connecting", "Closed"], rig.Statuses);
        Assert.Equal(1, rig.CountLog("OnDisconnected err"));
    }

    [Fact]
    public async Task The_connect_check_after_a_Close_or_a_new_connect_is_ignored()
    {
        await using GameServer stalled = await GameServer.StartAsync(SocketRig.ServerOptions(connect: ConnectFault.Stall));
        await using GameServer good = await GameServer.StartAsync(SocketRig.ServerOptions());
        using var rig = new SocketRig();
        rig.Connect(stalled);
        rig.Host.RunFor(1);
        // Closing after one second leaves the first check still due, and it comes due while later
        // connects are in use.
        rig.Client.Close();
        rig.Connect(stalled);
        rig.Host.RunFor(2);
        rig.Connect(good);
        rig.UntilStatus("Connected");
        // Twelve seconds outlast the checks of all three connects, the latest included.
        rig.Host.RunFor(12);
        // The first attempt gives Connecting and Closed. The second gives Connecting only, since a
        // new connect replaces it without reporting Closed, and the third gives Connecting and
        // Connected.
        Assert.Equal(["Connecting", "Closed", "Connecting", "Connecting", "Connected"], rig.Statuses);
        Assert.True(rig.HasLog("Client is connected, so don't do anything on timeoutcheck."));
        Assert.Equal(0, rig.CountLog("OnDisconnected err"));
        Assert.False(rig.HasLog("Client is null"));
    }

    [Fact]
    public async Task A_refused_connect_reports_Connecting_then_Closed_once()
    {
        await using GameServer server = await GameServer.StartAsync(SocketRig.ServerOptions(connect: ConnectFault.Refuse));
        using var rig = new SocketRig();
        rig.Connect(server);
        rig.UntilStatus("Closed");
        // Running beyond five seconds shows that the connect check adds no second Closed after the
        // refusal.
        rig.Host.RunFor(6);
        Assert.True(rig.Statuses is ["Connecting", "Closed"], rig.LogText());
        Assert.True(rig.HasLog("OnDisconnected err : OnConnect, ", LogType.Warning), rig.LogText());
        Assert.Equal(1, rig.CountLog("OnDisconnected err"));
    }

    [Fact]
    public async Task Without_a_network_the_connect_reports_Closed_and_touches_nothing()
    {
        await using GameServer server = await GameServer.StartAsync(SocketRig.ServerOptions());
        using var rig = new SocketRig();
        // The network state is read when connecting, so it is set first. The attempt then stops
        // before Connecting is reported.
        Application.internetReachability = NetworkReachability.NotReachable;
        rig.Connect(server);
        rig.Host.RunFor(6);
        Assert.Equal(["Closed"], rig.Statuses);
        Assert.True(rig.HasLog("[SocketClient]ConnectServer : Network status is disable", LogType.Warning));
        Assert.True(rig.HasLog("Internet can not use"));
        Assert.Equal(0, server.AcceptedCount);
        // The connection id is still 0 because no attempt was started.
        Assert.Equal(0, rig.Client.GetConnectionId());
    }

    [Fact]
    public async Task A_host_name_is_looked_up_off_the_main_thread_and_the_environment_fills_blanks()
    {
        await using GameServer server = await GameServer.StartAsync(SocketRig.ServerOptions());
        using var rig = new SocketRig();
        // The empty host and port 0 passed to SendConnect are filled from this record, giving
        // "localhost" and the server's port.
        GameSettings.Instance.SetEnviromentRecord("TestEnviroment", new GameEnviroment([], "", "localhost", server.Port));
        rig.Client.SendConnect("", 0);
        // No frame has run yet, so the address was already settled inside SendConnect.
        Assert.True(rig.HasLog("ConnectServer -<color=#FF0000>【localhost:" + server.Port + "】</color>"));
        rig.UntilStatus("Connected");
        Assert.Equal(["Connecting", "Connected"], rig.Statuses);
        // The client is connected once the handshake is done; the server counts the connection when its
        // accept loop next runs, which a loaded machine may put off past the frames below.
        rig.Until(() => server.AcceptedCount >= 1, "the server's accept");

        // A look-up overtaken by a Close is dropped when it answers.
        rig.Client.SendConnect("localhost", server.Port);
        // Close follows in the same frame, before the look-up's answer can be handled. The
        // expected list therefore has no second Connecting, and the accept count stays at 1.
        rig.Client.Close();
        rig.Host.RunFor(6);
        Assert.Equal(["Connecting", "Connected", "Closed"], rig.Statuses);
        Assert.Equal(1, server.AcceptedCount);
    }
}
