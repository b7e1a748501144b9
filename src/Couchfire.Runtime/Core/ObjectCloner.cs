/*
 * Rewires a copied component so that references into the template lead to the matching copies. The
 * caller supplies a map from template objects to copies, which must be complete before Remap runs,
 * since anything missing from it keeps its old reference. Remap visits the fields chosen by
 * FieldsOf, which caches its reflection work per type.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Couchfire.Runtime;

/// <summary>Points a copied component's references at the copy's own objects, where they pointed inside the template.</summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    public static void Remap(Component clone, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(clone.GetType()))
        {
            var value = field.GetValue(clone);
            switch (value)
            {
                case null:
                    continue;
                case GameObject or Transform or Component:
                    if (map.TryGetValue(value, out var mapped)) field.SetValue(clone, mapped);
                    break;
                // The array is replaced even when no element is mapped, so the clone does not
                // share it with the template.
                case Array array when IsRefType(array.GetType().GetElementType()):
                    var copy = (Array)array.Clone();
                    for (var i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is { } item && map.TryGetValue(item, out var m)) copy.SetValue(m, i);
                    field.SetValue(clone, copy);
                    break;
                // Lists of other element types, such as List<int>, match no case and keep their
                // current instance.
                case IList list when value.GetType().IsGenericType && IsRefType(value.GetType().GetGenericArguments()[0]):
                    var fresh = (IList)Activator.CreateInstance(value.GetType())!;
                    // Nulls and unmapped items are added as they are, so positions stay the same.
                    foreach (var item in list) fresh.Add(item is not null && map.TryGetValue(item, out var mm) ? mm : item);
                    field.SetValue(clone, fresh);
                    break;
            }
        }
    }

    private static bool IsRefType(Type? t) =>
        t is not null && (t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t));

    private static FieldInfo[] FieldsOf(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Reflection does not return a base class's private fields from a derived type, so each
        // level is read separately, stopping before Component.
        for (var x = t; x is not null && x != typeof(Component); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && (IsRefType(f.FieldType) || f.FieldType.IsArray || typeof(IList).IsAssignableFrom(f.FieldType)))
                    list.Add(f);
        return list.ToArray();
    });
}
