using Couchfire.Desktop.Fonts;

namespace Couchfire.Tests;

/// <summary>The font atlas's smaller levels, made on the worker instead of by the driver on the window's thread.</summary>
public sealed class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1, 2)]
    [InlineData(2, 2, 2, 10)]
    [InlineData(4, 4, 3, 42)]
    [InlineData(1024, 512, 11, 1398102)]
    [InlineData(5, 3, 3, 36)]
    [InlineData(8, 1, 4, 30)]
    public void Levels_go_down_to_one_pixel(int w, int h, int levels, int bytes)
    {
        Assert.Equal(levels, MipChain.Levels(w, h));
        Assert.Equal(bytes, MipChain.Size(w, h, 2));
    }

    [Fact]
    public void Each_level_averages_two_by_two_of_the_one_before()
    {
        // 4x2, one channel: level 1 is 2x1, level 2 is 1x1.
        var levels = new byte[MipChain.Size(4, 2, 1)];
        new byte[] { 0, 4, 100, 100, 8, 0, 200, 201 }.CopyTo(levels, 0);
        MipChain.Fill(levels, 4, 2, 1);
        // (0+4+8+0+2)/4 = 3; (100+100+200+201+2)/4 = 150; then (3+150+3+150+2)/4 = 77 (the single row counts twice).
        Assert.Equal(new byte[] { 3, 150, 77 }, levels[8..]);
    }

    [Fact]
    public void Channels_are_averaged_apart_and_an_odd_edge_with_itself()
    {
        // 3x1, two channels (grey and alpha): level 1 is 1x1 from the first two pixels.
        var levels = new byte[MipChain.Size(3, 1, 2)];
        new byte[] { 255, 0, 255, 255, 255, 9 }.CopyTo(levels, 0);
        MipChain.Fill(levels, 3, 1, 2);
        Assert.Equal(new byte[] { 255, 128 }, levels[6..]);
    }

    [Fact]
    public void A_buffer_without_room_for_the_levels_is_refused()
    {
        Assert.Throws<ArgumentException>(() => MipChain.Fill(new byte[16], 4, 4, 1));
    }
}
