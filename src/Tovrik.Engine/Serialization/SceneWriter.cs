/*
 * Turns a tree of scene objects into indented JSON bytes held in memory. Both public entry points
 * go through one shared writer, which recurses from each root through its children and hands every
 * component to a member-by-member pass, where a value's kind picks its JSON form. A reference to
 * another object becomes a slash path, and that path is resolved again before it is accepted, so
 * writing and looking up must follow the same rule for equal names. A value that has no form in
 * the file raises InvalidDataException with the owner's path and the member's name, and no bytes
 * are returned.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Tovrik.Engine;

/// <summary>
/// Writes objects as a scene or template file (JSON; the layout is in docs/formats.md): every
/// object with its placement and components, and each component's saved members whose value
/// differs from a new component's. References must stay inside the written trees; assets are
/// written by name.
/// </summary>
public static class SceneWriter
{
    public const int CurrentFormat = 1;

    /// <summary>A scene file of the given root objects, in order.</summary>
    /// <exception cref="InvalidDataException">A value cannot be written (see the message).</exception>
    public static byte[] WriteScene(string name, IEnumerable<SceneObject> roots) => Write(SceneFile.SceneKind, name, [.. roots]);

    /// <summary>A template file of one object and its subtree.</summary>
    /// <exception cref="InvalidDataException">A value cannot be written (see the message).</exception>
    public static byte[] WriteTemplate(string name, SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        return Write(SceneFile.TemplateKind, name, [root]);
    }

    /// <summary>
    /// Output collects in a local buffer and is returned once the last root is done, so an
    /// exception partway leaves the caller with nothing rather than half a file.
    /// </summary>
    private static byte[] Write(string kind, string name, SceneObject[] roots)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Built from the same array that is written below, so "inside the file" means the same
        // thing for references and for output.
        var paths = new ObjectPaths(roots);
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes its pending bytes into the
        // buffer; taking the array inside the block could miss the end of the JSON.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", CurrentFormat);
            w.WriteString("kind", kind);
            w.WriteString("name", name);
            w.WriteStartArray("objects");
            foreach (var root in roots)
                WriteObject(w, root, paths);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Tag, active state, components and children are left out when they hold the default or are
    /// empty, so a reader has to take a missing entry as that default.
    /// </summary>
    private static void WriteObject(Utf8JsonWriter w, SceneObject obj, ObjectPaths paths)
    {
        w.WriteStartObject();
        w.WriteString("name", obj.Name);
        if (obj.Tag != SceneObject.DefaultTag)
            w.WriteString("tag", obj.Tag);
        if (!obj.ActiveSelf)
            w.WriteBoolean("active", false);
        RectTransformFormat.Write(w, obj.Transform);

        var components = obj.Components;
        // The count includes the RectTransform, already written above, so an object with nothing
        // else gets no "components" array.
        if (components.Count > 1)
        {
            w.WriteStartArray("components");
            foreach (var c in components)
            {
                if (c is RectTransform)
                    continue;
                WriteComponent(w, c, paths);
            }
            w.WriteEndArray();
        }
        if (obj.ChildCount > 0)
        {
            w.WriteStartArray("children");
            foreach (var child in obj.Children)
                WriteObject(w, child, paths);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    private static void WriteComponent(Utf8JsonWriter w, Component c, ObjectPaths paths)
    {
        var type = c.GetType();
        w.WriteStartObject();
        w.WriteString("type", ComponentTypes.NameOf(type));
        if (!c.Enabled)
            w.WriteBoolean("enabled", false);
        var members = SceneMembers.Of(type);
        // Runs parallel to the members array: the default at index i belongs to the member at
        // index i, so both must keep the same order.
        var defaults = SceneMembers.DefaultsOf(type);
        // Tracks whether "properties" has been started. It is opened at the first member that
        // differs and closed after the loop only if opened, so a component with all defaults
        // carries no empty object.
        bool open = false;
        for (int i = 0; i < members.Length; i++)
        {
            var m = members[i];
            object? value;
            // A getter can run arbitrary code. Its failure is rethrown with the object path and
            // member, naming the inner exception's type if there is one; running out of memory
            // passes through unchanged.
            try
            {
                value = m.GetValue(c);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw new InvalidDataException($"{paths.Describe(c)}.{m.Name}: reading it threw {e.InnerException?.GetType().Name ?? e.GetType().Name}", e);
            }
            // A new component starts with the default, so the file only carries what differs.
            if (SceneMembers.SameValue(value, defaults[i]))
                continue;
            if (!open)
            {
                w.WritePropertyName("properties");
                w.WriteStartObject();
                open = true;
            }
            w.WritePropertyName(m.Name);
            WriteValue(w, m.Kind, m.ElementKind, value, paths, c, m.Name);
        }
        if (open)
            w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes exactly one JSON value or throws, as the property name or array around it requires.
    /// The element kind matters to arrays and lists alone; the owner and member serve the error
    /// messages.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, ValueKind kind, ValueKind elementKind, object? value, ObjectPaths paths, Component owner, string member)
    {
        // Covers null list items as well as null members, and keeps the casts below from meeting
        // null.
        if (value is null)
        {
            w.WriteNullValue();
            return;
        }
        switch (kind)
        {
            case ValueKind.Bool:
                w.WriteBooleanValue((bool)value);
                break;
            case ValueKind.Integer:
                // A ulong above long.MaxValue, such as 9223372036854775808, would overflow in
                // ToInt64, so this type is written directly.
                if (value is ulong big)
                    w.WriteNumberValue(big);
                else
                    w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case ValueKind.Float:
                double d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                if (!double.IsFinite(d))
                    throw new InvalidDataException($"{paths.Describe(owner)}.{member}: {d} has no JSON form");
                // A float keeps its own short digits: 0.1f is written as 0.1, while its widened
                // double would come out as 0.10000000149011612.
                if (value is float f)
                    w.WriteNumberValue(f);
                else
                    w.WriteNumberValue(d);
                break;
            case ValueKind.String:
                w.WriteStringValue((string)value);
                break;
            case ValueKind.Enum:
                // Combined flags print as names joined by a comma, such as "A, B", and pass the
                // check below, which looks at the first character.
                string names = value.ToString()!;
                // A value no name stands for prints as a number, which the reader refuses.
                if (names.Length == 0 || char.IsDigit(names[0]) || names[0] == '-')
                    throw new InvalidDataException($"{paths.Describe(owner)}.{member}: {names} is no name of {value.GetType().Name}");
                w.WriteStringValue(names);
                break;
            case ValueKind.Vector2:
                var v2 = (Vector2)value;
                Floats(w, paths, owner, member, v2.X, v2.Y);
                break;
            case ValueKind.Vector3:
                var v3 = (Vector3)value;
                Floats(w, paths, owner, member, v3.X, v3.Y, v3.Z);
                break;
            case ValueKind.Vector4:
                var v4 = (Vector4)value;
                Floats(w, paths, owner, member, v4.X, v4.Y, v4.Z, v4.W);
                break;
            case ValueKind.Color:
                var col = (Color)value;
                Floats(w, paths, owner, member, col.R, col.G, col.B, col.A);
                break;
            case ValueKind.Rect:
                var r = (Rect)value;
                Floats(w, paths, owner, member, r.X, r.Y, r.Width, r.Height);
                break;
            case ValueKind.Asset:
                var asset = (Asset)value;
                if (string.IsNullOrEmpty(asset.Name))
                    throw new InvalidDataException($"{paths.Describe(owner)}.{member}: the {asset.GetType().Name} has no name, so a file cannot refer to it");
                w.WriteStartObject();
                w.WriteString("asset", asset.Name);
                w.WriteEndObject();
                break;
            case ValueKind.SceneObject:
                w.WriteStartObject();
                w.WriteString("ref", paths.PathOf((SceneObject)value, owner, member));
                w.WriteEndObject();
                break;
            case ValueKind.Component:
                var target = (Component)value;
                w.WriteStartObject();
                w.WriteString("ref", paths.PathOf(target.SceneObject, owner, member));
                w.WriteString("component", ComponentTypes.NameOf(target.GetType()));
                // Tells apart several components of one type on the target: the first gets no
                // index, the third gets 2.
                int index = IndexAmongSameType(target);
                if (index > 0)
                    w.WriteNumber("index", index);
                w.WriteEndObject();
                break;
            case ValueKind.Array:
            case ValueKind.List:
                w.WriteStartArray();
                // Items take the element kind as their own kind and pass no further element kind,
                // so the member's description reaches one level deep.
                foreach (var item in (IEnumerable)value)
                    WriteValue(w, elementKind, default, item, paths, owner, member);
                w.WriteEndArray();
                break;
        }
    }

    /// <summary>
    /// Writes the numbers as a flat array in argument order, which makes the order at each call
    /// part of the file format.
    /// </summary>
    private static void Floats(Utf8JsonWriter w, ObjectPaths paths, Component owner, string member, params ReadOnlySpan<float> values)
    {
        w.WriteStartArray();
        foreach (var v in values)
        {
            if (!float.IsFinite(v))
                throw new InvalidDataException($"{paths.Describe(owner)}.{member}: {v} has no JSON form");
            w.WriteNumberValue(v);
        }
        w.WriteEndArray();
    }

    /// <summary>Position of a component among the components of its exact type on its object.</summary>
    internal static int IndexAmongSameType(Component target)
    {
        int index = 0;
        foreach (var c in target.SceneObject.Components)
        {
            if (ReferenceEquals(c, target))
                return index;
            // Subclasses do not count, since types are compared exactly. For components A, B, A
            // the second A gets index 1.
            if (c.GetType() == target.GetType())
                index++;
        }
        return index;
    }

    /// <summary>Slash paths of the written objects, checked to lead back to the same object.</summary>
    private sealed class ObjectPaths(SceneObject[] roots)
    {
        public string PathOf(SceneObject target, Component owner, string member)
        {
            var segments = new List<string>();
            SceneObject? root = target;
            for (var o = target; o is not null; o = o.Parent)
            {
                segments.Add(o.Name);
                root = o;
            }
            // The climb ends at the ancestor without a parent, and that object must be one of the
            // written roots.
            if (Array.IndexOf(roots, root) < 0)
                throw new InvalidDataException($"{Describe(owner)}.{member}: refers to \"{target.Name}\", which is not in the written objects");
            // Names were gathered from the target upwards: Hand, Arm, Body becomes
            // "Body/Arm/Hand".
            segments.Reverse();
            string path = string.Join('/', segments);
            // A name like "a/b" would be split into two steps on lookup.
            if (segments.Exists(s => s.Contains('/') || s.Length == 0))
                throw new InvalidDataException($"{Describe(owner)}.{member}: \"{path}\" has a name that is empty or holds '/', so no path leads to it");
            // With two children named Slot under Bar, both give "Bar/Slot", which resolves to the
            // first; a reference to the second is refused here instead of silently changing its
            // target.
            if (!ReferenceEquals(ObjectPath.Resolve(roots, path), target))
                throw new InvalidDataException($"{Describe(owner)}.{member}: \"{path}\" leads to an earlier object of the same name; give the target a unique name");
            return path;
        }

        public string Describe(Component c) => $"{ObjectPath.Of(c.SceneObject)} ({c.GetType().Name})";
    }
}

/// <summary>Slash paths over the objects of one file: the first segment names a root, each next one the first child of that name.</summary>
internal static class ObjectPath
{
    public static SceneObject? Resolve(IReadOnlyList<SceneObject> roots, string path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        // "Body/Arm/Hand" picks the root Body and leaves "Arm/Hand" to its Find; without a slash
        // the root itself is the answer.
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        foreach (var root in roots)
        {
            // The first root with a matching name decides the result; later roots of the same name
            // are not tried, even if the rest of the path is not found under it.
            if (root.Name == first)
                return slash < 0 ? root : root.Find(path[(slash + 1)..]);
        }
        return null;
    }

    /// <summary>
    /// Joins the names up to the topmost ancestor without checking that they are unique or free of
    /// slashes, so it suits messages; a path to be resolved needs the checks in PathOf.
    /// </summary>
    public static string Of(SceneObject obj)
    {
        var segments = new List<string>();
        for (var o = obj; o is not null; o = o.Parent)
            segments.Add(o.Name);
        segments.Reverse();
        return string.Join('/', segments);
    }
}
