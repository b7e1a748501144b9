/*
 * Finds out by reflection whether a type, or a base of it below Component, overrides Update or
 * FixedUpdate: the method found is then declared elsewhere than in Component. Answers are cached
 * by type in a concurrent dictionary, since the warm-up thread and the main loop both ask.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Couchfire.Runtime;

/// <summary>Which per-frame callbacks a component type overrides; the engine calls only those.</summary>
internal readonly record struct CallbackTable(bool Update, bool FixedUpdate)
{
    private static readonly ConcurrentDictionary<Type, CallbackTable> ByType = new();

    public static CallbackTable Of(Type type) => ByType.GetOrAdd(type, static t => new CallbackTable(
        Overrides(t, nameof(Component.Update)),
        Overrides(t, nameof(Component.FixedUpdate))));

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trimming.KeptWhole)]
    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);
}
