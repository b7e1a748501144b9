using Couchfire.Runtime;

namespace Couchfire.Game.RemoteLink;

/// <summary>Pairing state of the TV and its phones, and the landing page's reaction to it.</summary>
public sealed class WifiManager : Component
{
    public static WifiManager? Instance;

    public override void Awake()
    {
        if (!IsLive(Instance)) Instance = this;
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public override void Update()
    {
        // The TV remote's back key.
        if (Input.GetKeyDown(KeyCode.Escape)) Application.Quit();
    }
}
