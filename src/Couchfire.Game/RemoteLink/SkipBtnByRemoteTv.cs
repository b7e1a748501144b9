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
        if (controllerQR_UI is { activeSelf: true }) onSkipBtn();
        else if (gameConnectUI is { activeSelf: true }) onPreviousBtn();
    }

    public void onSkipBtn()
    {
        gameConnectUI?.SetActive(true);
        controllerQR_UI?.SetActive(false);
        if (Component.IsLive(MyController.Instance)) MyController.Instance!.onStartServers(true);
    }

    public void onPreviousBtn()
    {
        gameConnectUI?.SetActive(false);
        controllerQR_UI?.SetActive(true);
        if (Component.IsLive(MyController.Instance)) MyController.Instance!.onStartServers(false);
    }
}
