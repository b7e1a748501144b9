/*
 * Assembles a playable round of the shooter out of components from other namespaces; it holds the
 * layout and wiring, not the per-frame behaviour. Build runs top to bottom, and its order matters:
 * camera and backdrop, then templates, then the HUD, craft and controller, then the spawner and
 * inputs, which need references to the earlier objects. Private helpers each construct one piece
 * and return what later steps must connect. Enemies, bullets, pickups and skins are templates
 * handed to the components that copy them. Two statics outlive a call: Last, with the newest
 * round's objects, and pilotUsed.
 */
using System.Numerics;
using Couchfire.Game.Art;
using Couchfire.Game.Gameplay;
using Couchfire.Game.Progress;
using Couchfire.Game.RemoteLink;
using Couchfire.Protocol;
using Couchfire.Runtime;

namespace Couchfire.Game.Scenes;

/// <summary>
/// Build index 5: the shooter. The craft holds its x on the left while the chosen warzone scrolls
/// by; a timed spawner sends enemies and pickups in from the right, a ramp makes them come faster.
/// </summary>
public static class GameScene
{
    /// <summary>World layout: the screen spans x -9.6..9.6 and y -5.4..5.4.</summary>
    public const float CraftX = -6.5f;
    /// <summary>The craft's band (local y within ±4) sits this far down, clear of the HUD along the top.</summary>
    public const float BandY = -0.5f;
    /// <summary>
    /// Lies 1.9 units beyond the right screen edge at 9.6, so an object placed here starts out of
    /// view.
    /// </summary>
    public const float SpawnX = 11.5f;

    // Drawing order of the world, back to front.
    private const int SkyOrder = -40, FarOrder = -30, NearOrder = -20, PickupOrder = 0, EnemyOrder = 5, ShotOrder = 8, CraftOrder = 10;

    /// <summary>The objects the tests and the tuning reach.</summary>
    public sealed class Parts
    {
        public required GameController Controller;
        public required Player Craft;
        public required GenerateObjects Spawner;
        public required SpawnRamp Ramp;
        /// <summary>
        /// Templates in the order Dart, Saw, Gunship, Armour; this is the same array the spawner
        /// receives, so an index means the same in both.
        /// </summary>
        public required GameObject[] Enemies;
        /// <summary>
        /// Index 0 is the diamond and index 1 the star, which carries the tag Coin; the spawner
        /// holds the same array.
        /// </summary>
        public required GameObject[] Pickups;
        public required GameObject PlayerBullet;
        public required GameObject EnemyBullet;
        public required GameObject[] Skins;
    }

    /// <summary>
    /// Null until the first Build finishes. It is assigned at the very end, so during a later Build
    /// it still refers to the previous game's objects.
    /// </summary>
    public static Parts? Last { get; private set; }

    /// <summary>
    /// Set by the first game that adds an Autopilot, so that the requested pause time applies to
    /// that game alone; the reset hook below clears it.
    /// </summary>
    private static bool pilotUsed;

    // A new engine starts its first game afresh.
    static GameScene() => GameStatics.OnReset(() => pilotUsed = false);

