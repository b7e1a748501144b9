using System.Globalization;
using Couchfire.Game.Art;
using Couchfire.Game.RemoteLink;
using Couchfire.Game.Scenes;
using Couchfire.Runtime;

namespace Couchfire.Game.Progress;

/// <summary>
/// The leaderboard screen the social service asks for: a table of rank, name and score that fills
/// its panel (empty rows until there are scores), and a close button the phone can reach. Closing
/// gives the focus back to the button that opened it.
/// </summary>
public sealed class LeaderboardScreen : Component
{
    public const string WindowName = "Leaderboard";
    public const int Rows = 8;

    public GameObject? panel;
    public Text[] ranks = Array.Empty<Text>();
    public Text[] names = Array.Empty<Text>();
    public Text[] scores = Array.Empty<Text>();
    public Image[] stripes = Array.Empty<Image>();
    public Text? emptyNote;
    public Button? closeButton;
    public string leaderboardId = "";
    public Color ownColor = Palette.Flame;
    private (int screen, int row, int column)? opener;

    /// <summary>The table as shown, one line per filled row: for logs and tests.</summary>
    public string shownText { get; private set; } = "";

    public static LeaderboardScreen Build(Transform canvas, GameCenter center)
    {
        var (modal, box) = Ui.Modal(canvas, "LeaderboardPanel", 1100, 900);
        Ui.Text(box, "Title", "Leaderboard", 0, -370, 1000, 90, 68, Palette.Flame);
        const float top = -270, step = 66;
        Ui.Text(box, "RankHead", "RANK", -390, top, 160, 50, 28, Palette.Muted);
        Ui.Text(box, "NameHead", "PLAYER", -40, top, 500, 50, 28, Palette.Muted, TextAlign.Left);
        Ui.Text(box, "ScoreHead", "SCORE", 310, top, 300, 50, 28, Palette.Muted, TextAlign.Right);
        var ranks = new Text[Rows];
        var names = new Text[Rows];
        var scores = new Text[Rows];
        var stripes = new Image[Rows];
        for (var i = 0; i < Rows; i++)
        {
            var y = top + step * (i + 1);
            stripes[i] = Ui.Image(box, $"Stripe{i + 1}", 0, y, 980, step - 8, UiArt.Panel(980, (int)step - 8), Color.white.WithAlpha(i % 2 == 0 ? 0.55f : 0.3f));
            ranks[i] = Ui.Text(box, $"Rank{i + 1}", (i + 1).ToString(CultureInfo.InvariantCulture), -390, y, 160, step, 40, Palette.Muted);
            names[i] = Ui.Text(box, $"Name{i + 1}", "", -10, y, 560, step, 40, Palette.Ink, TextAlign.Left);
            scores[i] = Ui.Text(box, $"Score{i + 1}", "", 310, y, 300, step, 40, Palette.Ink, TextAlign.Right);
        }
        // In the first row of the table, beside its rank, where the first score will be.
        var empty = Ui.Text(box, "EmptyNote", "No scores yet: finish a run to set the first one!", 40, top + step, 780, step, 34, Palette.Ink);
        var panel = modal;
        var screen = panel.AddComponent<LeaderboardScreen>(s =>
        {
            s.panel = panel;
            s.ranks = ranks;
            s.names = names;
            s.scores = scores;
            s.stripes = stripes;
            s.emptyNote = empty;
            s.leaderboardId = center.leaderboardId;
        });
        screen.closeButton = Ui.Button(box, "Close", "Close", 0, 375, 360, 100, screen.Close);
        panel.SetActive(false);
        // The panel starts hidden, so the service's request is heard from a holder that is always on.
        new GameObject("LeaderboardListener").AddComponent<LeaderboardListener>(l => l.screen = screen);
        return screen;
    }

    public void Show()
    {
        var board = Social.Service.Scores(leaderboardId);
        var me = Social.Service.userName;
        var lines = new List<string>();
        for (var i = 0; i < Rows && i < ranks.Length; i++)
        {
            var filled = i < board.Count;
            var own = filled && board[i].user == me;
            names[i].text = filled ? board[i].user : "";
            scores[i].text = filled ? board[i].score.ToString("N0", CultureInfo.InvariantCulture) : "";
            var ink = own ? ownColor : Palette.Ink;
            names[i].color = ink;
            scores[i].color = ink;
            ranks[i].color = filled ? ink : Palette.Muted.WithAlpha(0.6f);
            if (filled) lines.Add($"{i + 1}. {board[i].user} {scores[i].text}");
        }
        if (emptyNote is not null) emptyNote.enabled = board.Count == 0;
        shownText = string.Join("\n", lines);
        panel?.SetActive(true);
        var menu = MenuController.Instance;
        if (!IsLive(menu)) return;
        opener = menu!.currentBtn is null ? null : (menu.screenIndex, menu.currentRow, menu.currentClm);
        menu.onSetState(WindowName);
        menu.onSetCurrentButtonDetails(menu.getScreenIndex(WindowName), 0, 0);
    }

    public void Close()
    {
        panel?.SetActive(false);
        var menu = MenuController.Instance;
        if (!IsLive(menu)) return;
        menu!.onSetState("Home");
        // Back on the button that opened the table, not on the screen's first one.
        if (opener is { } o) menu.onSetCurrentButtonDetails(o.screen, o.row, o.column);
        opener = null;
    }
}
