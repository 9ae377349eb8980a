/*
 * Builds live object trees from a checked SceneFile in two passes. Build.CreateObject first makes
 * the objects and components recursively and queues each component's "properties" element. Once
 * the finished roots are stored in Roots, ApplyProperties goes through the queue, looks up members
 * with SceneMembers, converts each JSON value in ReadValue and sets it. References are resolved
 * against Roots in this second pass, when their targets already exist. Bad content ends the whole
 * call with an InvalidDataException naming the place, and no list is returned.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.ExceptionServices;
using System.Text.Json;

namespace Tovrik.Engine;

/// <summary>Finds the asset a file names, by the type the receiving member needs.</summary>
public interface IAssetResolver
{
    /// <summary>An asset of <paramref name="type"/> (or a type derived from it) with that name, or null.</summary>
    Asset? FindAsset(Type type, string name);
}

/// <summary>Makes objects from a <see cref="SceneFile"/>.</summary>
public static class SceneReader
{
    /// <summary>
    /// Builds the file's trees as detached objects (no hook runs until they are moved into a scene):
    /// first every object and component, then every property, so that references may point
    /// anywhere in the file.
    /// </summary>
    /// <exception cref="InvalidDataException">An unknown component type or property, a value of the wrong shape, an asset not found, a reference that leads nowhere.</exception>
    public static List<SceneObject> Instantiate(SceneFile file, IAssetResolver assets)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(assets);
        // One Build serves one call; it holds the queue and the roots for that file only.
        var build = new Build(file.Name, assets);
        var roots = new List<SceneObject>(file.RootCount);
        foreach (var element in file.Objects.EnumerateArray())
            roots.Add(build.CreateObject(element, null));
        // Must come before ApplyProperties: until then Roots is empty, and a reference in the file
        // would find no object.
        build.Roots = roots;
        build.ApplyProperties();
        return roots;
    }

    private sealed class Build(string fileName, IAssetResolver assets)
    {
        /// <summary>
        /// Filled in creation order, with an object's components ahead of its children's. The place
        /// text is stored as well, because the second pass no longer knows where in the tree a
        /// component was declared.
        /// </summary>
        private readonly List<(Component Component, JsonElement Properties, string Where)> _pending = [];

        public IReadOnlyList<SceneObject> Roots { get; set; } = [];

        /// <summary>
        /// Makes one object and its subtree. It reads "name" and "type" without checks, relying on
        /// SceneFile.Parse. Children are reached through their parent, so the recursive call's
        /// result is not needed; only roots use the return value.
        /// </summary>
        public SceneObject CreateObject(JsonElement element, SceneObject? parent)
        {
            string name = element.GetProperty("name").GetString()!;
            var obj = SceneObject.CreateDetached(name);
            // Attached before the path is taken, so that ObjectPath.Of can include the parents in
            // messages.
            if (parent is not null)
                obj.SetParent(parent, keepWorldPlacement: false);
            string where = $"{fileName}: {(parent is null ? name : ObjectPath.Of(obj))}";
            if (element.TryGetProperty("tag", out var tag))
                obj.Tag = tag.GetString()!;
            if (element.TryGetProperty("rect", out var rect))
                RectTransformFormat.Read(rect, obj.Transform, where);

            if (element.TryGetProperty("components", out var components))
            {
                int i = 0;
                foreach (var c in components.EnumerateArray())
                {
                    string typeName = c.GetProperty("type").GetString()!;
                    string cw = $"{where}: components[{i++}] {typeName}";
                    // Find gives null both for a name no assembly has and for a type that cannot
                    // be loaded, such as an abstract one. RectTransform is among the refused
                    // types: its values come from "rect", not from the component list.
                    var type = ComponentTypes.Find(typeName)
                        ?? throw new InvalidDataException($"{cw}: unknown component type \"{typeName}\"");
                    Component component;
                    try
                    {
                        component = obj.AddComponent(type);
                    }
                    catch (Exception e) when (e is InvalidOperationException or ArgumentException or TargetInvocationException or MissingMethodException)
                    {
                        // A constructor run by reflection has its exception wrapped, so the inner
                        // message is preferred as the one that tells the cause.
                        throw new InvalidDataException($"{cw}: cannot be added: {e.InnerException?.Message ?? e.Message}", e);
                    }
                    // Only an explicit false is acted on; with true or no member the component
                    // keeps the state it was created with.
                    if (c.TryGetProperty("enabled", out var enabled) && enabled.ValueKind == JsonValueKind.False)
                        component.Enabled = false;
                    // Not applied here, because a property may refer to an object further on in
                    // the file that does not exist yet.
                    if (c.TryGetProperty("properties", out var properties))
                        _pending.Add((component, properties, cw));
                }
            }
            if (element.TryGetProperty("children", out var children))
            {
                foreach (var child in children.EnumerateArray())
                    CreateObject(child, obj);
            }
            // Inactive last, so that building the subtree does not depend on the flag.
            if (element.TryGetProperty("active", out var active) && active.ValueKind == JsonValueKind.False)
                obj.SetActive(false);
            return obj;
        }

        public void ApplyProperties()
        {
            foreach (var (component, properties, where) in _pending)
            {
                var type = component.GetType();
                foreach (var property in properties.EnumerateObject())
                {
                    // The lookup uses the component's actual type, so members inherited from base
                    // components are found too. A member kept out of files is reported like one
                    // that does not exist.
                    var member = SceneMembers.Find(type, property.Name)
                        ?? throw new InvalidDataException($"{where}: {type.Name} has no saved property \"{property.Name}\"");
                    string mw = $"{where}.{property.Name}";
                    object? value = ReadValue(property.Value, member.Type, member.Kind, member.ElementType, member.ElementKind, mw);
                    // Setters run component code, and reflection wraps what they throw.
                    // ArgumentException (ArgumentOutOfRangeException included) and
                    // InvalidOperationException are taken as the setter refusing the file's value
                    // and become InvalidDataException. The order of the catches matters, as the
                    // second would also match these. It rethrows other exceptions through
                    // ExceptionDispatchInfo, which keeps their stack trace.
                    try
                    {
                        member.SetValue(component, value);
                    }
                    catch (TargetInvocationException e) when (e.InnerException is ArgumentException or InvalidOperationException)
                    {
                        throw new InvalidDataException($"{mw}: refused: {e.InnerException.Message}", e.InnerException);
                    }
                    catch (TargetInvocationException e) when (e.InnerException is not null)
                    {
                        // A fault of the component's own code, not of the file: passed on as it is.
                        ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                    }
                }
            }
        }

        /// <summary>
        /// Converts one JSON value to an object boxed as the member's own type, ready for SetValue.
        /// For arrays and lists it calls itself once per item, with the element type and kind in
        /// place of the member's.
        /// </summary>
        private object? ReadValue(JsonElement v, Type type, ValueKind kind, Type? elementType, ValueKind elementKind, string where)
        {
            // Handled before the kinds, so null is accepted for strings, assets, references and
            // collections alike, and for items within collections, but not for numbers, enums or
            // vectors.
            if (v.ValueKind == JsonValueKind.Null)
            {
                if (type.IsValueType)
                    throw new InvalidDataException($"{where}: null for a {type.Name}");
                return null;
            }
            switch (kind)
            {
                case ValueKind.Bool:
                    return v.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw Wrong(where, "true or false", v),
                    };
                case ValueKind.Integer:
                    if (v.ValueKind != JsonValueKind.Number)
                        throw Wrong(where, "an integer", v);
                    try
                    {
                        // GetInt64 throws FormatException for 1.5, and ChangeType then checks the
                        // narrower range: 300 for a byte throws OverflowException. Both end in the
                        // same message. ulong is read on its own because its upper half does not
                        // fit a long.
                        return type == typeof(ulong) ? v.GetUInt64() : Convert.ChangeType(v.GetInt64(), type, CultureInfo.InvariantCulture);
                    }
                    catch (Exception e) when (e is FormatException or OverflowException)
                    {
                        throw new InvalidDataException($"{where}: {v.GetRawText()} is not a {type.Name}", e);
                    }
                case ValueKind.Float:
                    if (v.ValueKind != JsonValueKind.Number)
                        throw Wrong(where, "a number", v);
                    // The cast to object keeps the float boxed as a float. Without it the
                    // conditional would widen both branches to double, and setting a float member
                    // would fail.
                    return type == typeof(float) ? (object)Finite(v.GetSingle(), where, v) : Finite(v.GetDouble(), where, v);
                case ValueKind.String:
                    return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Wrong(where, "a string", v);
                case ValueKind.Enum:
                    // Names are matched with case. The error lists the names the type has, so the
                    // file can be corrected from the message.
                    if (v.ValueKind != JsonValueKind.String || !IsEnumNames(type, v.GetString()!)
                        || !Enum.TryParse(type, v.GetString(), ignoreCase: false, out object? e1))
                        throw new InvalidDataException($"{where}: {Shorten(v.GetRawText())} is not a name of {type.Name} ({string.Join(", ", Enum.GetNames(type))})");
                    return e1;
                case ValueKind.Vector2:
                    var f2 = Floats(v, 2, where);
                    return new Vector2(f2[0], f2[1]);
                case ValueKind.Vector3:
                    var f3 = Floats(v, 3, where);
                    return new Vector3(f3[0], f3[1], f3[2]);
                case ValueKind.Vector4:
                    var f4 = Floats(v, 4, where);
                    return new Vector4(f4[0], f4[1], f4[2], f4[3]);
                case ValueKind.Color:
                    // All four numbers are required; an array of three is refused, not filled up.
                    var c = Floats(v, 4, where);
                    return new Color(c[0], c[1], c[2], c[3]);
                case ValueKind.Rect:
                    var r = Floats(v, 4, where);
                    return new Rect(r[0], r[1], r[2], r[3]);
                case ValueKind.Asset:
                    return ReadAsset(v, type, where);
                case ValueKind.SceneObject:
                    return ReadObjectRef(v, where, out _);
                case ValueKind.Component:
                    return ReadComponentRef(v, type, where);
                case ValueKind.Array:
                case ValueKind.List:
                    if (v.ValueKind != JsonValueKind.Array)
                        throw Wrong(where, "an array", v);
                    // IList lets one loop fill both, but an array has a fixed length and is set by
                    // index, while a list starts empty and grows with Add. Activator can create
                    // the type directly because Make accepts only List<T> itself.
                    var items = (IList)(kind == ValueKind.Array
                        ? Array.CreateInstance(elementType!, v.GetArrayLength())
                        : Activator.CreateInstance(type)!);
                    int i = 0;
                    foreach (var item in v.EnumerateArray())
                    {
                        object? value = ReadValue(item, elementType!, elementKind, null, default, $"{where}[{i}]");
                        if (kind == ValueKind.Array)
                            items[i] = value;
                        else
                            items.Add(value);
                        i++;
                    }
                    return items;
                default:
                    throw new InvalidDataException($"{where}: unsupported value");
            }
        }

        private Asset ReadAsset(JsonElement v, Type type, string where)
        {
            if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("asset", out var n) || n.ValueKind != JsonValueKind.String)
                throw Wrong(where, "{\"asset\": name}", v);
            string name = n.GetString()!;
            // The type passed is that of the member, or of the element within a collection, so the
            // same name can lead to different assets for different members.
            return assets.FindAsset(type, name)
                ?? throw new InvalidDataException($"{where}: no {type.Name} asset \"{name}\" is loaded");
        }

        /// <summary>
        /// Also hands back the path, which ReadComponentRef needs for its own messages. Paths are
        /// resolved within the objects of this file only.
        /// </summary>
        private SceneObject ReadObjectRef(JsonElement v, string where, out string path)
        {
            if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("ref", out var p) || p.ValueKind != JsonValueKind.String)
                throw Wrong(where, "{\"ref\": path}", v);
            path = p.GetString()!;
            return ObjectPath.Resolve(Roots, path)
                ?? throw new InvalidDataException($"{where}: no object at \"{path}\" in this file");
        }

        private Component ReadComponentRef(JsonElement v, Type type, string where)
        {
            var obj = ReadObjectRef(v, where, out string path);
            if (!v.TryGetProperty("component", out var cn) || cn.ValueKind != JsonValueKind.String)
                throw Wrong(where, "{\"ref\": path, \"component\": type}", v);
            string typeName = cn.GetString()!;
            int index = 0;
            // Without "index" the first component of the type is meant. A negative, fractional or
            // non-numeric index is refused.
            if (v.TryGetProperty("index", out var ix) && !(ix.ValueKind == JsonValueKind.Number && ix.TryGetInt32(out index) && index >= 0))
                throw Wrong(where, "an \"index\" that is a count from 0", ix);
            // RectTransform is named separately because ComponentTypes does not accept it as
            // loadable, though a reference may still point to one.
            var componentType = (typeName == nameof(RectTransform) ? typeof(RectTransform) : ComponentTypes.Find(typeName))
                ?? throw new InvalidDataException($"{where}: unknown component type \"{typeName}\"");
            int seen = 0;
            foreach (var c in obj.Components)
            {
                // Counts only components of exactly this type, not derived ones, since seen is
                // raised only after the type matches. With Image, Text, Image and index 1, the
                // first Image raises seen from 0 to 1, Text leaves it alone, and the second Image
                // is chosen.
                if (c.GetType() == componentType && seen++ == index)
                {
                    // The component named by the file may exist and still not fit the member, for
                    // example an Image where the member is of another component type.
                    return type.IsInstanceOfType(c) ? c
                        : throw new InvalidDataException($"{where}: the {typeName} at \"{path}\" is not a {type.Name}");
                }
            }
            throw new InvalidDataException($"{where}: \"{path}\" has no {typeName} number {index}");
        }

        private static float[] Floats(JsonElement v, int count, string where)
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
                throw Wrong(where, $"an array of {count} numbers", v);
            var result = new float[count];
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number)
                    throw Wrong(where, $"an array of {count} numbers", v);
                // Passes the single item, not the array, so that the message shows the number that
                // is out of range.
                result[i++] = Finite(item.GetSingle(), where, item);
            }
            return result;
        }

        // The parser turns a number beyond the type's range into an infinity, which files cannot hold.
        private static float Finite(float f, string where, JsonElement v) =>
            float.IsFinite(f) ? f : throw new InvalidDataException($"{where}: {Shorten(v.GetRawText())} is out of range");

        /// <summary>
        /// A separate overload so that doubles keep their wider range: 1e300 is accepted here but
        /// is out of range for a float, while 1e400 is refused in both.
        /// </summary>
        private static double Finite(double d, string where, JsonElement v) =>
            double.IsFinite(d) ? d : throw new InvalidDataException($"{where}: {Shorten(v.GetRawText())} is out of range");

        // Enum.TryParse also takes numbers (" 6" included) and values no name stands for; files hold names only.
        private static bool IsEnumNames(Type type, string text)
        {
            // Flag combinations are written as names with commas, so each part is checked after
            // trimming: "A, B" passes if both are names, while "6", an empty text or a trailing
            // comma fails.
            foreach (var part in text.Split(','))
            {
                if (Array.IndexOf(Enum.GetNames(type), part.Trim()) < 0)
                    return false;
            }
            return true;
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers can write throw in a
        /// switch arm or after ?? and the compiler sees that the path ends.
        /// </summary>
        private static InvalidDataException Wrong(string where, string expected, JsonElement v) =>
            new($"{where}: expected {expected}, found {Shorten(v.GetRawText())}");

        /// <summary>
        /// Raw text can be a whole array or object, so messages are capped at 60 characters: a text
        /// of 100 becomes its first 57 plus three dots.
        /// </summary>
        private static string Shorten(string s) => s.Length <= 60 ? s : s[..57] + "...";
    }
}
