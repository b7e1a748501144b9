namespace Couchfire.Protocol;

/// <summary>One recorded phone: its player number, address and (once reported) device id.</summary>
public sealed class ConnectedPlayer
{
    public int id;
    public string ip = "";
    public string uniqueID = "";
}
