/*
 * Keeps the address, port and socket error of a failed listen, and picks a readable message by
 * error code.
 */
using System.Globalization;
using System.Net.Sockets;

namespace Couchfire.Transport;

/// <summary>Why a server could not open its port, in words a player can act on.</summary>
public sealed record ListenFailure(string Address, int Port, SocketError Error, string Detail)
{
    public string Describe()
    {
        var port = Port.ToString(CultureInfo.InvariantCulture);
        // AccessDenied on port 80 gives "port 80 needs administrator rights"; a code without its
        // own arm falls through to Detail.
        return Error switch
        {
            SocketError.AddressAlreadyInUse => $"port {port} is in use by another program",
            SocketError.AddressNotAvailable => $"{Address} is not an address of this machine",
            SocketError.HostNotFound => $"no address was found for '{Address}'",
            SocketError.AccessDenied => $"port {port} needs administrator rights",
            _ => $"{Address}, port {port}: {Detail}",
        };
    }
}
