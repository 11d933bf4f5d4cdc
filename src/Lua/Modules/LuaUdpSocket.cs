using System.Net;
using System.Net.Sockets;

namespace DiceHost.Lua.Modules;

/// <summary>
/// A UDP socket with the socket.core object API: unconnected (sendto/receivefrom) or connected to
/// one peer (setpeername, then send/receive). Results follow luasocket's convention of a value, or
/// nil and an error text; a negative timeout (the default) blocks, up to the module's cap.
/// </summary>
public sealed class LuaUdpSocket : IDisposable
{
    private const int MaxDatagram = 65535;

    private Socket? _socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly LuaSocketOptions _options;
    private double _timeout = -1;
    private EndPoint? _peer;

    public LuaUdpSocket(LuaSocketOptions options) => _options = options;

    internal Socket? Socket => _socket;

    public void SetTimeout(double seconds) => _timeout = seconds;

    /// <summary>Binds to an address ("*" for any) and port (0 for any free one).</summary>
    public string? SetSockName(string host, int port)
    {
        if (_socket is null) return "closed";
        try
        {
            string? error = null;
            IPAddress? address = host is "*" or "" ? IPAddress.Any : LuaDns.Resolve(host, Budget("setsockname"), out error);
            if (address is null) return error;
            _socket.Bind(new IPEndPoint(address, port));
            return null;
        }
        catch (SocketException e)
        {
            return LuaDns.ErrorText(e);
        }
    }

    /// <summary>Fixes the one peer of send/receive; host "*" forgets it.</summary>
    public string? SetPeerName(string host, int port)
    {
        if (_socket is null) return "closed";
        if (host == "*")
        {
            _peer = null;
            return null;
        }
        IPAddress? address = LuaDns.Resolve(host, Budget("setpeername"), out string? error);
        if (address is null) return error;
        _peer = new IPEndPoint(address, port);
        try
        {
            if (!_socket.IsBound) _socket.Bind(new IPEndPoint(IPAddress.Any, 0));
            _socket.Connect(_peer);
            return null;
        }
        catch (SocketException e)
        {
            return LuaDns.ErrorText(e);
        }
    }

    /// <summary>Sends one datagram to the peer; the byte count or the error.</summary>
    public (long sent, string? error) Send(byte[] data)
    {
        if (_socket is null) return (0, "closed");
        if (_peer is null) return (0, "not connected");
        return SendTo(data, _peer, "send");
    }

    public (long sent, string? error) SendTo(byte[] data, string host, int port)
    {
        if (_socket is null) return (0, "closed");
        if (_peer is not null) return (0, "already connected");
        IPAddress? address = LuaDns.Resolve(host, Budget("sendto"), out string? error);
        if (address is null) return (0, error);
        return SendTo(data, new IPEndPoint(address, port), "sendto");
    }

    private (long sent, string? error) SendTo(byte[] data, EndPoint to, string op)
    {
        try
        {
            if (!Budget(op).Wait(_socket!, SelectMode.SelectWrite)) return (0, "timeout");
            int n = _peer is null ? _socket!.SendTo(data, to) : _socket!.Send(data);
            return (n, null);
        }
        catch (SocketException e)
        {
            return (0, LuaDns.ErrorText(e));
        }
    }

    /// <summary>One datagram (cut to <paramref name="size"/>) with the address and port it came from.</summary>
    public (byte[]? data, string? error, IPEndPoint? from) ReceiveFrom(int size, bool connected)
    {
        if (_socket is null) return (null, "closed", null);
        if (!_socket.IsBound) return (null, "timeout", null);
        try
        {
            if (!Budget(connected ? "receive" : "receivefrom").Wait(_socket, SelectMode.SelectRead)) return (null, "timeout", null);
            var buffer = new byte[MaxDatagram];
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n = _socket.ReceiveFrom(buffer, ref from);
            return (buffer[..System.Math.Min(n, System.Math.Max(0, size))], null, from as IPEndPoint);
        }
        catch (SocketException e)
        {
            // A datagram larger than the buffer still counts; a refusal from a connected peer is "refused".
            return (null, e.SocketErrorCode == SocketError.ConnectionReset ? "connection refused" : LuaDns.ErrorText(e), null);
        }
    }

    public IPEndPoint? GetSockName() => _socket?.LocalEndPoint as IPEndPoint;

    public IPEndPoint? GetPeerName() => _peer as IPEndPoint;

    private SocketDeadline Budget(string op) => new(_options, _timeout, op);

    public void Close()
    {
        _socket?.Dispose();
        _socket = null;
    }

    public void Dispose() => Close();

    public override string ToString() => _socket is null ? "udp{closed}" : _peer is null ? "udp{unconnected}" : "udp{connected}";

    internal const int DefaultReceiveSize = MaxDatagram;
}
