using System.Text;
using System.Text.Json;

namespace Couchfire.Game.Backend;

/// <summary>
/// JSON bodies of the backend API: every field a string, written compact in the records' key order,
/// read by key with missing keys empty.
/// </summary>
public static class BackendRecords
{
    /// <summary>A request body: the keys in the order given, as 7-bit ASCII (other characters as \u escapes, so nothing is lost).</summary>
    public static string Body(params (string key, string value)[] fields)
    {
        var sb = new StringBuilder("{");
        for (var i = 0; i < fields.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append('"').Append(fields[i].key).Append("\":\"");
            foreach (var ch in fields[i].value ?? "")
            {
                switch (ch)
                {
                    case '"': sb.Append("\\\""); break;
                    case '\\': sb.Append("\\\\"); break;
                    case < ' ' or > '~': sb.Append("\\u").Append(((int)ch).ToString("x4", System.Globalization.CultureInfo.InvariantCulture)); break;
                    default: sb.Append(ch); break;
                }
            }
            sb.Append('"');
        }
        return sb.Append('}').ToString();
    }

    public static string CommonData(string device_id, string game_id) => Body(("device_id", device_id), ("game_id", game_id));

    public static string InsertData(string user_id, string gamecode) =>
        Body(("user_id", user_id), ("server_ip_1", ""), ("server_ip_2", ""), ("server_ip", ""), ("gamecode", gamecode));

    public static string GameCode(string user_id, string server_ip) => Body(("user_id", user_id), ("server_ip", server_ip));

    /// <summary>Reads a reply object's string fields by key; null when the text is not a JSON object.</summary>
    public static Dictionary<string, string>? Read(string text, params string[] keys)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var result = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var k in keys)
            {
                result[k] = doc.RootElement.TryGetProperty(k, out var v)
                    ? v.ValueKind switch
                    {
                        JsonValueKind.String => v.GetString() ?? "",
                        JsonValueKind.Null => "",
                        // A number where a text was expected: its own digits.
                        _ => v.GetRawText(),
                    }
                    : "";
            }
            return result;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // Not JSON, or a text no string can hold (a lone surrogate escape).
            return null;
        }
    }

    private static readonly JsonWriterOptions Compact = new()
    {
        // Phones get the characters as they are, not \u escapes, apart from what JSON requires.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// The profile message for the phones: the reply object with the user's id and the reply's
    /// marker put in front of its own members. The members are written again compactly, in their
    /// order, so a pretty-printed reply still makes one line; the id is JSON-escaped, so it cannot
    /// break the message. Null when the body is not an object that can be written again.
    /// </summary>
    public static string? ProfileMessage(string id, string trimmedBody)
    {
        var head = "{\"id\":\"" + EscapeId(id) + "\"";
        var members = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(trimmedBody);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                buffer.Clear();
                using (var w = new Utf8JsonWriter(buffer, Compact)) p.Value.WriteTo(w);
                var value = Encoding.UTF8.GetString(buffer.WrittenSpan);
                buffer.Clear();
                using (var w = new Utf8JsonWriter(buffer, Compact)) w.WriteStringValue(p.Name);
                members.Add(Encoding.UTF8.GetString(buffer.WrittenSpan) + ":" + value);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
        // An empty reply object still gives a valid message.
        if (members.Count == 0) return head + ",\"screenName\":\"sendPlayerProfile\"}";
        return head + ", \"screenName\":\"sendPlayerProfile\"," + string.Join(",", members) + "}";
    }

    private static string EscapeId(string id)
    {
        var sb = new StringBuilder(id.Length);
        foreach (var ch in id)
        {
            switch (ch)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case < ' ': sb.Append("\\u").Append(((int)ch).ToString("x4", System.Globalization.CultureInfo.InvariantCulture)); break;
                default: sb.Append(ch); break;
            }
        }
        return sb.ToString();
    }
}
