/*
 * Covers the bundle format from both ends: BundleWriter builds an archive in memory, AssetBundle
 * opens it, and the tests compare the assets that come out with what went in. ContentWriter makes
 * the standard bundle, which the download tests use too, while Zip and Index build archives by
 * hand to hold an index with a chosen fault. Faults in the index or archive are expected when the
 * bundle is opened, faults in a file's content only when its asset is loaded. The last tests check
 * Crc32 against known values and against zip headers.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Tovrik.Engine.Tests.Assets;

namespace Tovrik.Engine.Tests.Bundles;

[Collection("Engine")] // loaded bundles are process-wide
public sealed class BundleTests : IDisposable
{
    /// <summary>
    /// Every bundle that opened, so that Dispose can take it out of the process-wide list even when
    /// a test fails halfway. Some tests have already unloaded theirs, so a second Unload must do no
    /// harm.
    /// </summary>
    private readonly List<AssetBundle> _opened = [];

    public void Dispose()
    {
        foreach (var b in _opened)
            b.Unload(true);
    }

    private AssetBundle Open(byte[] bytes)
    {
        var bundle = AssetBundle.LoadFromMemory(bytes);
        _opened.Add(bundle);
        return bundle;
    }

    /// <summary>An 8 x 4 picture, two sprites cut from it, a one-sprite atlas of it, a WAV and a text.</summary>
    internal static BundleWriter ContentWriter(out byte[] rgba)
    {
        var png = TestMedia.GradientPng(8, 4, out rgba);
        var w = new BundleWriter { Name = "content" };
        // The picture goes in once under its path, and the texture, both sprites and the atlas
        // refer to that path. This is what lets the loader share one texture among them.
        w.AddFile("art/ui.png", png);
        w.AddAsset("ui", BundleAssetTypes.Texture2D, "art/ui.png");
        w.AddSprite("left", "art/ui.png", new Rect(0, 0, 4, 4), new Vector2(0, 1), new Vector4(1, 1, 1, 1), 50);
        // Pivot, border and pixels per unit are left out here on purpose of the defaults check:
        // the loaded sprite must have a centred pivot, no border and 100.
        w.AddSprite("right", "art/ui.png", new Rect(4, 2, 4, 2));
        w.AddAsset("icons", BundleAssetTypes.SpriteAtlas, "art/icons.json",
            """{ "texture": "art/ui.png", "sprites": [ { "name": "dot", "rect": [1, 1, 2, 2] } ] }"""u8.ToArray());
        // 8-bit WAV samples are unsigned with 128 as silence, so these four bytes load as 0, 127 /
        // 128, -1 and 0.
        w.AddAsset("beep", BundleAssetTypes.AudioClip, "beep.wav", TestMedia.Wav(1, 1, 8000, 8, [128, 255, 0, 128]));
        // The text starts with a byte order mark, which must be gone from the loaded Text.
        w.AddAsset("notes", BundleAssetTypes.TextAsset, "notes.txt", Encoding.UTF8.GetBytes("\uFEFFhello 你好"));
        return w;
    }

    [Fact]
    public void Written_bundle_loads_with_every_asset_decoded_and_textures_shared()
    {
        var bundle = Open(ContentWriter(out var rgba).ToArray());

        Assert.Equal(("content", false), (bundle.Name, bundle.HoldsScenes));
        var assets = bundle.LoadAllAssets();
        // Assets come back in the order in which they were added to the writer.
        Assert.Equal(["ui", "left", "right", "icons", "beep", "notes"], assets.Select(a => a.Name));

        var texture = bundle.LoadAsset<Texture2D>("ui")!;
        var left = bundle.LoadAsset<Sprite>("left")!;
        var right = bundle.LoadAsset<Sprite>("right")!;
        var atlas = bundle.LoadAsset<SpriteAtlas>("icons")!;
        Assert.Equal(rgba, texture.Pixels);
        Assert.Same(texture, left.Texture);
        Assert.Same(texture, right.Texture);
        Assert.Same(texture, atlas.Texture);
        Assert.Equal((new Rect(0, 0, 4, 4), new Vector2(0, 1), new Vector4(1, 1, 1, 1), 50f), (left.Rect, left.Pivot, left.Border, left.PixelsPerUnit));
        Assert.Equal((new Vector2(0.5f, 0.5f), Vector4.Zero, 100f), (right.Pivot, right.Border, right.PixelsPerUnit));
        Assert.Equal(new Rect(1, 1, 2, 2), atlas.GetSprite("dot")!.Rect);
        Assert.Equal([0f, 127 / 128f, -1f, 0f], bundle.LoadAsset<AudioClip>("beep")!.Samples);
        Assert.Equal("hello 你好", bundle.LoadAsset<TextAsset>("notes")!.Text);
        // Made once: asking again gives the same objects.
        Assert.Same(left, bundle.LoadAllAssets<Sprite>()[0]);
        // The type is part of the lookup: "ui" exists, but as a texture, so asking for a sprite of
        // that name gives null and does not throw.
        Assert.Null(bundle.LoadAsset<Sprite>("ui"));
    }

    [Fact]
    public void A_scene_bundle_decodes_its_pictures_ahead_and_gives_the_same_textures_and_the_same_errors()
    {
        var w = ContentWriter(out var rgba);
        w.HoldsScenes = true;
        // A true PNG signature, then a chunk length of 13 and three bytes that are no chunk. It
        // looks like a PNG at first and fails only when decoded.
        w.AddFile("art/broken.png", [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 1, 2, 3]);
        w.AddSprite("broken", "art/broken.png", new Rect(0, 0, 1, 1));
        // Opening must succeed in spite of the broken picture; the error belongs to the asset that
        // needs it and names it by type and name.
        var bundle = Open(w.ToArray());

        var left = bundle.LoadAsset<Sprite>("left")!;
        Assert.Equal(rgba, left.Texture.Pixels);
        Assert.Same(bundle.LoadAsset<Texture2D>("ui"), left.Texture);
        Assert.Same(left.Texture, bundle.LoadAsset<SpriteAtlas>("icons")!.Texture);
        var e = Assert.Throws<InvalidDataException>(() => bundle.LoadAsset<Sprite>("broken"));
        Assert.Contains("Sprite/broken", e.Message);
    }

    [Fact]
    public void Unload_without_objects_keeps_assets_usable_and_with_objects_releases_them()
    {
        var keep = Open(ContentWriter(out var rgba).ToArray());
        var drop = Open(ContentWriter(out _).ToArray());
        var kept = keep.LoadAsset<Sprite>("left")!;
        var dropped = drop.LoadAsset<Sprite>("left")!;
        var clip = drop.LoadAsset<AudioClip>("beep")!;

        // Only the bundle goes: the sprite keeps its pixels and loses its link to the bundle,
        // while the bundle itself refuses further loads.
        keep.Unload(unloadAllLoadedObjects: false);
        drop.Unload(unloadAllLoadedObjects: true);

        Assert.DoesNotContain(keep, AssetBundle.AllLoaded);
        Assert.DoesNotContain(drop, AssetBundle.AllLoaded);
        Assert.Equal(rgba, kept.Texture.Pixels);
        Assert.False(kept.IsUnloaded);
        Assert.Null(kept.Bundle);
        // The texture was never asked for by name. It was loaded for the sprite, and must be
        // released with it.
        Assert.True(dropped.IsUnloaded && dropped.Texture.IsUnloaded && clip.IsUnloaded);
        Assert.Empty(dropped.Texture.Pixels);
        Assert.Empty(clip.Samples);
        Assert.Throws<InvalidOperationException>(() => keep.LoadAllAssets());
    }

    [Fact]
    public void The_writer_is_deterministic_and_puts_the_index_first()
    {
        var a = ContentWriter(out _).ToArray();
        var b = ContentWriter(out _).ToArray();

        // Byte equality means that nothing in the archive may vary between runs, such as the time
        // an entry was written.
        Assert.Equal(a, b);
        using var zip = new ZipArchive(new MemoryStream(a));
        Assert.Equal(BundleIndex.FileName, zip.Entries[0].FullName);
        // Compressed media is stored as it is.
        Assert.Equal(zip.GetEntry("art/ui.png")!.Length, zip.GetEntry("art/ui.png")!.CompressedLength);
    }

    private static byte[] Zip(params (string Path, byte[] Bytes)[] files)
    {
        var ms = new MemoryStream();
        // The archive must be disposed before ms is read, because the zip directory is written
        // only then; leaveOpen keeps the stream usable after that.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (path, bytes) in files)
            {
                // Disposed at the end of each pass, since an archive being created allows only one
                // entry open for writing at a time.
                using var s = zip.CreateEntry(path).Open();
                s.Write(bytes);
            }
        }
        return ms.ToArray();
    }

    /// <summary>
    /// The JSON goes in unchecked, so a test can store an index that BundleWriter would not
    /// produce.
    /// </summary>
    private static (string, byte[]) Index(string json) => (BundleIndex.FileName, Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Each row pairs a piece of the expected message with the bytes that must cause it. The
    /// handmade indexes are right except for one fault, and add the file they name unless its
    /// absence is that fault, so that no other check can answer first. The last row shows that an
    /// unknown property is refused, not skipped.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedBundles()
    {
        var good = ContentWriter(out _).ToArray();
        var png = TestMedia.GradientPng(2, 2, out _);
        return new()
        {
            { "not a bundle archive", "PK but not really a zip at all"u8.ToArray() },
            { "not a bundle archive", good[..(good.Length / 2)] },
            { "no bundle.json", Zip(("a.png", png)) },
            { "format version 2", Zip(Index("""{"format":2,"holdsScenes":false,"assets":[]}""")) },
            { "unknown type \"Mesh\"", Zip(Index("""{"format":1,"holdsScenes":false,"assets":[{"name":"m","type":"Mesh","file":"a.png"}]}"""), ("a.png", png)) },
            { "is not in the archive", Zip(Index("""{"format":1,"holdsScenes":false,"assets":[{"name":"t","type":"Texture2D","file":"gone.png"}]}""")) },
            { "needs \"rect\"", Zip(Index("""{"format":1,"holdsScenes":false,"assets":[{"name":"s","type":"Sprite","file":"a.png"}]}"""), ("a.png", png)) },
            { "holdsScenes is false", Zip(Index("""{"format":1,"holdsScenes":false,"assets":[{"name":"s","type":"Scene","file":"s.json"}]}"""), ("s.json", "{}"u8.ToArray())) },
            { "appears twice", Zip(Index("""{"format":1,"holdsScenes":false,"assets":[{"name":"t","type":"Texture2D","file":"a.png"},{"name":"t","type":"Texture2D","file":"a.png"}]}"""), ("a.png", png)) },
            { "bundle.json", Zip(Index("""{"format":1,"holdsScenes":false,"assets":[],"extra":1}""")) },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedBundles))]
    public void A_damaged_bundle_is_refused_with_the_reason(string reason, byte[] bytes)
    {
        // Open throws before it adds to _opened, so there is nothing to unload afterwards.
        var e = Assert.Throws<InvalidDataException>(() => Open(bytes));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("left", "damaged")]   // a byte of the stored PNG flipped: the entry's CRC catches it
    [InlineData("beep", "damaged")]
    public void A_damaged_file_inside_fails_its_asset_not_the_process(string asset, string reason)
    {
        var bytes = ContentWriter(out _).ToArray();
        string file = asset == "left" ? "art/ui.png" : "beep.wav";
        // For the stored PNG, byte 20 is the first byte of the height in its header (8 for the
        // signature, 8 for chunk length and type, 4 for the width). The bundle still opens, as its
        // index is untouched, and the damage shows when the file is read.
        int at = IndexOfEntryData(bytes, file) + 20;
        bytes[at] ^= 0xFF;
        var bundle = Open(bytes);

        var e = Assert.Throws<InvalidDataException>(() => bundle.LoadAllAssets());
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.Contains(file, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_size_claim_no_deflate_stream_can_make_is_refused_before_anything_is_allocated()
    {
        var bytes = ContentWriter(out _).ToArray();
        // The central directory's uncompressed size of notes.txt (at offset 24 of its record) set to 1.5 GB.
        int record = bytes.AsSpan().LastIndexOf("PK\u0001\u0002"u8);
        // Walks back from the last directory record until the name matches; the name follows the
        // 46 fixed bytes of each record. Searching only the bytes before the current record moves
        // the search on each time.
        while (!bytes.AsSpan(record + 46).StartsWith("notes.txt"u8))
            record = bytes.AsSpan(0, record).LastIndexOf("PK\u0001\u0002"u8);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(record + 24), 1_500_000_000);
        var bundle = Open(bytes);

        // Deflate expands by about 1032 to 1 at most, and the text is only 15 bytes long, so its
        // few compressed bytes can never yield 1.5 GB. Opening does not check this; reading the
        // file does.
        var e = Assert.Throws<InvalidDataException>(() => bundle.LoadAsset<TextAsset>("notes"));
        Assert.Contains("claimed", e.Message, StringComparison.Ordinal);
    }

    /// <summary>Offset of an entry's data: its local header is the file name preceded by 30 bytes, then the name.</summary>
    private static int IndexOfEntryData(byte[] zip, string name)
    {
        var nameBytes = Encoding.ASCII.GetBytes(name);
        // Takes the first match, so it relies on the name not occurring as plain bytes earlier in
        // the archive, the index included. It also expects no extra field between name and data.
        int at = zip.AsSpan().IndexOf(nameBytes);
        return at + nameBytes.Length;
    }

    [Fact]
    public void Fonts_templates_and_controllers_are_made_from_their_files()
    {
        var ttf = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fonts", "Andika-Regular.ttf"));
        var controller = new AnimatorController().AddLayer(new AnimatorLayer("Base").AddState(new AnimatorState("Idle", new AnimationClip("Idle", 1, loop: true))));
        var row = SceneObject.CreateDetached("Row");
        var bundle = Open(new BundleWriter()
            .AddAsset("Andika", BundleAssetTypes.Font, "fonts/andika.ttf", ttf)
            .AddAsset("Row", BundleAssetTypes.Template, "row.json", SceneWriter.WriteTemplate("Row", row))
            .AddAsset("Pulse", BundleAssetTypes.AnimatorController, "pulse.json", AnimatorControllerFormat.Write(controller))
            .AddAsset("Broken", BundleAssetTypes.Font, "fonts/broken.ttf", "not a font"u8.ToArray())
            .ToArray());

        Assert.Equal("Andika", bundle.LoadAsset<Font>("Andika")!.Name);
        Assert.True(bundle.LoadAsset<Font>("Andika")!.HasGlyph('A'));
        Assert.Equal("Row", bundle.LoadAsset<Template>("Row")!.RootName);
        // The default state was never set; the layer's only state must have become it.
        Assert.Equal("Idle", bundle.LoadAsset<AnimatorController>("Pulse")!.Layers[0].DefaultState);
        var e = Assert.Throws<InvalidDataException>(() => bundle.LoadAsset<Font>("Broken"));
        Assert.Contains("Font/Broken", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// In order: an empty path, a rooted one, a step up, a "." segment, a drive with a backslash,
    /// and an empty segment.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("/abs.png")]
    [InlineData("../up.png")]
    [InlineData("a/./b.png")]
    [InlineData("c:\\x.png")]
    [InlineData("a//b.png")]
    public void The_writer_takes_only_plain_relative_paths(string path)
    {
        Assert.ThrowsAny<ArgumentException>(() => new BundleWriter().AddFile(path, [1]));
    }

    [Fact]
    public void The_writer_refuses_an_entry_whose_file_was_not_added()
    {
        // Naming a file that is not there is accepted at this point and refused only in ToArray,
        // when all files and entries are known.
        var w = new BundleWriter().AddAsset("t", BundleAssetTypes.Texture2D, "t.png");
        var e = Assert.Throws<InvalidDataException>(() => w.ToArray());
        Assert.Contains("t.png", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("a", 0xE8B7BE43u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void Crc32_matches_the_standard_check_values(string text, uint crc)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        Assert.Equal(crc, Crc32.Compute(bytes));
        // Append continues a finished checksum, so the CRC of "1234" carried on over "56789" must
        // equal that of the whole. For "a" the first half is empty, which covers continuing from
        // nothing.
        int half = bytes.Length / 2;
        Assert.Equal(crc, Crc32.Append(Crc32.Compute(bytes.AsSpan(0, half)), bytes.AsSpan(half)));
    }

    [Fact]
    public void Crc32_agrees_with_the_zip_headers_at_every_length_and_split()
    {
        // The archive's own CRCs come from the runtime's zlib; every length 0..40 covers each tail of the 8-byte steps.
        var data = Enumerable.Range(0, 40).Select(i => (byte)(i * 37 + 11)).ToArray();
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            for (int n = 0; n <= data.Length; n++)
            {
                using var s = zip.CreateEntry("f" + n).Open();
                s.Write(data, 0, n);
            }
        }
        using var read = new ZipArchive(new MemoryStream(ms.ToArray()));
        for (int n = 0; n <= data.Length; n++)
        {
            uint expected = read.GetEntry("f" + n)!.Crc32;
            Assert.Equal(expected, Crc32.Compute(data.AsSpan(0, n)));
            // Split 0 and split n leave one side empty, and both must still give the full
            // checksum.
            for (int split = 0; split <= n; split++)
                Assert.Equal(expected, Crc32.Append(Crc32.Compute(data.AsSpan(0, split)), data.AsSpan(split, n - split)));
        }
    }
}
