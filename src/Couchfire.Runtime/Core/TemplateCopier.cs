using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Couchfire.Runtime;

/// <summary>
/// Makes faithful copies of templates. Every field of every component is copied, read-only ones too.
/// Arrays, lists, dictionaries and sets are copied deep; a reference to an object, transform or
/// component inside the template points at its copy, one outside stays; plain data objects of the
/// game are copied (shared within one copy as they were shared in the template). Shared without
/// copying: strings, delegates, assets (<see cref="ISharedAsset"/>), system services and anything
/// disposable (sockets, servers). A <see cref="System.Random"/> or <see cref="RandomStream"/> is
/// reseeded from the run's random draws, so copies do not repeat each other.
/// </summary>
internal sealed class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();
    private const string CollectionsKept = "Only the collection types named in CopyCollection's DynamicDependency attributes get here; their public constructors and properties are kept.";
    // A delegate, not a reflection call: the first calls through reflection build their own stubs,
    // which cost a scene copying its templates in its first frame about 15 ms.
    private static readonly Func<object, object> Clone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Func<object, object>>();

    private readonly Engine engine;
    private readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> components = new();

    private TemplateCopier(Engine engine) => this.engine = engine;

    /// <summary>Copies <paramref name="original"/> and its children; the copy is registered with the engine but not yet woken.</summary>
    public static GameObject CopyTree(Engine engine, GameObject original)
    {
        var copier = new TemplateCopier(engine);
        var root = copier.CopyObjects(original);
        foreach (var c in copier.components) copier.CopyFields(c, c.GetType());
        foreach (var c in copier.components) c.OnCopied();
        return root;
    }

    private GameObject CopyObjects(GameObject source)
    {
        var copy = new GameObject(source.name) { tag = source.tag, layer = source.layer };
        map[source] = copy;
        map[source.transform] = copy.transform;
        copy.transform.localPosition = source.transform.localPosition;
        copy.transform.localRotation = source.transform.localRotation;
        copy.transform.localScale = source.transform.localScale;
        if (!source.activeSelf) copy.SetActive(false);
        foreach (var c in source.components)
        {
            if (c.destroyed) continue;
            var clone = (Component)Clone(c);
            clone.ResetCloneState();
            map[c] = clone;
            components.Add(clone);
            copy.AddComponent(clone);
        }
        foreach (var child in source.transform.Children)
        {
            var childCopy = CopyObjects(child.gameObject);
            childCopy.transform.SetParent(copy.transform, false);
        }
        return copy;
    }

    /// <summary>Replaces every reference-holding field of a fresh shallow copy by its faithful copy.</summary>
    private void CopyFields(object target, Type type)
    {
        foreach (var field in FieldsOf(type))
        {
            var value = field.GetValue(target);
            if (value is null) continue;
            var copied = Copy(value);
            if (!ReferenceEquals(copied, value)) field.SetValue(target, copied);
        }
    }

    private object? Copy(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case GameObject or Transform or Component:
                return map.TryGetValue(value, out var inside) ? inside : value;
            case string or Type or ISharedAsset or Pointer:
                return value;
            case Delegate d:
                return Rebind(d);
            case ValueType:
                // A boxed value is a value: nothing of the template can hide in it that matters here.
                return value;
        }
        if (map.TryGetValue(value, out var done)) return done;

        switch (value)
        {
            case Array array:
                return CopyArray(array);
            case RandomStream stream:
                return Remember(value, new RandomStream(engine.Random.NextSeed()));
            case ICopyHook hook:
                return Remember(value, hook.CopyForTemplateCopy());
        }
        var type = value.GetType();
        if (type == typeof(System.Random)) return Remember(value, new System.Random(engine.Random.NextSeed()));
        if (type.IsGenericType && type.Namespace == "System.Collections.Generic") return CopyCollection(value, type);
        if (!IsPlainData(type)) return value;

        var copy = Clone(value);
        map[value] = copy;
        CopyFields(copy, type);
        return copy;
    }

    private object Remember(object original, object copy)
    {
        map[original] = copy;
        return copy;
    }

    private object CopyArray(Array array)
    {
        var copy = (Array)array.Clone();
        map[array] = copy;
        var element = array.GetType().GetElementType()!;
        if (element.IsPrimitive || element.IsEnum || IsPlainValue(element)) return copy;
        if (element.IsValueType)
        {
            // Structs that hold references: copy each one's fields.
            for (var i = 0; i < copy.Length; i++)
            {
                var boxed = copy.GetValue(i)!;
                CopyFields(boxed, element);
                copy.SetValue(boxed, i);
            }
            return copy;
        }
        for (var i = 0; i < copy.Length; i++) copy.SetValue(Copy(copy.GetValue(i)), i);
        return copy;
    }

    // The collections' constructors and Comparer properties are kept for every element type by the
    // dependencies below, whatever the trimmer sees of them elsewhere.
    [System.Diagnostics.CodeAnalysis.DynamicDependency(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicConstructors | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicProperties, typeof(List<>))]
    [System.Diagnostics.CodeAnalysis.DynamicDependency(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicConstructors | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicProperties, typeof(Dictionary<,>))]
    [System.Diagnostics.CodeAnalysis.DynamicDependency(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicConstructors | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicProperties, typeof(HashSet<>))]
    [System.Diagnostics.CodeAnalysis.DynamicDependency(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicConstructors | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicProperties, typeof(Queue<>))]
    [System.Diagnostics.CodeAnalysis.DynamicDependency(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicConstructors | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicProperties, typeof(Stack<>))]
    [System.Diagnostics.CodeAnalysis.DynamicDependency(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicConstructors | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicProperties, typeof(LinkedList<>))]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = CollectionsKept)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = CollectionsKept)]
    private object CopyCollection(object value, Type type)
    {
        var definition = type.GetGenericTypeDefinition();
        if (definition == typeof(List<>))
        {
            var list = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            map[value] = copy;
            foreach (var item in list) copy.Add(Copy(item));
            return copy;
        }
        if (definition == typeof(Dictionary<,>))
        {
            var dict = (IDictionary)value;
            var comparer = type.GetProperty("Comparer")!.GetValue(value);
            var copy = (IDictionary)Activator.CreateInstance(type, comparer)!;
            map[value] = copy;
            foreach (DictionaryEntry entry in dict) copy[Copy(entry.Key)!] = Copy(entry.Value);
            return copy;
        }
        if (definition == typeof(HashSet<>) || definition == typeof(Queue<>) || definition == typeof(Stack<>) || definition == typeof(LinkedList<>))
        {
            var items = new ArrayList();
            foreach (var item in (IEnumerable)value) items.Add(Copy(item));
            // A stack enumerates from the top; it is rebuilt from the bottom.
            if (definition == typeof(Stack<>)) items.Reverse();
            var elementType = type.GetGenericArguments()[0];
            var typed = Array.CreateInstance(elementType, items.Count);
            items.CopyTo(typed);
            var copy = definition == typeof(HashSet<>)
                ? Activator.CreateInstance(type, typed, type.GetProperty("Comparer")!.GetValue(value))!
                : Activator.CreateInstance(type, typed)!;
            map[value] = copy;
            return copy;
        }
        // Other system collections are left shared rather than copied half-way.
        return value;
    }

    private Delegate Rebind(Delegate d)
    {
        // A method of a component of the template points at the same method of its copy.
        if (d.GetInvocationList().Length != 1 || d.Target is null || !map.TryGetValue(d.Target, out var target)) return d;
        return Delegate.CreateDelegate(d.GetType(), target, d.Method);
    }

    /// <summary>Classes of the game and the runtime that hold data; services, sockets and system objects are shared.</summary>
    private static bool IsPlainData(Type type) =>
        type.IsClass
        && !typeof(IDisposable).IsAssignableFrom(type)
        && !typeof(TimeProvider).IsAssignableFrom(type)
        && type.Namespace is { } ns && ns.StartsWith("Couchfire", StringComparison.Ordinal);

    private static bool IsPlainValue(Type t) =>
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Color) || t == typeof(decimal) || t == typeof(DateTime) || t == typeof(TimeSpan)
        || (t.IsValueType && FieldsOf(t).Length == 0);

    /// <summary>Fields that may hold a reference, from the type up to (not including) the runtime's base classes.</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trimming.KeptWhole)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trimming.KeptWhole)]
    private static FieldInfo[] FieldsOf(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var x = t; x is not null && x != typeof(Component) && x != typeof(object) && x != typeof(ValueType); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (ft.IsPrimitive || ft.IsEnum || ft.IsPointer) continue;
                if (ft.IsValueType && ft != t && HoldsNoReference(ft)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trimming.KeptWhole)]
    private static bool HoldsNoReference(Type valueType)
    {
        if (valueType.IsPrimitive || valueType.IsEnum) return true;
        if (valueType == typeof(Vector2) || valueType == typeof(Vector3) || valueType == typeof(Color) || valueType == typeof(decimal)
            || valueType == typeof(DateTime) || valueType == typeof(TimeSpan)) return true;
        if (Nullable.GetUnderlyingType(valueType) is { } inner) return HoldsNoReference(inner);
        foreach (var f in valueType.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!f.FieldType.IsValueType || (f.FieldType != valueType && !HoldsNoReference(f.FieldType))) return false;
        return true;
    }
}

/// <summary>A data type that makes its own copy when a template holding it is copied (an event with code-added listeners starts empty).</summary>
internal interface ICopyHook
{
    object CopyForTemplateCopy();
}
