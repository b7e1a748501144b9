namespace Couchfire.Runtime;

/// <summary>
/// Marks this object and everything under it as one group of items that a host without a graphics
/// card may draw once into a picture of its own and show from that picture until one of the group's
/// items changes (its picture, colour, transform, visibility, or the hierarchy). For the still parts
/// of a screen: a backdrop, a title row, a panel, a button. A group nested in another is a group of
/// its own. Hosts that draw every frame from scratch ignore it.
/// </summary>
public sealed class CachedGroup : Component
{
}
