using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Couchfire.Transport;

/// <summary>The server side of the opening handshake: reading the request head and the two answers.</summary>
public static class WebSocketHandshake
{
    private const string Magic = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    /// <summary>The request as read from its head; <see cref="Valid"/> says whether it is accepted.</summary>
    public sealed record Request(string Path, string Upgrade, IReadOnlyList<string> Connection, string Key, int Version, bool VersionReadable, int Lines,
        bool HasHost = true, bool Http11 = true)
    {
        /// <summary>RFC 6455: HTTP/1.1 or later, a Host, and a key that is 16 bytes in Base64.</summary>
        public bool Valid(string servicePath) =>
            Lines >= 5
            && HasHost
            && Http11
            && KeyIsNonce(Key)
            && VersionReadable
            && Connection.Any(t => string.Equals(t, "Upgrade", StringComparison.OrdinalIgnoreCase))
            && Path.Length > 0
            && string.Equals(Upgrade, "websocket", StringComparison.OrdinalIgnoreCase)
            && Version == 13
            && Key.Length > 0
            && Path == servicePath.Trim('/');
    }

    /// <summary>Reads a request head (the text before its empty line). Field names are matched exactly.</summary>
    public static Request Read(string head)
    {
        var lines = head.Split(["\r\n", "\n", "\r"], StringSplitOptions.None);
        var count = lines.Count(l => l.Length > 0);
        if (count < 5) return new Request("", "", [], "", 0, false, count);
        string path = "", upgrade = "", key = "";
        var host = false;
        var http11 = false;
        var connection = new List<string>();
        var version = 0;
        var readable = true;
        foreach (var line in lines)
        {
            var tokens = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (tokens.Length < 2) continue;
            switch (tokens[0])
            {
                case "GET":
                    path = tokens[1].Trim('/');
                    http11 = tokens.Length >= 3 && IsHttp11OrLater(tokens[2]);
                    break;
                case "Host:": host = true; break;
                case "Upgrade:": upgrade = tokens[1]; break;
                case "Connection:":
                    // A token list ("keep-alive, Upgrade" from some browsers), not a single word.
                    var rest = line[(line.IndexOf("Connection:", StringComparison.Ordinal) + "Connection:".Length)..];
                    connection.AddRange(rest.Split(',').Select(t => t.Trim()).Where(t => t.Length > 0));
                    break;
                case "Sec-WebSocket-Key:": key = tokens[1]; break;
                case "Sec-WebSocket-Version:":
                    readable = int.TryParse(tokens[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out version);
                    break;
            }
        }
        return new Request(path, upgrade, connection, key, version, readable, count, host, http11);
    }

    private static bool IsHttp11OrLater(string token)
    {
        if (!token.StartsWith("HTTP/", StringComparison.Ordinal)) return false;
        var parts = token[5..].Split('.');
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var major)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var minor)) return false;
        return major > 1 || (major == 1 && minor >= 1);
    }

    private static bool KeyIsNonce(string key)
    {
        Span<byte> nonce = stackalloc byte[18];
        return Convert.TryFromBase64String(key, nonce, out var n) && n == 16;
    }

    public static string AcceptValue(string key) =>
        Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + Magic)));

    public static byte[] Refusal(string server) =>
        Encoding.ASCII.GetBytes($"HTTP/1.1 400 Bad Request\r\nServer: {server}\r\nSec-WebSocket-Version: 13\r\n\r\n");

    public static byte[] Acceptance(string server, string key) =>
        Encoding.ASCII.GetBytes($"HTTP/1.1 101 Switching Protocols\r\nServer: {server}\r\nConnection: Upgrade\r\nUpgrade: websocket\r\nSec-WebSocket-Accept: {AcceptValue(key)}\r\n\r\n");

    /// <summary>Index just past the empty line that ends a head (CR LF CR LF), or -1.</summary>
    public static int HeadEnd(ReadOnlySpan<byte> bytes)
    {
        var i = bytes.IndexOf("\r\n\r\n"u8);
        return i < 0 ? -1 : i + 4;
    }
}
