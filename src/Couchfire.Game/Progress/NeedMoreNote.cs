using System.Globalization;
using Couchfire.Game.RemoteLink;
using Couchfire.Protocol;
using Couchfire.Runtime;

namespace Couchfire.Game.Progress;

/// <summary>
/// A purchase refused for want of diamonds or stars: the TV and the phones say how many are needed
/// and how many the player has, for a couple of seconds.
/// </summary>
public sealed class NeedMoreNote : Component
{
    public GameObject? banner;
    public Text? text;
    public float seconds = 2.5f;
    private float left;

    public static string Words(int price, int have, string currency) =>
        $"Need {price.ToString(CultureInfo.InvariantCulture)} {currency}: you have {have.ToString(CultureInfo.InvariantCulture)}";

    public void Show(int price, int have, string currency)
    {
        var words = Words(price, have, currency);
        Debug.Log("Need more: " + words);
        if (text is not null) text.text = words;
        banner?.SetActive(true);
        left = seconds;
        MyController.Instance?.sendMessage(ProtocolWords.Notice, words, null);
    }

    public bool showing => banner is { activeSelf: true };

    public override void Update()
    {
        if (left <= 0f) return;
        left -= Time.unscaledDeltaTime;
        if (left <= 0f) banner?.SetActive(false);
    }
}
