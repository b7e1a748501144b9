namespace Couchfire.Game.Art;

/// <summary>The battlefield's art, painted once per process on a worker thread while the menus run.</summary>
public static class BattleArt
{
    private static int started;

    /// <summary>Starts painting every map, skin, enemy and HUD piece; a scene that asks first waits for its piece only.</summary>
    public static void WarmUp()
    {
        if (Interlocked.Exchange(ref started, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try
            {
                for (var m = 0; m < MapArt.Count; m++)
                {
                    MapArt.Sky(m);
                    MapArt.FarLayer(m);
                    MapArt.NearLayer(m);
                    MapArt.Thumbnail(m);
                }
                SkinArt.All();
                EnemyArt.Dart();
                EnemyArt.Saw();
                EnemyArt.Gunship();
                for (var d = 0; d < 3; d++) EnemyArt.Armour(d);
                EnemyArt.PlayerBolt();
                EnemyArt.EnemyOrb();
                EnemyArt.Diamond();
                EnemyArt.Star();
                HudArt.TopShade();
                HudArt.Arrow(true);
                HudArt.Arrow(false);
                HudArt.FireButton();
                _ = BattleSound.Blast;
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"Battle art could not be painted ahead: {e.GetType().Name}: {e.Message}");
            }
        }, null);
    }
}
