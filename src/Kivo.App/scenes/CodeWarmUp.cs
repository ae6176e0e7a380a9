using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kivo.App.scenes;

/// <summary>Compiles methods ahead of their first call, off the thread that will call them.</summary>
internal static class CodeWarmUp
{
    const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Every method of the type, and of the types of each namespace given as (assembly, namespace) pairs.</summary>
    public static void Prepare(Type type, params object[] assemblyNamespacePairs)
    {
        ArgumentNullException.ThrowIfNull(assemblyNamespacePairs);
        var types = new List<Type> { type };
        for (var i = 0; i + 1 < assemblyNamespacePairs.Length; i += 2)
        {
            if (assemblyNamespacePairs[i] is not Assembly assembly || assemblyNamespacePairs[i + 1] is not string ns) continue;
            types.AddRange(assembly.GetTypes().Where(t => string.Equals(t.Namespace, ns, StringComparison.Ordinal)));
        }
        foreach (var t in types)
        {
            if (t.ContainsGenericParameters) continue;
            foreach (var method in t.GetMethods(Declared).Cast<MethodBase>().Concat(t.GetConstructors(Declared)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null) continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                }
                catch (Exception ex) when (ex is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or BadImageFormatException)
                {
                    // A method the runtime will not compile ahead (an intrinsic, a stub) is compiled on its first call instead.
                }
            }
        }
    }
}
