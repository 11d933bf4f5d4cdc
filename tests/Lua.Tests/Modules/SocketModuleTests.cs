using System.Net;
using System.Net.Sockets;
using System.Text;

namespace DiceHost.Lua.Tests.Modules;

public class SocketModuleTests
{
    [Fact]
    public async Task TcpClientConnectsSendsAndReceivesByPattern()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var server = Task.Run(async () =>
        {
            using TcpClient c = await listener.AcceptTcpClientAsync();
            NetworkStream s = c.GetStream();
            var buf = new byte[5];
            int read = 0;
            while (read < 5) read += await s.ReadAsync(buf.AsMemory(read));
            await s.WriteAsync(Encoding.ASCII.GetBytes("line one\r\nABCDEF" + Encoding.ASCII.GetString(buf)));
            await s.FlushAsync();
            // Hold the connection open until the client has seen its receive time out.
            var done = new byte[4];
            read = 0;
            while (read < 4) read += await s.ReadAsync(done.AsMemory(read));
            c.Client.Shutdown(SocketShutdown.Send);
        });

        using var state = new LuaState();
        object?[] r = state.Eval($$"""
            local socket = require("socket.core")
            local t0 = socket.gettime()
            local c = socket.tcp()
            c:settimeout(5)
            assert(c:connect("127.0.0.1", {{port}}) == 1)
            local sent = c:send("xhellox", 2, 6)
            local line = c:receive("*l")
            local four = c:receive(4)
            c:settimeout(0.05)
            local none, err, partial = c:receive(100)
            c:settimeout(5)
            c:send("done")
            local rest = c:receive("*a")
            c:close()
            local _, closedErr = c:send("x")
            return sent, line, four, none, err, partial, rest, closedErr, type(t0)
            """);
        await server.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(new object?[] { 6L, "line one", "ABCD", null, "timeout", "EFhello", "", "closed", "number" }, r);
    }

    [Fact]
    public void ConnectToAClosedPortReportsAnError()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var state = new LuaState();
        object?[] r = state.Eval($"local c = require('socket.core').tcp() c:settimeout(2) return c:connect('127.0.0.1', {port})");
        Assert.Null(r[0]);
        Assert.Equal("connection refused", r[1]);
    }
}
