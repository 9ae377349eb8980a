using System.Collections.Concurrent;
using System.Reflection;

namespace Tovrik.Engine;

/// <summary>
/// Component type names in files: the full name, or the short name for the engine's own types
/// ("Image" for <c>Tovrik.Engine.Image</c>). Types are found in every loaded assembly.
/// </summary>
public static class ComponentTypes
{
    private const string EngineNamespace = "Tovrik.Engine";
    private static readonly ConcurrentDictionary<string, Type> s_byName = new(StringComparer.Ordinal);

    public static string NameOf(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return type.Namespace == EngineNamespace ? type.Name : type.FullName ?? type.Name;
    }

    /// <summary>Makes a type known without an assembly scan (and ahead of one with the same name).</summary>
    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsLoadable(type))
            throw new ArgumentException($"ComponentTypes::Register == {type.FullName} is not a concrete component with a public parameterless constructor", nameof(type));
        s_byName[NameOf(type)] = type;
    }

    /// <summary>The component type of a file's type name, or null.</summary>
    public static Type? Find(string name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        if (s_byName.TryGetValue(name, out var known))
            return known;
        // A name without a dot is an engine type, or a type outside any namespace.
        string[] candidates = name.Contains('.') ? [name] : [EngineNamespace + "." + name, name];
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
                continue;
            foreach (var fullName in candidates)
            {
                Type? type;
                try
                {
                    type = assembly.GetType(fullName, throwOnError: false);
                }
                catch (Exception e) when (e is FileLoadException or BadImageFormatException or TypeLoadException)
                {
                    continue;
                }
                if (type is not null && IsLoadable(type) && NameOf(type) == name)
                    return s_byName.GetOrAdd(name, type);
            }
        }
        return null;
    }

    private static bool IsLoadable(Type type) =>
        typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters
        && type != typeof(RectTransform) && type.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) is not null;
}
