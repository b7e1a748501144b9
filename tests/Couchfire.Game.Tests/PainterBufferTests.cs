using Couchfire.Game.Art;
using Couchfire.Runtime;

namespace Couchfire.Game.Tests;

/// <summary>A painter's working picture (16 bytes a pixel) is not left on the managed heap: only the finished picture is.</summary>
public sealed class PainterBufferTests
{
    [Fact]
    public void Painting_a_picture_allocates_the_finished_picture_and_not_its_working_buffer()
    {
        const int w = 1000, h = 600;
        // Compiled first, so the figure is the painting's own.
        new Painter(8, 8).Circle(4, 4, 3, Color.white).ToBytes();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var bytes = new Painter(w, h).VerticalGradient(Color.Hex(0x102040), Color.Hex(0x804020)).Circle(500, 300, 200, Color.white).ToBytes();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(w * h * 4, bytes.Length);
        // The working buffer alone would be four times the picture.
        Assert.InRange(allocated, w * h * 4, w * h * 4 + 64 * 1024);
        Assert.Equal(255, bytes[(300 * w + 500) * 4 + 3]);
    }

    [Fact]
    public void A_painter_whose_picture_is_taken_paints_no_more()
    {
        var p = new Painter(16, 16).Circle(8, 8, 5, Color.white);
        var first = p.ToBytes();
        Assert.Equal(255, first[(8 * 16 + 8) * 4 + 3]);
        Assert.Throws<InvalidOperationException>(() => p.Circle(4, 4, 2, Color.black));
        Assert.Throws<InvalidOperationException>(() => p.ToBytes());
    }
}
