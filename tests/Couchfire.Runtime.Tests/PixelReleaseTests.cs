namespace Couchfire.Runtime.Tests;

/// <summary>
/// Pictures let go of their pixel buffers when nothing needs them as they are: each keeps a compact copy,
/// unpacked when read again; after a scene load, the art that no loaded scene refers to; in a host that
/// never draws, all of it.
/// </summary>
public sealed class PixelReleaseTests
{
    /// <summary>A picture like the art: a gradient, a flat block, a clear part.</summary>
    private static Texture2D Picture(string name, int w = 320, int h = 180)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                if (x < w / 3) continue;
                px[i] = (byte)(x * 255 / w);
                px[i + 1] = (byte)(y * 255 / h);
                px[i + 2] = x > w * 2 / 3 ? (byte)200 : (byte)40;
                px[i + 3] = 255;
            }
        return new Texture2D(w, h, px) { name = name };
    }

    [Fact]
    public void A_released_picture_keeps_a_compact_copy_and_reading_it_gives_the_same_pixels_back()
    {
        var t = Picture("gradient");
        var original = t.pixels.ToArray();
        var restoredBefore = Texture2D.RestoredCount;

        Assert.True(t.ReleasePixels());
        Assert.True(t.released);
        Assert.False(t.pending);
        // A third clear, a third flat, a third a gradient in every pixel (the game's art packs to a fifteenth).
        Assert.InRange(t.compactBytes, 1, original.Length * 2 / 3);

        Assert.Equal(original, t.pixels);
        Assert.False(t.released);
        Assert.True(Texture2D.RestoredCount > restoredBefore);
        // Read again, it is the same buffer: unpacked once.
        Assert.Same(t.pixels, t.pixels);
    }

    [Fact]
    public void Copying_the_pixels_out_of_a_released_picture_gives_them_and_leaves_it_packed()
    {
        var t = Picture("copied out", 96, 40);
        var original = t.pixels.ToArray();
        var into = new byte[original.Length];
        t.CopyPixelsTo(into);
        Assert.Equal(original, into);

        Assert.True(t.ReleasePixels());
        Array.Clear(into);
        t.CopyPixelsTo(into);
        Assert.Equal(original, into);
        // Not unpacked into the picture: it still holds only its compact copy.
        Assert.True(t.released);

        // A pending picture copies out clear; a wrong size is refused.
        var pending = Texture2D.Deferred(8, 8);
        var clear = Enumerable.Repeat((byte)9, 8 * 8 * 4).ToArray();
        pending.CopyPixelsTo(clear);
        Assert.All(clear, b => Assert.Equal(0, b));
        Assert.Throws<ArgumentException>(() => t.CopyPixelsTo(new byte[10]));
    }

    [Fact]
    public void A_picture_copied_out_a_part_at_a_time_gives_the_same_pixels_kept_or_released()
    {
        // 320x180 is 3.5 parts: the last is short.
        var t = Picture("in parts");
        var original = t.pixels.ToArray();
        var step = Texture2D.PartAlignment;
        byte[] InParts()
        {
            var into = new byte[original.Length];
            for (var at = 0; at < into.Length; at += step) t.CopyPixelsTo(into.AsSpan(at, Math.Min(step, into.Length - at)), at);
            return into;
        }
        Assert.Equal(original, InParts());
        Assert.True(t.ReleasePixels());
        Assert.Equal(original, InParts());
        Assert.True(t.released);
        // Two parts at once, from the second on.
        var two = new byte[2 * step];
        t.CopyPixelsTo(two, step);
        Assert.Equal(original.AsSpan(step, 2 * step).ToArray(), two);
        Assert.Throws<ArgumentException>(() => t.CopyPixelsTo(new byte[step], 4));
        Assert.Throws<ArgumentException>(() => t.CopyPixelsTo(new byte[step / 2], 0));
    }

    [Fact]
    public void A_pending_picture_is_not_released_and_new_pixels_replace_a_compact_copy()
    {
        var deferred = Texture2D.Deferred(64, 32);
        Assert.False(deferred.ReleasePixels());
        Assert.True(deferred.pending);

        var t = Picture("replaced", 64, 32);
        Assert.True(t.ReleasePixels());
        var fresh = Enumerable.Repeat((byte)7, 64 * 32 * 4).ToArray();
        var v = t.version;
        t.SetPixels(fresh);
        Assert.False(t.released);
        Assert.Equal(0, t.compactBytes);
        Assert.Same(fresh, t.pixels);
        Assert.True(t.version > v);
    }

    /// <summary>A host that draws: it keeps the pictures in use (a window lets them go once uploaded).</summary>
    private sealed class DrawingHost(Engine engine) : GameHost(engine, 1f / 60f, keepArtInUse: true);

    /// <summary>Holds pictures in a list, as the game's switches and stores do.</summary>
    private sealed class Looks : Component
    {
        public List<Sprite> looks = new();
    }

    private sealed class Scenes
    {
        public readonly Texture2D first = Picture("first scene's"), second = Picture("second scene's"), hidden = Picture("second scene's hidden panel");
        public readonly Texture2D kept = Picture("kept across loads"), material = Picture("second scene's material");
        public readonly Texture2D switchedOff = Picture("second scene's switched-off sprite"), panelImage = Picture("second scene's hidden panel's image");
        private bool keptMade;

        public SceneTable Table() => new SceneTable()
            .Add("First", () =>
            {
                new GameObject("Sprite").AddComponent<SpriteRenderer>(r => r.sprite = Sprite.Create(first));
                if (keptMade) return;
                keptMade = true;
                var stays = new GameObject("Stays");
                GameObject.DontDestroyOnLoad(stays);
                stays.AddComponent<Looks>(l => l.looks.Add(Sprite.Create(kept)));
            })
            .Add("Second", () =>
            {
                new GameObject("Image").AddComponent<Image>(i => i.sprite = Sprite.Create(second));
                new GameObject("Strip").AddComponent<SpriteRenderer>(r => r.material = new Material { mainTexture = material });
                var panel = new GameObject("Panel");
                panel.AddComponent<Looks>(l => l.looks.Add(Sprite.Create(hidden)));
                var image = new GameObject("PanelImage");
                image.transform.SetParent(panel.transform, false);
                image.AddComponent<Image>(i => i.sprite = Sprite.Create(panelImage));
                panel.SetActive(false);
                new GameObject("Off").AddComponent<SpriteRenderer>(r =>
                {
                    r.sprite = Sprite.Create(switchedOff);
                    r.enabled = false;
                });
            });
    }

    private static async Task Load(GameHost host, int index)
    {
        SceneManager.LoadScene(index);
        host.Step(2);
        Assert.True(await Task.WhenAny(host.Art.Released, Task.Delay(TimeSpan.FromSeconds(20))) == host.Art.Released, "the packing did not end");
    }

    [Fact]
    public async Task A_scene_load_releases_the_art_no_loaded_scene_refers_to_and_keeps_the_rest()
    {
        var scenes = new Scenes();
        var engine = new Engine(new EngineOptions { Scenes = scenes.Table(), Device = new HeadlessDevice(), Log = new MemoryLogSink(), Audio = new SilentAudioOutput() });
        using var host = new DrawingHost(engine);
        engine.Start();
        host.Step(2);
        var firstPixels = scenes.first.pixels.ToArray();

        await Load(host, 1);
        Assert.True(scenes.first.released, "the first scene's picture is used by no loaded scene");
        Assert.False(scenes.second.released);
        Assert.False(scenes.material.released);
        Assert.False(scenes.hidden.released, "an inactive panel of the loaded scene still refers to it");
        Assert.False(scenes.kept.released, "an object kept across loads refers to it");
        // Of them, what the scene's first frame draws: not the hidden panel's, nor a switched-off sprite's, nor a list's.
        Assert.Equal(new[] { "second scene's", "second scene's material" }, host.Art.ShownAtLoad.Select(t => t.name).Order());
        Assert.False(scenes.panelImage.released);
        Assert.False(scenes.switchedOff.released);

        await Load(host, 0);
        Assert.True(scenes.second.released);
        Assert.True(scenes.hidden.released);
        Assert.False(scenes.kept.released);
        // Shown again, the first scene's picture reads as it was painted.
        Assert.Equal(firstPixels, scenes.first.pixels);
        engine.Shutdown();
    }

    [Fact]
    public async Task A_host_that_never_draws_keeps_no_picture_as_it_is_even_one_in_use()
    {
        var scenes = new Scenes();
        var engine = new Engine(new EngineOptions { Scenes = scenes.Table(), Device = new HeadlessDevice(), Log = new MemoryLogSink(), Audio = new SilentAudioOutput() });
        using var host = new HeadlessHost(engine);
        engine.Start();
        host.Step(2);

        await Load(host, 1);
        Assert.True(scenes.first.released);
        Assert.True(scenes.second.released);
        Assert.True(scenes.kept.released);
        engine.Shutdown();
    }
}
