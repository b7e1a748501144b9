using System.Globalization;
using System.Text;
using Couchfire.Game.Art;
using Couchfire.Game.RemoteLink;
using Couchfire.Game.Scenes;
using Couchfire.Runtime;

namespace Couchfire.Game.Progress;

/// <summary>The leaderboard screen the social service asks for: best scores, and a close button the phone can reach.</summary>
public sealed class LeaderboardScreen : Component
{
    public const string WindowName = "Leaderboard";

    public GameObject? panel;
    public Text? listText;
    public Button? closeButton;
    public string leaderboardId = "";

    public static LeaderboardScreen Build(Transform canvas, GameCenter center)
    {
        var (modal, box) = Ui.Modal(canvas, "LeaderboardPanel", 1100, 820);
        Ui.Text(box, "Title", "Leaderboard", 0, -330, 1000, 100, 72, Palette.Flame);
        var list = Ui.Text(box, "Scores", "", 0, -10, 900, 520, 44, Palette.Ink);
        list.verticalAlignment = TextVerticalAlign.Top;
        list.alignment = TextAlign.Left;
        list.lineSpacing = 1.3f;
        var panel = modal;
        var screen = panel.AddComponent<LeaderboardScreen>(s =>
        {
            s.panel = panel;
            s.listText = list;
            s.leaderboardId = center.leaderboardId;
        });
        screen.closeButton = Ui.Button(box, "Close", "Close", 0, 320, 380, 110, screen.Close);
        panel.SetActive(false);
        // The panel starts hidden, so the service's request is heard from a holder that is always on.
        new GameObject("LeaderboardListener").AddComponent<LeaderboardListener>(l => l.screen = screen);
        return screen;
    }

    public void Show()
    {
        var scores = Social.Service.Scores(leaderboardId);
        var sb = new StringBuilder();
        if (scores.Count == 0) sb.Append("No scores yet. Finish a run to set the first one!");
        for (var i = 0; i < Math.Min(10, scores.Count); i++)
            sb.Append(CultureInfo.InvariantCulture, $"{i + 1,2}.   {scores[i].user,-16}  {scores[i].score,8:N0}").Append('\n');
        if (listText is not null) listText.text = sb.ToString().TrimEnd('\n');
        panel?.SetActive(true);
        var menu = MenuController.Instance;
        if (!IsLive(menu)) return;
        menu!.onSetState(WindowName);
        menu.onSetCurrentButtonDetails(menu.getScreenIndex(WindowName), 0, 0);
    }

    public void Close()
    {
        panel?.SetActive(false);
        if (IsLive(MenuController.Instance)) MenuController.Instance!.onSetState("Home");
    }
}
