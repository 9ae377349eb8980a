/*
 * Converts an AnimatorController to indented JSON bytes with Write and rebuilds it with Read; no
 * state is kept between calls. States refer to clips by name and sprite keys to sprites by name,
 * so Read gathers the clips before the layers and asks the resolver for each sprite. Write leaves
 * out many values that equal a default, and Read puts the same defaults back, so the two sides
 * must change together. Malformed content leaves Read as an InvalidDataException whose message
 * starts with the controller's name or a general label.
 */
using System.Numerics;
using System.Text.Json;

namespace Tovrik.Engine;

/// <summary>The JSON file of an <see cref="AnimatorController"/> (layout in docs/formats.md).</summary>
public static class AnimatorControllerFormat
{
    /// <summary>
    /// Stamped into each written file and used as the upper bound in Read, which takes 1 up to this
    /// value. After raising it, Read must still understand the lower versions it lets through.
    /// </summary>
    public const int CurrentFormat = 1;

    public static byte[] Write(AnimatorController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes the pending JSON into the
        // buffer; ToArray below would otherwise miss the end of the document.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", CurrentFormat);
            w.WriteStartArray("clips");
            foreach (var clip in controller.Clips)
                WriteClip(w, clip);
            w.WriteEndArray();
            w.WriteStartArray("layers");
            foreach (var layer in controller.Layers)
            {
                w.WriteStartObject();
                w.WriteString("name", layer.Name);
                // A null default state is written as JSON null, which Read skips because it takes
                // only a string.
                w.WriteString("defaultState", layer.DefaultState);
                w.WriteStartArray("states");
                foreach (var s in layer.States)
                {
                    w.WriteStartObject();
                    w.WriteString("name", s.Name);
                    // Only the name is stored, so the clip must also be among the controller's
                    // clips, or Read rejects the state as playing an unknown clip.
                    if (s.Clip is not null)
                        w.WriteString("clip", s.Clip.Name);
                    if (s.Speed != 1f)
                        w.WriteNumber("speed", s.Speed);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteStartArray("transitions");
                foreach (var t in layer.Transitions)
                {
                    w.WriteStartObject();
                    // A null From is stored as "*" and Read turns it back into null, which makes
                    // "*" a reserved name here.
                    w.WriteString("from", t.From ?? "*");
                    w.WriteString("to", t.To);
                    if (t.Trigger is not null)
                        w.WriteString("trigger", t.Trigger);
                    if (t.OnClipEnd)
                        w.WriteBoolean("onClipEnd", true);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static void WriteClip(Utf8JsonWriter w, AnimationClip clip)
    {
        w.WriteStartObject();
        w.WriteString("name", clip.Name);
        // Utf8JsonWriter throws ArgumentException for NaN or infinity, so a non-finite number
        // fails the write instead of reaching a file.
        w.WriteNumber("length", clip.Length);
        if (clip.Loop)
            w.WriteBoolean("loop", true);
        w.WriteStartArray("tracks");
        foreach (var track in clip.Tracks)
        {
            w.WriteStartObject();
            w.WriteString("path", track.Path);
            // Enum member names are part of the file format: renaming one makes existing files
            // unreadable.
            w.WriteString("property", track.Property.ToString());
            // Sprite tracks never store a curve, so theirs reads back as Linear.
            if (track.Property != AnimationProperty.Sprite && track.Curve != AnimationCurve.Linear)
                w.WriteString("curve", track.Curve.ToString());
            w.WriteStartArray("keys");
            int width = Width(track.Property);
            foreach (var key in track.Keys)
            {
                w.WriteStartObject();
                w.WriteNumber("time", key.Time);
                if (track.Property == AnimationProperty.Sprite)
                {
                    w.WriteString("sprite", key.Sprite!.Name);
                }
                else if (width == 1)
                {
                    w.WriteNumber("value", key.Value.X);
                }
                else
                {
                    w.WriteStartArray("value");
                    w.WriteNumberValue(key.Value.X);
                    w.WriteNumberValue(key.Value.Y);
                    // Only three-wide properties store Z. A Position key of (1, 2, 5) is written
                    // as [1, 2] and reads back as (1, 2, 0).
                    if (width == 3)
                        w.WriteNumberValue(key.Value.Z);
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        if (clip.Events.Count > 0)
        {
            w.WriteStartArray("events");
            foreach (var e in clip.Events)
            {
                w.WriteStartObject();
                w.WriteNumber("time", e.Time);
                w.WriteString("function", e.FunctionName);
                // Zero and empty parameters are left out; ReadClip fills in 0 and "" for them.
                if (e.IntParameter != 0)
                    w.WriteNumber("int", e.IntParameter);
                if (e.FloatParameter != 0)
                    w.WriteNumber("float", e.FloatParameter);
                if (e.StringParameter.Length > 0)
                    w.WriteString("string", e.StringParameter);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// How many numbers a key of this property holds in the file. Sprite also falls under 1, but
    /// both callers deal with sprite keys before using the width. ReadVector demands the exact
    /// count, so changing a width here rejects array values in existing files.
    /// </summary>
    private static int Width(AnimationProperty p) => p switch
    {
        AnimationProperty.Position => 2,
        AnimationProperty.Scale => 3,
        _ => 1,
    };

    /// <summary>Reads a controller; sprite keys are looked up in <paramref name="sprites"/>.</summary>
    /// <exception cref="InvalidDataException">Not such a file, or it names a clip, state or sprite that does not exist.</exception>
    public static AnimatorController Read(ReadOnlyMemory<byte> json, IAssetResolver sprites, string name = "")
    {
        // Checked outside the try because ArgumentNullException is an ArgumentException, which the
        // catch below would report as a damaged file.
        ArgumentNullException.ThrowIfNull(sprites);
        string where = string.IsNullOrEmpty(name) ? "animator controller" : name;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            int format = root.GetProperty("format").GetInt32();
            if (format < 1 || format > CurrentFormat)
                throw new InvalidDataException($"{where}: format version {format} is not supported");
            var controller = new AnimatorController { Name = name };
            // Filled completely before any layer is read, since states look their clips up here.
            // Names compare ordinally, so case matters.
            var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
            foreach (var c in root.GetProperty("clips").EnumerateArray())
            {
                var clip = ReadClip(c, sprites, where);
                // A repeated name would leave a state's clip reference ambiguous, so it is an
                // error and not an overwrite.
                if (!clips.TryAdd(clip.Name, clip))
                    throw new InvalidDataException($"{where}: clip {clip.Name} appears twice");
                controller.AddClip(clip);
            }
            foreach (var l in root.GetProperty("layers").EnumerateArray())
            {
                var layer = new AnimatorLayer(l.GetProperty("name").GetString()!);
                foreach (var s in l.GetProperty("states").EnumerateArray())
                {
                    string stateName = s.GetProperty("name").GetString()!;
                    AnimationClip? clip = null;
                    // A missing or null clip gives a state without one; the lookup runs only when
                    // a value is present, and its failure is what throws.
                    if (s.TryGetProperty("clip", out var cn) && cn.ValueKind != JsonValueKind.Null
                        && !clips.TryGetValue(cn.GetString()!, out clip))
                        throw new InvalidDataException($"{where}: state {stateName} plays the unknown clip {cn.GetString()}");
                    float speed = s.TryGetProperty("speed", out var sp) ? Finite(sp) : 1f;
                    layer.AddState(new AnimatorState(stateName, clip, speed));
                }
                if (l.TryGetProperty("defaultState", out var d) && d.ValueKind == JsonValueKind.String)
                    layer.DefaultState = d.GetString();
                if (l.TryGetProperty("transitions", out var ts))
                {
                    foreach (var t in ts.EnumerateArray())
                    {
                        string from = t.GetProperty("from").GetString()!;
                        // Both "*" and JSON null end as a null source. A missing trigger becomes
                        // null, and a missing onClipEnd counts as false.
                        layer.AddTransition(new AnimatorTransition(
                            from == "*" ? null : from,
                            t.GetProperty("to").GetString()!,
                            t.TryGetProperty("trigger", out var tr) ? tr.GetString() : null,
                            t.TryGetProperty("onClipEnd", out var oe) && oe.GetBoolean()));
                    }
                }
                // The outer catch does not list InvalidDataException, so a rejection by AddLayer
                // is wrapped here to gain the prefix. The ones this class throws itself already
                // carry it.
                try
                {
                    controller.AddLayer(layer);
                }
                catch (InvalidDataException e)
                {
                    throw new InvalidDataException($"{where}: {e.Message}", e);
                }
            }
            return controller;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
        {
            // Gathers what the JSON calls throw: bad syntax, a missing property, a value of the
            // wrong kind, or a number that does not fit. Exceptions of other types pass through
            // unchanged.
            throw new InvalidDataException($"{where}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Inverse of WriteClip. Name and length are required; loop, tracks and events may be absent.
    /// It lets JSON exceptions escape, relying on Read to convert them.
    /// </summary>
    private static AnimationClip ReadClip(JsonElement c, IAssetResolver sprites, string where)
    {
        string name = c.GetProperty("name").GetString()!;
        var clip = new AnimationClip(name, Finite(c.GetProperty("length")), c.TryGetProperty("loop", out var lp) && lp.GetBoolean());
        if (c.TryGetProperty("tracks", out var tracks))
        {
            foreach (var t in tracks.EnumerateArray())
            {
                string propertyName = t.GetProperty("property").GetString()!;
                // TryParse also accepts numeric text such as "99", so IsDefined is needed to
                // refuse values outside the enum.
                if (!Enum.TryParse<AnimationProperty>(propertyName, out var property) || !Enum.IsDefined(property))
                    throw new InvalidDataException($"{where}: clip {name} animates the unknown property {propertyName}");
                var curve = AnimationCurve.Linear;
                if (t.TryGetProperty("curve", out var cv) && (!Enum.TryParse(cv.GetString(), out curve) || !Enum.IsDefined(curve)))
                    throw new InvalidDataException($"{where}: clip {name} has the unknown curve {cv.GetString()}");
                var track = new AnimationTrack(t.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "", property, curve);
                foreach (var k in t.GetProperty("keys").EnumerateArray())
                {
                    float time = Finite(k.GetProperty("time"));
                    if (property == AnimationProperty.Sprite)
                    {
                        string spriteName = k.GetProperty("sprite").GetString()!;
                        // The cast and the throw together cover both a name the resolver does not
                        // find and an asset that is not a Sprite.
                        var sprite = sprites.FindAsset(typeof(Sprite), spriteName) as Sprite
                            ?? throw new InvalidDataException($"{where}: clip {name} shows the sprite {spriteName}, which is not loaded");
                        track.Add(AnimationKey.Of(time, sprite));
                        continue;
                    }
                    var v = k.GetProperty("value");
                    // A plain number becomes X with Y and Z zero. An array must have exactly Width
                    // numbers, so a one-wide property reads both 0.5 and [0.5].
                    Vector3 value = v.ValueKind == JsonValueKind.Number
                        ? new Vector3(Finite(v), 0, 0)
                        : ReadVector(v, Width(property), $"{where}: clip {name}");
                    track.Add(new AnimationKey(time, value));
                }
                clip.AddTrack(track);
            }
        }
        if (c.TryGetProperty("events", out var events))
        {
            foreach (var e in events.EnumerateArray())
            {
                clip.AddEvent(new AnimationEvent
                {
                    Time = Finite(e.GetProperty("time")),
                    FunctionName = e.GetProperty("function").GetString()!,
                    IntParameter = e.TryGetProperty("int", out var i) ? i.GetInt32() : 0,
                    FloatParameter = e.TryGetProperty("float", out var f) ? Finite(f) : 0,
                    StringParameter = e.TryGetProperty("string", out var s) ? s.GetString() ?? "" : "",
                });
            }
        }
        return clip;
    }

    // A number beyond float's range reads as an infinity, which files cannot hold; the caller turns this into InvalidDataException.
    private static float Finite(JsonElement v)
    {
        // For example, 1e39 exceeds float's maximum of about 3.4e38 and ends as a FormatException.
        // A value that is not a number makes GetSingle throw InvalidOperationException, which Read
        // converts too.
        float f = v.GetSingle();
        return float.IsFinite(f) ? f : throw new FormatException($"{v.GetRawText()} is out of range");
    }

    private static Vector3 ReadVector(JsonElement v, int width, string where)
    {
        int n = v.GetArrayLength();
        // The exact match also keeps the index below within the three slots, as no width exceeds
        // 3.
        if (n != width)
            throw new InvalidDataException($"{where}: a key value has {n} numbers, the property takes {width}");
        // Slots beyond the width stay zero, so [1, 2] becomes (1, 2, 0).
        var f = new float[3];
        int i = 0;
        foreach (var item in v.EnumerateArray())
            f[i++] = Finite(item);
        return new Vector3(f[0], f[1], f[2]);
    }
}
