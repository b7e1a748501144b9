using Couchfire.Runtime;

namespace Couchfire.Game.Tests;

/// <summary>What a scene names ahead for the scene after it.</summary>
internal static class ArtAheadWatch
{
    /// <summary>
    /// Loads <paramref name="scene"/>, checks it names nothing at the load (its first frames are its
    /// own) and something a second in; the function gives the last list named.
    /// </summary>
    public static Func<IReadOnlyList<Texture2D>> Load(GameWorld world, string scene)
    {
        IReadOnlyList<Texture2D>? asked = null;
        world.Host.Engine.ArtAskedAhead += art => asked = art;
        SceneManager.LoadScene(scene);
        world.Step(2);
        Assert.Null(asked);
        world.RunFor(1);
        Assert.NotNull(asked);
        return () => asked!;
    }
}
