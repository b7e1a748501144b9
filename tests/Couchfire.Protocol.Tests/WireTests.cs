/*
 * Checks the text protocol helpers: the probe exchange, the framing of outbound texts and the
 * splitting of inbound bytes into lines. A probe is a PING text with semicolon-separated fields,
 * and its answer echoes two of them and adds the time of day in milliseconds. Probe is called
 * through static methods with a fixed time passed in, so the expected texts are exact. LineFramer
 * holds state between calls, so its test feeds one instance a sequence of pieces and the order of
 * those pieces matters.
 */
using System.Globalization;
using System.Text;
using Couchfire.Protocol;

namespace Couchfire.Protocol.Tests;

public sealed class WireTests
{
    /// <summary>
    /// 12:00:00.250 is 12 × 3,600,000 + 250 = 43,200,250 ms after midnight, the last field of each
    /// expected PONG.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 12, 23, 12, 0, 0, 250, TimeSpan.Zero);

    /// <summary>
    /// A probe needs the exact word PING in upper case and at least two fields after it. The fields
    /// may be empty or non-numeric and are echoed as they came, and fields after the second are
    /// dropped: "PING;1;2;3;4" gives "PONG;1;2;43200250#".
    /// </summary>
    [Theory]
    [InlineData("PING;7;99", "PONG;7;99;43200250#")]
    [InlineData("PING;7;abc;extra", "PONG;7;abc;43200250#")]
    [InlineData("PING;;", "PONG;;;43200250#")]
    [InlineData("PING;7", null)]
    [InlineData("HELLO;1;2", null)]
    [InlineData("ping;1;2", null)]
    [InlineData("PING", null)]
    [InlineData("PINGS;1;2", null)]
    [InlineData("PING;é;ü", "PONG;é;ü;43200250#")]
    [InlineData("PING;1;2;3;4", "PONG;1;2;43200250#")]
    public void Probes_get_their_answer_or_none(string head, string? answer)
    {
        // The current culture outlives this call on its thread, so the old one is kept and put
        // back in the finally block even when an assertion throws.
        var old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal(answer, Probe.Answer(head, Noon));
            // The frame-level answer the TV sends: the same text with its line feed.
            var frame = Probe.AnswerFrame(Encoding.UTF8.GetBytes(head), Noon);
            // In C# a null string plus "\n" is "\n", so the null case is spelled out; otherwise a
            // refused probe would be expected to send an empty line.
            Assert.Equal(answer is null ? null : answer + "\n", frame is null ? null : Encoding.UTF8.GetString(frame));
        }
        finally
        {
            CultureInfo.CurrentCulture = old;
        }
    }

    /// <summary>
    /// The result is the byte index of the hash, or -1. A hash at index 0 does not count, while one
    /// inside a JSON string does: in the buttonName frame the "a" is at 15 and the hash at 16.
    /// </summary>
    [Theory]
    [InlineData("PING;7;99#", 9)]
    [InlineData("PING;7;abc#xyz", 10)]
    [InlineData("#{\"a\":1}", -1)]
    [InlineData("{\"buttonName\":\"a#b\"}", 16)]
    [InlineData("{\"buttonName\":\"Up\"}", -1)]
    public void A_hash_after_the_first_byte_makes_a_probe(string frame, int index) =>
        Assert.Equal(index, Probe.HashIndex(Encoding.UTF8.GetBytes(frame)));

    /// <summary>
    /// The last millisecond of a day is 24 × 3,600,000 - 1 = 86,399,999, and midnight itself is 0.
    /// A PONG with a decimal comma reads as 123.5, and one that lacks the time field is refused.
    /// </summary>
    [Fact]
    public void The_time_of_day_wraps_at_midnight_and_a_pong_reads_either_separator()
    {
        Assert.Equal(0, Probe.TimeOfDay(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero)));
        Assert.Equal(86_399_999, Probe.TimeOfDay(new DateTimeOffset(2026, 1, 1, 23, 59, 59, 999, TimeSpan.Zero)));
        Assert.True(Probe.TryReadPong("PONG;7;99;123,5#", out var a, out var b, out var t));
        Assert.Equal(("7", "99", 123.5), (a, b, t));
        Assert.False(Probe.TryReadPong("PONG;7;99#", out _, out _, out _));
    }

    /// <summary>
    /// The line feed is added only when the text holds none at all, so "a\nb" goes out without one
    /// at its end.
    /// </summary>
    [Theory]
    [InlineData("x", "x\n")]
    [InlineData("", "\n")]
    [InlineData("a\nb", "a\nb")]
    public void Outbound_texts_get_one_line_feed_unless_they_hold_one(string text, string wire) =>
        Assert.Equal(wire, Encoding.UTF8.GetString(Probe.Frame(text)));

    [Fact]
    public void The_framer_cuts_pieces_into_frames_and_refuses_an_endless_line()
    {
        // The limit of 16 applies to bytes held over without a line feed. "ab" is held, "c\n\nde"
        // completes "abc" and an empty frame and leaves "de", and the last piece completes "def"
        // and "g", so nothing stays pending.
        var framer = new LineFramer(16);
        var frames = new List<string>();
        void Add(string s) => Assert.True(framer.Append(Encoding.UTF8.GetBytes(s), f => frames.Add(Encoding.UTF8.GetString(f))));
        Add("ab");
        Add("c\n\nde");
        Add("f\ng\n");
        Assert.Equal(new[] { "abc", "", "def", "g" }, frames);
        Assert.Equal(0, framer.PendingBytes);

        // Ten bytes are held without a line feed; ten more would make 20, over the limit of 16, so
        // Append returns false.
        Add("0123456789");
        Assert.False(framer.Append(Encoding.UTF8.GetBytes("0123456789"), _ => { }));
        // A full-length frame in one piece passes; only held bytes are bounded.
        var fresh = new LineFramer(16);
        Assert.True(fresh.Append(Encoding.UTF8.GetBytes(new string('z', 100) + "\n"), f => frames.Add("long")));
        Assert.Equal("long", frames[^1]);
    }
}
