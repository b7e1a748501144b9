using Couchfire.Runtime;

namespace Couchfire.Game.Art;

/// <summary>The game's colours: a night sky with warm fire accents, high contrast for a TV across the room.</summary>
public static class Palette
{
    public static readonly Color Night = Color.Hex(0x0A0F24);
    public static readonly Color Dusk = Color.Hex(0x2A1550);
    public static readonly Color Ember = Color.Hex(0xFF6B2C);
    public static readonly Color Flame = Color.Hex(0xFFB23F);
    public static readonly Color Sky = Color.Hex(0x4FD1FF);
    public static readonly Color Ink = Color.Hex(0xF4F1EA);
    public static readonly Color Muted = Color.Hex(0xB9C2E0);
    public static readonly Color PanelFill = Color.Hex(0x111936, 0.94f);
    public static readonly Color PanelEdge = Color.Hex(0x4FD1FF, 0.55f);
}
