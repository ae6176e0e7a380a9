using System.Collections.Concurrent;
using System.Reflection;
using System.Text;

namespace Kivo.Engine.Core;

/// <summary>Finds the required references that a composed scene left unset.</summary>
public static class RequiredReferences
{
    static readonly ConcurrentDictionary<Type, MemberInfo[]> Members = new();

    /// <summary>One line per missing reference: the component, the member and the node's path.</summary>
    public static IReadOnlyList<string> Missing(Scene scene)
    {
        var missing = new List<string>();
        foreach (var root in scene.RootNodes)
            foreach (var node in root.SelfAndDescendants())
                foreach (var component in node.Components)
                    foreach (var member in RequiredMembers(component.GetType()))
                        if (ValueOf(member, component) is null)
                            missing.Add($"{component.GetType().Name}.{member.Name} on {PathOf(node)}");
        return missing;
    }

    /// <summary>Logs each missing reference of the scene at error level, once, as it is composed.</summary>
    public static void Report(Scene scene, Logger log)
    {
        foreach (var line in Missing(scene))
            log.Error($"[Scene] '{scene.Path}': required reference {line} is not set");
    }

    /// <summary>Reads the required references of every component type of the assembly ahead of the scenes that use them (safe on any thread).</summary>
    public static void Learn(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        foreach (var type in assembly.GetTypes())
            if (type.IsSubclassOf(typeof(Component)) && !type.ContainsGenericParameters) RequiredMembers(type);
    }

    static MemberInfo[] RequiredMembers(Type type) => Members.GetOrAdd(type, static t =>
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var found = new List<MemberInfo>();
        for (var current = t; current is not null && current != typeof(Component); current = current.BaseType)
        {
            foreach (var field in current.GetFields(Flags | BindingFlags.DeclaredOnly))
                if (field.IsDefined(typeof(RequiredAttribute))) found.Add(field);
            foreach (var property in current.GetProperties(Flags | BindingFlags.DeclaredOnly))
                if (property.IsDefined(typeof(RequiredAttribute)) && property.GetIndexParameters().Length == 0) found.Add(property);
        }
        return found.ToArray();
    });

    static object? ValueOf(MemberInfo member, Component component) => member switch
    {
        FieldInfo field => field.GetValue(component),
        PropertyInfo property => property.GetValue(component),
        _ => null,
    };

    static string PathOf(Node node)
    {
        var parts = new Stack<string>();
        for (var current = node; current is not null; current = current.Parent) parts.Push(current.Name);
        var path = new StringBuilder();
        foreach (var part in parts)
        {
            if (path.Length > 0) path.Append('/');
            path.Append(part);
        }
        return path.ToString();
    }
}
