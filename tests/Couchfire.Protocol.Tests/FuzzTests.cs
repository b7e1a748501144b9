/*
 * Feeds generated input to ControllerJson, LineFramer and Probe with CsCheck. The generators build
 * on each other: Token holds small JSON pieces, Hostile strings them together at random, and
 * Members puts them into well-formed objects so that parsing gets as far as the fields. Record
 * makes legal records for the round trip. The framer tests compare its frames with a simple split
 * done in the test, and check that its limit holds for any piece size.
 */
using System.Text;
using CsCheck;
using Couchfire.Protocol;

namespace Couchfire.Protocol.Tests;

/// <summary>Random and hostile input for the record reader, the framer and the probe rule: none of them may throw.</summary>
public sealed class FuzzTests
{
    /// <summary>
    /// Samples per generator, so the first test, with five generators, reads 15000 texts.
    /// </summary>
    private const long Iterations = 3000;

    // Pieces a hostile or broken phone might put together.
    private static readonly Gen<string> Token = Gen.OneOf<string>(
        "{", "}", "[", "]", ":", ",", " ", "\t", "\r", "\"", "\\",
        "\"playerID\"", "\"screenName\"", "\"buttonName\"", "\"buttonValue\"", "\"isPointerUP\"", "\"pos\"", "\"x\"", "\"y\"",
        "\"\\ud800\"", "\"\\udc00\"", "\"\\ud800\\u0041\"", "\"\\udbff\\udfff\"", "\"\\u0000\"", "\"\\uZZZZ\"", "\"\\x\"",
        "1e999", "-1e999", "99999999999999999999999", "2147483648", "-2147483649", "1.5", "-0", "0x10", "NaN", "Infinity",
        "true", "false", "null", "\"Select\"", "\"close\"", "\"GameScene\"", "\"\uFFFD\"", "\"😀\"", "{\"x\":1,\"y\":2}");

    private static readonly Gen<string> Hostile = Token.Array[0, 60].Select(t => string.Concat(t));

    /// <summary>
    /// Adds a key in the wrong case and one with half a surrogate pair to the real field names.
    /// </summary>
    private static readonly Gen<string> Key = Gen.OneOf<string>(
        "\"playerID\"", "\"screenName\"", "\"screenValue\"", "\"buttonName\"", "\"buttonValue\"", "\"isPointerUP\"", "\"pos\"", "\"PlayerID\"", "\"\\ud800\"");

    /// <summary>
    /// A value is a bare token, a list holding one object whose x is followed by loose tokens, or a
    /// plain list of tokens. The list forms are aimed at the point reader.
    /// </summary>
    private static readonly Gen<string> Value = Gen.OneOf(Token,
        Token.Array[0, 4].Select(v => "[{\"x\":" + string.Join(",", v) + "}]"),
        Token.Array[0, 4].Select(v => "[" + string.Join(",", v) + "]"));

    // Well-formed objects whose values are hostile, so the reader gets as far as each field.
    private static readonly Gen<string> Members = Gen.Select(Key, Value, (k, v) => k + ":" + v).Array[0, 7]
        .Select(m => "{" + string.Join(",", m) + "}");

    /// <summary>
    /// The brackets are opened up to 5000 deep and never closed, so these texts are never valid
    /// JSON.
    /// </summary>
    private static readonly Gen<string> Nested = Gen.Select(Gen.Int[1, 5000], Gen.OneOf<string>("[", "{\"pos\":", "{\"a\":["),
        (depth, open) => "{\"buttonName\":\"Up\",\"pos\":" + string.Concat(Enumerable.Repeat(open, depth)));

    /// <summary>
    /// Decoding replaces invalid bytes with U+FFFD, so the reader meets replacement characters and
    /// not the raw bytes.
    /// </summary>
    private static readonly Gen<string> Utf8Noise = Gen.Byte.Array[0, 400].Select(b => Encoding.UTF8.GetString(b));

    // Texts a phone may legally send: any Unicode scalar, surrogate pairs included, no lone halves.
    private static readonly Gen<string> Text = Gen.OneOf(
        Gen.String[Gen.Char.Where(c => !char.IsSurrogate(c)), 0, 24],
        Gen.Int[0x10000, 0x10FFFF].Array[0, 4].Select(cps => string.Concat(cps.Select(char.ConvertFromUtf32))));

    /// <summary>
    /// Infinity and NaN are filtered out because JSON has no number for them.
    /// </summary>
    private static readonly Gen<Controller> Record = Gen.Select(Gen.Int, Text, Text, Text, Text, Gen.Bool,
        Gen.Select(Gen.Float.Where(float.IsFinite), Gen.Float.Where(float.IsFinite), (x, y) => new Point2(x, y)).List[0, 4],
        (id, sn, sv, bn, bv, up, pos) => new Controller
        {
            playerID = id, screenName = sn, screenValue = sv, buttonName = bn, buttonValue = bv, isPointerUP = up, pos = pos,
        });

