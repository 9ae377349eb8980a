/*
 * Measures loading and saving of stage content, and apart from that a frame with many animators.
 * Setup draws a PNG atlas in memory, cuts it into sprites, builds a scene that uses them and packs
 * it all into a bundle; the content benchmarks then only read those fields, so each call meets the
 * same input. FrameWith200Animators has a setup and cleanup of its own, since it alone needs a
 * running loop. Png and Chunk write the picture file by hand.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tovrik.Engine;

namespace Tovrik.Bench;

/// <summary>
/// The content path of a stage entry: a bundle of a 256 x 256 atlas picture with 64 sprites and a
/// 300-object scene (an image on every object, naming a sprite) opened and decoded; the scene file
/// read into objects and written back; CRC-32 of 1 MB; one frame of 200 running animators.
/// </summary>
[MemoryDiagnoser]
public class AssetBench
{
    private byte[] _bundle = [];
    private byte[] _scene = [];
    private byte[] _megabyte = [];
    /// <summary>
    /// The parsed form of _scene, kept so that InstantiateParsedScene300 can leave the parsing out.
    /// </summary>
    private SceneFile _sceneFile = null!;
    private List<SceneObject> _objects = [];
    private AssetRegistry _sprites = new();
    /// <summary>
    /// Set by SetupAnimators only; it stays null for the other benchmarks.
    /// </summary>
    private EngineLoop _loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        var png = Png(256, 256);
        var texture = Texture2D.FromPng(png, "atlas");
        var writer = new BundleWriter { Name = "bench", HoldsScenes = true }.AddFile("atlas.png", png);
        for (int i = 0; i < 64; i++)
        {
            // Eight cells of 32 pixels a row, eight rows, filling the 256 x 256 atlas: sprite 10
            // lies at (64, 32).
            var rect = new Rect(i % 8 * 32, i / 8 * 32, 32, 32);
            writer.AddSprite("s" + i, "atlas.png", rect);
            _sprites.Add(new Sprite(texture, rect, new Vector2(0.5f, 0.5f)) { Name = "s" + i });
        }

        var root = SceneObject.CreateDetached("Canvas");
        // 299 items and the root make the 300 objects.
        for (int i = 0; i < 299; i++)
        {
            var obj = SceneObject.CreateDetached("Item" + i);
            // The first 20 items become the root's children, and the later ones hang below those
            // in turn: item 45 goes under child 5. The first 20 must exist before GetChild can
            // find them.
            obj.SetParent(i < 20 ? root : root.GetChild(i % 20), false);
            obj.Transform.AnchoredPosition = new Vector2(i, -i);
            var image = obj.AddComponent<Image>();
            image.Sprite = (Sprite)_sprites.All[i % 64];
            image.Color = new Color(1, 1, 1, 0.5f);
        }
        // The same bytes serve three uses: read alone, parsed once in advance, and packed into the
        // bundle.
        _scene = SceneWriter.WriteScene("Bench", [root]);
        _sceneFile = SceneFile.Parse(_scene);
        _objects = [root];
        _bundle = writer.AddAsset("Bench", BundleAssetTypes.Scene, "Bench.json", _scene).ToArray();
        _megabyte = new byte[1 << 20];
        new Random(1).NextBytes(_megabyte);
    }

    [Benchmark]
    public int OpenBundleAndDecodeAll()
    {
        var bundle = AssetBundle.LoadFromMemory(_bundle);
        int n = bundle.LoadAllAssets().Length;
        bundle.Unload(true);
        return n;
    }

    /// <summary>
    /// Parses on each call, so its distance from InstantiateParsedScene300 is the cost of parsing.
    /// </summary>
    [Benchmark]
    public int ReadScene300() => SceneReader.Instantiate(SceneFile.Parse(_scene), _sprites).Count;

    [Benchmark]
    public int InstantiateParsedScene300() => SceneReader.Instantiate(_sceneFile, _sprites).Count;

    [Benchmark]
    public int WriteScene300() => SceneWriter.WriteScene("Bench", _objects).Length;

    [Benchmark]
    public uint Crc32OneMegabyte() => Crc32.Compute(_megabyte);

    /// <summary>
    /// BenchmarkDotNet runs a targeted setup in place of the general one, hence the explicit call
    /// to Setup.
    /// </summary>
    [GlobalSetup(Target = nameof(FrameWith200Animators))]
    public void SetupAnimators()
    {
        Setup();
        _loop = new EngineLoop(new EngineLoopOptions { Clock = new ManualClock() });
        var clip = new AnimationClip("Pulse", 1f, loop: true)
            .AddTrack(new AnimationTrack("", AnimationProperty.Scale, AnimationCurve.EaseInOut)
                .Add(new(0, Vector3.One)).Add(new(0.5f, new Vector3(1.2f))).Add(new(1, Vector3.One)))
            .AddTrack(new AnimationTrack("", AnimationProperty.Alpha).Add(AnimationKey.Of(0, 1f)).Add(AnimationKey.Of(1, 0.5f)));
        // Falls due once per 1 s cycle, so for each animator about every 62 frames of 16 ms.
        clip.AddEvent(new AnimationEvent { Time = 0.5f, FunctionName = "EventFunc", IntParameter = 1 });
        var controller = new AnimatorController().AddLayer(new AnimatorLayer("Base").AddState(new AnimatorState("Pulse", clip)));
        for (int i = 0; i < 200; i++)
        {
            var obj = new SceneObject("A" + i);
            // Gives the clip's Alpha track a group on the object to act on.
            obj.AddComponent<CanvasGroup>();
            obj.AddComponent<Animator>().Controller = controller;
        }
    }

    [GlobalCleanup(Target = nameof(FrameWith200Animators))]
    public void CleanupAnimators() => _loop.Dispose();

    [Benchmark]
    public int FrameWith200Animators()
    {
        _loop.StepFor(16);
        return _loop.Time.FrameCount;
    }

    /// <summary>An RGBA picture with some structure, so that it compresses as art does.</summary>
    private static byte[] Png(int width, int height)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each PNG row starts with its filter type; 0 means the bytes are stored unfiltered.
            raw.WriteByte(0);
            // The casts wrap at 256 (x = 100 gives 300, stored as 44). Alpha switches between 255
            // and 128 from one 32 pixel cell to the next, so neighbouring sprites differ in
            // opacity.
            for (int x = 0; x < width; x++)
                raw.Write([(byte)(x ^ y), (byte)(x * 3), (byte)(y * 5), (byte)((x / 32 + y / 32) % 2 == 0 ? 255 : 128)]);
        }
        var z = new MemoryStream();
        // The compressor must be disposed before z is read, because that writes the last block and
        // the checksum; leaveOpen keeps z usable afterwards.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true))
            raw.WriteTo(zs);
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // 8 bits per channel and colour type 6, which is RGBA. The three bytes left at 0 select
        // the standard compression and filtering and no interlace.
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and CRC. The length counts the data alone while the CRC also
    /// covers the type: IHDR has length 13 and a CRC over 17 bytes.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        byte[] body = [.. Encoding.ASCII.GetBytes(type), .. data];
        s.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32.Compute(body));
        s.Write(len);
    }
}
