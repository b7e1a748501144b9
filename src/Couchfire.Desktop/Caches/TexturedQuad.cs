using Raylib_cs;

namespace Couchfire.Desktop.Caches;

/// <summary>One quad of the texture bound between Rlgl's begin and end, corners in the order the window library draws a textured quad.</summary>
internal static class TexturedQuad
{
    public static void Emit(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(x1, y0);
    }
}
