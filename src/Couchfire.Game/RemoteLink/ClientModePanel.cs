using Couchfire.Runtime;

namespace Couchfire.Game.RemoteLink;

/// <summary>
/// The pairing panel's client-mode strip: a text field and Connect, Disconnect and Send, bound to
/// the long-lived <see cref="TCP_test"/>. The mouse clicks them; the remote's Left and Right move
/// the focus from the panel's Back button along the strip, and OK presses the focused control.
/// </summary>
public sealed class ClientModePanel : Component
{
    /// <summary>Back first, then the strip's controls in order.</summary>
    public Button[] controls = Array.Empty<Button>();
    public InputField? field;
    private int index;

    /// <summary>True while one of the strip's controls has the focus: OK is then theirs, not the panel switch's.</summary>
    public static bool OwnsOk()
    {
        var selected = Engine.Current?.EventSystem.currentSelectedGameObject;
        return selected is not null && selected.name.StartsWith("ClientMode", StringComparison.Ordinal);
    }

    public static TCP_test? Live()
    {
        foreach (var t in GameObject.FindObjectsOfType<TCP_test>())
            if (IsLive(t)) return t;
        return null;
    }

    public override void Start()
    {
        // The client component outlives this page; a fresh page hands it its text field.
        var live = Live();
        if (live is not null) live.if_data = field;
    }

    public override void OnEnable() => index = 0;

    public override void Update()
    {
        if (controls.Length == 0) return;
        var selected = EventSystem.current.currentSelectedGameObject;
        var at = Array.FindIndex(controls, b => b.gameObject == selected);
        if (at >= 0) index = at;
        if (Input.GetKeyDown(KeyCode.RightArrow)) Move(Math.Min(controls.Length - 1, index + 1));
        else if (Input.GetKeyDown(KeyCode.LeftArrow)) Move(Math.Max(0, index - 1));
        else if (index > 0 && at == index && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Joystick1Button0)))
        {
            var b = controls[index];
            if (b.interactable) b.onClick.Invoke();
        }
    }

    private void Move(int i)
    {
        controls[index].GetComponent<SelectAnimation>()?.onSelect(false);
        index = i;
        controls[index].Select();
        controls[index].GetComponent<SelectAnimation>()?.onSelect(true);
    }
}
