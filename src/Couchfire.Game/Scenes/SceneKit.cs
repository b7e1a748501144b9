using Couchfire.Game.Art;
using Couchfire.Game.Gameplay;
using Couchfire.Game.Progress;
using Couchfire.Game.RemoteLink;
using Couchfire.Runtime;

namespace Couchfire.Game.Scenes;

/// <summary>What every scene has: camera, sound, the phones' screen state.</summary>
public static class SceneKit
{
    /// <summary>The shared sound controller; each scene makes one and the one already alive keeps its place.</summary>
    public static void Sound()
    {
        var go = new GameObject("SoundController");
        // The sounds may still be being made (a phone pairing the moment the TV starts): the scene is
        // built at once and each source takes its clip the frame it is done.
        AudioSource Source(string name, Task<AudioClip> clip, bool loop = false, float volume = 1f)
        {
            var child = new GameObject(name);
            child.transform.SetParent(go.transform, false);
            var source = child.AddComponent<AudioSource>(a =>
            {
                a.loop = loop;
                a.volume = volume;
            });
            source.SetClipWhenReady(clip);
            return source;
        }
        var browsing = Source("Browsing", SoundArt.MenuMusicSoon, loop: true, volume: 0.55f);
        var bg = Source("BG", SoundArt.GameMusicSoon, loop: true, volume: 0.55f);
        go.AddComponent<InterfaceSoundController>(s =>
        {
            s.Browsing = browsing;
            s.BG = bg;
            s.Diamond = Source("Diamond", SoundArt.DiamondSoon);
            s.Click = Source("Click", SoundArt.ClickSoon, volume: 0.7f);
            s.Death = Source("Death", SoundArt.DeathSoon);
            s.Fire = Source("Fire", SoundArt.FireSoon, volume: 0.6f);
        });
        go.AddComponent<BackgroundMusicController>(m => m.backgroundMusic = browsing);
    }

    /// <summary>The run's map selector: the live one keeps its place, so the chosen map survives scene changes.</summary>
    public static TextureHolder MapSelector()
    {
        if (Component.IsLive(BGSelector.instance)) return BGSelector.instance!.textureHolder;
        var holder = new TextureHolder { textures = MapArt.Skies() };
        new GameObject("BGSelector").AddComponent<BGSelector>(s => s.textureHolder = holder);
        return holder;
    }

    public static MenuController Menu(UIWindow[] windows, Button[]? gameArea = null) =>
        new GameObject("MenuController").AddComponent<MenuController>(m =>
        {
            m.uiButtons = windows;
            m.gameAreaBtn = gameArea ?? Array.Empty<Button>();
        });

    public static UIWindow Window(string name, params Button[][] rows)
    {
        var w = new UIWindow { windowName = name };
        foreach (var row in rows)
        {
            // A plain loop: a query here made the runtime look up its list type on a screen's first frame.
            var column = new List<Button>(row.Length);
            foreach (var b in row) column.Add(b);
            w.buttonsRow.Add(new UIButtons { buttonsColumn = column });
        }
        return w;
    }

    /// <summary>Camera, sound, a canvas with the night backdrop; returns the canvas.</summary>
    public static Transform Stage(string name)
    {
        Ui.Camera();
        Sound();
        var canvas = Ui.Canvas(name + "Canvas").transform;
        Ui.Backdrop(canvas);
        return canvas;
    }

    /// <summary>A title row with the game's mark, for screens below the landing page.</summary>
    public static void Title(Transform canvas, string title, float y = 110)
    {
        Ui.Cached(Ui.Image(canvas, "Logo", 150, y, 140, 140, UiArt.Logo()));
        Ui.Cached(Ui.Text(canvas, "Title", title, 810, y, 1100, 120, 84, Palette.Ink, TextAlign.Left));
    }

    /// <summary>The phone hint at the bottom of navigable screens.</summary>
    public static void PhoneHint(Transform canvas, string text = "On your phone: arrows move the highlight, Select presses it") =>
        Ui.Cached(Ui.Text(canvas, "PhoneHint", text, 960, 1035, 1700, 56, 32, Palette.Muted));

    /// <summary>The banner of a refused purchase, hidden until one is refused.</summary>
    public static Progress.NeedMoreNote NeedMore(Transform canvas, float y)
    {
        var banner = Ui.Image(canvas, "NeedMore", 960, y, 1100, 100, Art.UiArt.Panel(1100, 100));
        var text = Ui.Text(banner.transform, "Text", "", 0, 0, 1040, 100, 48, Art.Palette.Flame);
        banner.gameObject.SetActive(false);
        return new GameObject("NeedMoreNote").AddComponent<Progress.NeedMoreNote>(n =>
        {
            n.banner = banner.gameObject;
            n.text = text;
        });
    }
}
