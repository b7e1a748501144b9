using System.Reflection;
using Couchfire.Runtime;

namespace Couchfire.Game.Art;

/// <summary>
/// Paints the game's art at start-up on workers, before the scenes ask for it: every public piece of
/// the art classes that takes no argument, one flag, or a map or skin number (classes with a
/// <c>Count</c>), and every sound (a public clip property), so no scene synthesizes music on the frame
/// loop. Pieces made at a size the scene chooses are painted on workers when first asked for.
/// </summary>
public static class ArtWarmUp
{
    private static int started;

    /// <summary>Once per process; later calls do nothing.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref started, 1) == 1) return;
        ArtCache.WarmUp(Pieces());
    }

    /// <summary>One call per piece, for every art class of this folder.</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Trimming.KeptWhole)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trimming.KeptWhole)]
    public static IEnumerable<Action> Pieces()
    {
        var art = typeof(ArtWarmUp).Assembly.GetTypes()
            .Where(t => t is { IsAbstract: true, IsSealed: true, IsPublic: true } && t.Namespace == typeof(ArtWarmUp).Namespace && t != typeof(ArtWarmUp) && t != typeof(ArtCache));
        foreach (var type in art)
        {
            foreach (var clip in type.GetProperties(BindingFlags.Public | BindingFlags.Static).Where(p => p.PropertyType == typeof(AudioClip)))
                yield return () => clip.GetValue(null);
            var count = type.GetField("Count", BindingFlags.Public | BindingFlags.Static) is { IsLiteral: true } f && f.GetRawConstantValue() is int n ? n : 0;
            foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Static))
            {
                if (m.ReturnType != typeof(Sprite) && m.ReturnType != typeof(Texture2D)) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) yield return () => m.Invoke(null, null);
                else if (ps.Length == 1 && ps[0].ParameterType == typeof(bool))
                {
                    yield return () => m.Invoke(null, new object[] { true });
                    yield return () => m.Invoke(null, new object[] { false });
                }
                else if (ps.Length == 1 && ps[0].ParameterType == typeof(int))
                    for (var i = 0; i < count; i++)
                    {
                        var arg = i;
                        yield return () => m.Invoke(null, new object[] { arg });
                    }
            }
        }
    }
}
