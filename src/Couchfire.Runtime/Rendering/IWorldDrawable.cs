namespace Couchfire.Runtime;

/// <summary>Something drawn in the world: sprites and world-space particle effects share one draw key.</summary>
public interface IWorldDrawable
{
    /// <summary>Drawn after lower layers; within a layer by <see cref="sortingOrder"/>, then by creation.</summary>
    int sortingLayer { get; }
    int sortingOrder { get; }
    /// <summary>Unique and rising in creation order: equal keys never swap from one frame to the next.</summary>
    long drawSequence { get; }
}
