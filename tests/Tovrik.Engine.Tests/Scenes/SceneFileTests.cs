/*
 * Pins down the scene file format: what is written, what is read back and what is refused. Sample
 * builds a small tree whose Everything component has a value in nearly every kind of member, and
 * RoundTrip parses and instantiates JSON against the registry from Assets. The refusal tests
 * splice JSON fragments into a valid document through Scene and Button, so that the fragment is
 * the only thing wrong. They expect InvalidDataException with a telling piece of the message,
 * which makes those message texts part of what the tests hold fixed.
 */
using System.Numerics;
using System.Text;

namespace Tovrik.Engine.Tests.Scenes;

/// <summary>
/// Saved by name. Calm is 0 and Angry is 1, yet the reader refuses "1", so renaming a member breaks
/// files that use it.
/// </summary>
public enum Mood
{
    Calm,
    Angry,
}

/// <summary>A component with a member of every kind scene files carry.</summary>
public sealed class Everything : Component
{
    public bool Flag;
    public int Count;
    public long Big;
    public byte Small;
    public float Ratio;
    public double Precise;
    public string? Label;
    public Mood Mood;
    public Vector2 V2;
    public Vector3 V3;
    public Vector4 V4;
    public Color Tint;
    public Rect Area;
    public Sprite? Icon;
    public AudioClip? Sound;
    public SceneObject? Target;
    public Everything? Peer;
    public RectTransform? TargetRect;
    public int[]? Numbers;
    public List<string>? Words;
    public Sprite[]? Frames;
    public List<SceneObject>? Targets;

    public float Speed { get; set; }

    /// <summary>
    /// Starts at a value other than zero, so the tests can tell "same as a new component" from
    /// "zero": a Gain of 0 has to be written, while 1 is left out.
    /// </summary>
    public float Gain = 1f;

    /// <summary>
    /// A list that is not empty to begin with shows whether reading replaces the contents or
    /// appends to them.
    /// </summary>
    public List<int> Steps = [1, 2];

    [NotSaved]
    public int Runtime;

    /// <summary>
    /// Has no setter, so it is not a saved property, and a file that names it is refused.
    /// </summary>
    public int Computed => Count * 2;
}

public sealed class Marker : Component
{
    public string Note = "";
}

public sealed class SceneFileTests
{
    /// <summary>
    /// The assets are shared static instances. The registry hands back these same objects, which
    /// lets the tests check references with Assert.Same.
    /// </summary>
    private static readonly Texture2D Art = new(4, 4) { Name = "art" };
    private static readonly Sprite Star = new(Art, new Rect(0, 0, 2, 2), Vector2.Zero) { Name = "star" };
    private static readonly Sprite Moon = new(Art, new Rect(2, 2, 2, 2), Vector2.One) { Name = "moon" };
    private static readonly AudioClip Chime = new(1, 8000, new float[8]) { Name = "chime" };

    private static AssetRegistry Assets()
    {
        var r = new AssetRegistry();
        r.Add(Star);
        r.Add(Moon);
        r.Add(Chime);
        return r;
    }

    /// <summary>Root "Canvas" with "Panel" (inactive, tagged) holding "Button" and a second root "Sound".</summary>
    private static SceneObject[] Sample()
    {
        // The objects are created detached, so building the sample needs no running engine or
        // scene.
        var canvas = SceneObject.CreateDetached("Canvas");
        var panel = SceneObject.CreateDetached("Panel");
        panel.SetParent(canvas, false);
        panel.Tag = "Layer";
        var button = SceneObject.CreateDetached("Button");
        button.SetParent(panel, false);
        var sound = SceneObject.CreateDetached("Sound");

        var t = button.Transform;
        t.AnchorMin = new Vector2(0, 0.25f);
        t.AnchorMax = new Vector2(1, 0.75f);
        t.Pivot = new Vector2(0, 1);
        t.AnchoredPosition = new Vector2(12.5f, -3);
        t.SizeDelta = new Vector2(-20, 40);
        t.LocalScale = new Vector3(2, 2, 1);
        t.LocalRotation = 30;

        var e = button.AddComponent<Everything>();
        e.Flag = true;
        e.Count = -7;
        // long.MaxValue cannot be held exactly by a double, so it comes back intact only if the
        // number is never converted to floating point.
        e.Big = long.MaxValue;
        e.Small = 200;
        e.Ratio = 0.1f;
        e.Precise = Math.PI;
        // The quotes need escaping in JSON and the last characters are outside Latin-1, so both
        // paths are covered.
        e.Label = "Start \"now\" 开始";
        e.Mood = Mood.Angry;
        e.V2 = new Vector2(1, 2);
        e.V3 = new Vector3(1, 2, 3);
        e.V4 = new Vector4(1, 2, 3, 4);
        e.Tint = new Color(0.25f, 0.5f, 0.75f, 1);
        e.Area = new Rect(1, 2, 3, 4);
        e.Icon = Star;
        e.Sound = Chime;
        // Points into the other root, so references must be resolved across the whole file and not
        // just within one tree.
        e.Target = sound;
        e.TargetRect = panel.Transform;
        e.Numbers = [3, 1, 2];
        e.Words = ["a", "b"];
        e.Frames = [Moon, Star];
        e.Targets = [canvas, button];
        e.Speed = 1.5f;
        e.Gain = 0f;
        e.Steps.Add(3);
        // Set to a value other than the default so that the round trip can show it being dropped.
        e.Runtime = 99;

        // A second component of the same type on the same object means that type and path alone do
        // not identify it; a reference needs an index too. The two also point at each other, so
        // neither can be fully read before the other exists.
        var second = button.AddComponent<Everything>();
        second.Peer = e;
        second.Enabled = false;
        e.Peer = second;
        sound.AddComponent<Marker>().Note = "x";
        panel.SetActive(false);
        return [canvas, sound];
    }

