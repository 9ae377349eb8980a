/*
 * Copies component state for a cloned subtree so that references inside the subtree point at the
 * clones. CloneContext maps originals to clones, and ComponentCopier reads each field by
 * reflection and passes its value through that map. Component.CopyFrom calls CopyFields by
 * default, and overrides can use Remap for fields they handle themselves. The map must be filled
 * before fields are copied, because a reference not yet in it stays on the original.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tovrik.Engine;

/// <summary>The original-to-clone map of one <see cref="SceneObject.Clone"/>, handed to copy hooks.</summary>
public sealed class CloneContext
{
    /// <summary>
    /// Keys compare by identity, so a component that overrides Equals cannot be mistaken for
    /// another.
    /// </summary>
    private readonly Dictionary<object, object> m_map = new(ReferenceEqualityComparer.Instance);

    internal CloneContext()
    {
    }

    /// <summary>
    /// Throws if the same original is added twice.
    /// </summary>
    internal void Add(object original, object clone) => m_map.Add(original, clone);

    /// <summary>
    /// The clone of <paramref name="value"/> when it is an object or component inside the cloned subtree;
    /// otherwise <paramref name="value"/> itself.
    /// </summary>
    public T? Remap<T>(T? value) where T : class =>
        value is not null && m_map.TryGetValue(value, out object? clone) ? (T)clone : value;

    internal object? RemapObject(object? value) =>
        value is not null && m_map.TryGetValue(value, out object? clone) ? clone : value;
}

/// <summary>The default field copy of a component clone; field lists are built once per type.</summary>
internal static class ComponentCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static void CopyFields(Component source, Component target, CloneContext context)
    {
        // The field list comes from the source's type, so both sides must have exactly that type;
        // a subclass is refused too.
        if (source.GetType() != target.GetType())
        {
            throw new ArgumentException("Component::CopyFrom == source is a " + source.GetType().Name + ", target a " + target.GetType().Name);
        }

        foreach (FieldInfo field in s_fields.GetOrAdd(source.GetType(), CollectFields))
        {
            object? value = field.GetValue(source);
            field.SetValue(target, CopyValue(value, context));
        }
    }

    /// <summary>
    /// Copies one level deep: a List&lt;int[]&gt; becomes a new list that holds the same int[]
    /// instances.
    /// </summary>
    private static object? CopyValue(object? value, CloneContext context)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component:
                return context.RemapObject(value);
            case Array array:
            {
                Array copy = (Array)array.Clone();
                if (IsSceneReference(array.GetType().GetElementType()!))
                {
                    for (int i = 0; i < copy.Length; i++)
                    {
                        copy.SetValue(context.RemapObject(copy.GetValue(i)), i);
                    }
                }

                return copy;
            }

            // Only List<T> itself is copied; a class derived from it, or a dictionary, falls to
            // the default case and is shared.
            case IList list when IsGenericList(value.GetType(), out Type? element):
            {
                // The count is passed as capacity, so the copy starts empty and is filled by Add.
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                bool remap = IsSceneReference(element!);
                foreach (object? item in list)
                {
                    copy.Add(remap ? context.RemapObject(item) : item);
                }

                return copy;
            }

            default:
                return value;
        }
    }

    /// <summary>
    /// Elements typed as object or as an interface may hold scene references at run time, so they
    /// go through the map as well; anything not found there comes back unchanged.
    /// </summary>
    private static bool IsSceneReference(Type type) =>
        typeof(SceneObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type) ||
        type == typeof(object) || type.IsInterface;

    private static bool IsGenericList(Type type, out Type? element)
    {
        element = null;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            element = type.GetGenericArguments()[0];
            return true;
        }

        return false;
    }

    private static FieldInfo[] CollectFields(Type type)
    {
        var fields = new List<FieldInfo>();
        // Reflection does not return a base class's private fields for a derived type, hence the
        // walk up level by level. It stops before Component, so the clone keeps its own m_object
        // and lifecycle flags.
        for (Type? t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // The delegate test looks at the declared type, so a delegate held in a field of
                // type object is still shared.
                if (typeof(Delegate).IsAssignableFrom(f.FieldType) || f.IsDefined(typeof(DoNotCloneAttribute), inherit: false))
                {
                    continue;
                }

                fields.Add(f);
            }
        }

        return fields.ToArray();
    }
}
