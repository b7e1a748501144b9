using Couchfire.Game.Art;
using Couchfire.Game.Gameplay;
using Couchfire.Game.Progress;
using Couchfire.Runtime;

namespace Couchfire.Game.Scenes;

/// <summary>Build index 1: the home menu. Start, the leaderboard, sharing, rating and the two sound switches, all reachable from the phone.</summary>
public static class MenuScene
{
    public static void Build(GameSettings settings)
    {
        var canvas = SceneKit.Stage("Menu");
        var switcher = new GameObject("SceneController").AddComponent<SceneController>();
        SceneKit.Title(canvas, "COUCHFIRE");
        // Ends short of the backdrop's planet.
        Ui.Cached(Ui.Text(canvas, "Tagline", "Fly, shoot and collect with your phone as the controller.", 760, 200, 1000, 60, 34, Palette.Muted, TextAlign.Left));

        // The best score so far, top right.
        var bestTag = Ui.Cached(Ui.Image(canvas, "BestScore", 1640, 110, 440, 110, ProgressArt.Tag(440, 110))).transform;
        Ui.Image(bestTag, "Trophy", -150, 0, 84, 84, WheelArt.Trophy());
        Ui.Text(bestTag, "Caption", "Best", -40, 0, 140, 70, 44, Palette.Muted, TextAlign.Left);
        var best = Ui.Text(bestTag, "Value", "0", 120, 0, 200, 90, 64, Palette.Flame, TextAlign.Left);
        new GameObject("BestScoreLabel").AddComponent<BestScoreLabel>(b => b.label = best);

        var services = new GameObject("Services");
        var rate = services.AddComponent<RateUs>(r =>
        {
            r.sceneController = switcher;
            r.link = settings.RatingLink;
        });
        var share = services.AddComponent<Share>(s => s.shortLink = settings.ShortLink);
        var center = services.AddComponent<GameCenter>(g => g.leaderboardId = settings.LeaderboardId);

        // Spaced so the focused button's pulse and outline never reach a neighbour.
        var start = Ui.Button(canvas, "Start", "START", 960, 430, 640, 150, rate.onStartBtn);
        var board = Ui.Button(canvas, "Leaderboard", "Leaderboard", 520, 620, 380, 110, () =>
        {
            center.SaveBestScore();
            center.ShowLeaderboard();
        });
        var shareBtn = Ui.Button(canvas, "Share", "Share score", 960, 620, 380, 110, share.ShareToTwitter);
        var rateBtn = Ui.Button(canvas, "Rate", "Rate us", 1400, 620, 380, 110, rate.OpenURL);

        var (soundBtn, musicBtn) = SoundSwitches.Build(canvas, 520, 780, 960, 780, 380, 110);
        var settingsBtn = Ui.Button(canvas, "Settings", "Settings", 1400, 780, 380, 110, switcher.ChangeSceneToSettings);

        // Pop-ups on a canvas of their own above everything else of the menu, the profile card included.
        var modals = Ui.Canvas("MenuModals", order: PairingOverlay.Order + 10).transform;
        // Shown once start is pressed, while the map selection loads.
        var (ready, readyBox) = Ui.Modal(modals, "GetReady", 900, 420);
        Ui.Image(readyBox, "Craft", 0, -60, 220, 220, UiArt.Logo());
        Ui.Text(readyBox, "Text", "Get ready!", 0, 110, 800, 110, 84, Palette.Flame);
        ready.SetActive(false);
        rate.player = ready;

        var leaderboard = LeaderboardScreen.Build(modals, center);
        var linkPopup = LinkPopup.Build(modals, canvas);

        SceneKit.Menu(new[]
        {
            SceneKit.Window("Home", new[] { start }, new[] { board, shareBtn, rateBtn }, new[] { soundBtn, musicBtn, settingsBtn }),
            SceneKit.Window(LeaderboardScreen.WindowName, new[] { leaderboard.closeButton! }),
            SceneKit.Window(LinkPopup.WindowName, new[] { linkPopup.closeButton! }),
        });
        SceneKit.PhoneHint(canvas);
    }
}
