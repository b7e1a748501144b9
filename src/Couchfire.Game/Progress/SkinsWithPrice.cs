using Couchfire.Runtime;

namespace Couchfire.Game.Progress;

/// <summary>One skin of the store: its price in stars and the model shown in the preview.</summary>
public sealed class SkinsWithPrice
{
    public int price;
    public GameObject? skin;
}
