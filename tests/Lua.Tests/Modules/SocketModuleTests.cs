/*
 * Exercises the Lua module socket.core over loopback: TCP as client and server, UDP, select,
 * timeouts and name look-ups. Scripts run synchronously inside Eval, so a peer must be a
 * background task, the listen backlog, or a second socket in the same script. Listeners bind to
 * port 0 and read back the port the system chose, which avoids clashes between runs. Two tests
 * also watch state.Sockets.Log, which reports waits that the host cut short.
 */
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
        // The server has to run beside the script, since Eval blocks this thread until the script
        // ends.
        var server = Task.Run(async () =>
        {
            using TcpClient c = await listener.AcceptTcpClientAsync();
            NetworkStream s = c.GetStream();
            var buf = new byte[5];
            // TCP may deliver the five bytes in pieces, so one read is not enough.
            int read = 0;
            while (read < 5) read += await s.ReadAsync(buf.AsMemory(read));
            // The reply goes out as one write so that the script can split it: a line, four bytes,
            // and the remaining "EFhello" for the receive that times out.
            await s.WriteAsync(Encoding.ASCII.GetBytes("line one\r\nABCDEF" + Encoding.ASCII.GetString(buf)));
            await s.FlushAsync();
            // Hold the connection open until the client has seen its receive time out.
            var done = new byte[4];
            read = 0;
            while (read < 4) read += await s.ReadAsync(done.AsMemory(read));
            // Ends the server's sending side, which is what lets the script's receive("*a")
            // finish.
            c.Client.Shutdown(SocketShutdown.Send);
        });

        using var state = new LuaState();
        // The short timeout of 0.05 s is meant to expire: the server sends nothing more until it
        // reads "done". The normal timeout is restored before the last receive, which then waits
        // for the server's end of stream.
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
        // Brings up any exception from the server task and limits the wait if it never ends.
        await server.WaitAsync(TimeSpan.FromSeconds(10));
        // send returns the index of the last byte sent, not a count: bytes 2 to 6 of "xhellox" are
        // five bytes, yet the result is 6. The line comes back without its CR LF, and the
        // timed-out receive hands over its seven bytes as the partial result.
        Assert.Equal(new object?[] { 6L, "line one", "ABCD", null, "timeout", "EFhello", "", "closed", "number" }, r);
    }

    [Fact]
    public void ConnectToAClosedPortReportsAnError()
    {
        // Listening and stopping again yields a port number that was free a moment ago, so the
        // connect below should be refused.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var state = new LuaState();
        object?[] r = state.Eval($"local c = require('socket.core').tcp() c:settimeout(2) return c:connect('127.0.0.1', {port})");
        Assert.Null(r[0]);
        Assert.Equal("connection refused", r[1]);
    }
    [Fact]
    public void ABlockingReceiveIsCutAtTheCapAndLogged()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var state = new LuaState();
        var logs = new List<string>();
        // The cap must be set before the script runs, and it applies because the script sets no
        // timeout of its own. At 100 ms it appears in the log as "0.1 s cap".
        state.Sockets.BlockingCap = TimeSpan.FromMilliseconds(100);
        state.Sockets.Log = logs.Add;
        // The peer accepts (the backlog) and never writes: luasocket's default timeout would wait for ever.
        object?[] r = state.Eval($$"""
            local socket = require("socket.core")
            local c = socket.tcp()
            assert(c:connect("127.0.0.1", {{port}}) == 1)
            local data, err, partial = c:receive("*l")
            local r2, w2, err2 = socket.select({ c }, nil)
            c:close()
            return data, err, partial, #r2, #w2, err2
            """);
        Assert.Equal(new object?[] { null, "timeout", "", 0L, 0L, "timeout" }, r);
        // One entry each for receive and select, in call order; the connect completes at once and
        // logs nothing.
        Assert.Equal(2, logs.Count);
        Assert.Contains("receive", logs[0]);
        Assert.Contains("0.1 s cap", logs[0]);
        Assert.Contains("select", logs[1]);
    }

    [Fact]
    public void ATcpServerAcceptsSelectsAndEchoesOverLoopback()
    {
        using var state = new LuaState();
        var logs = new List<string>();
        state.Sockets.Log = logs.Add;
        // Client and server share one thread, which works because connect completes through the
        // listen backlog before accept is called. The first accept has timeout 0 and must fail at
        // once, as nobody has connected yet. Select results can be read by position and by socket,
        // hence ready[server] == 1. Reading the line may pull "rest" into the socket's buffer, and
        // select with timeout 0 must still report conn as readable.
        object?[] r = state.Eval("""
            local socket = require("socket.core")
            local server = socket.tcp()
            assert(server:bind("127.0.0.1", 0) == 1)
            assert(server:listen(4) == 1)
            local ip, port = server:getsockname()
            server:settimeout(0)
            local none, acceptErr = server:accept()
            local c = socket.tcp()
            c:settimeout(5)
            assert(c:connect(ip, port) == 1)
            local ready = socket.select({ server }, nil, 5)
            server:settimeout(5)
            local conn = assert(server:accept())
            conn:settimeout(5)
            local _, w = socket.select(nil, { c }, 5)
            c:send("hello\nrest")
            local rd = socket.select({ conn }, nil, 5)
            local line = conn:receive("*l")
            -- buffered bytes make the socket readable without waiting
            local buffered = socket.select({ conn }, nil, 0)
            local four = conn:receive(4)
            conn:send(line .. "!")
            local echo = c:receive(6)
            conn:settimeout(0)
            local _, timeoutErr, partial = conn:receive(5)
            local _, _, selErr = socket.select({ conn }, nil, 0)
            c:close()
            conn:settimeout(5)
            local _, closedErr = conn:receive("*l")
            conn:close() server:close()
            return acceptErr, ready[1] == server and ready[server] == 1, w[1] == c, rd[1] == conn, line, buffered[1] == conn, four,
              echo, timeoutErr, partial, selErr, closedErr, tostring(server):match("^tcp{")
            """);
        Assert.Equal(new object?[] { "timeout", true, true, true, "hello", true, "rest", "hello!", "timeout", "", "timeout", "closed", "tcp{" }, r);
        // The waits here have timeouts set by the script, so even those that expire leave no entry
        // about the cap.
        Assert.Empty(logs);
    }

    [Fact]
    public void UdpSocketsEchoOverLoopback()
    {
        using var state = new LuaState();
        // Both sockets are bound first so that each has a port the other can address. Setting a
        // peer on b allows plain send and receive but makes sendto fail with "already connected".
        // A datagram is read whole or cut: receive(4) keeps "0123" of ten bytes and the rest is
        // dropped, so the next receive times out instead of returning "456789".
        object?[] r = state.Eval("""
            local socket = require("socket.core")
            local a, b = socket.udp(), socket.udp()
            a:settimeout(5) b:settimeout(5)
            assert(a:setsockname("127.0.0.1", 0) == 1)
            assert(b:setsockname("127.0.0.1", 0) == 1)
            local ipA, portA = a:getsockname()
            local _, portB = b:getsockname()
            assert(b:sendto("ping", ipA, portA) == 4)
            local data, fromIp, fromPort = a:receivefrom()
            assert(a:sendto("pong", fromIp, fromPort) == 4)
            assert(b:setpeername(ipA, portA) == 1)
            local peerIp, peerPort = b:getpeername()
            local pong = b:receive()
            b:send("0123456789")
            local cut = a:receive(4)
            local _, sendtoErr = b:sendto("x", ipA, portA)
            a:settimeout(0)
            local none, timeoutErr = a:receive()
            local ready = socket.select({ a }, nil, 0)
            b:send("again")
            local ready2 = socket.select({ a, b }, nil, 5)
            a:close()
            local _, closedErr = a:receive()
            b:close()
            return data, fromIp, fromPort == portB, peerPort == portA, pong, cut, sendtoErr, none, timeoutErr, #ready, ready2[1] == a, #ready2, closedErr
            """);
        // The first select finds nothing (0); after "again" is sent only a is readable, so the
        // second list has one entry although both sockets were passed.
        Assert.Equal(new object?[] { "ping", "127.0.0.1", true, true, "pong", "0123", "already connected", null, "timeout", 0L, true, 1L, "closed" }, r);
    }

    [Fact]
    public void NameLookUpsAnswerForLoopbackNames()
    {
        using var state = new LuaState();
        // toip returns the address and then a table of details, or nil and a message, as the empty
        // name shows. The expected answer for localhost is the IPv4 address, also first in
        // info.ip.
        object?[] r = state.Eval("""
            local dns = require("socket.core").dns
            local ip, info = dns.toip("localhost")
            local lit = dns.toip("127.0.0.1")
            local none, err = dns.toip("")
            return ip, info.name, info.ip[1], lit, none, err, type(dns.gethostname())
            """);
        Assert.Equal(new object?[] { "127.0.0.1", "localhost", "127.0.0.1", "127.0.0.1", null, "host not found", "string" }, r);
    }
}
