/*
 * Tracks whether a button is held and works out the tint its state calls for. EventSystem delivers
 * the presses and releases, and raises onClick itself after the release has been handled, so
 * listeners run with the pressed state already cleared.
 */
namespace Couchfire.Runtime;

/// <summary>
/// A pressable UI button. Its target graphic is tinted by state: disabled, pressed, selected
/// (the event system's current selection), hovered or normal.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler
{
    public UIEvent onClick = new();
    public bool interactable = true;
    public Graphic? targetGraphic;
    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.92f, 0.92f, 0.92f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color selectedColor = new(1f, 0.93f, 0.6f);
    public Color disabledColor = new(0.55f, 0.55f, 0.55f, 0.6f);

    internal bool pressed;

    public override void Awake()
    {
        // A graphic assigned beforehand is kept; otherwise one on the same object is used.
        targetGraphic ??= gameObject.GetComponent<Graphic>();
        if (targetGraphic is not null) targetGraphic.tintSource = this;
    }

    public bool isSelected => Engine.Current?.EventSystem.currentSelectedGameObject == gameObject;

    public bool isHovered =>
        Engine.Current is { } e && targetGraphic is { } g && e.EventSystem.pointerHovering && g.Contains(e.Input.PointerPosition);

    /// <summary>
    /// The first match wins, so a selected button under the pointer shows the selected colour, not
    /// the highlight.
    /// </summary>
    public Color currentTint =>
        !interactable ? disabledColor
        : pressed ? pressedColor
        : isSelected ? selectedColor
        : isHovered ? highlightedColor
        : normalColor;

    public void Select() => Engine.Require().EventSystem.SetSelectedGameObject(gameObject);

    public void OnPointerDown(PointerEventData data)
    {
        if (interactable) pressed = true;
    }

    public void OnPointerUp(PointerEventData data) => pressed = false;

    /// <summary>
    /// A copy made mid-press would otherwise stay pressed, as the release goes to the object that
    /// was pressed.
    /// </summary>
    internal override void OnCopied() => pressed = false;
}
