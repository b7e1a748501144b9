namespace Couchfire.Runtime;

/// <summary>
/// A one-line text field: while it is the selected object it takes the typed characters, and
/// Backspace removes the last one. Its label shows the text, with a caret while it has the focus.
/// </summary>
public sealed class InputField : Component
{
    public string text = "";
    public Text? textComponent;
    public int characterLimit = 256;
    public string caret = "|";
    private string shown = "\0";

    public bool isFocused => EventSystem.current.currentSelectedGameObject == gameObject;

    public override void Update()
    {
        var focused = isFocused;
        if (focused)
        {
            if (Input.GetKeyDown(KeyCode.Backspace) && text.Length > 0) text = text[..^1];
            foreach (var c in Input.inputString)
                if (!char.IsControl(c) && text.Length < characterLimit) text += c;
        }
        var next = focused ? text + caret : text;
        if (next == shown || textComponent is null) return;
        shown = next;
        textComponent.text = next;
    }
}
