using System.Globalization;
using System.Web;
using Couchfire.Runtime;

namespace Couchfire.Game.Progress;

/// <summary>Posts the best score through the Twitter web intent in the system browser.</summary>
public sealed class Share : Component
{
    /// <summary>Host of the post composer.</summary>
    public static string TwitterHost = "twitter.com";

    public string textPreScore = "My best score: ";
    public string textAfterScore = ". Try to beat it! ";
    public string shortLink = "https://couchfire.example/play";

    public void ShareToTwitter()
    {
        var best = PlayerPrefs.GetInt(PrefKeys.BestScore);
        var text = textPreScore + best.ToString(CultureInfo.InvariantCulture) + textAfterScore + shortLink;
        MakeSharing(text, shortLink, "", "en");
    }

    public static void MakeSharing(string text, string url, string related, string lang) => LinkPopup.Open(IntentUrl(text, url, related, lang), "Share your best score");

    /// <summary>The composer's address: query values form-encoded (UTF-8), in the order text, url, related, lang.</summary>
    public static string IntentUrl(string text, string url, string related, string lang) =>
        $"http://{TwitterHost}/intent/tweet?text={HttpUtility.UrlEncode(text)}&url={HttpUtility.UrlEncode(url)}&related={HttpUtility.UrlEncode(related)}&lang={HttpUtility.UrlEncode(lang)}";
}
