/*
 * Turns the bytes of a scene or template file into a read-only SceneFile, refusing malformed input
 * with InvalidDataException. Parse checks in a fixed order: UTF-8, JSON syntax, the text of
 * strings, the top-level members, then each object tree through CheckObject. What passes is copied
 * out of the temporary JsonDocument and kept as a JsonElement. SceneReader.Instantiate relies on
 * these checks, since it reads names, type names and arrays from Objects without testing their
 * shape again. AssetNames walks the same element to list the assets it mentions.
 */
using System.Text.Json;
using System.Text.Unicode;

namespace Tovrik.Engine;

/// <summary>
/// A parsed scene or template file. Parsing checks the document's shape only; component types,
/// properties, assets and references are checked when objects are made from it
/// (<see cref="SceneReader.Instantiate"/>), since they depend on the program and the loaded assets.
/// </summary>
public sealed class SceneFile
{
    public const string SceneKind = "scene";
    public const string TemplateKind = "template";

    /// <summary>
    /// Private, so that an instance can only come from Parse, after its checks.
    /// </summary>
    private SceneFile(string kind, string name, JsonElement objects)
    {
        Kind = kind;
        Name = name;
        Objects = objects;
    }

    /// <summary><see cref="SceneKind"/> or <see cref="TemplateKind"/>.</summary>
    public string Kind { get; }

    public string Name { get; }

    /// <summary>The "objects" array, detached from the parsed document.</summary>
    internal JsonElement Objects { get; }

    public int RootCount => Objects.GetArrayLength();

    /// <summary>Every name the file refers to as {"asset": name}, each once.</summary>
    internal IReadOnlyCollection<string> AssetNames()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        Collect(Objects, names);
        return names;

