using Couchfire.Game.Art;
using Couchfire.Game.Backend;
using Couchfire.Runtime;

namespace Couchfire.Game.Scenes;

/// <summary>
/// The backend client's widgets that outlive the landing page: the loading overlay, the no-network
/// panel with its countdown and the profile panel (shown on the home menu).
/// </summary>
public static class PairingOverlay
{
    /// <summary>Above the scenes' own canvases; a scene's pop-ups go higher still.</summary>
    public const int Order = 50;

    public static void Build(Transform keptRoot, APIManager api)
    {
        var canvas = Ui.Canvas("PairingOverlay", order: Order);
        canvas.transform.SetParent(keptRoot, false);
        var t = canvas.transform;

        // Only a pointer block between requests: it comes and goes several times per start-up, so the
        // pairing panel's progress note is what the player sees.
        var loading = Ui.Image(t, "Loading", 960, 540, 1920, 1080, null, Color.clear);
        loading.raycastTarget = true;
        loading.gameObject.SetActive(false);

        var noNet = Ui.Panel(t, "NoNetwork", 960, 540, 1100, 520);
        Ui.Text(noNet.transform, "Title", "No network", 0, -150, 1000, 100, 80, Palette.Flame);
        Ui.Text(noNet.transform, "Message", "This TV is not on a local network, so phones cannot reach it. Connect it to Wi-Fi or Ethernet and start the game again.",
            0, 0, 940, 170, 40, Palette.Ink);
        var footer = Ui.Text(noNet.transform, "Countdown", "", 0, 170, 600, 110, 90, Palette.Sky);
        noNet.SetActive(false);

        // A strip under the home menu's buttons, clear of its title, best score and the backdrop's planet.
        var profile = Ui.Panel(t, "UserProfile", 960, 935, 1040, 100);
        var p = profile.transform;
        Ui.Text(p, "Title", "YOUR PROFILE", -390, 0, 220, 50, 28, Palette.Muted);
        Ui.Image(p, "RatingBack", -140, 0, 250, 46, UiArt.Stars(250, 46), Color.white.WithAlpha(0.25f));
        var rating = Ui.Image(p, "Rating", -140, 0, 250, 46, UiArt.Stars(250, 46), Palette.Flame);
        rating.type = ImageType.Filled;
        rating.fillAmount = 0;
        Ui.Text(p, "BestLabel", "Best", 60, 0, 110, 50, 30, Palette.Muted, TextAlign.Right);
        var best = Ui.Text(p, "Best", "0", 185, 0, 120, 60, 42, Palette.Ink, TextAlign.Left);
        Ui.Text(p, "LastLabel", "Last", 300, 0, 110, 50, 30, Palette.Muted, TextAlign.Right);
        var last = Ui.Text(p, "Last", "0", 425, 0, 120, 60, 42, Palette.Ink, TextAlign.Left);
        profile.SetActive(false);

        api.Loading = loading.gameObject;
        api.internetObj = noNet;
        api.footerText = footer;
        api.UserProfileObj = profile;
        api.ratingImg = rating;
        api.highScore = best;
        api.myScore = last;
    }
}
