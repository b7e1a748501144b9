using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Couchfire.Protocol;

/// <summary>
/// The record's JSON form: written compact with all seven keys in field order, read with exact
/// key names, missing keys left at their defaults and unknown keys ignored.
/// </summary>
public static class ControllerJson
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // Phones get the characters as they are, not \u escapes, apart from what JSON requires.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Write(Controller c)
    {
        var buffer = new ArrayBufferWriter<byte>(160);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("playerID", c.playerID);
            w.WriteString("screenName", c.screenName ?? "");
            w.WriteString("screenValue", c.screenValue ?? "");
            w.WriteString("buttonName", c.buttonName ?? "");
            w.WriteString("buttonValue", c.buttonValue ?? "");
            w.WriteBoolean("isPointerUP", c.isPointerUP);
            w.WriteStartArray("pos");
            foreach (var p in c.pos ?? new List<Point2>())
            {
                w.WriteStartObject();
                w.WriteNumber("x", p.x);
                w.WriteNumber("y", p.y);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Reads one record; false with a reason when the text is not a record. Never throws, whatever the text.</summary>
    public static bool TryParse(string? text, out Controller record, out string error)
    {
        record = new Controller();
        error = "";
        if (text is null) return Fail(out error, "no text");
        try
        {
            using var doc = JsonDocument.Parse(text.Trim(), new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "not a JSON object";
                return false;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var v = p.Value;
                switch (p.Name)
                {
                    case "playerID":
                        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out record.playerID)) return Fail(out error, "playerID is not a 32-bit integer");
                        break;
                    case "screenName":
                        if (!Text(v, ref record.screenName)) return Fail(out error, "screenName is not a text");
                        break;
                    case "screenValue":
                        if (!Text(v, ref record.screenValue)) return Fail(out error, "screenValue is not a text");
                        break;
                    case "buttonName":
                        if (!Text(v, ref record.buttonName)) return Fail(out error, "buttonName is not a text");
                        break;
                    case "buttonValue":
                        if (!Text(v, ref record.buttonValue)) return Fail(out error, "buttonValue is not a text");
                        break;
                    case "isPointerUP":
                        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return Fail(out error, "isPointerUP is not a boolean");
                        record.isPointerUP = v.GetBoolean();
                        break;
                    case "pos":
                        if (v.ValueKind == JsonValueKind.Null) break;
                        if (v.ValueKind != JsonValueKind.Array) return Fail(out error, "pos is not a list");
                        foreach (var item in v.EnumerateArray())
                        {
                            if (item.ValueKind != JsonValueKind.Object) return Fail(out error, "pos holds a non-point");
                            float x = 0, y = 0;
                            if (item.TryGetProperty("x", out var xe) && !Finite(xe, out x)) return Fail(out error, "pos.x is not a finite number");
                            if (item.TryGetProperty("y", out var ye) && !Finite(ye, out y)) return Fail(out error, "pos.y is not a finite number");
                            record.pos.Add(new Point2(x, y));
                        }
                        break;
                }
            }
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or OverflowException)
        {
            // A lone surrogate escape (\ud800) cannot become a text, for one.
            error = e.Message;
            return false;
        }
    }

    private static bool Finite(JsonElement v, out float value)
    {
        value = 0;
        return v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out value) && float.IsFinite(value);
    }

    private static bool Text(JsonElement v, ref string field)
    {
        if (v.ValueKind == JsonValueKind.Null) return true;
        if (v.ValueKind != JsonValueKind.String) return false;
        field = v.GetString() ?? "";
        return true;
    }

    private static bool Fail(out string error, string why)
    {
        error = why;
        return false;
    }
}
