using System.Globalization;
using System.Text;

namespace Couchfire.Protocol;

/// <summary>The keep-alive probe: "PING;A;B#" answered by "PONG;A;B;T#", T being the UTC time of day in milliseconds.</summary>
public static class Probe
{
    /// <summary>A frame is a probe when it holds a "#" after its first byte.</summary>
    public static int HashIndex(ReadOnlySpan<byte> frame)
    {
        var i = frame.IndexOf((byte)'#');
        return i >= 1 ? i : -1;
    }

    /// <summary>The answer to a probe's text (in front of its "#"), or null when it gets none.</summary>
    public static string? Answer(string head, DateTimeOffset utcNow)
    {
        var fields = head.Split(';');
        if (fields.Length < 3 || fields[0] != "PING") return null;
        return $"PONG;{fields[1]};{fields[2]};{TimeOfDay(utcNow).ToString(CultureInfo.CurrentCulture)}#";
    }

    public static string Ping(string a, string b) => $"PING;{a};{b}#";

    /// <summary>Milliseconds since midnight UTC, 0 up to 86,400,000 (excluded).</summary>
    public static double TimeOfDay(DateTimeOffset utcNow) => utcNow.UtcDateTime.TimeOfDay.TotalMilliseconds;

    /// <summary>Reads a PONG: the two echoed fields and the TV's time of day; either decimal separator is taken.</summary>
    public static bool TryReadPong(string frame, out string a, out string b, out double timeOfDay)
    {
        a = b = "";
        timeOfDay = 0;
        var hash = frame.IndexOf('#');
        if (hash < 1) return false;
        var f = frame[..hash].Split(';');
        if (f.Length < 4 || f[0] != "PONG") return false;
        a = f[1];
        b = f[2];
        return double.TryParse(f[3].Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out timeOfDay);
    }

    /// <summary>Outbound text as it goes on the wire: UTF-8 with a line feed, unless it already holds one.</summary>
    public static byte[] Frame(string text)
    {
        var body = Encoding.UTF8.GetBytes(text);
        if (Array.IndexOf(body, (byte)'\n') >= 0) return body;
        var framed = new byte[body.Length + 1];
        body.CopyTo(framed, 0);
        framed[^1] = (byte)'\n';
        return framed;
    }
}