    public static void Build(GameSettings settings)
    {
        // Read before MapSelector is called, so the answer describes what earlier scenes left
        // behind and cannot be changed by that call.
        var fresh = !Component.IsLive(BGSelector.instance);
        var holder = SceneKit.MapSelector();
        // A map asked for on the command line is the first game's; later games keep the player's choice.
        if (fresh && settings.StartMap is { } startMap) holder.selectedTextureIndex = Math.Clamp(startMap, 0, MapArt.Count - 1);
        // Limits only the local copy used for the pause screen's caption; the holder's own index
        // is not rewritten, which is why Backdrops clamps again for itself.
        var map = Math.Clamp(holder.selectedTextureIndex, 0, MapArt.Count - 1);

        var cameraObject = Ui.Camera();
        cameraObject.AddComponent<CameraController>();
        var shake = cameraObject.AddComponent<ScreenShake>();
        SceneKit.Sound();
        var switcher = new GameObject("SceneController").AddComponent<SceneController>();
        new GameObject("GameMusic").AddComponent<GameMusic>();
        // A game ends on the wheel: its largest pictures go up while the game plays, its panels once it is over.
        new GameObject("NextSceneArt").AddComponent<NextSceneArt>(n => n.art = EndScene.ArtAhead);

        Backdrops(holder);

        // Templates: made once, copied on demand.
        var enemyBullet = EnemyBulletTemplate();
        // The gunship needs the orb template as its ammunition, so that template has to exist
        // before this line.
        var enemies = new[] { DartTemplate(), SawTemplate(), GunshipTemplate(enemyBullet), ArmourTemplate() };
        var pickups = new[] { PickupTemplate("Diamond", EnemyArt.Diamond(), Color.Hex(0x7FE7FF)), PickupTemplate("Coin", EnemyArt.Star(), Color.Hex(0xFFD34A)) };
        var playerBullet = PlayerBulletTemplate();
        // Each skin's index is its position in SkinArt.All(), and the controller's playerImgs come
        // from the same call, so template and thumbnail agree on numbering.
        var skins = SkinArt.All().Select((s, i) => SkinTemplate(s, i)).ToArray();

        // The HUD first: the craft and the controller look their counters up by name at start.
        var canvas = Ui.Canvas("GameCanvas").transform;
        var hud = Hud(canvas);

        // The craft returns its two attachment points along with the Player, because the weapon
        // that uses them is built later, on the fire button.
        var (craft, firePoint, muzzle) = Craft(skins);
        var controller = new GameObject("GameController").AddComponent<GameController>(g =>
        {
            g.scoreText = hud.score;
            g.sceneController = switcher;
            g.diamondScore = hud.diamonds;
            g.BGThumb = hud.mapThumb;
            g.playerThumb = hud.skinThumb;
            g.bgImgs = MapArt.Thumbnails();
            g.playerImgs = SkinArt.All();
            g.leaderboardId = settings.LeaderboardId;
        });
        // Ended is the earliest moment the final pictures are asked for; the NextSceneArt object
        // above covers the larger ones during play.
        controller.Ended += () => SceneManager.ArtAhead(EndScene.ArtAtGameOver());
        new GameObject("Effects").AddComponent<GameFeel>(f =>
        {
            f.shake = shake;
            f.controller = controller;
        });

        var spawnerObject = new GameObject("Spawner");
        // Puts the spawner at the height of the flight band's centre, to the right of the screen.
        spawnerObject.transform.position = new Vector3(SpawnX, BandY, 0);
        var spawner = spawnerObject.AddComponent<GenerateObjects>(s =>
        {
            s.enemys = enemies;
            s.coins = pickups;
        });
        var ramp = spawnerObject.AddComponent<SpawnRamp>(r => r.spawner = spawner);

        // On-screen controls of the TV: mouse or touch.
        var fire = Controls(canvas, firePoint, muzzle, playerBullet, settings.PointerControls);
        craft.pBullet = fire;
        // The overlay's buttons bind to the controller's methods, so the controller must exist
        // first; the overlay is then handed back to it through pauseScreen.
        var (pause, overlay, resume, home) = PauseOverlay(canvas, controller, map);
        controller.pauseScreen = overlay;
        GameOverBanner(canvas, controller);
        SeatHoldBanner(canvas, controller);

        // The phones' game-area buttons, pressed by object name.
        var phoneFire = new GameObject(ProtocolWords.Shoot).AddComponent<Button>();
        phoneFire.onClick.AddListener(fire.fire);
        // Resume and Home belong to the pause window, while Pause and the phone's fire button are
        // registered outside it, as the game area's own buttons.
        SceneKit.Menu(new[] { SceneKit.Window(StaticData.GamePause, new[] { resume, home }) }, new[] { pause, phoneFire });
        new GameObject("Keyboard").AddComponent<KeyboardFlight>();
        // Either setting brings in the Autopilot: with only PauseAt given it is added with flies
        // false, so it is there just for the timed pause.
        if (settings.Autopilot || settings.PauseAt is not null)
        {
            var first = !pilotUsed;
            pilotUsed = true;
            new GameObject("Autopilot").AddComponent<Autopilot>(a =>
            {
                a.craft = craft;
                a.controller = controller;
                a.flies = settings.Autopilot;
                // A value of -1 stands for no timed pause. With PauseAt at 5, the first game gets
                // 5 and the next game gets -1, because pilotUsed is already true by then.
                a.pauseAt = first && settings.PauseAt is { } at ? at : -1f;
            });
        }

        Last = new Parts
        {
            Controller = controller,
            Craft = craft,
            Spawner = spawner,
            Ramp = ramp,
            Enemies = enemies,
            Pickups = pickups,
            PlayerBullet = playerBullet,
            EnemyBullet = enemyBullet,
            Skins = skins,
        };
    }

