/*
 * Carries a sprite's pixel rectangle within its texture, compared by value.
 */
namespace Couchfire.Runtime;

public readonly record struct RectInt(int x, int y, int width, int height);
