using System.Reflection;
using System.Runtime.CompilerServices;

namespace Couchfire.Runtime;

/// <summary>
/// Compiles a game's code on a background thread at start-up, so that the first build of a scene
/// (hundreds of methods run once) does not wait for the JIT on the frame loop; and looks up, for
/// each component type, which callbacks it has.
/// </summary>
public static class CodeWarmUp
{
    private static readonly HashSet<Assembly> Started = new();

    /// <summary>
    /// Starts compiling every method of the assemblies, and of the assemblies of the same family
    /// (the same first name part, "Couchfire.") that they reference, not yet started; returns at once.
    /// </summary>
    public static void Start(params Assembly[] assemblies)
    {
        Assembly[] fresh;
        var all = assemblies.Concat(assemblies.SelectMany(Family)).Distinct();
        lock (Started) fresh = all.Where(Started.Add).ToArray();
        if (fresh.Length == 0) return;
        var thread = new Thread(() =>
        {
            DelayedCalls.WarmUp();
            Compile(fresh);
        }) { IsBackground = true, Name = "code warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    /// <summary>For a method whose type parameters are all classes, a class that meets each one's constraints; else null.</summary>
    private static RuntimeTypeHandle[]? SharedArguments(MethodInfo generic)
    {
        var parameters = generic.GetGenericArguments();
        var args = new RuntimeTypeHandle[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            var attributes = p.GenericParameterAttributes;
            if ((attributes & (GenericParameterAttributes.NotNullableValueTypeConstraint)) != 0) return null;
            var constraints = p.GetGenericParameterConstraints();
            if (constraints.Any(c => c.IsInterface || c.ContainsGenericParameters)) return null;
            var classType = constraints.FirstOrDefault(c => c.IsClass) ?? typeof(object);
            if ((attributes & GenericParameterAttributes.ReferenceTypeConstraint) == 0 && constraints.Length == 0) return null;
            args[i] = classType.TypeHandle;
        }
        return args;
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Trimming.KeptWhole)]
    private static IEnumerable<Assembly> Family(Assembly assembly)
    {
        var prefix = assembly.GetName().Name?.Split('.')[0] + ".";
        foreach (var name in assembly.GetReferencedAssemblies())
        {
            if (name.Name is null || !name.Name.StartsWith(prefix, StringComparison.Ordinal)) continue;
            Assembly? loaded = null;
            try
            {
                loaded = Assembly.Load(name);
            }
            catch (Exception)
            {
                // Not there: nothing to compile ahead.
            }
            if (loaded is not null) yield return loaded;
        }
    }

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>Compiles what can be compiled ahead: non-generic methods and constructors with a body. Returns how many.</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Trimming.KeptWhole)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2065", Justification = Trimming.KeptWhole)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trimming.KeptWhole)]
    public static int Compile(IEnumerable<Assembly> assemblies)
    {
        var count = 0;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t is not null).ToArray()!;
            }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                // What the engine looks up about a component type the first time one wakes.
                if (!type.IsAbstract && typeof(Component).IsAssignableFrom(type)) CallbackTable.Of(type);
                foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
                {
                    if (method.IsAbstract || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) continue;
                    try
                    {
                        if (method.GetMethodBody() is null) continue;
                        if (method.ContainsGenericParameters)
                        {
                            // Generic over classes (AddComponent<T>, GetComponent<T>): one shared body serves every
                            // class argument, so compiling it for the constraint's own class covers them all.
                            if (method is not MethodInfo { IsGenericMethodDefinition: true } generic || SharedArguments(generic) is not { } args) continue;
                            RuntimeHelpers.PrepareMethod(method.MethodHandle, args);
                        }
                        else RuntimeHelpers.PrepareMethod(method.MethodHandle);
                        count++;
                    }
                    catch (Exception)
                    {
                        // A method that cannot be prepared ahead is compiled when first called, as usual.
                    }
                }
            }
        }
        return count;
    }
}
