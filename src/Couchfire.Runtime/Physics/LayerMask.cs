namespace Couchfire.Runtime;

/// <summary>Named physics layers of the running game. Layer 0 is "Default"; other names get the next free layer when first asked for.</summary>
public static class LayerMask
{
    /// <summary>The layer of <paramref name="layerName"/>, given one if it has none yet; -1 when all 32 are taken.</summary>
    public static int NameToLayer(string layerName) => Engine.Require().Physics.NameToLayer(layerName);

    public static string LayerToName(int layer) => Engine.Require().Physics.LayerToName(layer);

    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }
}
