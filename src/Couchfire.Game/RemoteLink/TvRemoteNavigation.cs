/*
 * Keeps one index into a list of buttons: Start selects the first, Update moves the index or
 * clicks the button it points to, and Select does the visual switch. The index stops at both ends
 * instead of wrapping, and an empty list makes all of this do nothing.
 */
using Couchfire.Runtime;

namespace Couchfire.Game.RemoteLink;

/// <summary>For screens the phones do not drive: the arrow keys move the selection over a list of buttons and OK presses.</summary>
public sealed class TvRemoteNavigation : Component
{
    public Button[] buttons = Array.Empty<Button>();
    private int index;

    public override void Start() => Select(0);

    public override void Update()
    {
        if (buttons.Length == 0) return;
        if (Input.GetKeyDown(KeyCode.DownArrow) || Input.GetKeyDown(KeyCode.RightArrow)) Select(Math.Min(buttons.Length - 1, index + 1));
        else if (Input.GetKeyDown(KeyCode.UpArrow) || Input.GetKeyDown(KeyCode.LeftArrow)) Select(Math.Max(0, index - 1));
        else if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Joystick1Button0))
        {
            var b = buttons[index];
            if (b.interactable) b.onClick.Invoke();
        }
    }

    private void Select(int i)
    {
        if (buttons.Length == 0) return;
        // Clear the old button while index still points at it.
        buttons[index].GetComponent<RemoteLink.SelectAnimation>()?.onSelect(false);
        index = i;
        buttons[index].Select();
        buttons[index].GetComponent<RemoteLink.SelectAnimation>()?.onSelect(true);
    }
}
