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
    public static void Build(Transform keptRoot, APIManager api)
    {
        var canvas = Ui.Canvas("PairingOverlay", order: 50);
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

        var profile = Ui.Panel(t, "UserProfile", 1620, 150, 520, 230);
        var p = profile.transform;
        Ui.Text(p, "Title", "Your profile", 0, -75, 460, 50, 36, Palette.Muted);
        Ui.Image(p, "RatingBack", 0, -15, 300, 56, UiArt.Stars(300, 56), Color.white.WithAlpha(0.25f));
        var rating = Ui.Image(p, "Rating", 0, -15, 300, 56, UiArt.Stars(300, 56), Palette.Flame);
        rating.type = ImageType.Filled;
        rating.fillAmount = 0;
        Ui.Text(p, "BestLabel", "Best", -120, 45, 200, 40, 30, Palette.Muted);
        var best = Ui.Text(p, "Best", "0", -120, 85, 220, 50, 44, Palette.Ink);
        Ui.Text(p, "LastLabel", "Last", 120, 45, 200, 40, 30, Palette.Muted);
        var last = Ui.Text(p, "Last", "0", 120, 85, 220, 50, 44, Palette.Ink);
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
