using System.Net;
using System.Net.Sockets;

namespace Couchfire.Transport;

/// <summary>The device's default address of a family: the one it would use to reach the public internet.</summary>
public static class LocalAddresses
{
    public static IPAddress? Default(AddressFamily family)
    {
        try
        {
            using var probe = new Socket(family, SocketType.Dgram, ProtocolType.Udp);
            // Connecting a datagram socket sends nothing; it only picks the route.
            probe.Connect(family == AddressFamily.InterNetworkV6 ? IPAddress.Parse("2001:4860:4860::8888") : IPAddress.Parse("8.8.8.8"), 53);
            return (probe.LocalEndPoint as IPEndPoint)?.Address;
        }
        catch (SocketException)
        {
            return null;
        }
    }

    /// <summary>What a local-address setting binds to; an empty result means none could be found.</summary>
    public static List<IPAddress> Resolve(string setting)
    {
        var list = new List<IPAddress>();
        switch (setting)
        {
            case "":
                var v4 = Default(AddressFamily.InterNetwork);
                var v6 = Default(AddressFamily.InterNetworkV6);
                if (v4 is not null) list.Add(v4);
                if (v6 is not null) list.Add(v6);
                if (list.Count == 0) list.Add(IPAddress.Loopback);
                break;
            case "ipv4":
                list.Add(Default(AddressFamily.InterNetwork) ?? IPAddress.Loopback);
                break;
            case "ipv6":
                list.Add(Default(AddressFamily.InterNetworkV6) ?? IPAddress.IPv6Loopback);
                break;
            default:
                if (IPAddress.TryParse(setting, out var literal)) list.Add(literal);
                else
                {
                    try
                    {
                        var found = Dns.GetHostAddresses(setting);
                        if (found.Length > 0) list.Add(found[0]);
                    }
                    catch (SocketException)
                    {
                    }
                }
                break;
        }
        return list;
    }

    public static string Text(IPAddress a) => (a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a).ToString();
}