    [Fact]
    public void The_record_reader_never_throws_on_hostile_json_invalid_utf8_or_deep_nesting()
    {
        foreach (var gen in new[] { Members, Hostile, Nested, Utf8Noise, Gen.String })
        {
            gen.Sample(text =>
            {
                var ok = ControllerJson.TryParse(text, out var record, out var error);
                // A refusal must still hand back a record. An accepted text is written, read and
                // written again, and both writings must agree.
                Assert.NotNull(record);
                if (!ok) Assert.NotEmpty(error);
                else Assert.Equal(record.ToJson(), ControllerJson.TryParse(record.ToJson(), out var again, out _) ? again.ToJson() : "reparse failed");
            }, iter: Iterations);
        }
    }

    /// <summary>
    /// The refused values include halves of surrogate pairs, an integer too large for playerID and
    /// 1e999, which does not fit a finite float.
    /// </summary>
    [Theory]
    [InlineData("{\"buttonName\":\"\\ud800\"}")]
    [InlineData("{\"buttonName\":\"\\udc00x\"}")]
    [InlineData("{\"playerID\":99999999999999999999}")]
    [InlineData("{\"pos\":[{\"x\":1e999,\"y\":0}]}")]
    [InlineData("{\"pos\":[{\"x\":\"1\"}]}")]
    [InlineData("{\"isPointerUP\":1}")]
    public void Records_that_cannot_be_read_are_refused_with_a_reason(string text)
    {
        Assert.False(ControllerJson.TryParse(text, out _, out var error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void Deep_nesting_far_past_the_bound_is_refused_not_a_stack_overflow()
    {
        // A stack overflow in .NET ends the whole process and cannot be caught, so the reader has
        // to stop at a depth limit of its own.
        var deep = new string('[', 1_000_000);
        Assert.False(ControllerJson.TryParse(deep, out _, out _));
        Assert.False(ControllerJson.TryParse(null, out _, out _));
    }

    [Fact]
    public void Every_record_the_tv_writes_reads_back_the_same()
    {
        Record.Sample(r =>
        {
            var json = ControllerJson.Write(r);
            // The framer splits on this byte, so a raw line break inside a record would cut it in
            // two.
            Assert.DoesNotContain('\n', json);
            Assert.True(ControllerJson.TryParse(json, out var back, out var error), error);
            Assert.Equal(json, ControllerJson.Write(back));
            // Equal texts alone would not notice a field that is lost in both writings, so main
            // values are also compared with the source record.
            Assert.Equal((r.playerID, r.screenName, r.buttonName, r.isPointerUP, r.pos.Count), (back.playerID, back.screenName, back.buttonName, back.isPointerUP, back.pos.Count));
        }, iter: Iterations);
    }

    [Fact]
    public void Framing_gives_the_same_frames_however_the_bytes_are_cut()
    {
        var stream = Gen.Byte[0, 255].Array[0, 600];
        var cuts = Gen.Int[1, 64].Array[1, 40];
        Gen.Select(stream, cuts).Sample((bytes, sizes) =>
        {
            var expected = new List<byte[]>();
            var start = 0;
            // Builds the expected frames by a plain split. For the bytes 1, 10, 10, 2 it adds [1]
            // and an empty frame and leaves start at 3, so one byte should remain pending.
            for (var i = 0; i < bytes.Length; i++)
            {
                if (bytes[i] != '\n') continue;
                expected.Add(bytes[start..i]);
                start = i + 1;
            }
            // The limit is far above the 600 bytes a sample can hold, so Append must accept every
            // piece here.
            var framer = new LineFramer(4096);
            var got = new List<byte[]>();
            var at = 0;
            var k = 0;
            while (at < bytes.Length)
            {
                // The cut sizes are used in rotation and the last one is trimmed to what is left.
                // As each is at least 1, the loop always moves on.
                var n = Math.Min(sizes[k++ % sizes.Length], bytes.Length - at);
                Assert.True(framer.Append(bytes.AsSpan(at, n), got.Add));
                at += n;
            }
            Assert.Equal(expected, got);
            Assert.Equal(bytes.Length - start, framer.PendingBytes);
            // The probe rule on any frame decides without throwing.
            foreach (var f in got)
            {
                var hash = Probe.HashIndex(f);
                // Only the text before the hash is passed on, so at least one byte must stand
                // there. The fixed time keeps the samples repeatable.
                if (hash >= 1) _ = Probe.Answer(Encoding.UTF8.GetString(f, 0, hash), DateTimeOffset.UnixEpoch);
            }
        }, iter: Iterations);
    }

    [Fact]
    public void A_line_past_the_bound_is_refused_however_it_arrives()
    {
        Gen.Int[1, 300].Sample(piece =>
        {
            var framer = new LineFramer(1000);
            var ok = true;
            var sent = 0;
            // Zero bytes never end a line, so they pile up. Pieces of 300 fit three times and the
            // fourth, making 1200, is refused; pieces of 1 are refused at byte 1001, which is why
            // the loop still runs when sent equals 1000.
            while (ok && sent <= 1000)
            {
                ok = framer.Append(new byte[piece], _ => { });
                sent += piece;
            }
            Assert.False(ok);
            // A refused piece must not leave more than the limit in the buffer.
            Assert.InRange(framer.PendingBytes, 0, 1000);
        }, iter: 300);
    }
}
