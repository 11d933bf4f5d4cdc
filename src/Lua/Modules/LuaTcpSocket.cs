using System.Net;
using System.Net.Sockets;
using System.Text;

namespace DiceHost.Lua.Modules;

/// <summary>
/// A TCP client with the socket.core object API: results follow its convention of a value, or nil
/// and an error text ("timeout", "closed", ...). A timeout below zero (the default) blocks.
/// </summary>
public sealed class LuaTcpSocket : IDisposable
{
    private Socket? _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<byte> _buffer = new();
    private double _timeout = -1;

    public bool IsConnected => _socket is { Connected: true };

    public void SetTimeout(double seconds) => _timeout = seconds;

    private int TimeoutMs => _timeout < 0 ? -1 : (int)System.Math.Min(int.MaxValue, System.Math.Ceiling(_timeout * 1000));

    /// <summary>Connects; null on success, else the error text.</summary>
    public string? Connect(string host, int port)
    {
        if (_socket is null) return "closed";
        try
        {
            IPAddress[] addresses = IPAddress.TryParse(host, out IPAddress? ip) ? [ip] : Dns.GetHostAddresses(host);
            IPAddress? target = addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? addresses.FirstOrDefault();
            if (target is null) return "host not found";
            if (target.AddressFamily != _socket.AddressFamily)
            {
                _socket.Dispose();
                _socket = new Socket(target.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            }
            IAsyncResult ar = _socket.BeginConnect(target, port, null, null);
            if (!ar.AsyncWaitHandle.WaitOne(TimeoutMs < 0 ? Timeout.Infinite : TimeoutMs))
            {
                return "timeout";
            }
            _socket.EndConnect(ar);
            _socket.NoDelay = true;
            return null;
        }
        catch (SocketException e)
        {
            return e.SocketErrorCode == SocketError.ConnectionRefused ? "connection refused" : e.Message;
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
        try
        {
            _socket.SendTimeout = TimeoutMs < 0 ? 0 : System.Math.Max(1, TimeoutMs);
            int sent = _socket.Send(data, (int)(i - 1), (int)(j - i + 1), SocketFlags.None);
            return (i - 1 + sent, null);
        }
        catch (SocketException e)
        {
            return (i - 1, e.SocketErrorCode == SocketError.TimedOut ? "timeout" : "closed");
        }
    }

    /// <summary>
    /// Receives by pattern: "*l" a line without its end, "*a" everything until closed, or a byte
    /// count. On failure the error and what arrived so far.
    /// </summary>
    public (byte[]? data, string? error, byte[] partial) Receive(object pattern)
    {
        if (_socket is null) return (null, "closed", []);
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
                int got = Fill();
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

    /// <summary>Reads what is available: bytes read, 0 when the peer closed, -1 on timeout.</summary>
    private int Fill()
    {
        Socket s = _socket!;
        if (TimeoutMs >= 0 && !s.Poll(TimeoutMs * 1000, SelectMode.SelectRead)) return -1;
        var chunk = new byte[8192];
        int n = s.Receive(chunk);
        for (int k = 0; k < n; k++) _buffer.Add(chunk[k]);
        return n;
    }

    public string? GetPeerName() => (_socket?.RemoteEndPoint as IPEndPoint)?.ToString();

    public void Close()
    {
        _socket?.Dispose();
        _socket = null;
    }

    public void Dispose() => Close();

    public override string ToString() => _socket is null ? "tcp{closed}" : IsConnected ? "tcp{client}" : "tcp{master}";

    internal static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
}
