/*
 * Runs the player's craft from scene start to its destruction. Start looks up the craft's helpers
 * and puts on the chosen skin; the pointer handlers only set flags, which Update turns into
 * movement on each frame. Touches come in through OnTriggerEnter2D, where the tag decides between
 * the end of the run and a pickup. The death flag ties the two phases together: once it is set, no
 * further touch has an effect.
 */
using System.Numerics;
using Couchfire.Game.Progress;
using Couchfire.Runtime;

namespace Couchfire.Game.Gameplay;

/// <summary>
/// The player's craft: flies up and down inside a band while a direction is held, fires on Space,
/// collects diamonds and stars, and is destroyed by the first touch of anything tagged "Enemy".
/// </summary>
public sealed class Player : Component
{
    public const float Bound = 4f;

    private static readonly SingletonSlot<Player> slot = new();
    public static Player? Instance { get => slot.Value; set => slot.Value = value; }

    public GameObject[] skins = Array.Empty<GameObject>();
    public GameObject? skinToShowNow;
    public Rigidbody2D? rb2d;
    public float speed = 7f;
    public GameController? gameController;
    public DiamondScore? diamondScore;
    public ParticleSystem? tail;
    public ParticleSystem? particleExplosion;
    public playerBullets? pBullet;
    public bool isPressed;
    public bool isMoveUp;
    public bool death;

    public override void Start()
    {
        slot.Claim(this);
        diamondScore = GameObject.Find("DiamondScore")?.GetComponent<DiamondScore>();
        rb2d = GetComponent<Rigidbody2D>();
        particleExplosion = transform.Find("particleRemoving")?.gameObject.GetComponent<ParticleSystem>();
        var controllers = GameObject.FindObjectsOfType<GameController>();
        gameController = controllers.Count > 0 ? controllers[0] : null;
        LoadSkin();
    }

    public override void OnDestroy()
    {
        slot.Release(this);
    }

    public void LoadSkin()
    {
        // With no skins skinToShowNow stays null, which Remove allows for.
        if (skins.Length == 0) return;
        var index = PlayerPrefs.GetInt(PrefKeys.CurrentSelectedSkin);
        // A stored index outside the skins (an edited file, a skin removed) wears the first one.
        if (index < 0 || index >= skins.Length) index = 0;
        // Parented to the craft, so the skin moves with it; the next two lines clear any offset or
        // scale from the template.
        var skin = Instantiate(skins[index], transform.position, 0f, transform);
        skin.transform.localPosition = Vector3.Zero;
        skin.transform.localScale = Vector3.One;
        skinToShowNow = skin;
    }

    public override void Update()
    {
        if (isPressed)
        {
            var p = transform.localPosition;
            if (isMoveUp)
            {
                // The limit is tested before the step, so the craft can pass it by less than one
                // step: at 7 units a second and 0.02 s a frame, 3.95 becomes 4.09, and then upward
                // movement stops.
                if (p.Y < Bound) transform.localPosition = new Vector3(p.X, p.Y + Time.deltaTime * speed, 0f);
            }
            else if (p.Y > -Bound) transform.localPosition = new Vector3(p.X, p.Y - Time.deltaTime * speed, 0f);
        }
        if (Input.GetKeyDown(KeyCode.Space)) pBullet?.fire();
    }

    public void OnPointerDown(bool value)
    {
        isPressed = true;
        isMoveUp = value;
        InterfaceSoundController.instance?.PlayClick();
    }

    public void OnPointerUp(bool value)
    {
        isPressed = false;
        isMoveUp = value;
    }

    /// <summary>
    /// Destroys the skin only. The explosion sits under this object, so destroying the whole craft
    /// here would take the effect away before it played.
    /// </summary>
    public void Remove()
    {
        tail?.Stop();
        if (skinToShowNow is not null) Destroy(skinToShowNow);
        particleExplosion?.Play();
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        // Several enemies can touch the craft in quick succession; without this the sound,
        // explosion and GameOver would run once for each.
        if (death) return;
        switch (other.tag)
        {
            case "Enemy":
                death = true;
                InterfaceSoundController.instance?.PlayDeath();
                Remove();
                gameController?.GameOver();
                break;
            case "Diamond":
                InterfaceSoundController.instance?.PlayDiamond();
                diamondScore?.IncreaseDiamonds();
                // The collider may sit on a child of the pickup, so the controller is looked up
                // through its parents.
                other.gameObject.GetComponentInParent<CoinController>()?.Remove();
                break;
            case "Coin":
                InterfaceSoundController.instance?.PlayClick();
                StarScore.instance?.IncreaseStars();
                other.gameObject.GetComponentInParent<CoinController>()?.Remove();
                break;
        }
    }
}
