/*
 * Checks the drawn map and skin pictures by measuring their pixels, and the map selector by
 * running it inside a GameWorld. The picture tests compare colour means, steps between columns and
 * alpha masks, so they pin down relations between pictures and not exact pixels. The selector
 * tests go through SceneKitMapSelector, which makes the selector and steps one frame, before they
 * read the static BGSelector.instance.
 */
using Couchfire.Game.Art;
using Couchfire.Game.Progress;
using Couchfire.Game.Scenes;
using Couchfire.Runtime;

namespace Couchfire.Game.Tests;

public sealed class MapAndSkinArtTests
{
    /// <summary>
    /// Averages red, green and blue over the picture, four values a pixel, and skips the fourth,
    /// alpha. The sums are doubles, and the result stays on the scale of the stored channel values.
    /// </summary>
    private static (float r, float g, float b) Mean(Texture2D t)
    {
        double r = 0, g = 0, b = 0;
        var n = t.width * t.height;
        for (var i = 0; i < t.pixels.Length; i += 4)
        {
            r += t.pixels[i];
            g += t.pixels[i + 1];
            b += t.pixels[i + 2];
        }
        return ((float)(r / n), (float)(g / n), (float)(b / n));
    }

    [Fact]
    public void Three_maps_each_with_their_own_colours()
    {
        var means = Enumerable.Range(0, MapArt.Count).Select(m => Mean(MapArt.Sky(m))).ToArray();
        Assert.Equal(3, means.Length);
        for (var a = 0; a < means.Length; a++)
        for (var b = a + 1; b < means.Length; b++)
        {
            // Adds the three channel differences: means of (200, 100, 50) and (180, 90, 35) are 20
            // + 10 + 15 = 45 apart and pass the limit of 40.
            var d = MathF.Abs(means[a].r - means[b].r) + MathF.Abs(means[a].g - means[b].g) + MathF.Abs(means[a].b - means[b].b);
            Assert.True(d > 40, $"maps {a} and {b} look alike (colour distance {d:0})");
        }
        // The red desert is red, the ice field blue.
        Assert.True(means[MapArt.RedDesert].r > means[MapArt.RedDesert].b);
        Assert.True(means[MapArt.IceField].b > means[MapArt.IceField].r);
    }

    public static TheoryData<string> Layers => new() { "sky", "far", "near" };

    [Theory]
    [MemberData(nameof(Layers))]
    public void Every_layer_wraps_without_a_seam(string layer)
    {
        for (var m = 0; m < MapArt.Count; m++)
        {
            var t = layer switch { "sky" => MapArt.Sky(m), "far" => MapArt.FarLayer(m), _ => MapArt.NearLayer(m) };
            // The last column flows into the first: the step across the seam is no larger than the
            // steepest step between two neighbouring columns inside (an edge may fall on the seam).
            double Step(int a, int b)
            {
                // Alpha is summed along with the colours, so a jump in the outline counts as well
                // as a jump in shade.
                double sum = 0;
                for (var y = 0; y < t.height; y++)
                for (var k = 0; k < 4; k++)
                    sum += Math.Abs(t.pixels[(y * t.width + a) * 4 + k] - t.pixels[(y * t.width + b) * 4 + k]);
                return sum;
            }
            // Starts run from 0 to width - 2, so the pair that crosses the seam is not part of the
            // maximum it is measured against.
            var steepest = Enumerable.Range(0, t.width - 1).Max(x => Step(x, x + 1));
            var seam = Step(t.width - 1, 0);
            // The allowance is one unit per row: a picture 100 rows high may exceed its steepest
            // inner step by 100 in total.
            Assert.True(seam <= steepest + t.height, $"map {m} {layer}: seam {seam} against {steepest} inside");
        }
    }

