/*
 * Holds the seed content and the fuzz targets for scene and template files, animator controllers
 * and bundle archives. Content builds small valid files and the few named assets they refer to;
 * the scene and animator targets read their input against a registry of those assets. BundleTarget
 * works on whole archives and also on single files behind a marker line, which Prepare packs into
 * a fresh archive inside Run, so that a mutated file still arrives with correct ZIP checksums. In
 * all three targets InvalidDataException is the one exception counted as a documented refusal. The
 * names star and moon tie the parts together: the controller's sprite keys need them both in the
 * registry and in the built bundle.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Tovrik.Engine;

namespace Tovrik.Fuzz;

/// <summary>A component with a member of every kind scene files carry.</summary>
public sealed class AllKinds : Component
{
    public bool Flag;
    public int Count;
    public long Big;
    public ulong Huge;
    public byte Small;
    public float Ratio;
    public double Precise;
    public string? Label;
    public FillOrigin Origin;
    public Vector2 V2;
    public Vector3 V3;
    public Vector4 V4;
    public Color Tint;
    public Rect Area;
    public Sprite? Icon;
    public AudioClip? Sound;
    public SceneObject? Target;
    /// <summary>
    /// Scene points two components at each other through this field, so whichever comes first in
    /// the file refers to one that comes later.
    /// </summary>
    public AllKinds? Peer;
    public RectTransform? TargetRect;
    public int[]? Numbers;
    public List<string>? Words;
    public Sprite[]? Frames;
}

/// <summary>The assets fuzzed files may name, and the files themselves.</summary>
internal static class Content
{
    /// <summary>
    /// Must stay above Star and Moon: static fields are initialised in textual order, and both
    /// sprites take this texture in their constructors.
    /// </summary>
    public static readonly Texture2D Art = new(4, 4) { Name = "art" };
    public static readonly Sprite Star = new(Art, new Rect(0, 0, 2, 2), Vector2.Zero) { Name = "star" };
    public static readonly Sprite Moon = new(Art, new Rect(2, 2, 2, 2), Vector2.One) { Name = "moon" };
    public static readonly AudioClip Chime = new(1, 8000, new float[8]) { Name = "chime" };

    /// <summary>
    /// Each call gives a new registry over the same static assets, so targets have their own
    /// registries but share the sprites, texture and clip in them.
    /// </summary>
    public static AssetRegistry Assets()
    {
        var r = new AssetRegistry();
        r.Add(Star);
        r.Add(Moon);
        r.Add(Chime);
        r.Add(Art);
        return r;
    }

    /// <summary>
    /// Builds Canvas &gt; Panel &gt; Button &gt; Label with a value in every AllKinds field, then
    /// serialises it. Assets used here must also be added in Assets, or the unmutated seed would
    /// name something the registry lacks.
    /// </summary>
    public static byte[] Scene()
    {
        var canvas = SceneObject.CreateDetached("Canvas");
        var panel = SceneObject.CreateDetached("Panel");
        panel.SetParent(canvas, false);
        panel.Tag = "Layer";
        panel.Transform.AnchorMin = new Vector2(0, 0.25f);
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        panel.Transform.LocalRotation = 30;
        var button = SceneObject.CreateDetached("Button");
        button.SetParent(panel, false);
        var image = button.AddComponent<Image>();
        image.Sprite = Star;
        image.Color = new Color(1, 0.5f, 0.25f, 1);
        image.FillOrigin = FillOrigin.Right;
        button.AddComponent<Button>();
        var label = SceneObject.CreateDetached("Label");
        label.SetParent(button, false);
        label.AddComponent<Text>().Content = "Start 开始";
        var all = panel.AddComponent<AllKinds>();
        // The values sit where a careless conversion shows: long.MaxValue and ulong.MaxValue have
        // no exact double, 200 does not fit a signed byte, and the quotes in the label need
        // escaping in JSON.
        all.Flag = true;
        all.Count = -7;
        all.Big = long.MaxValue;
        all.Huge = ulong.MaxValue;
        all.Small = 200;
        all.Ratio = 0.1f;
        all.Precise = Math.PI;
        all.Label = "x \"y\"";
        all.Origin = FillOrigin.Right;
        all.V2 = new Vector2(1, 2);
        all.V3 = new Vector3(1, 2, 3);
        all.V4 = new Vector4(1, 2, 3, 4);
        all.Tint = new Color(0.25f, 0.5f, 0.75f, 1);
        all.Area = new Rect(1, 2, 3, 4);
        all.Icon = Star;
        all.Sound = Chime;
        all.Target = button;
        all.TargetRect = button.Transform;
        all.Numbers = [3, 1, 2];
        all.Words = ["a", "b"];
        all.Frames = [Moon, Star];
        // A second component of the same type on the same object, so object and type alone do not
        // tell which of the two a reference means.
        var second = panel.AddComponent<AllKinds>();
        second.Peer = all;
        second.Enabled = false;
        all.Peer = second;
        panel.SetActive(false);
        // Only the roots are passed; Panel, Button and Label hang below Canvas. The second root is
        // an object with nothing added to it.
        return SceneWriter.WriteScene("Fuzz", [canvas, SceneObject.CreateDetached("Sound")]);
    }

    public static byte[] Template() => SceneWriter.WriteTemplate("Row", SceneObject.CreateDetached("Row"));

    /// <summary>
    /// One array shared by AnimatorTarget.Seeds and BundleTarget.Files, so writing into it in place
    /// would change both. It mixes full and sparse entries: the Idle clip has no tracks, the Shown
    /// state has no clip, and one transition starts from "*".
    /// </summary>
    public static readonly byte[] Controller = """
        { "format": 1,
          "clips": [
            { "name": "Show", "length": 0.5, "loop": false,
              "tracks": [
                { "path": "", "property": "Scale", "curve": "EaseOut", "keys": [ { "time": 0, "value": [0, 0, 1] }, { "time": 0.5, "value": [1, 1, 1] } ] },
                { "path": "Icon", "property": "Sprite", "keys": [ { "time": 0, "sprite": "star" }, { "time": 0.1, "sprite": "moon" } ] },
                { "path": "", "property": "Alpha", "keys": [ { "time": 0, "value": 0 } ] } ],
              "events": [ { "time": 0.25, "function": "EventFunc", "int": 3, "float": 1.5, "string": "s" } ] },
            { "name": "Idle", "length": 1, "loop": true } ],
          "layers": [
            { "name": "Base", "defaultState": "Idle",
              "states": [ { "name": "Idle", "clip": "Idle" }, { "name": "Show", "clip": "Show", "speed": 2 }, { "name": "Shown" } ],
              "transitions": [ { "from": "Idle", "to": "Show", "trigger": "Show" }, { "from": "Show", "to": "Shown", "onClipEnd": true },
                { "from": "*", "to": "Idle", "trigger": "Hide" } ] } ] }
        """u8.ToArray();

    public static readonly byte[] Atlas = """{ "texture": "art/ui.png", "sprites": [ { "name": "coin", "rect": [0, 0, 2, 2], "pivot": [0.5, 0.5], "border": [1, 0, 0, 1], "pixelsPerUnit": 100 } ] }"""u8.ToArray();
}

/// <summary>SceneFile.Parse, then SceneReader.Instantiate against a few named assets.</summary>
internal sealed class SceneTarget : FuzzTarget
{
    private readonly AssetRegistry _assets = Content.Assets();

    public override string Name => "scene";

    public override string Reads => "scene and template files: SceneFile.Parse, SceneReader.Instantiate";

    public override IReadOnlyList<byte[]> Seeds() => [Content.Scene(), Content.Template()];

    public override IReadOnlyList<byte[]> Tokens => Targets.JsonTokens;

    /// <summary>
    /// The parsed scene is instantiated too, because asset names and references between objects can
    /// only be resolved at that step. The registry is kept from run to run.
    /// </summary>
    public override void Run(byte[] input) => SceneReader.Instantiate(SceneFile.Parse(input, "fuzz"), _assets);

    public override bool IsDocumented(Exception e) => e is InvalidDataException;
}

/// <summary>AnimatorControllerFormat.Read with sprites to name.</summary>
internal sealed class AnimatorTarget : FuzzTarget
{
    private readonly AssetRegistry _assets = Content.Assets();

    public override string Name => "animator";

    public override string Reads => "animator controller files: AnimatorControllerFormat.Read";

    public override IReadOnlyList<byte[]> Seeds() => [Content.Controller];

    public override IReadOnlyList<byte[]> Tokens => Targets.JsonTokens;

    public override void Run(byte[] input) => AnimatorControllerFormat.Read(input, _assets, "fuzz");

    public override bool IsDocumented(Exception e) => e is InvalidDataException;
}

/// <summary>
/// AssetBundle.LoadFromMemory and LoadAllAssets. Half the inputs are the archive's bytes
/// mutated; the other half a valid archive around one mutated file (the index, an atlas, a
/// template, a controller, a picture, a clip), so that every file decoder is reached.
/// </summary>
internal sealed class BundleTarget : FuzzTarget
{
    /// <summary>
    /// Each path here must be a key in Files, or the lookup in Build throws. Type and name are
    /// declared nullable, but Build relies on every row having both.
    /// </summary>
    private static readonly (string Path, string? Type, string? Name)[] Layout =
    [
        ("art/ui.png", BundleAssetTypes.Texture2D, "ui"),
        ("art/icons.json", BundleAssetTypes.SpriteAtlas, "icons"),
        ("tone.ogg", BundleAssetTypes.AudioClip, "tone"),
        ("beep.wav", BundleAssetTypes.AudioClip, "beep"),
        ("row.json", BundleAssetTypes.Template, "Row"),
        ("pulse.json", BundleAssetTypes.AnimatorController, "Pulse"),
        ("notes.txt", BundleAssetTypes.TextAsset, "notes"),
    ];

    public override string Name => "bundle";

    public override string Reads => "bundle archives: AssetBundle.LoadFromMemory, LoadAllAssets (index, atlas, template, controller, media)";

    /// <summary>
    /// Returns a new dictionary on each call, so Prepare can swap one entry without touching later
    /// runs. Keys compare ordinally: "Row.json" would not match "row.json". The picture is 8 by 4,
    /// and the sprite rectangles in icons.json and in Build must fit inside it.
    /// </summary>
    private static Dictionary<string, byte[]> Files() => new(StringComparer.Ordinal)
    {
        ["art/ui.png"] = SeedFiles.Png(8, 4, 8, 6),
        ["art/icons.json"] = """{ "texture": "art/ui.png", "sprites": [ { "name": "dot", "rect": [1, 1, 2, 2], "border": [0, 0, 1, 1] } ] }"""u8.ToArray(),
        ["tone.ogg"] = SeedFiles.Tone,
        ["beep.wav"] = SeedFiles.Wav(1, 1, 8000, 8, [128, 255, 0, 128]),
        ["row.json"] = Content.Template(),
        ["pulse.json"] = Content.Controller,
        ["notes.txt"] = "\uFEFFhello 你好"u8.ToArray(),
    };

    /// <summary>
    /// Packs the files as Layout lists them. When an index is given, the writer still makes its own
    /// first and Replace then swaps it, so a mutated index sits beside intact files.
    /// </summary>
    private static byte[] Build(Dictionary<string, byte[]> files, byte[]? index = null)
    {
        var w = new BundleWriter { Name = "fuzz" };
        foreach (var (path, type, name) in Layout)
            w.AddAsset(name!, type!, path, files[path]);
        // Passes a pivot, a border and a scale, which star and moon below leave at their defaults,
        // so the index holds both kinds of sprite entry.
        w.AddSprite("left", "art/ui.png", new Rect(0, 0, 4, 4), new Vector2(0, 1), new Vector4(1, 1, 1, 1), 50);
        // The sprites the controller's keys name.
        w.AddSprite("star", "art/ui.png", new Rect(0, 0, 2, 2));
        w.AddSprite("moon", "art/ui.png", new Rect(2, 2, 2, 2));
        var bytes = w.ToArray();
        return index is null ? bytes : Replace(bytes, BundleIndex.FileName, index);
    }

    // The same archive with one file's bytes replaced (CRC and sizes right).
    private static byte[] Replace(byte[] zip, string path, byte[] content)
    {
        var output = new MemoryStream();
        using (var source = new ZipArchive(new MemoryStream(zip), ZipArchiveMode.Read))
        using (var target = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var entry in source.Entries)
            {
                var e = target.CreateEntry(entry.FullName, CompressionLevel.Fastest);
                // A fixed time keeps the output the same for the same input; otherwise each entry
                // would carry the current time. It must be set before Open, since a ZipArchive in
                // Create mode refuses changes to an entry once it has been opened for writing.
                e.LastWriteTime = new DateTimeOffset(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using var to = e.Open();
                if (entry.FullName == path)
                {
                    to.Write(content);
                }
                else
                {
                    using var from = entry.Open();
                    from.CopyTo(to);
                }
            }
        }
        // Read only after the using block has ended: ZipArchive writes its central directory when
        // disposed, and without that the bytes are no readable archive.
        return output.ToArray();
    }

    public override IReadOnlyList<byte[]> Seeds()
    {
        // Gives nine seeds: the whole archive, one marked seed for each of the seven files, and
        // one for the index, which is taken out of a built archive because Files does not hold it.
        var seeds = new List<byte[]> { Build(Files()) };
        // Seeds 1..n: "FILE\n" + content, rebuilt into an archive by FixUp after mutation.
        foreach (var (path, content) in Files().Append(new(BundleIndex.FileName, IndexOf(Build(Files())))))
            seeds.Add([.. Encoding.UTF8.GetBytes(Marker + path + "\n"), .. content]);
        return seeds;
    }

    /// <summary>
    /// Starts an input that carries one file, such as "#file:row.json", a newline, then the
    /// content. A ZIP archive starts with "PK", so the two forms cannot be confused.
    /// </summary>
    private const string Marker = "#file:";

    private static byte[] IndexOf(byte[] zip)
    {
        using var a = new ZipArchive(new MemoryStream(zip), ZipArchiveMode.Read);
        using var s = a.GetEntry(BundleIndex.FileName)!.Open();
        var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    public override IReadOnlyList<byte[]> Tokens => Targets.JsonTokens;

    /// <summary>
    /// Turns a marked input into an archive and returns anything else unchanged, to be read as an
    /// archive itself. That includes inputs whose mutation broke the marker, removed the newline or
    /// changed the path to an unknown one.
    /// </summary>
    private byte[] Prepare(byte[] input)
    {
        if (!input.AsSpan().StartsWith(Encoding.UTF8.GetBytes(Marker)))
            return input;
        int end = Array.IndexOf(input, (byte)'\n');
        if (end < 0)
            return input;
        // The marker holds no newline, so end is at least Marker.Length and the count is never
        // negative. For "#file:row.json" and a newline, end is 14 and the path is the 8 bytes from
        // 6.
        string path = Encoding.UTF8.GetString(input, Marker.Length, end - Marker.Length);
        var files = Files();
        byte[] content = input[(end + 1)..];
        // Tested before the dictionary lookup, because the index is not among Files and would
        // otherwise be taken for an unknown path.
        if (path == BundleIndex.FileName)
            return Build(files, content);
        if (!files.ContainsKey(path))
            return input;
        files[path] = content;
        return Build(files);
    }

    public override void Run(byte[] input)
    {
        // Loading stays outside the try, as there is no bundle to unload if it throws. Once
        // loaded, the bundle is unloaded even when an asset fails, so assets do not pile up over
        // many runs.
        var bundle = AssetBundle.LoadFromMemory(Prepare(input), "fuzz");
        try
        {
            bundle.LoadAllAssets();
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    public override void FixUp(byte[] input, Random random)
    {
        // A file of the archive-to-be: repair the checksums its own decoder checks.
        int start = Array.IndexOf(input, (byte)'\n') + 1;
        // A newline as the last byte leaves an empty span, which simply does not match. Repairs
        // are made in place and keep the input's length; the ZIP checksums of a marked input need
        // none, since Build writes them anew.
        if (start > 0 && input.AsSpan(start).StartsWith(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }))
            SeedFiles.FixPngCrcs(input.AsSpan(start));
        SeedFiles.FixOggCrcs(input);
    }

    public override bool IsDocumented(Exception e) => e is InvalidDataException;

    // Entries are bounded by the archive and the per-entry limit; a picture may declare up to the pixel limit.
    public override long AllocationBudget(byte[] input) => (512L << 20) + 64L * input.Length;
}