    /// <summary>
    /// Covers both stages, parsing and instantiating, so a test that expects a refusal through it
    /// accepts one from either stage.
    /// </summary>
    private static List<SceneObject> RoundTrip(byte[] json) => SceneReader.Instantiate(SceneFile.Parse(json), Assets());

    [Fact]
    public void A_scene_survives_a_round_trip_with_references_remapped_and_assets_by_name()
    {
        var json = SceneWriter.WriteScene("Sample", Sample());

        var roots = RoundTrip(json);

        // Roots come back in the order they were written, and the checks below index them by that
        // order.
        Assert.Equal(["Canvas", "Sound"], roots.Select(r => r.Name));
        var panel = roots[0].Find("Panel")!;
        var button = roots[0].Find("Panel/Button")!;
        Assert.Equal(("Layer", false), (panel.Tag, panel.ActiveSelf));
        var t = button.Transform;
        Assert.Equal((new Vector2(0, 0.25f), new Vector2(1, 0.75f), new Vector2(0, 1), new Vector2(12.5f, -3), new Vector2(-20, 40), new Vector3(2, 2, 1), 30f),
            (t.AnchorMin, t.AnchorMax, t.Pivot, t.AnchoredPosition, t.SizeDelta, t.LocalScale, t.LocalRotation));

        var all = button.GetComponents<Everything>();
        var (e, second) = (all[0], all[1]);
        Assert.Equal((true, -7, long.MaxValue, (byte)200, 0.1f, Math.PI, "Start \"now\" 开始", Mood.Angry),
            (e.Flag, e.Count, e.Big, e.Small, e.Ratio, e.Precise, e.Label, e.Mood));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4), new Color(0.25f, 0.5f, 0.75f, 1), new Rect(1, 2, 3, 4)),
            (e.V2, e.V3, e.V4, e.Tint, e.Area));
        Assert.Same(Star, e.Icon);
        Assert.Same(Chime, e.Sound);
        // References must lead to the new copies in this result, not to the objects from Sample
        // that were written.
        Assert.Same(roots[1], e.Target);
        Assert.Same(panel.Transform, e.TargetRect);
        Assert.Same(second, e.Peer);
        Assert.Same(e, second.Peer);
        Assert.False(second.Enabled);
        Assert.Equal([3, 1, 2], e.Numbers!);
        Assert.Equal(["a", "b"], e.Words!);
        Assert.Equal([Moon, Star], e.Frames!);
        Assert.Equal([roots[0], button], e.Targets!);
        Assert.Equal(1.5f, e.Speed);
        // Values that differ from a new component's are kept, whatever they are.
        Assert.Equal((0f, 1f), (e.Gain, second.Gain));
        // The exact list shows that reading replaces the initial [1, 2]; appending would give [1,
        // 2, 1, 2, 3]. The second component keeps its own untouched list.
        Assert.Equal([1, 2, 3], e.Steps);
        Assert.Equal([1, 2], second.Steps);
        Assert.Equal(0, e.Runtime);
        Assert.Equal("x", roots[1].GetComponent<Marker>()!.Note);

        // Nothing is lost or added: the copy writes the same file.
        Assert.Equal(Encoding.UTF8.GetString(json), Encoding.UTF8.GetString(SceneWriter.WriteScene("Sample", roots)));
    }

    [Fact]
    public void Members_left_at_their_defaults_are_not_written()
    {
        var root = SceneObject.CreateDetached("Root");
        // Only Count differs from a new Everything. The checks cover a nonzero number, a filled
        // list and a null string, so the omission is not limited to zero values.
        root.AddComponent<Everything>().Count = 5;

        var json = Encoding.UTF8.GetString(SceneWriter.WriteTemplate("T", root));

        Assert.Contains("\"Count\": 5", json, StringComparison.Ordinal);
        Assert.DoesNotContain("Gain", json, StringComparison.Ordinal);
        Assert.DoesNotContain("Steps", json, StringComparison.Ordinal);
        Assert.DoesNotContain("Label", json, StringComparison.Ordinal);
    }

    [Fact]
    public void Objects_made_from_a_file_are_detached_until_moved_into_a_scene()
    {
        var roots = RoundTrip(SceneWriter.WriteScene("Sample", Sample()));
        Assert.All(roots, r => Assert.Null(r.Scene));
    }

    /// <summary>
    /// Deliberately left open inside the objects array; Scene adds the object and closes both the
    /// array and the document.
    /// </summary>
    private const string Head = """{"format":1,"kind":"scene","name":"S","objects":[""";

    private static byte[] Scene(string objects) => Encoding.UTF8.GetBytes(Head + objects + "]}");

    /// <summary>
    /// With three dollar signs an insertion takes three braces, so the fourth on each side is a
    /// literal JSON brace. Passing "Count":1 yields "properties":{"Count":1}. The child B has no
    /// components, which the case of a missing peer at Root/B relies on.
    /// </summary>
    private static string Button(string properties) =>
        $$$"""{"name":"Root","children":[{"name":"B"}],"components":[{"type":"Tovrik.Engine.Tests.Scenes.Everything","properties":{{{{properties}}}}}]}""";

    [Theory]
    [InlineData("""{"name":"R","components":[{"type":"NoSuchThing"}]}""", "unknown component type \"NoSuchThing\"")]
    [InlineData("""{"name":"R","components":[{"type":"RectTransform"}]}""", "unknown component type")]
    [InlineData("""{"name":"R","colour":1}""", "unknown member \"colour\"")]
    [InlineData("""{"name":"R","rect":{"width":3}}""", "rect has no member \"width\"")]
    [InlineData("""{"name":"R","rect":{"pivot":[1]}}""", "rect.pivot")]
    [InlineData("""{"name":"a/b"}""", "cannot hold '/'")]
    [InlineData("""{"tag":"x"}""", "no \"name\"")]
    [InlineData("""{"name":"R","rect":{"z":1e39}}""", "out of range")]
    [InlineData("""{"name":"R","rect":{"size":[1e39,0]}}""", "out of range")]
    [InlineData("""{"name":"\ud800"}""", "not valid text")]
    [InlineData("""{"name":"R","tag":"\udfff"}""", "not valid text")]
    [InlineData("""{"name":"R","components":[{"type":"\ud800"}]}""", "not valid text")]
    [InlineData("""{"name":"R","\ud800":1}""", "not valid text")]
    public void Bad_objects_are_refused_with_a_clear_message(string obj, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => RoundTrip(Scene(obj)));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Assets are looked up by type as well as name: "chime" is registered, but as an AudioClip, so
    /// a Sprite member refuses it. Enum.Parse would accept "1", " 1" and "Angry, 1", so the reader
    /// has to be stricter than that. For Precise the limit is that of a double, hence 1e309 and not
    /// 1e39.
    /// </summary>
    [Theory]
    [InlineData("\"Colour\":1", "has no saved property \"Colour\"")]
    [InlineData("\"Computed\":1", "has no saved property \"Computed\"")]
    [InlineData("\"Runtime\":1", "has no saved property \"Runtime\"")]
    [InlineData("\"Count\":\"7\"", "Count: expected an integer")]
    [InlineData("\"Count\":1.5", "is not a Int32")]
    [InlineData("\"Small\":300", "is not a Byte")]
    [InlineData("\"Mood\":\"Sad\"", "is not a name of Mood")]
    [InlineData("\"Mood\":\"1\"", "is not a name of Mood")]
    [InlineData("\"V3\":[1,2]", "an array of 3 numbers")]
    [InlineData("\"Tint\":null", "null for a Color")]
    [InlineData("\"Icon\":{\"asset\":\"sun\"}", "no Sprite asset \"sun\"")]
    [InlineData("\"Icon\":{\"asset\":\"chime\"}", "no Sprite asset \"chime\"")]
    [InlineData("\"Icon\":\"star\"", "expected {\"asset\": name}")]
    [InlineData("\"Target\":{\"ref\":\"Root/C\"}", "no object at \"Root/C\"")]
    [InlineData("\"Peer\":{\"ref\":\"Root/B\",\"component\":\"Tovrik.Engine.Tests.Scenes.Everything\"}", "has no Tovrik.Engine.Tests.Scenes.Everything number 0")]
    [InlineData("\"Peer\":{\"ref\":\"Root\",\"component\":\"RectTransform\"}", "is not a Everything")]
    [InlineData("\"Numbers\":[1,\"x\"]", "Numbers[1]: expected an integer")]
    // Hostile inputs found by fuzzing: each once threw another exception or was taken as something else.
    [InlineData("\"Peer\":{\"ref\":\"Root\",\"component\":\"Tovrik.Engine.Tests.Scenes.Everything\",\"index\":\"x\"}", "an \"index\"")]
    [InlineData("\"Peer\":{\"ref\":\"Root\",\"component\":\"Tovrik.Engine.Tests.Scenes.Everything\",\"index\":-1}", "an \"index\"")]
    [InlineData("\"Mood\":\" 1\"", "is not a name of Mood")]
    [InlineData("\"Mood\":\"Angry, 1\"", "is not a name of Mood")]
    [InlineData("\"Ratio\":1e39", "out of range")]
    [InlineData("\"Precise\":1e309", "out of range")]
    [InlineData("\"V2\":[0,-1e39]", "out of range")]
    [InlineData("\"Label\":\"\\ud800\"", "not valid text")]
    [InlineData("\"Icon\":{\"asset\":\"\\udc00x\"}", "not valid text")]
    public void Bad_properties_are_refused_with_a_clear_message(string property, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => RoundTrip(Scene(Button(property))));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// These faults lie in the document itself, so Parse alone must refuse them before any object
    /// is made. The version has to be a number: the string "1" is refused although the number 1 is
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("not json", "not JSON")]
    [InlineData("""{"format":2,"kind":"scene","objects":[]}""", "format version 2")]
    [InlineData("""{"kind":"scene","objects":[]}""", "format version (missing)")]
    [InlineData("""{"format":1,"kind":"level","objects":[]}""", "\"kind\" must be")]
    [InlineData("""{"format":1,"kind":"template","objects":[{"name":"a"},{"name":"b"}]}""", "exactly one root")]
    [InlineData("""{"format":1,"kind":"scene"}""", "no \"objects\" array")]
    [InlineData("""{"format":"1","kind":"scene","objects":[]}""", "format version 1 is not supported")]
    [InlineData("""{"format":1,"kind":"\ud800","objects":[]}""", "not valid text")]
    [InlineData("""{"format":1,"kind":"scene","name":"\ud800","objects":[]}""", "not valid text")]
    public void Bad_documents_are_refused(string json, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => SceneFile.Parse(Encoding.UTF8.GetBytes(json)));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_document_whose_strings_are_not_utf8_is_refused_as_damaged()
    {
        // Latin-1 "é" in an object name: valid JSON structure, invalid UTF-8 inside the string.
        byte[] json = Encoding.Latin1.GetBytes("""{"format":1,"kind":"scene","objects":[{"name":"café"}]}""");

        var e = Assert.Throws<InvalidDataException>(() => SceneFile.Parse(json));
        Assert.Contains("not UTF-8", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each step puts one value in the way of writing and replaces or clears it before a later one,
    /// so every message can be tied to its own cause.
    /// </summary>
    [Fact]
    public void The_writer_refuses_what_a_file_could_not_bring_back()
    {
        var root = SceneObject.CreateDetached("Root");
        var first = SceneObject.CreateDetached("Twin");
        var second = SceneObject.CreateDetached("Twin");
        first.SetParent(root, false);
        second.SetParent(root, false);
        var e = root.AddComponent<Everything>();
        var outside = SceneObject.CreateDetached("Elsewhere");

        // Both twins have the path Root/Twin, and a reference is stored as a path, so the file
        // could not say which of them was meant.
        e.Target = second;
        Assert.Contains("unique name", Assert.Throws<InvalidDataException>(() => SceneWriter.WriteTemplate("T", root)).Message, StringComparison.Ordinal);
        e.Target = outside;
        Assert.Contains("not in the written objects", Assert.Throws<InvalidDataException>(() => SceneWriter.WriteTemplate("T", root)).Message, StringComparison.Ordinal);
        e.Target = first;
        // The texture has a name but this new sprite has none, and assets are stored by name only.
        e.Icon = new Sprite(Art, new Rect(0, 0, 1, 1), Vector2.Zero);
        Assert.Contains("has no name", Assert.Throws<InvalidDataException>(() => SceneWriter.WriteTemplate("T", root)).Message, StringComparison.Ordinal);
        e.Icon = null;
        // JSON has no number for NaN, so the writer must refuse it instead of producing a file
        // that cannot be read.
        e.Ratio = float.NaN;
        Assert.Contains("no JSON form", Assert.Throws<InvalidDataException>(() => SceneWriter.WriteTemplate("T", root)).Message, StringComparison.Ordinal);
        // Back to a writable value, so that the enum is what gets refused next.
        e.Ratio = 0;
        // A value no name stands for would be written as a number, which the reader refuses.
        e.Mood = (Mood)6;
        Assert.Contains("no name of Mood", Assert.Throws<InvalidDataException>(() => SceneWriter.WriteTemplate("T", root)).Message, StringComparison.Ordinal);
    }
}
