namespace Couchfire.Protocol;

/// <summary>The record the TV and the phones exchange in both directions.</summary>
public sealed class Controller
{
    public int playerID;
    public string screenName = "";
    public string screenValue = "";
    public string buttonName = "";
    public string buttonValue = "";
    public bool isPointerUP;
    public List<Point2> pos = new();

    public string ToJson() => ControllerJson.Write(this);

    public override string ToString() => ToJson();
}