    // ---- world ----

    /// <summary>
    /// The largest pictures a game in the chosen map with the chosen craft shows as it starts (its sky
    /// and strips, about a million texels), which the tutorial before it asks a window to upload.
    /// </summary>
    public static IEnumerable<Texture2D> ArtAhead()
    {
        // Without a live selector no map has been picked yet, so map 0 is assumed; the
        // null-forgiving access is reached only after the IsLive check.
        var map = Component.IsLive(BGSelector.instance) ? Math.Clamp(BGSelector.instance!.textureHolder.selectedTextureIndex, 0, MapArt.Count - 1) : 0;
        // The stored number is clamped because it may come from a save that does not match the
        // present set of skins.
        var skin = Math.Clamp(PlayerPrefs.GetInt(PrefKeys.CurrentSelectedSkin), 0, SkinArt.Count - 1);
        // These are the same MapArt calls that Backdrops makes for the strips. Change one place
        // and the other must follow, or the pictures uploaded early will not be the ones shown.
        return new[] { MapArt.Sky(map), MapArt.FarLayer(map), MapArt.NearLayer(map), MapArt.Thumbnail(map).texture, SkinArt.Craft(skin).texture };
    }

    /// <summary>
    /// Places the sky and both strips for the holder's map. The sky renderer gets a size but no
    /// sprite here; LoopingBackground receives the renderer and the holder together. The strips
    /// take their textures directly, so they stay with the map chosen at this moment.
    /// </summary>
    private static void Backdrops(TextureHolder holder)
    {
        var map = Math.Clamp(holder.selectedTextureIndex, 0, MapArt.Count - 1);
        var sky = new GameObject("Sky");
        // The sky and each strip a cache group: they move in play, and hold still while the game is paused.
        sky.AddComponent<CachedGroup>();
        var skyRenderer = sky.AddComponent<SpriteRenderer>(r =>
        {
            // Exactly the visible world, 9.6 units to each side and 5.4 up and down.
            r.size = new Vector2(19.2f, 10.8f);
            r.sortingOrder = SkyOrder;
        });
        // A slow drift: the whole sky passes in about half a minute.
        sky.AddComponent<LoopingBackground>(b =>
        {
            b.bgRenderer = skyRenderer;
            b.textureHolder = holder;
            b.loopSpeed = 0.03f;
        });
        Layer("FarLayer", MapArt.FarLayer(map), true, FarOrder, 1.6f);
        // The near strip runs about 2.6 times as fast as the far one (4.2 against 1.6), which is
        // what gives the impression of depth.
        Layer("NearLayer", MapArt.NearLayer(map), true, NearOrder, 4.2f);
    }

    /// <summary>A wrapping strip of two tiles, across the screen or along its bottom edge.</summary>
    private static void Layer(string name, Texture2D texture, bool onGround, int order, float speed)
    {
        // 50 texture pixels per world unit: a 960-pixel tile spans the screen's 19.2 units. A strip
        // is cut below its clear top rows: the software renderer pays for every pixel it blends.
        var top = onGround ? MapArt.FirstPaintedRow(texture) : 0;
        // Only the painted rows are kept. With top at 40 in a 400-row texture, the sprite has 360
        // rows and stands 7.2 units high.
        var sprite = Sprite.Create(texture, new RectInt(0, top, texture.width, texture.height - top), new Vector2(0.5f, 0.5f), 50f);
        var size = sprite.worldSize;
        var strip = new GameObject(name);
        strip.AddComponent<CachedGroup>();
        // Adding half the height fixes the strip by its bottom edge, at ClearRows / 50 below the
        // screen's lower edge, however many rows were cut from the top. In x, a 19.2-unit tile
        // gives -9.6 + 9.6 = 0, the centre of the screen.
        strip.transform.position = new Vector3(-9.6f + size.X / 2, onGround ? -5.4f - MapArt.ClearRows / 50f + size.Y / 2 : 0f, 0);
        SpriteRenderer Tile(string tile)
        {
            var go = new GameObject(tile);
            go.transform.SetParent(strip.transform, false);
            return go.AddComponent<SpriteRenderer>(r =>
            {
                r.sprite = sprite;
                r.sortingOrder = order;
            });
        }
        // Both tiles start at the strip's origin, on top of each other; ParallaxLayer is given the
        // tile width it needs to set them side by side.
        var a = Tile("TileA");
        var b = Tile("TileB");
        strip.AddComponent<ParallaxLayer>(p =>
        {
            p.first = a;
            p.second = b;
            p.speed = speed;
            p.tileWidth = size.X;
        });
    }

