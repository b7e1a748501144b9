using Couchfire.Runtime;

namespace Couchfire.Game.RemoteLink;

/// <summary>The TV remote's OK key toggles the landing panels, and with them the controller server.</summary>
public sealed class SkipBtnByRemoteTv : Component
{
    public GameObject? controllerQR_UI;
    public GameObject? gameConnectUI;

    public override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Return) && !Input.GetKeyDown(KeyCode.Joystick1Button0)) return;
        // OK on a client-mode control presses that control.
        if (gameConnectUI is { activeSelf: true } && ClientModePanel.OwnsOk()) return;
        if (controllerQR_UI is { activeSelf: true }) onSkipBtn();
        else if (gameConnectUI is { activeSelf: true } && ServerFailed) onRetryBtn();
        else if (gameConnectUI is { activeSelf: true }) onPreviousBtn();
    }

    public void onSkipBtn()
    {
        gameConnectUI?.SetActive(true);
        controllerQR_UI?.SetActive(false);
        if (Component.IsLive(MyController.Instance)) MyController.Instance!.onStartServers(true);
    }

    /// <summary>The server could not open its port: OK tries again instead of leaving the panel.</summary>
    public void onRetryBtn()
    {
        if (Component.IsLive(MyController.Instance)) MyController.Instance!.onStartServers(true);
    }

    private static bool ServerFailed => MyController.Instance?.androidServer?._tcpServer?.StartFailure is not null;

    public void onPreviousBtn()
    {
        gameConnectUI?.SetActive(false);
        controllerQR_UI?.SetActive(true);
        if (Component.IsLive(MyController.Instance)) MyController.Instance!.onStartServers(false);
    }
}
