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
    };

    private static byte[] Pixels(string kind, int length)
    {
        var px = new byte[length];
        if (kind.StartsWith("noise", StringComparison.Ordinal)) new Random(7).NextBytes(px);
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
        bent[0] ^= 0x40;
        Assert.False(PixelPacking.TryUnpack(bent, into));
    }
}
