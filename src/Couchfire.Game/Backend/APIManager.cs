using Couchfire.Runtime;

namespace Couchfire.Game.Backend;

/// <summary>The backend client and its landing-page widgets. It outlives scene loads, as later scenes reach its widgets.</summary>
public sealed class APIManager : Component
{
    public static APIManager? Instance;

    /// <summary>Instruction panel of the pairing view.</summary>
    public GameObject? QRInstruction;
    /// <summary>Profile panel, shown and hidden as a whole.</summary>
    public GameObject? UserProfileObj;
    /// <summary>The user's profile has been received.</summary>
    public bool userPofileFound;

    public override void Awake()
    {
        if (!IsLive(Instance)) Instance = this;
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
