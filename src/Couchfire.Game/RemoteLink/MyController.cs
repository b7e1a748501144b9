using Couchfire.Runtime;

namespace Couchfire.Game.RemoteLink;

/// <summary>Where the phones' messages meet the game; starts and stops the controller server.</summary>
public sealed class MyController : Component
{
    public static MyController? Instance;

    /// <summary>The object that carries the controller server; switching it on and off starts and stops the server.</summary>
    public GameObject? serverObject;

    public override void Awake()
    {
        if (IsLive(Instance) && Instance != this)
        {
            // The landing scene was loaded again: exactly one dispatcher stays.
            GameObject.DestroyImmediate(gameObject);
            return;
        }
        Instance = this;
        GameObject.DontDestroyOnLoad(gameObject);
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void onStartServers(bool value)
    {
        serverObject?.SetActive(value);
    }
}
