/*
 * Gives a pickup a random height on start and ends it in one of two ways: silently in Update once
 * the target is far enough ahead, or through Remove, which leaves an effect behind.
 */
using System.Numerics;
using Couchfire.Runtime;

namespace Couchfire.Game.Gameplay;

/// <summary>A pickup (its tag says diamond or star): takes a random height, goes once far behind the craft.</summary>
public sealed class CoinController : Component
{
    public ParticleSystem? particeSystemRemoving;
    public FromToValue positionGenerateY = new();
    public GameObject? targetToRemove;
    public float distanceToRemove = 20f;

    public override void Start()
    {
        var p = transform.position;
        transform.position = new Vector3(p.X, positionGenerateY.GetRandom(), p.Z);
    }

    public override void Update()
    {
        // With the default 20, a pickup at x 10 goes once the target is beyond x 30.
        if (targetToRemove is { alive: true } target && target.transform.position.X > transform.position.X + distanceToRemove)
            Destroy(gameObject);
    }

    public void Remove()
    {
        if (particeSystemRemoving is not null)
        {
            // The effect is a separate object, so it can outlive the pickup destroyed below.
            var fx = Instantiate(particeSystemRemoving.gameObject, transform.position);
            fx.GetComponent<ParticleSystem>()?.Play();
        }
        Destroy(gameObject);
    }
}