    [Fact]
    public void Layers_leave_the_sky_visible_above_them()
    {
        for (var m = 0; m < MapArt.Count; m++)
        {
            var far = MapArt.FarLayer(m);
            // Index 3 is the alpha of the first pixel in the top row, where the sky must show
            // through.
            Assert.Equal(0, far.pixels[3]);
            // Alpha of the first pixel in the row just above the clear rows at the bottom. With a
            // height of 100 and 10 clear rows this is row 89.
            var aboveClear = (far.height - MapArt.ClearRows - 1) * far.width * 4 + 3;
            Assert.True(far.pixels[aboveClear] > 200, "the far layer reaches down to its clear rows");
            Assert.Equal(16f / 9f, MapArt.Thumbnail(m).worldSize.X / MapArt.Thumbnail(m).worldSize.Y, 2);
        }
    }

    [Fact]
    public void Six_skins_with_distinct_silhouettes()
    {
        // Keeps every fourth value, the alpha, and counts a pixel as covered above 128, so faint
        // edge pixels stay out of the mask.
        var masks = SkinArt.All().Select(s => s.texture.pixels.Where((_, i) => i % 4 == 3).Select(a => a > 128).ToArray()).ToArray();
        Assert.Equal(6, masks.Length);
        for (var a = 0; a < masks.Length; a++)
        for (var b = a + 1; b < masks.Length; b++)
        {
            // Zip pairs pixels by index and stops at the shorter mask, so the comparison relies on
            // skins of equal size.
            var union = masks[a].Zip(masks[b]).Count(p => p.First || p.Second);
            var both = masks[a].Zip(masks[b]).Count(p => p.First && p.Second);
            // Shapes that share less than 70% of their covered pixels read as different crafts.
            Assert.True(both < union * 0.7, $"skins {a} and {b} overlap {both * 100 / union}%");
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void The_map_options_set_the_chosen_index(int option, int index)
    {
        var world = new GameWorld(startScene: 2);
        var holder = SceneKitMapSelector(world);
        var selector = BGSelector.instance!;
        Action pick = option switch { 0 => selector.Option1, 1 => selector.Option2, _ => selector.Option3 };
        // Starts from a wrong index, so a pick that does nothing fails: 1 for option 0, 0 for
        // option 1 and -1 for option 2.
        holder.selectedTextureIndex = 1 - index;
        pick();
        Assert.Equal(index, holder.selectedTextureIndex);
        Assert.Equal(3, holder.textures.Length);
    }

    [Fact]
    public void One_selector_lives_across_scene_loads_and_keeps_the_choice()
    {
        var world = new GameWorld(startScene: 2);
        var holder = SceneKitMapSelector(world);
        var first = BGSelector.instance;
        first!.Option3();
        SceneManager.LoadScene(1);
        // A load takes effect at the end of a frame, so the new scene must be in place before the
        // second selector is made.
        world.Step(2);
        // A later scene that makes its own selector gets the live one's holder; the duplicate goes.
        Assert.Same(holder, SceneKitMapSelector(world));
        Assert.Same(first, BGSelector.instance);
        Assert.Single(GameObject.FindObjectsOfType<BGSelector>());
        Assert.Equal(2, BGSelector.instance!.textureHolder.selectedTextureIndex);
    }

    [Fact]
    public void A_duplicate_selector_destroys_itself()
    {
        var world = new GameWorld(startScene: 2);
        SceneKitMapSelector(world);
        var extra = new GameObject("BGSelector").AddComponent<BGSelector>();
        // The duplicate gets a frame in which to start and be removed; alive is read only after
        // it.
        world.Step();
        Assert.False(extra.alive);
        Assert.NotSame(extra, BGSelector.instance);
    }

    /// <summary>
    /// Steps a frame before returning, so the selector has started and callers can rely on
    /// BGSelector.instance.
    /// </summary>
    private static TextureHolder SceneKitMapSelector(GameWorld world)
    {
        var holder = SceneKit.MapSelector();
        world.Step();
        return holder;
    }
}
