using Couchfire.Runtime;

namespace Couchfire.Game.Gameplay;

/// <summary>
/// Names the art of the scene that follows this one (the game after the tutorial, the end screen after
/// the game) a while after the scene has started: a window uploads it in spare time, so the next
/// scene's first frame does not wait for it. Not at the load itself, where its pictures would be
/// unpacked and painted beside this scene's first frames.
/// </summary>
public sealed class NextSceneArt : Component
{
    public Func<IEnumerable<Texture2D>>? art;
    public float afterSeconds = 0.5f;
    private float startedAt;

    public override void Start() => startedAt = Time.unscaledTime;

    public override void Update()
    {
        if (art is null || Time.unscaledTime - startedAt < afterSeconds) return;
        SceneManager.ArtAhead(art());
        art = null;
        enabled = false;
    }
}
