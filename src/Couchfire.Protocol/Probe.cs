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

    /// <summary>
    /// The answer to a probe, straight from the frame's bytes in front of its "#", framed for the
    /// wire (line feed included); null when it gets none. The same answer as <see cref="Answer"/>,
    /// in one allocation: A and B are copied as they came.
    /// </summary>
    public static byte[]? AnswerFrame(ReadOnlySpan<byte> head, DateTimeOffset utcNow)
    {
        var first = head.IndexOf((byte)';');
        if (first < 0 || !head[..first].SequenceEqual("PING"u8)) return null;
        var rest = head[(first + 1)..];
        var second = rest.IndexOf((byte)';');
        if (second < 0) return null;
        var a = rest[..second];
        rest = rest[(second + 1)..];
        var third = rest.IndexOf((byte)';');
        var b = third < 0 ? rest : rest[..third];
        Span<char> t = stackalloc char[64];
        if (!TimeOfDay(utcNow).TryFormat(t, out var tn, default, CultureInfo.CurrentCulture)) return null;
        var tBytes = Encoding.UTF8.GetByteCount(t[..tn]);
        var frame = new byte[5 + a.Length + 1 + b.Length + 1 + tBytes + 2];
        var w = frame.AsSpan();
        "PONG;"u8.CopyTo(w);
        w = w[5..];
        a.CopyTo(w);
        w[a.Length] = (byte)';';
        w = w[(a.Length + 1)..];
        b.CopyTo(w);
        w[b.Length] = (byte)';';
        w = w[(b.Length + 1)..];
        Encoding.UTF8.GetBytes(t[..tn], w);
        w[tBytes] = (byte)'#';
        w[tBytes + 1] = (byte)'\n';
        return frame;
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
