using System.Net;
using System.Net.Sockets;

namespace Kolvane.Server.Http;

/// <summary>
/// The key of the per-client limits: one network rather than one address, since a host holds a
/// whole IPv4 /24 or IPv6 /64 as cheaply as one address. Every loopback address (all of 127.0.0.0/8
/// and ::1) is one machine and so one group.
/// </summary>
internal static class ClientGroup
{
    public const string Loopback = "loopback";

    public static string Of(IPAddress? address)
    {
        if (address is null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (IPAddress.IsLoopback(address)) return Loopback;
        var bytes = address.GetAddressBytes();
        if (address.AddressFamily == AddressFamily.InterNetwork)
            return $"{bytes[0]}.{bytes[1]}.{bytes[2]}.0/24";
        // The first 64 bits; the interface half is the host's to choose.
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    public static string Of(HttpContext ctx) => Of(ctx.Connection.RemoteIpAddress);
}