    /// <summary>
    /// The craft is a child of a band object at BandY, so its local y is measured from the band's
    /// centre: local 4 is world 3.5 and local -4 is world -4.5. Moving BandY therefore shifts the
    /// whole flight range without touching Player.
    /// </summary>
    private static (Player craft, Transform firePoint, Transform muzzle) Craft(GameObject[] skins)
    {
        var band = new GameObject("FlightBand");
        band.transform.position = new Vector3(0, BandY, 0);
        var go = new GameObject("Player");
        go.transform.SetParent(band.transform, false);
        go.transform.localPosition = new Vector3(CraftX, 0, 0);
        go.AddComponent<Rigidbody2D>();
        go.AddComponent<CapsuleCollider2D>(c =>
        {
            c.size = new Vector2(1.6f, 0.6f);
            c.direction = CapsuleDirection2D.Horizontal;
        });
        // Sits behind the craft and blows to the left (180 degrees), against the direction of
        // flight; the end colour has zero alpha, so the particles fade out.
        var tail = Child(go, "Tail", -1.05f, 0).AddComponent<ParticleSystem>(p =>
        {
            p.emissionRate = 90;
            p.lifetime = 0.3f;
            p.startSpeed = 5f;
            p.directionDegrees = 180;
            p.spreadDegrees = 18;
            p.startSize = 0.34f;
            p.endSize = 0.06f;
            p.startColor = Color.Hex(0xE8FBFF);
            p.endColor = Color.Hex(0x3FA8FF, 0f);
            p.playOnAwake = true;
        });
        Child(go, "particleRemoving", 0, 0).AddComponent<ParticleSystem>(p => Explosion(p, 110, 1.0f, 5.5f, Color.Hex(0xFFFBE8), Color.Hex(0xFFB23F, 0f)));
        var firePoint = Child(go, "FirePoint", 0, 0).transform;
        // Just ahead of the collider, which ends 0.8 units from the centre, so shots appear at the
        // nose.
        var muzzle = Child(go, "BulletPos", 1.05f, -0.02f).transform;
        var craft = go.AddComponent<Player>(p =>
        {
            p.skins = skins;
            p.tail = tail;
        });
        return (craft, firePoint, muzzle);
    }

