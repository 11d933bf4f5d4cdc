using System.Net;
using System.Net.Sockets;

namespace DiceHost.Lua.Modules;

/// <summary>
/// A TCP socket with the socket.core object API: a master (new), a client (connected) or a server
/// (listening). Results follow luasocket's convention of a value, or nil and an error text
/// ("timeout", "closed", ...). A negative timeout (the default) blocks, up to the module's cap.
/// </summary>
public sealed class LuaTcpSocket : IDisposable
{
    private Socket? _socket;
    private readonly List<byte> _buffer = new();
    private readonly LuaSocketOptions _options;
    private double _timeout = -1;
    private bool _listening;

    public LuaTcpSocket(LuaSocketOptions options)
    {
        _options = options;
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    }

    private LuaTcpSocket(LuaSocketOptions options, Socket accepted)
    {
        _options = options;
        _socket = accepted;
        _socket.NoDelay = true;
    }

    public bool IsConnected => _socket is { Connected: true };

    internal Socket? Socket => _socket;

    /// <summary>Bytes already read off the socket but not yet given to the script (select counts them as readable).</summary>
    internal bool HasBuffered => _buffer.Count > 0;

    public void SetTimeout(double seconds) => _timeout = seconds;

    /// <summary>Connects; null on success, else the error text.</summary>
    public string? Connect(string host, int port)
    {
        if (_socket is null) return "closed";
        var deadline = new SocketDeadline(_options, _timeout, "connect");
        try
        {
            IPAddress? target = LuaDns.Resolve(host, deadline, out string? error);
            if (target is null) return error;
            if (target.AddressFamily != _socket.AddressFamily)
            {
                _socket.Dispose();
                _socket = new Socket(target.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            }
            IAsyncResult ar = _socket.BeginConnect(target, port, null, null);
            if (!ar.AsyncWaitHandle.WaitOne(deadline.RemainingMs))
            {
                deadline.Expired();
                // A connect still under way cannot be taken back: the socket is spent.
                _socket.Dispose();
                _socket = new Socket(target.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
                return "timeout";
            }
            _socket.EndConnect(ar);
            _socket.NoDelay = true;
            return null;
        }
        catch (SocketException e)
        {
            return LuaDns.ErrorText(e);
        }
    }

    /// <summary>Binds a master to an address ("*" for any) and port; null or the error text.</summary>
    public string? Bind(string host, int port)
    {
        if (_socket is null) return "closed";
        try
        {
            string? error = null;
            IPAddress? address = host is "*" or "" ? IPAddress.Any : LuaDns.Resolve(host, new SocketDeadline(_options, _timeout, "bind"), out error);
            if (address is null) return error;
            _socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            _socket.Bind(new IPEndPoint(address, port));
            return null;
        }
        catch (SocketException e)
        {
            return LuaDns.ErrorText(e);
        }
    }

    /// <summary>Turns a bound master into a server.</summary>
    public string? Listen(int backlog)
    {
        if (_socket is null) return "closed";
        try
        {
            _socket.Listen(backlog);
            _listening = true;
            return null;
        }
        catch (SocketException e)
        {
            return LuaDns.ErrorText(e);
        }
    }

    /// <summary>The next connection as a client socket, or null and "timeout" / "closed".</summary>
    public (LuaTcpSocket? client, string? error) Accept()
    {
        if (_socket is null || !_listening) return (null, "closed");
        try
        {
            if (!new SocketDeadline(_options, _timeout, "accept").Wait(_socket, SelectMode.SelectRead)) return (null, "timeout");
            var client = new LuaTcpSocket(_options, _socket.Accept());
            client.SetTimeout(_timeout);
            return (client, null);
        }
        catch (SocketException e)
        {
            return (null, LuaDns.ErrorText(e));
        }
    }

    /// <summary>Sends bytes [i, j] (1-based, inclusive); the index of the last byte sent, or an error.</summary>
    public (long last, string? error) Send(byte[] data, long i, long j)
    {
        if (_socket is null || !_socket.Connected) return (i - 1, "closed");
        long n = data.Length;
        if (i < 0) i = System.Math.Max(1, n + i + 1);
        if (j < 0) j = n + j + 1;
        if (i < 1) i = 1;
        if (j > n) j = n;
        if (i > j) return (i - 1, null);
        var deadline = new SocketDeadline(_options, _timeout, "send");
        long sent = i - 1;
        try
        {
            while (sent < j)
            {
                if (!deadline.Wait(_socket, SelectMode.SelectWrite)) return (sent, "timeout");
                sent += _socket.Send(data, (int)sent, (int)(j - sent), SocketFlags.None);
            }
            return (sent, null);
        }
        catch (SocketException e)
        {
            return (sent, e.SocketErrorCode == SocketError.TimedOut ? "timeout" : "closed");
        }
    }

    /// <summary>
    /// Receives by pattern: "*l" a line without its end, "*a" everything until closed, or a byte
    /// count. On failure the error and what arrived so far.
    /// </summary>
    public (byte[]? data, string? error, byte[] partial) Receive(object pattern)
    {
        if (_socket is null || _listening) return (null, "closed", []);
        var deadline = new SocketDeadline(_options, _timeout, "receive");
        try
        {
            while (true)
            {
                switch (pattern)
                {
                    case long count:
                        if (_buffer.Count >= count) return (Take((int)count, 0), null, []);
                        break;
                    case "*l" or "l":
                        int nl = _buffer.IndexOf((byte)'\n');
                        if (nl >= 0)
                        {
                            byte[] line = Take(nl, 1);
                            return (StripCr(line), null, []);
                        }
                        break;
                }
                int got = Fill(deadline);
                if (got == 0)
                {
                    if (pattern is "*a" or "a") return (Take(_buffer.Count, 0), null, []);
                    return (null, "closed", Take(_buffer.Count, 0));
                }
                if (got < 0) return (null, "timeout", Take(_buffer.Count, 0));
            }
        }
        catch (SocketException)
        {
            return (null, "closed", Take(_buffer.Count, 0));
        }
    }

    private static byte[] StripCr(byte[] line) => line.Length > 0 && line[^1] == '\r' ? line[..^1] : line;

    private byte[] Take(int n, int skip)
    {
        byte[] r = _buffer.GetRange(0, n).ToArray();
        _buffer.RemoveRange(0, n + skip);
        return r;
    }

    /// <summary>Reads what is available within the call's budget: bytes read, 0 when the peer closed, -1 on timeout.</summary>
    private int Fill(SocketDeadline deadline)
    {
        Socket s = _socket!;
        if (!deadline.Wait(s, SelectMode.SelectRead)) return -1;
        var chunk = new byte[8192];
        int n = s.Receive(chunk);
        for (int k = 0; k < n; k++) _buffer.Add(chunk[k]);
        return n;
    }

    public string? GetPeerName() => (_socket?.RemoteEndPoint as IPEndPoint)?.ToString();

    public IPEndPoint? GetSockName() => _socket?.LocalEndPoint as IPEndPoint;

    public void Close()
    {
        _socket?.Dispose();
        _socket = null;
    }

    public void Dispose() => Close();

    public override string ToString() => _socket is null ? "tcp{closed}" : _listening ? "tcp{server}" : IsConnected ? "tcp{client}" : "tcp{master}";
}
