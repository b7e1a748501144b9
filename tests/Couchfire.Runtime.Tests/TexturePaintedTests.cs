namespace Couchfire.Runtime.Tests;

/// <summary>A window uploads pictures ahead of their first screen: it hears of each one whose pixels are ready.</summary>
public sealed class TexturePaintedTests
{
    [Fact]
    public async Task Pictures_are_announced_when_their_pixels_are_ready_and_blank_or_pending_ones_are_not()
    {
        var heard = new System.Collections.Concurrent.ConcurrentBag<(Texture2D texture, int thread, bool pending)>();
        void Hear(Texture2D t) => heard.Add((t, Environment.CurrentManagedThreadId, t.pending));
        Texture2D.Painted += Hear;
        try
        {
            var blank = new Texture2D(4, 4);
            var whole = new Texture2D(2, 2, new byte[16]);
            var deferred = Texture2D.Deferred(8, 8);
            var painter = 0;
            await Task.Run(() =>
            {
                painter = Environment.CurrentManagedThreadId;
                deferred.SetPixels(new byte[8 * 8 * 4]);
            });
            // Other tests make textures meanwhile: only these three count.
            var mine = heard.Where(h => h.texture == blank || h.texture == whole || h.texture == deferred).ToList();
            Assert.Equal(2, mine.Count);
            Assert.Contains(mine, h => h.texture == whole && !h.pending);
            // Heard on the painting thread, with the pixels already there.
            Assert.Contains(mine, h => h.texture == deferred && h.thread == painter && !h.pending);
        }
        finally
        {
            Texture2D.Painted -= Hear;
        }
    }
}
