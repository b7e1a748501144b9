using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Couchfire.Runtime;

/// <summary>
/// The textures that the objects of the loaded scenes refer to: through any field of their components
/// (a sprite, a texture, a material, or an array or list of them), whether the object is active or not,
/// since a hidden panel shown later draws its art too. Of them, <c>shown</c> gets what the drawn
/// pieces (active and enabled renderers and widgets) show as they are: what a first frame draws.
/// </summary>
public static class ArtInUse
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public static HashSet<Texture2D> Collect(IEnumerable<GameObject> objects, HashSet<Texture2D>? shown = null)
    {
        var found = new HashSet<Texture2D>(ReferenceEqualityComparer.Instance);
        var components = new List<Component>();
        foreach (var go in objects)
        {
            if (go.destroyed) continue;
            components.Clear();
            go.GetComponents(components);
            foreach (var c in components)
            {
                var drawn = shown is not null && c is IWorldDrawable or Graphic && c.isActiveAndEnabled;
                foreach (var f in Fields.GetOrAdd(c.GetType(), ArtFields))
                {
                    var value = f.GetValue(c);
                    Add(value, found);
                    if (drawn) Add(value, shown!);
                }
            }
        }
        return found;
    }

    private static void Add(object? value, HashSet<Texture2D> found)
    {
        switch (value)
        {
            case null: return;
            case Texture2D t: found.Add(t); return;
            case Sprite s: found.Add(s.texture); return;
            case Material m:
                if (m.mainTexture is { } mt) found.Add(mt);
                return;
            case IEnumerable many and not string:
                foreach (var item in many)
                    if (item is Texture2D or Sprite or Material) Add(item, found);
                return;
        }
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trimming.KeptWhole)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trimming.KeptWhole)]
    private static FieldInfo[] ArtFields(Type type)
    {
        var list = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (HoldsArt(f.FieldType)) list.Add(f);
        return list.ToArray();
    }

    private static bool HoldsArt(Type t)
    {
        if (t == typeof(Texture2D) || t == typeof(Sprite) || t == typeof(Material)) return true;
        if (t.IsArray) return HoldsArt(t.GetElementType()!);
        return t.IsGenericType && typeof(IEnumerable).IsAssignableFrom(t) && t.GetGenericArguments() is [var item] && HoldsArt(item);
    }
}
