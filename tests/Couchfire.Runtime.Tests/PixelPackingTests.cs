/*
 * Packs generated buffers, unpacks them whole or in part and compares the bytes. The packed form
 * is a run of blocks, each a four-byte length followed by LZ4 data for 64 KiB of pixels, the last
 * one possibly shorter. Refusal is a false return, not an exception, and the damage test holds the
 * unpacker to that.
 */
namespace Couchfire.Runtime.Tests;

/// <summary>The compact form of a picture's pixels: what goes in comes back, and a damaged copy is refused.</summary>
public sealed class PixelPackingTests
{
    public static TheoryData<string, int> Sizes => new()
    {
        { "one pixel", 4 },
        { "exactly one block", 64 * 1024 },
        { "blocks and a short last one", 3 * 64 * 1024 + 4 * 37 },
        { "noise that does not pack", 2 * 64 * 1024 + 4 },
        { "one colour (long matches that overlap themselves)", 2 * 64 * 1024 + 8 },
        { "stripes a byte or three wide", 64 * 1024 + 12 },
    };

    /// <summary>
    /// Picks the pattern by the start of the name; other names, "art" among them, get the last one:
    /// runs of 251 pixels whose first 100 are zero. The noise has a fixed seed, so each run tests
    /// the same bytes.
    /// </summary>
    private static byte[] Pixels(string kind, int length)
    {
        var px = new byte[length];
        if (kind.StartsWith("noise", StringComparison.Ordinal)) new Random(7).NextBytes(px);
        else if (kind.StartsWith("one colour", StringComparison.Ordinal))
            for (var i = 0; i < length; i++) px[i] = (byte)(0x30 + i % 4);
        else if (kind.StartsWith("stripes", StringComparison.Ordinal))
            for (var i = 0; i < length; i++) px[i] = (byte)(i / 5000 % 3 == 0 ? 9 : i % (1 + i / 5000 % 3));
        else
            for (var i = 0; i < length; i++) px[i] = (byte)(i / 4 % 251 < 100 ? 0 : i * 7 / 4);
        return px;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Pixels_come_back_as_they_went_in(string kind, int length)
    {
        var px = Pixels(kind, length);
        var packed = PixelPacking.Pack(px);
        var back = new byte[length];
        Assert.True(PixelPacking.TryUnpack(packed, back));
        Assert.Equal(px, back);
        // Each block is standard LZ4: the library's own decoder reads it the same.
        var reference = new byte[length];
        // Walks the blocks by hand: the length at read gives the packed size, and the next block
        // starts 4 + n bytes on.
        for (int at = 0, read = 0; at < length; at += 64 * 1024)
        {
            var n = BitConverter.ToInt32(packed, read);
            var size = Math.Min(64 * 1024, length - at);
            Assert.Equal(size, K4os.Compression.LZ4.LZ4Codec.Decode(packed.AsSpan(read + 4, n), reference.AsSpan(at, size)));
            read += 4 + n;
        }
        Assert.Equal(px, reference);
    }

    /// <summary>
    /// A part starts on a multiple of 64 KiB and ends on another or at the end of the pixels, as
    /// the 400-byte tail does.
    /// </summary>
    [Theory]
    [InlineData(0, 64 * 1024)]
    [InlineData(64 * 1024, 2 * 64 * 1024)]
    [InlineData(3 * 64 * 1024, 400)]
    [InlineData(0, 3 * 64 * 1024 + 400)]
    public void A_part_from_a_block_on_is_the_same_bytes_as_in_the_whole(int start, int length)
    {
        var px = Pixels("art", 3 * 64 * 1024 + 400);
        var packed = PixelPacking.Pack(px);
        var part = new byte[length];
        Assert.True(PixelPacking.TryUnpackPart(packed, px.Length, start, part));
        Assert.Equal(px.AsSpan(start, length).ToArray(), part);
    }

    /// <summary>
    /// In order: a start inside a block, an end inside a block, a tail 4 bytes past the end, and a
    /// start that is aligned but negative.
    /// </summary>
    [Theory]
    [InlineData(100, 64 * 1024)]
    [InlineData(0, 1000)]
    [InlineData(3 * 64 * 1024, 404)]
    [InlineData(-64 * 1024, 64 * 1024)]
    public void A_part_that_does_not_start_and_end_on_blocks_or_runs_past_the_end_is_refused(int start, int length)
    {
        var px = Pixels("art", 3 * 64 * 1024 + 400);
        Assert.False(PixelPacking.TryUnpackPart(PixelPacking.Pack(px), px.Length, start, new byte[length]));
    }

    [Fact]
    public void A_copy_cut_short_padded_or_for_another_size_is_refused()
    {
        var px = Pixels("art", 3 * 64 * 1024 + 400);
        var packed = PixelPacking.Pack(px);
        var into = new byte[px.Length];
        Assert.False(PixelPacking.TryUnpack(packed.AsSpan(0, packed.Length - 3), into));
        Assert.False(PixelPacking.TryUnpack([.. packed, 0, 0], into));
        Assert.False(PixelPacking.TryUnpack(packed, new byte[px.Length + 4]));
        Assert.False(PixelPacking.TryUnpack(packed, new byte[px.Length - 4]));
        var bent = packed.ToArray();
        // Changes the first block's length by 64, so the following block would be looked for in
        // the wrong place.
        bent[0] ^= 0x40;
        Assert.False(PixelPacking.TryUnpack(bent, into));
        // Damage inside the blocks (tokens, offsets, lengths) is refused or read, never a crash.
        var random = new Random(11);
        for (var i = 0; i < 300; i++)
        {
            var hurt = packed.ToArray();
            // Starts past the first length field, though later ones can still be hit. The result
            // is not checked, since a changed byte may still decode to the right size.
            hurt[4 + random.Next(hurt.Length - 4)] = (byte)random.Next(256);
            var ex = Record.Exception(() => PixelPacking.TryUnpack(hurt, into));
            Assert.Null(ex);
        }
    }
}
