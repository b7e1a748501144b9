using Couchfire.Game.Art;
using Couchfire.Game.Backend;
using Couchfire.Game.RemoteLink;
using Couchfire.Game.Scenes;
using Couchfire.Runtime;

namespace Couchfire.Game.Progress;

/// <summary>
/// What the TV shows after sharing or rating: a short "Opened in your browser" note, or, where no
/// browser can open the link, a pop-up with the link as a code for the phone's camera. Closing the
/// pop-up gives the focus back to the button that opened it.
/// </summary>
public sealed class LinkPopup : Component
{
    public const string WindowName = "LinkPopup";
    private static LinkPopup? current;

    public GameObject? panel;
    public Text? title;
    public Image? code;
    public Text? link;
    public Button? closeButton;
    public Text? note;
    public float noteSeconds = 3f;
    private double noteUntil;
    private (int screen, int row, int column)? opener;

    /// <summary>Opens the link in the browser and tells the player what happened.</summary>
    public static void Open(string url, string heading)
    {
        var popup = IsLive(current) ? current : null;
        popup?.ShowNote("Opening in your browser…");
        Application.OpenURL(url, opened =>
        {
            if (IsLive(popup)) popup!.Report(url, heading, opened);
        });
    }

    private void ShowNote(string text)
    {
        if (note is null) return;
        note.text = text;
        note.enabled = true;
        noteUntil = Time.unscaledTime + noteSeconds + 4;
    }

    /// <summary>The holder's way in: the pop-up's own object is inactive while hidden.</summary>
    public static void Register(LinkPopup? popup, LinkPopup? leaving = null)
    {
        if (leaving is not null && current != leaving) return;
        current = popup;
    }

    public void Report(string url, string heading, bool opened)
    {
        if (opened)
        {
            Debug.Log("Opened in the browser: " + url);
            if (note is null) return;
            note.text = "Opened in your browser";
            note.enabled = true;
            noteUntil = Time.unscaledTime + noteSeconds;
            return;
        }
        if (note is not null) note.enabled = false;
        Debug.Log("No browser: showing the link as a code");
        if (title is not null) title.text = heading;
        // Where it leads, short enough for the panel; the code carries the whole address.
        if (link is not null) link.text = Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.Host + u.AbsolutePath : "";
        if (code is not null)
        {
            code.sprite = Sprite.Create(QrEncoder.Render(url, 6, QRCoder.QRCodeGenerator.ECCLevel.L), 100f);
            code.color = Color.white;
        }
        panel?.SetActive(true);
        var menu = MenuController.Instance;
        if (!IsLive(menu)) return;
        opener ??= menu!.currentBtn is null ? null : (menu.screenIndex, menu.currentRow, menu.currentClm);
        menu!.onSetState(WindowName);
        menu.onSetCurrentButtonDetails(menu.getScreenIndex(WindowName), 0, 0);
    }

    public void Close()
    {
        panel?.SetActive(false);
        var menu = MenuController.Instance;
        if (!IsLive(menu)) return;
        menu!.onSetState("Home");
        if (opener is { } o) menu.onSetCurrentButtonDetails(o.screen, o.row, o.column);
        opener = null;
    }

    /// <summary>Run by the holder each frame: the note goes after a few seconds.</summary>
    public void Tick()
    {
        if (note is { enabled: true } && Time.unscaledTime >= noteUntil) note.enabled = false;
    }

    public static LinkPopup Build(Transform modals, Transform canvas)
    {
        var (modal, box) = Ui.Modal(modals, "LinkPanel", 1300, 760);
        var heading = Ui.Text(box, "Title", "", 0, -300, 1200, 90, 64, Palette.Flame);
        Ui.Image(box, "CodeFrame", -330, 30, 470, 470, UiArt.CodeFrame(470));
        var code = Ui.Image(box, "Code", -330, 30, 390, 390, null, Color.clear);
        code.preserveAspect = true;
        Ui.Text(box, "Explain", "There is no web browser on this TV. Point your phone's camera at the code to open the page there.",
            270, -80, 600, 260, 40, Palette.Ink, TextAlign.Left);
        var link = Ui.Text(box, "Link", "", 270, 110, 600, 90, 26, Palette.Muted, TextAlign.Left);
        // Between the tagline and START: clear of the buttons, the profile strip and the bottom hint.
        var note = Ui.Text(canvas, "OpenedNote", "", 960, 290, 1000, 50, 36, Palette.Sky);
        note.enabled = false;
        var popup = modal.AddComponent<LinkPopup>(p =>
        {
            p.panel = modal;
            p.title = heading;
            p.code = code;
            p.link = link;
            p.note = note;
        });
        popup.closeButton = Ui.Button(box, "Close", "Close", 270, 270, 360, 100, popup.Close);
        modal.SetActive(false);
        // The panel starts hidden: a holder that is always on hears the buttons.
        new GameObject("LinkPopupHolder").AddComponent<LinkPopupHolder>(h => h.popup = popup);
        return popup;
    }
}
