namespace Couchfire.Protocol;

/// <summary>A 2D point of a record's <c>pos</c> list.</summary>
public readonly record struct Point2(float x, float y);