        static void Collect(JsonElement e, HashSet<string> names)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    // Goes by shape alone, as the types of the receiving members are not known
                    // here. The walk still descends into the object's own values afterwards. Names
                    // compare ordinally, so "Logo" and "logo" are two entries.
                    if (e.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String)
                        names.Add(a.GetString()!);
                    foreach (var p in e.EnumerateObject())
                        Collect(p.Value, names);
                    break;
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray())
                        Collect(item, names);
                    break;
            }
        }
    }

    /// <summary>
    /// Deeper nesting fails as a JsonException, which Parse turns into InvalidDataException; the
    /// limit also bounds the recursion of the walks below. Each generation of children costs two
    /// levels, its array and its object: a root object sits at level 3, its child at 5, so a bare
    /// object 126 generations down, at level 255, still fits.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 256 };

    /// <exception cref="InvalidDataException">Not JSON, or not a scene or template file of a supported format.</exception>
    public static SceneFile Parse(ReadOnlyMemory<byte> json, string source = "")
    {
        string where = string.IsNullOrEmpty(source) ? "scene file" : source;
        // The parser checks the UTF-8 of strings only when they are read, and then throws another exception.
        if (!Utf8.IsValid(json.Span))
            throw new InvalidDataException($"{where}: not UTF-8 text");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, DocumentOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{where}: not JSON: {e.Message}", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{where}: the document is not a JSON object");
            CheckStrings(root, where);
            // A missing, non-numeric or non-integer format becomes 0 and so fails the range test
            // below. For "format": 1.5 TryGetInt32 fails, and the message shows 1.5 because it is
            // built from the element, not from the 0.
            int format = root.TryGetProperty("format", out var f) && f.ValueKind == JsonValueKind.Number && f.TryGetInt32(out int fv) ? fv : 0;
            if (format < 1 || format > SceneWriter.CurrentFormat)
                throw new InvalidDataException($"{where}: format version {(f.ValueKind == JsonValueKind.Undefined ? "(missing)" : f.ToString())} is not supported (this engine reads 1..{SceneWriter.CurrentFormat})");
            string kind = root.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString()! : "";
            if (kind is not (SceneKind or TemplateKind))
                throw new InvalidDataException($"{where}: \"kind\" must be \"{SceneKind}\" or \"{TemplateKind}\"");
            // The file's name is optional: if it is absent or not a string it becomes empty rather
            // than an error. SceneReader puts it at the front of its messages.
            string name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"{where}: no \"objects\" array");
            if (kind == TemplateKind && objects.GetArrayLength() != 1)
                throw new InvalidDataException($"{where}: a template holds exactly one root object, not {objects.GetArrayLength()}");
            // The lookups above would pass over a member they do not ask for, so a misspelt one is
            // caught only by this loop.
            foreach (var property in root.EnumerateObject())
            {
                if (property.Name is not ("format" or "kind" or "name" or "objects"))
                    throw new InvalidDataException($"{where}: unknown member \"{property.Name}\"");
            }
            int index = 0;
            foreach (var obj in objects.EnumerateArray())
                CheckObject(obj, $"{where}: objects[{index++}]");
            // The clone owns its data. Without it, Objects would point into the document that the
            // using block disposes on return.
            return new SceneFile(kind, name, objects.Clone());
        }
    }

    // An escaped lone surrogate ("\ud800") is valid JSON but no string: reading it throws
    // InvalidOperationException, so every name and string is tried once here.
    private static void CheckStrings(JsonElement e, string where)
    {
        try
        {
            Walk(e);
        }
        catch (InvalidOperationException ex)
        {
            throw new InvalidDataException($"{where}: a string is not valid text: {ex.Message}", ex);
        }

        static void Walk(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                    {
                        // The value is thrown away; reading it makes the parser unescape the name,
                        // which is what raises the exception for bad text.
                        _ = p.Name;
                        Walk(p.Value);
                    }
                    break;
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray())
                        Walk(item);
                    break;
                case JsonValueKind.String:
                    _ = e.GetString();
                    break;
            }
        }
    }

    /// <summary>
    /// Checks one object and, by recursion, its descendants. It must run after CheckStrings,
    /// because it reads names without guarding against invalid text. The place text grows on the
    /// way down, for example: menu: objects[0] "Canvas"/children[1] "Title".
    /// </summary>
    private static void CheckObject(JsonElement obj, string where)
    {
        if (obj.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{where}: not an object");
        if (!obj.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(name.GetString()))
            throw new InvalidDataException($"{where}: no \"name\"");
        string here = $"{where} \"{name.GetString()}\"";
        if (name.GetString()!.Contains('/'))
            throw new InvalidDataException($"{here}: a name cannot hold '/'");
        foreach (var property in obj.EnumerateObject())
        {
            var v = property.Value;
            // False means a known member with the wrong JSON type, reported below; an unknown
            // member throws from within the switch. The loop visits repeated members too, so
            // whichever one a later TryGetProperty returns has had its type checked. "name" passes
            // at once because it was tested above.
            bool ok = property.Name switch
            {
                "name" => true,
                "tag" => v.ValueKind == JsonValueKind.String,
                "active" => v.ValueKind is JsonValueKind.True or JsonValueKind.False,
                "rect" => v.ValueKind == JsonValueKind.Object,
                "components" => v.ValueKind == JsonValueKind.Array,
                "children" => v.ValueKind == JsonValueKind.Array,
                _ => throw new InvalidDataException($"{here}: unknown member \"{property.Name}\""),
            };
            if (!ok)
                throw new InvalidDataException($"{here}: \"{property.Name}\" has the wrong JSON type ({v.ValueKind})");
        }
        if (obj.TryGetProperty("components", out var components))
        {
            int i = 0;
            foreach (var c in components.EnumerateArray())
            {
                string cw = $"{here}: components[{i++}]";
                // The type only has to be a string here. Whether it names a usable component is
                // decided by ComponentTypes.Find when objects are made.
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
                    throw new InvalidDataException($"{cw}: not an object with a \"type\"");
                foreach (var p in c.EnumerateObject())
                {
                    // Same scheme as for objects: false for a wrong JSON type, an exception for an
                    // unknown member. The names and values inside "properties" are not examined,
                    // as they depend on the component type.
                    bool ok = p.Name switch
                    {
                        "type" => true,
                        "enabled" => p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False,
                        "properties" => p.Value.ValueKind == JsonValueKind.Object,
                        _ => throw new InvalidDataException($"{cw} ({t.GetString()}): unknown member \"{p.Name}\""),
                    };
                    if (!ok)
                        throw new InvalidDataException($"{cw} ({t.GetString()}): \"{p.Name}\" has the wrong JSON type");
                }
            }
        }
        if (obj.TryGetProperty("children", out var children))
        {
            int i = 0;
            foreach (var child in children.EnumerateArray())
                CheckObject(child, $"{here}/children[{i++}]");
        }
    }
}
