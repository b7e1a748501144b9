using System.Text;
using Couchfire.Runtime;

namespace Couchfire.Game.Backend;

/// <summary>
/// The pairing panel's backend widgets: one progress note that stays up from the start of the
/// backend chain until it settles (the chain's own loading overlay comes and goes between its
/// requests), and the device id as text under the code, for typing it in by hand.
/// </summary>
public sealed class PairingProgress : Component
{
    public GameObject? progressPanel;
    public Text? progressText;
    public GameObject? spinner;
    public Text? deviceIdText;
    public Text? deviceIdCaption;
    public string runningText = "Registering this TV with the pairing service…";
    public string unreachableText = "The pairing service cannot be reached. Phones can still join by the address below.";
    public string noBackendText = "No pairing service: phones join by the address";
    public string refusedText = "Another TV holds this id at the pairing service; phones can join by address.";
    /// <summary>A standing line about the backend itself (its data was reset), in the progress note's place once that is gone.</summary>
    public Text? noticeText;
    public string notice = "";
    private bool placeholderSet;
    private PairingChain shownState = (PairingChain)(-1);
    private string shownId = "\0";

    public override void Update()
    {
        var api = APIManager.Instance;
        if (!IsLive(api)) return;
        var state = api!.chainState;
        if (state != shownState)
        {
            shownState = state;
            var visible = state is PairingChain.Running or PairingChain.Unreachable or PairingChain.Refused;
            progressPanel?.SetActive(visible);
            spinner?.SetActive(state == PairingChain.Running);
            if (progressText is not null)
                progressText.text = state switch { PairingChain.Unreachable => unreachableText, PairingChain.Refused => refusedText, _ => runningText };
        }
        // A backend started after the first frame brings its own line.
        if (notice.Length == 0 && api.backendNotice.Length > 0) notice = api.backendNotice;
        if (noticeText is not null)
        {
            if (noticeText.text != notice) noticeText.text = notice;
            noticeText.enabled = notice.Length > 0 && progressPanel is not { activeSelf: true };
        }
        // Without a pairing service no code will come: the placeholder says how to join instead.
        if (!api.backendEnabled && !placeholderSet && api.qrIMG is { alive: true } code && code.transform.childCount > 0
            && code.transform.GetChild(0).gameObject.GetComponent<Text>() is { } placeholder)
        {
            placeholderSet = true;
            placeholder.text = noBackendText;
        }
        var id = api.qrIMG is { alive: true, sprite: not null } ? api.uuid : "";
        if (id == shownId || deviceIdText is null) return;
        shownId = id;
        deviceIdText.text = id.Length == 0 ? "" : Grouped(id);
        if (deviceIdCaption is not null) deviceIdCaption.enabled = id.Length > 0;
    }

    /// <summary>Groups of four, two rows: easy to read out and type (the phone ignores the spaces).</summary>
    public static string Grouped(string id)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < id.Length; i++)
        {
            if (i > 0 && i % 4 == 0) sb.Append(i == (id.Length + 7) / 8 * 4 ? '\n' : ' ');
            sb.Append(id[i]);
        }
        return sb.ToString();
    }
}
