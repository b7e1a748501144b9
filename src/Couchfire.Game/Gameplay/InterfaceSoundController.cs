using Couchfire.Runtime;

namespace Couchfire.Game.Gameplay;

/// <summary>
/// The one sound controller: plays the effects when the sound switch is on, and holds the menu and
/// game music. It lives across scenes, so the menu music runs on from screen to screen.
/// </summary>
public sealed class InterfaceSoundController : Component
{
    public enum SoundNames
    {
        Diamond = 0,
        Click = 1,
        Death = 2,
        Fire = 3,
    }

    private static readonly SingletonSlot<InterfaceSoundController> slot = new();
    public static InterfaceSoundController? instance { get => slot.Value; set => slot.Value = value; }

    public AudioSource? Browsing;
    public AudioSource? BG;
    public AudioSource? Diamond;
    public AudioSource? Click;
    public AudioSource? Death;
    public AudioSource? Fire;

    public override void Awake()
    {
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

    /// <summary>The menu music follows the music switch from the first screen on.</summary>
    public override void Start() => GetComponent<BackgroundMusicController>()?.TryToPlay();

    public void PlayDiamond() => PlaySoundBy(SoundNames.Diamond);
    public void PlayClick() => PlaySoundBy(SoundNames.Click);
    public void PlayDeath() => PlaySoundBy(SoundNames.Death);
    public void PlayFire() => PlaySoundBy(SoundNames.Fire);

    private void PlaySoundBy(SoundNames nameSound)
    {
        if (PlayerPrefs.GetInt(Progress.PrefKeys.StateSound) != 0) return;
        var source = nameSound switch
        {
            SoundNames.Diamond => Diamond,
            SoundNames.Click => Click,
            SoundNames.Death => Death,
            _ => Fire,
        };
        source?.Play();
    }

    public void changeState() => PlayerPrefs.SetInt(Progress.PrefKeys.StateSound, PlayerPrefs.GetInt(Progress.PrefKeys.StateSound) != 1 ? 1 : 0);
}
