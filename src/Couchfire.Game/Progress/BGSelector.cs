/*
 * Keeps the index of the chosen map on one object that survives scene loads, so later screens such
 * as EndController can read it. The Option methods and BackgroundObject write that index.
 */
using Couchfire.Runtime;

namespace Couchfire.Game.Progress;

/// <summary>Carries the chosen map from the map selection to the game; one lives across every scene.</summary>
public sealed class BGSelector : Component
{
    private static readonly SingletonSlot<BGSelector> slot = new();
    public static BGSelector? instance { get => slot.Value; set => slot.Value = value; }

    public TextureHolder textureHolder = new();

    public override void Awake()
    {
        // A later copy destroys itself and returns before touching the slot, so the first live one
        // keeps its choice.
        if (IsLive(instance) && instance != this)
        {
            GameObject.DestroyImmediate(gameObject);
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad(gameObject);
    }

    public override void OnDestroy()
    {
        slot.Release(this);
    }

    public void Option1() => textureHolder.selectedTextureIndex = 0;
    public void Option2() => textureHolder.selectedTextureIndex = 1;
    public void Option3() => textureHolder.selectedTextureIndex = 2;
}
