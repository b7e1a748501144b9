using Couchfire.Game.RemoteLink;
using Couchfire.Runtime;

namespace Couchfire.Game.Progress;

/// <summary>Keeps a badge's pulse on: the pulse component rests whenever it is switched on again.</summary>
public sealed class KeepPulsing : Component
{
    public override void Update()
    {
        var pulse = GetComponent<SelectAnimation>();
        if (pulse is { isSelect: false }) pulse.isSelect = true;
    }
}