    /// <summary>
    /// Holds a picture and nothing else; the collider and body belong to the Player object, so
    /// changing skin leaves the hit area as it is.
    /// </summary>
    private static GameObject SkinTemplate(Sprite sprite, int index)
    {
        var skin = GameObject.CreateTemplate("Skin" + index);
        skin.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = sprite;
            r.sortingOrder = CraftOrder;
        });
        return skin;
    }

    /// <summary>
    /// The bullet tag tells these shots apart from enemy orbs, which carry the tag Enemy.
    /// </summary>
    private static GameObject PlayerBulletTemplate()
    {
        var shot = GameObject.CreateTemplate("PlayerBullet");
        shot.tag = "bullet";
        shot.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = EnemyArt.PlayerBolt();
            r.sortingOrder = ShotOrder;
        });
        // Its own body keeps the bullet's contacts its own, not the craft's it rides on.
        shot.AddComponent<Rigidbody2D>();
        shot.AddComponent<BoxCollider2D>(c => c.size = new Vector2(0.8f, 0.2f));
        shot.AddComponent<Bullet>(b =>
        {
            b.speed = 16f;
            // Taken as units per second and seconds, 16 times 1.6 is 25.6 units, more than the 17
            // or so between the muzzle and SpawnX.
            b.deactivateTimer = 1.6f;
        });
        return shot;
    }

    /// <summary>
    /// Shares the tag Enemy with the enemies themselves, so a check by tag treats touching an orb
    /// like touching an enemy.
    /// </summary>
    private static GameObject EnemyBulletTemplate()
    {
        var shot = GameObject.CreateTemplate("EnemyBullet");
        shot.tag = "Enemy";
        shot.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = EnemyArt.EnemyOrb();
            r.sortingOrder = ShotOrder;
        });
        shot.AddComponent<CircleCollider2D>(c => c.radius = 0.14f);
        shot.AddComponent<Bullet>(b =>
        {
            b.speed = 8f;
            b.deactivateTimer = 3f;
        });
        return shot;
    }

    /// <summary>
    /// Makes the parts common to the four enemies: picture, body, collider, trail, two bursts,
    /// blast sound, Enemy and HitFlash. The out parameters let a caller adjust its kind afterwards.
    /// The result is a template, so every change has to be made before copies are taken.
    /// </summary>
    private static GameObject EnemyBase(string name, Sprite sprite, Vector2 capsule, Color trail, float tailX, out Enemy enemy, out SpriteRenderer renderer)
    {
        var go = GameObject.CreateTemplate(name);
        go.tag = "Enemy";
        // Kept in a local because a C# lambda cannot capture an out parameter, and the lambdas
        // below need the renderer.
        var r = go.AddComponent<SpriteRenderer>(s =>
        {
            s.sprite = sprite;
            s.sortingOrder = EnemyOrder;
        });
        go.AddComponent<Rigidbody2D>();
        go.AddComponent<CapsuleCollider2D>(c =>
        {
            c.size = capsule;
            // The capsule's long side decides its direction. The dart at 1.3 by 0.5 is horizontal;
            // the saw at 0.95 by 0.95 is a tie and also comes out horizontal.
            c.direction = capsule.X >= capsule.Y ? CapsuleDirection2D.Horizontal : CapsuleDirection2D.Vertical;
        });
        // Blows to the right (0 degrees), behind an enemy that travels left; tailX moves it to the
        // rear of each picture.
        var tail = Child(go, "Trail", tailX, 0).AddComponent<ParticleSystem>(p =>
        {
            p.emissionRate = 40;
            p.lifetime = 0.3f;
            p.startSpeed = 2.2f;
            p.directionDegrees = 0;
            p.spreadDegrees = 30;
            p.startSize = 0.2f;
            p.endSize = 0.02f;
            p.startColor = trail;
            p.endColor = trail.WithAlpha(0f);
            p.playOnAwake = true;
        });
        var boom = Child(go, "Explosion", 0, 0).AddComponent<ParticleSystem>(p => Explosion(p, 70, 0.5f, 3.4f, Color.Hex(0xFFFBE8), Color.Hex(0xFFB23F, 0f)));
        // Smaller and shorter than the explosion, and set towards the side facing the craft;
        // HitFlash owns it, while Enemy owns the explosion.
        var sparks = Child(go, "Sparks", -0.3f, 0).AddComponent<ParticleSystem>(p => Explosion(p, 10, 0.25f, 4f, Color.white, Color.Hex(0xFFD34A, 0f)));
        var blast = go.AddComponent<AudioSource>(a =>
        {
            a.clip = BattleSound.Blast;
            a.volume = 0.8f;
        });
        enemy = go.AddComponent<Enemy>(e =>
        {
            e.sRenderer = r;
            e.particleTail = tail;
            e.particeSystemRemoving = boom;
            e.blastAudio = blast;
            // The default range of starting heights, world y -4.7 to 3.7. The taller kinds replace
            // it with a narrower one.
            e.positionGenerateY = new FromToValue(BandY - 4.2f, BandY + 4.2f);
        });
        // Copies the out parameter so that the next lambda can capture it.
        var own = enemy;
        go.AddComponent<HitFlash>(h =>
        {
            h.enemy = own;
            h.sRenderer = r;
            h.sparks = sparks;
        });
        renderer = r;
        return go;
    }

    /// <summary>Flies straight at the craft.</summary>
    private static GameObject DartTemplate() =>
        EnemyBase("Dart", EnemyArt.Dart(), new Vector2(1.3f, 0.5f), Color.Hex(0xFF6B7A), 0.75f, out _, out _);

    /// <summary>A spinning blade.</summary>
    private static GameObject SawTemplate()
    {
        var go = EnemyBase("Saw", EnemyArt.Saw(), new Vector2(0.95f, 0.95f), Color.Hex(0xB5FF6B), 0.5f, out var e, out _);
        e.canRotate = true;
        e.rotateSpeed = 200f;
        return go;
    }

    /// <summary>Fires orbs at random intervals.</summary>
    private static GameObject GunshipTemplate(GameObject bullet)
    {
        var go = EnemyBase("Gunship", EnemyArt.Gunship(), new Vector2(1.5f, 0.8f), Color.Hex(0xD79BFF), 0.85f, out var e, out _);
        e.canShoot = true;
        e.bulletTemplate = bullet;
        // The parent is a template, so Child makes this point a template too and it is copied
        // along with the gunship.
        e.attack_Point = Child(go, "AttackPoint", -0.9f, 0).transform;
        // World y -4.3 to 3.3, narrower than the default so the larger body keeps clear of the
        // edges.
        e.positionGenerateY = new FromToValue(BandY - 3.8f, BandY + 3.8f);
        return go;
    }

    /// <summary>Takes three hits, cracking on each.</summary>
    private static GameObject ArmourTemplate()
    {
        var go = EnemyBase("Armour", EnemyArt.Armour(0), new Vector2(1.4f, 1.2f), Color.Hex(0xFFC46B), 0.8f, out var e, out _);
        e.lifePower = 3;
        // EnemyBase has just added HitFlash, so the lookup cannot return null. The three pictures
        // match lifePower; a change to one calls for a change to the other.
        go.GetComponent<HitFlash>()!.damageSprites = new[] { EnemyArt.Armour(0), EnemyArt.Armour(1), EnemyArt.Armour(2) };
        e.positionGenerateY = new FromToValue(BandY - 3.6f, BandY + 3.6f);
        return go;
    }

    /// <summary>
    /// The tag also selects the object's name: Diamond keeps its own, and any other tag gives Star.
    /// The tag itself stays as passed, so the second pickup is named Star but tagged Coin.
    /// </summary>
    private static GameObject PickupTemplate(string tag, Sprite sprite, Color glow)
    {
        var go = GameObject.CreateTemplate(tag == "Diamond" ? "Diamond" : "Star");
        go.tag = tag;
        // The picture is on a child so that Bob is attached apart from the body and collider,
        // which stay on the root.
        var art = Child(go, "Art", 0, 0);
        art.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = sprite;
            r.sortingOrder = PickupOrder;
        });
        art.AddComponent<Bob>();
        go.AddComponent<Rigidbody2D>();
        go.AddComponent<CircleCollider2D>(c => c.radius = 0.42f);
        Child(go, "Sparkle", 0, 0).AddComponent<ParticleSystem>(p =>
        {
            p.emissionRate = 10;
            p.lifetime = 0.7f;
            p.startSpeed = 0.5f;
            p.startSize = 0.1f;
            p.endSize = 0f;
            p.shapeRadius = 0.5f;
            p.startColor = Color.white;
            p.endColor = glow.WithAlpha(0f);
            p.playOnAwake = true;
        });
        // The collection burst is left behind where the pickup was, so it is a template of its own.
        var burst = GameObject.CreateTemplate(tag + "Burst");
        var fx = burst.AddComponent<ParticleSystem>(p => Explosion(p, 36, 0.5f, 3.5f, Color.white, glow.WithAlpha(0f)));
        // The burst needs about 0.6 seconds (0.1 of emission plus 0.5 of particle life), so one
        // second lets it finish before the object goes.
        burst.AddComponent<SelfDestruct>(s => s.seconds = 1f);
        go.AddComponent<CoinController>(c =>
        {
            c.particeSystemRemoving = fx;
            c.positionGenerateY = new FromToValue(BandY - 3.8f, BandY + 3.8f);
        });
        return go;
    }

    /// <summary>
    /// Sets a particle system to fire once: no steady emission, no looping, and the whole count in
    /// a single burst. The callers vary only the count, life, speed and colours, so size and spread
    /// are tuned here for all explosions.
    /// </summary>
    private static void Explosion(ParticleSystem p, int count, float life, float speed, Color from, Color to)
    {
        p.burstCount = count;
        p.emissionRate = 0;
        p.loop = false;
        p.duration = 0.1f;
        p.lifetime = life;
        p.startSpeed = speed;
        p.startSize = 0.32f;
        p.endSize = 0.02f;
        p.startColor = from;
        p.endColor = to;
        p.shapeRadius = 0.2f;
    }

    /// <summary>A child object; under a template it is part of the template.</summary>
    private static GameObject Child(GameObject parent, string name, float x, float y)
    {
        // Both conditions are needed to recognise a template: it belongs to no scene (handle 0)
        // and is inactive. An object merely switched off inside a scene has a nonzero handle and
        // gets an ordinary child.
        var go = parent.scene.handle == 0 && !parent.activeInHierarchy ? GameObject.CreateTemplate(name) : new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        // Set after SetParent, so x and y are offsets from the parent and not world coordinates.
        go.transform.localPosition = new Vector3(x, y, 0);
        return go;
    }

    // ---- HUD ----

    private sealed record HudParts(Text score, DiamondScore diamonds, StarScore stars, Image mapThumb, Image skinThumb);

    /// <summary>
    /// Builds the top row and returns the pieces that GameController needs. The counters sit on
    /// objects of their own, named DiamondScore and StarScore, and those names must stay as they
    /// are because they are looked up by name.
    /// </summary>
    private static HudParts Hud(Transform canvas)
    {
        // A soft dark band behind the top row keeps the numbers readable over any sky.
        Ui.Image(canvas, "TopShade", 960, 70, 1920, 140, HudArt.TopShade(), Color.white);
        var scorePanel = Ui.Panel(canvas, "ScorePanel", 230, 78, 380, 120).transform;
        Ui.Text(scorePanel, "ScoreLabel", "SCORE", -92, -28, 160, 40, 30, Palette.Muted);
        // Right-aligned with a margin inside the panel, room for five digits.
        var score = Ui.Text(scorePanel, "Score", "0", 15, 8, 290, 96, 80, Palette.Ink, TextAlign.Right);

        var currency = Ui.Panel(canvas, "Currencies", 700, 78, 460, 120).transform;
        Ui.Image(currency, "DiamondIcon", -175, 0, 84, 84, UiArt.Gem());
        var diamondText = Ui.Text(currency, "DiamondCount", "0", -70, 4, 120, 90, 68, Color.Hex(0x9FEFFF), TextAlign.Left);
        Ui.Image(currency, "StarIcon", 45, 0, 84, 84, UiArt.Star());
        var starText = Ui.Text(currency, "StarCount", "0", 150, 4, 120, 90, 68, Color.Hex(0xFFD34A), TextAlign.Left);
        var diamonds = new GameObject("DiamondScore").AddComponent<DiamondScore>(d => d.scoreDiamondText = diamondText);
        var stars = new GameObject("StarScore").AddComponent<StarScore>(s => s.scoreStarText = starText);

        var thumbs = Ui.Panel(canvas, "Loadout", 1270, 78, 400, 120).transform;
        // Drawn before the thumbnail and 8 pixels larger each way, so a 4-pixel border shows
        // around the map picture.
        Ui.Image(thumbs, "MapFrame", -88, 0, 184, 104, null, Color.Hex(0x4FD1FF, 0.8f));
        // Map 0 and craft 0 are only starting pictures; Build passes both images to the controller
        // together with the full picture sets.
        var mapThumb = Ui.Image(thumbs, "MapThumb", -88, 0, 176, 96, MapArt.Thumbnail(0));
        var skinThumb = Ui.Image(thumbs, "SkinThumb", 100, 0, 170, 94, SkinArt.Craft(0));
        skinThumb.preserveAspect = true;
        return new HudParts(score, diamonds, stars, mapThumb, skinThumb);
    }

    /// <summary>
    /// The map number indexes the names and accent colours directly, so it must already be in
    /// range; Build passes the clamped value.
    /// </summary>
    private static (Button pause, GameObject overlay, Button resume, Button home) PauseOverlay(Transform canvas, GameController controller, int map)
    {
        var pause = Ui.Button(canvas, "Pause", "PAUSE", 1750, 78, 250, 110, controller.onPauseBtn);
        var (overlay, panel) = Ui.Modal(canvas, "PauseOverlay", 900, 620);
        Ui.Text(panel, "Paused", "PAUSED", 0, -200, 800, 150, 120, Palette.Flame);
        Ui.Text(panel, "Where", MapArt.Names[map].ToUpperInvariant(), 0, -95, 800, 60, 40, MapArt.Accent[map]);
        // Uses the same handler as the Pause button, so onPauseBtn itself has to work out whether
        // to pause or to resume.
        var resume = Ui.Button(panel, "Resume", "Resume", 0, 30, 560, 120, controller.onPauseBtn);
        var home = Ui.Button(panel, "Home", "Home", 0, 180, 560, 120, controller.onHomeBtn);
        Ui.Text(panel, "Hint", "Phone: Select presses the glowing button", 0, 275, 820, 50, 32, Palette.Muted);
        // Hidden until the controller shows it through pauseScreen.
        overlay.SetActive(false);
        return (pause, overlay, resume, home);
    }

    /// <summary>
    /// Lays out the hold buttons and the fire button. The returned weapon component sits on the
    /// fire button's own object, beside its Button.
    /// </summary>
    private static playerBullets Controls(Transform canvas, Transform firePoint, Transform muzzle, GameObject bulletTemplate, bool showPointerControls)
    {
        var group = Ui.Node(canvas, "Controls");
        var up = Ui.Image(group.transform, "HoldUp", 1570, 800, 150, 150, HudArt.Arrow(true), Color.white.WithAlpha(0.8f));
        // Without this the picture would not receive pointer presses, and HoldControl would never
        // hear of them.
        up.raycastTarget = true;
        up.gameObject.AddComponent<HoldControl>(h => h.up = true);
        // Canvas y grows downwards, so 965 is below the up arrow's 800; at 150 pixels high each,
        // 15 pixels remain between them.
        var down = Ui.Image(group.transform, "HoldDown", 1570, 965, 150, 150, HudArt.Arrow(false), Color.white.WithAlpha(0.8f));
        down.raycastTarget = true;
        down.gameObject.AddComponent<HoldControl>(h => h.up = false);
        // The fire button: its pointer-down fires once and locks it for a tenth of a second.
        var fireImage = Ui.Image(group.transform, "FireButton", 1780, 880, 220, 220, HudArt.FireButton(), Color.white.WithAlpha(0.9f));
        fireImage.raycastTarget = true;
        fireImage.gameObject.AddComponent<Button>();
        var fireLabel = Ui.Text(fireImage.transform, "FireLabel", "FIRE", 0, 0, 200, 60, 46, Color.Hex(0x2A0F08));
        fireLabel.shadow = false;
        // Receives the pictures and the label separately, since the label is drawn apart from its
        // button and has to be switched along with it.
        group.AddComponent<PointerControls>(p =>
        {
            p.allowed = showPointerControls;
            p.images = new[] { up, down, fireImage };
            p.labels = new[] { fireLabel };
        });
        return fireImage.gameObject.AddComponent<playerBullets>(b =>
        {
            b.firePoint = firePoint;
            b.bulletPos = muzzle;
            b.bulletTemplate = bulletTemplate;
        });
    }

    /// <summary>Over the pause screen while a lost phone may come back to its seat.</summary>
    private static void SeatHoldBanner(Transform canvas, GameController controller)
    {
        // The texts are placed relative to this node, at the middle of the 1920 by 1080 canvas.
        // The waiting line starts empty and the controller fills it through seatHoldText.
        var banner = Ui.Node(canvas, "SeatHold", 960, 540);
        Ui.Image(banner.transform, "Band", 0, 0, 1920, 300, null, Color.Hex(0x050814, 0.9f));
        controller.seatHoldText = Ui.Text(banner.transform, "Waiting", "", 0, -45, 1700, 110, 76, Palette.Flame);
        Ui.Text(banner.transform, "How", "Open the controller again on the same phone to take the seat back", 0, 70, 1700, 60, 38, Palette.Ink);
        banner.SetActive(false);
        controller.seatHoldOverlay = banner;
    }

    private static void GameOverBanner(Transform canvas, GameController controller)
    {
        var banner = Ui.Node(canvas, "GameOverBanner", 960, 470);
        Ui.Image(banner.transform, "Band", 0, 0, 1920, 260, null, Color.Hex(0x050814, 0.72f));
        Ui.Text(banner.transform, "Title", "CRAFT DOWN", 0, -40, 1600, 160, 140, Palette.Ember);
        var final = Ui.Text(banner.transform, "Final", "", 0, 80, 1400, 70, 54, Palette.Ink);
        banner.SetActive(false);
        // Attached to the controller's object and not to the banner, so the view is not switched
        // off while the banner is hidden.
        controller.gameObject.AddComponent<GameOverView>(v =>
        {
            v.controller = controller;
            v.banner = banner;
            v.finalScore = final;
        });
    }
}
