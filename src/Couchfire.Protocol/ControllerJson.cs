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
    /// <remarks>
    /// Read forward in one pass over the UTF-8 form, without a document: a record costs the record
    /// itself, and words of the vocabulary ("Select", "GameScene") come back as the shared constants.
    /// </remarks>
    public static bool TryParse(string? text, out Controller record, out string error)
    {
        record = new Controller();
        error = "";
        if (text is null) return Fail(out error, "no text");
        var trimmed = text.AsSpan().Trim();
        var max = Encoding.UTF8.GetMaxByteCount(trimmed.Length);
        byte[]? rented = null;
        var buffer = max <= 1024 ? stackalloc byte[max] : (rented = ArrayPool<byte>.Shared.Rent(max));
        try
        {
            var n = Encoding.UTF8.GetBytes(trimmed, buffer);
            return Read(buffer[..n], record, out error);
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
        finally
        {
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static bool Read(ReadOnlySpan<byte> utf8, Controller record, out string error)
    {
        error = "";
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 16 });
        if (!reader.Read()) return Fail(out error, "no JSON value");
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            // The whole text must still be one valid value before it counts as "not an object".
            reader.Skip();
            while (reader.Read())
            {
            }
            error = "not a JSON object";
            return false;
        }
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("playerID"u8))
            {
                reader.Read();
                if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out record.playerID)) return Rest(ref reader, out error, "playerID is not a 32-bit integer");
            }
            else if (reader.ValueTextEquals("screenName"u8))
            {
                if (!Text(ref reader, ref record.screenName)) return Rest(ref reader, out error, "screenName is not a text");
            }
            else if (reader.ValueTextEquals("screenValue"u8))
            {
                if (!Text(ref reader, ref record.screenValue)) return Rest(ref reader, out error, "screenValue is not a text");
            }
            else if (reader.ValueTextEquals("buttonName"u8))
            {
                if (!Text(ref reader, ref record.buttonName)) return Rest(ref reader, out error, "buttonName is not a text");
            }
            else if (reader.ValueTextEquals("buttonValue"u8))
            {
                if (!Text(ref reader, ref record.buttonValue)) return Rest(ref reader, out error, "buttonValue is not a text");
            }
            else if (reader.ValueTextEquals("isPointerUP"u8))
            {
                reader.Read();
                if (reader.TokenType is not (JsonTokenType.True or JsonTokenType.False)) return Rest(ref reader, out error, "isPointerUP is not a boolean");
                record.isPointerUP = reader.GetBoolean();
            }
            else if (reader.ValueTextEquals("pos"u8))
            {
                reader.Read();
                if (reader.TokenType == JsonTokenType.Null) continue;
                if (reader.TokenType != JsonTokenType.StartArray) return Rest(ref reader, out error, "pos is not a list");
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    if (reader.TokenType != JsonTokenType.StartObject) return Rest(ref reader, out error, "pos holds a non-point");
                    float x = 0, y = 0;
                    while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                    {
                        var isX = reader.ValueTextEquals("x"u8);
                        var isY = !isX && reader.ValueTextEquals("y"u8);
                        reader.Read();
                        if (isX && !Finite(ref reader, out x)) return Rest(ref reader, out error, "pos.x is not a finite number");
                        if (isY && !Finite(ref reader, out y)) return Rest(ref reader, out error, "pos.y is not a finite number");
                        if (!isX && !isY) reader.Skip();
                    }
                    record.pos.Add(new Point2(x, y));
                }
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }
        // Nothing may follow the record.
        if (reader.Read()) return Fail(out error, "text after the record");
        return true;
    }

    /// <summary>Fails for a reason of ours, unless the text is not even JSON (that reason wins, as a whole-text check would give).</summary>
    private static bool Rest(ref Utf8JsonReader reader, out string error, string why)
    {
        reader.Skip();
        while (reader.Read())
        {
        }
        return Fail(out error, why);
    }

    private static bool Finite(ref Utf8JsonReader reader, out float value)
    {
        value = 0;
        return reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out value) && float.IsFinite(value);
    }

    private static bool Text(ref Utf8JsonReader reader, ref string field)
    {
        reader.Read();
        if (reader.TokenType == JsonTokenType.Null) return true;
        if (reader.TokenType != JsonTokenType.String) return false;
        field = Known(ref reader) ?? reader.GetString() ?? "";
        return true;
    }

    /// <summary>The shared constant for a word of the vocabulary, so the common records allocate no texts.</summary>
    private static string? Known(ref Utf8JsonReader reader)
    {
        if (reader.ValueIsEscaped || reader.HasValueSequence || reader.ValueSpan.Length > 24) return null;
        var span = reader.ValueSpan;
        foreach (var word in Vocabulary)
            if (span.Length == word.utf8.Length && span.SequenceEqual(word.utf8)) return word.text;
        return null;
    }

    private static readonly (byte[] utf8, string text)[] Vocabulary = typeof(StaticData).GetFields()
        .Concat(typeof(ProtocolWords).GetFields())
        .Where(f => f.IsLiteral && f.FieldType == typeof(string))
        .Select(f => (string)f.GetRawConstantValue()!)
        .Append("")
        .Distinct()
        .Select(w => (Encoding.UTF8.GetBytes(w), w))
        .ToArray();

    private static bool Fail(out string error, string why)
    {
        error = why;
        return false;
    }
}
