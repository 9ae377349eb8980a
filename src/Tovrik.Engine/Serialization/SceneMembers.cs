/*
 * Decides by reflection which members of a component belong in a file and how each value is shaped
 * in JSON. Collect walks a component type's inheritance chain, Make and KindOf sort each member's
 * type into a ValueKind, and the resulting SavedMember reads or writes that member on an instance.
 * Of and DefaultsOf cache their results per type in concurrent dictionaries, and the two arrays
 * match index by index. SameValue compares two member values, including a live collection with a
 * copied default. SceneReader uses Find to match the property names in a file.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Tovrik.Engine;

/// <summary>How a saved member's value is written: the shape of its JSON.</summary>
internal enum ValueKind
{
    Bool,
    Integer,
    Float,
    String,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Color,
    Rect,
    Asset,
    SceneObject,
    Component,
    Array,
    List,
}

/// <summary>A public field, or public get/set property, of a component that scene files carry.</summary>
internal sealed class SavedMember
{
    /// <summary>
    /// Exactly one of these two is set, depending on the constructor used; GetValue and SetValue
    /// choose by testing the field first.
    /// </summary>
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public SavedMember(FieldInfo field, ValueKind kind, Type? elementType, ValueKind elementKind)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
        Kind = kind;
        ElementType = elementType;
        ElementKind = elementKind;
    }

    public SavedMember(PropertyInfo property, ValueKind kind, Type? elementType, ValueKind elementKind)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
        Kind = kind;
        ElementType = elementType;
        ElementKind = elementKind;
    }

    public string Name { get; }

    public Type Type { get; }

    public ValueKind Kind { get; }

    /// <summary>Arrays and lists: the element type and its kind.</summary>
    public Type? ElementType { get; }

    /// <summary>
    /// Has a meaning only when Kind is Array or List. For a single value Make passes default, which
    /// is Bool, along with a null ElementType.
    /// </summary>
    public ValueKind ElementKind { get; }

    public object? GetValue(Component c) => _field is not null ? _field.GetValue(c) : _property!.GetValue(c);

    /// <summary>
    /// An exception thrown inside a property setter arrives wrapped in TargetInvocationException,
    /// which SceneReader unwraps. The value's boxed type has to suit the member: a boxed double is
    /// not accepted for a float.
    /// </summary>
    public void SetValue(Component c, object? value)
    {
        if (_field is not null)
            _field.SetValue(c, value);
        else
            _property!.SetValue(c, value);
    }
}

/// <summary>The saved members of each component type, found once by reflection.</summary>
internal static class SceneMembers
{
    /// <summary>
    /// The cached array itself is handed to callers, so it must not be changed. Two threads asking
    /// at once may both run Collect, but one result is kept and returned to both.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, SavedMember[]> s_members = new();

    /// <summary>Saved members in declaration order, base types first.</summary>
    public static SavedMember[] Of(Type componentType) => s_members.GetOrAdd(componentType, Collect);

    /// <summary>
    /// Matches case exactly. Null covers both a name the type does not have and a member that
    /// Collect left out, such as one marked NotSaved.
    /// </summary>
    public static SavedMember? Find(Type componentType, string name)
    {
        foreach (var m in Of(componentType))
        {
            if (m.Name == name)
                return m;
        }
        return null;
    }

    private static readonly ConcurrentDictionary<Type, object?[]> s_defaults = new();

    /// <summary>The saved members' values on a new component of the type (as a file's reader makes it), in <see cref="Of"/> order.</summary>
    public static object?[] DefaultsOf(Type componentType) => s_defaults.GetOrAdd(componentType, static type =>
    {
        var members = Of(type);
        // A real component is built, because defaults may come from its constructor or field
        // initialisers and cannot be read from the type alone.
        var component = SceneObject.CreateDetached("defaults").AddComponent(type);
        var values = new object?[members.Length];
        for (int i = 0; i < members.Length; i++)
            values[i] = Snapshot(members[i].GetValue(component));
        return values;
    });

    /// <summary>Collections are copied so that later changes to a shared default list cannot move the baseline.</summary>
    private static object? Snapshot(object? value) => value switch
    {
        Array a => a.Clone(),
        IList list and not Array => new ArrayList(list),
        _ => value,
    };

    /// <summary>Equal as a file would tell them: values by value, assets and objects by identity, collections item by item.</summary>
    public static bool SameValue(object? a, object? b)
    {
        // Null matches only null, so a null list and an empty one count as different.
        if (a is null || b is null)
            return a is null && b is null;
        if (a is Asset or SceneObject or Component || b is Asset or SceneObject or Component)
            return ReferenceEquals(a, b);
        // Compares through IList rather than by type, because Snapshot copies a default List<T>
        // into an ArrayList. Order counts: 1, 2 and 2, 1 are different.
        if (a is IList la && b is IList lb)
        {
            if (la.Count != lb.Count)
                return false;
            for (int i = 0; i < la.Count; i++)
            {
                if (!SameValue(la[i], lb[i]))
                    return false;
            }
            return true;
        }
        // Equals on boxed values needs the same type on both sides: an int 1 does not equal a long
        // 1. Unlike ==, it treats two float NaNs as equal.
        return a.Equals(b);
    }

    private static SavedMember[] Collect(Type type)
    {
        // Runs from the type up to, but not including, Component, so members declared on Component
        // itself are not collected. For B : A : Component the list is B, A and is then reversed to
        // A, B.
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();

        var result = new List<SavedMember>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in chain)
        {
            // DeclaredOnly makes each type in the chain supply just its own members; otherwise
            // inherited ones would turn up again at each derived type. Reflection promises no
            // order, hence the sort by metadata token. Field tokens are lower than property
            // tokens, so within one type the fields come before the properties.
            const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            var members = t.GetFields(Declared).Cast<MemberInfo>().Concat(t.GetProperties(Declared))
                .OrderBy(m => m.MetadataToken);
            foreach (var member in members)
            {
                if (member.IsDefined(typeof(NotSavedAttribute), inherit: true) || member.IsDefined(typeof(NonSerializedAttribute)))
                    continue;
                // Leaves out what could not be both read and set from outside: readonly and const
                // fields, indexers, and properties lacking a public getter or setter. A property
                // with a private set is therefore not saved.
                SavedMember? saved = member switch
                {
                    FieldInfo f when !f.IsInitOnly && !f.IsLiteral => Make(f.FieldType, (k, et, ek) => new SavedMember(f, k, et, ek)),
                    PropertyInfo p when p.GetIndexParameters().Length == 0 && p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true
                        => Make(p.PropertyType, (k, et, ek) => new SavedMember(p, k, et, ek)),
                    _ => null,
                };
                // An override or a hiding member keeps the base's place once.
                if (saved is not null && names.Add(saved.Name))
                    result.Add(saved);
            }
        }
        return [.. result];
    }

    private static SavedMember? Make(Type type, Func<ValueKind, Type?, ValueKind, SavedMember> create)
    {
        if (KindOf(type) is { } kind)
            return create(kind, null, default);
        // Only one level of collection is supported, since KindOf knows no collections: int[]
        // becomes Array of Integer, while int[][], int[,] and List<int[]> give null and the member
        // is skipped.
        if (type.IsArray && type.GetArrayRank() == 1 && KindOf(type.GetElementType()!) is { } ek)
            return create(ValueKind.Array, type.GetElementType(), ek);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && KindOf(type.GetGenericArguments()[0]) is { } lk)
            return create(ValueKind.List, type.GetGenericArguments()[0], lk);
        return null;
    }

    /// <summary>The kind of a single (non-collection) value type, or null when files cannot carry it.</summary>
    public static ValueKind? KindOf(Type type)
    {
        if (type == typeof(bool))
            return ValueKind.Bool;
        if (type == typeof(string))
            return ValueKind.String;
        if (type.IsEnum)
            return ValueKind.Enum;
        // Both widths share one kind, as the integer types below do, so a reader also needs the
        // member's Type to produce the right boxed value.
        if (type == typeof(float) || type == typeof(double))
            return ValueKind.Float;
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte)
            || type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort) || type == typeof(sbyte))
            return ValueKind.Integer;
        if (type == typeof(Vector2))
            return ValueKind.Vector2;
        if (type == typeof(Vector3))
            return ValueKind.Vector3;
        if (type == typeof(Vector4))
            return ValueKind.Vector4;
        if (type == typeof(Color))
            return ValueKind.Color;
        if (type == typeof(Rect))
            return ValueKind.Rect;
        // Derived types count for assets and components, whereas SceneObject has to match exactly.
        // Types not listed, such as char, decimal or int?, fall through to null.
        if (typeof(Asset).IsAssignableFrom(type))
            return ValueKind.Asset;
        if (type == typeof(SceneObject))
            return ValueKind.SceneObject;
        if (typeof(Component).IsAssignableFrom(type))
            return ValueKind.Component;
        return null;
    }
}
