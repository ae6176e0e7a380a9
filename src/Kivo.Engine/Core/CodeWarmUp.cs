using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kivo.Engine.Core;

/// <summary>
/// Compiles the methods of the given assemblies ahead of their first call, on the calling (worker)
/// thread: a screen built for the first time otherwise waits on the main thread for the compiler,
/// method by method, for much of its first frame.
/// </summary>
public static class CodeWarmUp
{
    const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>Compiles the assemblies in the order given; answers how many methods it compiled.</summary>
    public static int Run(params Assembly[] assemblies) => Run(assemblies.SelectMany(Types));

    /// <summary>Compiles the methods of the types given; answers how many methods it compiled.</summary>
    public static int Run(IEnumerable<Type> types)
    {
        ArgumentNullException.ThrowIfNull(types);
        var compiled = 0;
        foreach (var type in types)
        {
            // Open generic code has no one body to compile; its closed forms compile at their first call.
            if (type.ContainsGenericParameters || type.IsInterface) continue;
            foreach (var method in type.GetMethods(Declared))
                if (Compile(method)) compiled++;
            foreach (var constructor in type.GetConstructors(Declared))
                if (!constructor.IsStatic && Compile(constructor)) compiled++;
        }
        return compiled;
    }

    /// <summary>
    /// Runs, on objects of its own, the shared generic code that the first removal of a screen's layer
    /// meets (the ordered layers, the pointers they hold): compiled by no preparation of a method, it
    /// would otherwise be compiled in the frame the start's first screen gives way to the next.
    /// </summary>
    public static void RehearseLayerRemoval()
    {
        var layers = new SortedDictionary<int, object>();
        foreach (var order in new[] { 50, 10, 150, 0, 300, 100, 200, 20, 250 }) layers[order] = new object();
        foreach (var _ in layers) { }
        var held = new Dictionary<int, object?> { [1] = layers[10], [2] = null, [3] = layers[50] };
        foreach (var order in new[] { 150, 0, 50, 250, 10, 300, 20, 100, 200 })
        {
            if (!layers.TryGetValue(order, out var layer)) continue;
            layers.Remove(order);
            foreach (var id in held.Where(kv => kv.Value == layer).Select(kv => kv.Key).ToArray()) held[id] = null;
        }
    }

    /// <summary>The types of one namespace of an assembly.</summary>
    public static IEnumerable<Type> InNamespace(Assembly assembly, string ns) =>
        Types(assembly).Where(t => string.Equals(t.Namespace, ns, StringComparison.Ordinal));

    static Type[] Types(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { return [.. ex.Types.OfType<Type>()]; }
    }

    static bool Compile(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return false;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return false;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return false;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or BadImageFormatException or TypeLoadException or MissingMethodException or InvalidProgramException or FileNotFoundException)
        {
            // A method the runtime will not compile ahead (an optional dependency missing) compiles, or fails, at its first call as before.
            return false;
        }
    }
}
