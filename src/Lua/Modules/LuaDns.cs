using System.Net;
using System.Net.Sockets;

namespace DiceHost.Lua.Modules;

/// <summary>Name look-ups of the socket module, each bounded by its caller's time budget.</summary>
internal static class LuaDns
{
    /// <summary>The addresses of a host name or literal, IPv4 first; null and "host not found" / "timeout".</summary>
    public static IPAddress[]? Lookup(string host, SocketDeadline deadline, out string? error)
    {
        error = null;
        if (IPAddress.TryParse(host, out IPAddress? ip)) return [ip];
        if (host.Length == 0)
        {
            error = "host not found";
            return null;
        }
        Task<IPAddress[]> lookup = Dns.GetHostAddressesAsync(host);
        try
        {
            if (!lookup.Wait(TimeSpan.FromMilliseconds(deadline.RemainingMs)))
            {
                deadline.Expired();
                error = "timeout";
                return null;
            }
        }
        catch (AggregateException)
        {
            error = "host not found";
            return null;
        }
        // The look-up has finished (the bounded wait above returned true): reading it does not block.
#pragma warning disable RS0030
        IPAddress[] result = lookup.Result;
#pragma warning restore RS0030
        IPAddress[] found = [.. result.OrderBy(a => a.AddressFamily == AddressFamily.InterNetwork ? 0 : 1)];
        if (found.Length == 0) error = "host not found";
        return found.Length == 0 ? null : found;
    }

    public static IPAddress? Resolve(string host, SocketDeadline deadline, out string? error) => Lookup(host, deadline, out error)?[0];

    /// <summary>luasocket's texts for the common socket errors.</summary>
    public static string ErrorText(SocketException e) => e.SocketErrorCode switch
    {
        SocketError.ConnectionRefused => "connection refused",
        SocketError.TimedOut or SocketError.WouldBlock => "timeout",
        SocketError.AddressAlreadyInUse => "address already in use",
        SocketError.HostNotFound or SocketError.NoData => "host not found",
        SocketError.ConnectionReset or SocketError.NotConnected or SocketError.Shutdown => "closed",
        _ => e.Message,
    };
}
