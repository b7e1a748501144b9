using System.Numerics;
using Couchfire.Game.Progress;
using Couchfire.Runtime;

namespace Couchfire.Game.Gameplay;

/// <summary>The tiled backdrop: lays copies of a background tile ahead of a moving target, one per frame at most.</summary>
public sealed class BackgroundGenerator : Component
{
    public GameObject? player;
    public GameObject? target;
    public GameObject? background;
    public float distanceBetween = 10f;
    public float distanceGeneration = 20f;
    public float positionGenerateAt;

    public override void Start() => player = GameObject.Find("Player");

    public override void Update()
    {
        if (target is not { alive: true } t || background is not { alive: true } source) return;
        if (positionGenerateAt >= t.transform.position.X + distanceGeneration) return;
        // The copy keeps the place the source tile held; the source moves on to the newest place.
        var copy = Instantiate(source, source.transform.position, source.transform.rotation);
        if (copy.GetComponent<BackgroundObject>() is { } tile) tile.targetToRemove = player;
        var at = copy.transform.position;
        source.transform.position = new Vector3(positionGenerateAt, at.Y, at.Z);
        positionGenerateAt += distanceBetween;
    }
}
