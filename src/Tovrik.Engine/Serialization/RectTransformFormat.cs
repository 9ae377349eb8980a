/*
 * Converts a RectTransform to and from the "rect" JSON object. Write goes through the members in a
 * fixed order and opens the object only at the first value that differs from its default, so an
 * untouched transform adds nothing to the file. Read sets anchors, pivot, size, scale and rotation
 * as it meets them, but holds z, position and the offsets back until the loop has ended, so these
 * are applied in one order whatever the order in the file. Both directions refuse numbers that are
 * not finite with an InvalidDataException that says where the value belongs.
 */
using System.Numerics;
using System.Text.Json;

namespace Tovrik.Engine;

/// <summary>
/// The "rect" member of an object in a file. Written: anchorMin, anchorMax, pivot, position
/// (anchored position), size (size delta), z, scale, rotation, each only when it differs from a
/// new object's. Read as well: offsetMin and offsetMax, applied after the others.
/// </summary>
internal static class RectTransformFormat
{
    /// <summary>
    /// Baseline for anchorMin, anchorMax and pivot alike. Write omits a value equal to it and Read
    /// leaves an absent member alone, so it must match what a new RectTransform holds, or omitted
    /// values would come back different.
    /// </summary>
    private static readonly Vector2 DefaultAnchor = new(0.5f, 0.5f);
    private static readonly Vector2 DefaultSize = new(100f, 100f);

    public static void Write(Utf8JsonWriter w, RectTransform t)
    {
        bool open = false;
        // Writes a member name, opening "rect" first if no member came before. When every value is
        // a default this does not run, and the same flag then skips the closing WriteEndObject.
        void Name(string name)
        {
            if (!open)
            {
                w.WritePropertyName("rect");
                w.WriteStartObject();
                open = true;
            }
            w.WritePropertyName(name);
        }
        void V2(string name, Vector2 v, Vector2 dflt)
        {
            // NaN equals nothing, so a vector holding one passes this test and is refused by
            // Finite instead of being left out as a default.
            if (v == dflt)
                return;
            Name(name);
            w.WriteStartArray();
            w.WriteNumberValue(Finite(v.X, name));
            w.WriteNumberValue(Finite(v.Y, name));
            w.WriteEndArray();
        }

        V2("anchorMin", t.AnchorMin, DefaultAnchor);
        V2("anchorMax", t.AnchorMax, DefaultAnchor);
        V2("pivot", t.Pivot, DefaultAnchor);
        V2("position", t.AnchoredPosition, Vector2.Zero);
        V2("size", t.SizeDelta, DefaultSize);
        float z = t.LocalPosition.Z;
        if (z != 0)
        {
            Name("z");
            w.WriteNumberValue(Finite(z, "z"));
        }
        var s = t.LocalScale;
        if (s != Vector3.One)
        {
            Name("scale");
            w.WriteStartArray();
            w.WriteNumberValue(Finite(s.X, "scale"));
            w.WriteNumberValue(Finite(s.Y, "scale"));
            w.WriteNumberValue(Finite(s.Z, "scale"));
            w.WriteEndArray();
        }
        if (t.LocalRotation != 0)
        {
            Name("rotation");
            w.WriteNumberValue(Finite(t.LocalRotation, "rotation"));
        }
        if (open)
            w.WriteEndObject();

        float Finite(float v, string name) => float.IsFinite(v) ? v
            : throw new InvalidDataException($"{ObjectPath.Of(t.SceneObject)}: rect {name} {v} has no JSON form");
    }

    public static void Read(JsonElement rect, RectTransform t, string where)
    {
        // Nullable, so that an absent member can be told from one given as zero. A member missing
        // from the file keeps the value the transform already has; one given twice takes its last
        // value.
        Vector2? offsetMin = null, offsetMax = null, position = null;
        float? z = null;
        foreach (var p in rect.EnumerateObject())
        {
            string w = $"{where}: rect.{p.Name}";
            switch (p.Name)
            {
                case "anchorMin": t.AnchorMin = V2(p.Value, w); break;
                case "anchorMax": t.AnchorMax = V2(p.Value, w); break;
                case "pivot": t.Pivot = V2(p.Value, w); break;
                case "size": t.SizeDelta = V2(p.Value, w); break;
                case "position": position = V2(p.Value, w); break;
                case "offsetMin": offsetMin = V2(p.Value, w); break;
                case "offsetMax": offsetMax = V2(p.Value, w); break;
                case "z": z = Number(p.Value, w); break;
                case "scale":
                    var s = Numbers(p.Value, 3, w);
                    t.LocalScale = new Vector3(s[0], s[1], s[2]);
                    break;
                case "rotation": t.LocalRotation = Number(p.Value, w); break;
                default: throw new InvalidDataException($"{where}: rect has no member \"{p.Name}\"");
            }
        }
        // z can only be set through the local position, which recomputes x and y; put them back exactly.
        if (z is { } zv)
        {
            var anchored = t.AnchoredPosition;
            var lp = t.LocalPosition;
            t.LocalPosition = new Vector3(lp.X, lp.Y, zv);
            t.AnchoredPosition = anchored;
        }
        if (position is { } pos)
            t.AnchoredPosition = pos;
        if (offsetMin is { } omin)
            t.OffsetMin = omin;
        if (offsetMax is { } omax)
            t.OffsetMax = omax;
    }

    private static Vector2 V2(JsonElement v, string where)
    {
        var f = Numbers(v, 2, where);
        return new Vector2(f[0], f[1]);
    }

    private static float Number(JsonElement v, string where) =>
        v.ValueKind == JsonValueKind.Number ? Finite(v.GetSingle(), where) : throw new InvalidDataException($"{where}: expected a number");

    // A number beyond float's range reads as an infinity, which files cannot hold.
    private static float Finite(float f, string where) =>
        float.IsFinite(f) ? f : throw new InvalidDataException($"{where}: a number is out of range");

    /// <summary>
    /// The length must match exactly: [1, 2, 3] with a count of 2 is refused before an item is
    /// read, so the index below cannot run past the array.
    /// </summary>
    private static float[] Numbers(JsonElement v, int count, string where)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw new InvalidDataException($"{where}: expected an array of {count} numbers");
        var result = new float[count];
        int i = 0;
        foreach (var item in v.EnumerateArray())
            result[i++] = item.ValueKind == JsonValueKind.Number ? Finite(item.GetSingle(), where)
                : throw new InvalidDataException($"{where}: expected an array of {count} numbers");
        return result;
    }
}
