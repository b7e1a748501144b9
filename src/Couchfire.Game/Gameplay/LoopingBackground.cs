using System.Numerics;
using Couchfire.Game.Progress;
using Couchfire.Runtime;

namespace Couchfire.Game.Gameplay;

/// <summary>The scrolling backdrop: the chosen map's sky, its texture sliding in place; it starts the game music.</summary>
public sealed class LoopingBackground : Component
{
    private static readonly SingletonSlot<LoopingBackground> slot = new();
    public static LoopingBackground? instance { get => slot.Value; set => slot.Value = value; }

    public float loopSpeed;
    public SpriteRenderer? bgRenderer;
    public TextureHolder? textureHolder;
    public int selectedTextureIndex;

    public override void Awake()
    {
        selectedTextureIndex = textureHolder?.selectedTextureIndex ?? 0;
        if (IsLive(instance) && instance != this)
        {
            GameObject.DestroyImmediate(gameObject);
            return;
        }
        instance = this;
        // Chosen on waking, not in Start: the load then sees the sky among the art its scene uses,
        // and the window has it ready for the first frame.
        // The live selector's holder is the one the map selection wrote to; the scene's own is the fallback.
        var holder = IsLive(BGSelector.instance) ? BGSelector.instance!.textureHolder : textureHolder;
        var textures = holder?.textures ?? Array.Empty<Texture2D>();
        if (bgRenderer is not null && selectedTextureIndex >= 0 && selectedTextureIndex < textures.Length)
            bgRenderer.material.mainTexture = textures[selectedTextureIndex];
        else Debug.Log($"No backdrop texture for map {selectedTextureIndex}");
    }

    public override void OnDestroy()
    {
        slot.Release(this);
    }

    public override void Start()
    {
        if (IsLive(InterfaceSoundController.instance))
        {
            // The music switch decides whether the game music plays at all.
            if (GameMusic.MusicOn) InterfaceSoundController.instance!.BG?.Play();
            InterfaceSoundController.instance!.Browsing?.Stop();
        }
    }

    public override void Update()
    {
        if (bgRenderer is null) return;
        var m = bgRenderer.material;
        m.mainTextureOffset = new Vector2(m.mainTextureOffset.X + loopSpeed * Time.deltaTime, m.mainTextureOffset.Y);
    }
}
