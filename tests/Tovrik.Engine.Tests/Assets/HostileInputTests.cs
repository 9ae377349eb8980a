using System.Buffers.Binary;
using System.Text;
using Tovrik.Engine.Tests.Bundles;

namespace Tovrik.Engine.Tests.Assets;

/// <summary>
/// Inputs found by fuzzing the readers (tools/Tovrik.Fuzz). Each once crashed the process, hung,
/// allocated gigabytes or threw an undocumented exception; now each is refused with
/// <see cref="InvalidDataException"/>, or read, within bounded time and memory.
/// </summary>
[Collection("Engine")] // loaded bundles and the loop are process-wide
public sealed class HostileInputTests
{
    // Far above what any of these inputs needs now, far below what they once asked for.
    private const long AllocationBound = 256L << 20;

    private static readonly byte[] Andika = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fonts", "Andika-Regular.ttf"));
    private static readonly byte[] Tone = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "tone.ogg"));

    private static T Bounded<T>(Func<T> read)
    {
        var task = Task.Run(() =>
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            var result = read();
            return (result, GC.GetAllocatedBytesForCurrentThread() - start);
        });
        // A safety net only: every input here is read in milliseconds.
        Assert.True(((IAsyncResult)task).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(60)), "the reader did not return");
        var (value, allocated) = task.GetAwaiter().GetResult();
        Assert.True(allocated < AllocationBound, $"the reader allocated {allocated} bytes");
        return value;
    }

    private static void Refused(Action read) => Bounded<bool>(() =>
    {
        Assert.Throws<InvalidDataException>(read);
        return true;
    });

    // ---- TrueType ----

    /// <summary>Offset of a table's directory record in a TrueType file.</summary>
    private static int Record(byte[] ttf, string tag)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            if (ttf.AsSpan(12 + 16 * i, 4).SequenceEqual(Encoding.ASCII.GetBytes(tag)))
                return 12 + 16 * i;
        }
        throw new InvalidOperationException("no " + tag);
    }

    private static int TableOffset(byte[] ttf, string tag) => BinaryPrimitives.ReadInt32BigEndian(ttf.AsSpan(Record(ttf, tag) + 8));

    private static byte[] Patched(byte[] source, Action<byte[]> patch)
    {
        var copy = (byte[])source.Clone();
        patch(copy);
        return copy;
    }

    public static TheoryData<string, byte[]> DamagedFonts() => new()
    {
        // Byte 196 from 00 to D9: the hhea table's offset points outside the file (once an access violation).
        { "hhea outside the file", Patched(Andika, t => t[196] = 0xD9) },
        { "a directory of 65535 tables", Patched(Andika, t => t[4] = t[5] = 0xFF) },
        { "hmtx outside the file", Patched(Andika, t => BinaryPrimitives.WriteInt32BigEndian(t.AsSpan(Record(t, "hmtx") + 8), 0x7FFFFF00)) },
        { "hmtx shorter than its metrics", Patched(Andika, t => BinaryPrimitives.WriteInt32BigEndian(t.AsSpan(Record(t, "hmtx") + 12), 4)) },
        { "more long metrics than glyphs", Patched(Andika, t => BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(TableOffset(t, "hhea") + 34), 0xFFFF)) },
        { "maxp claiming 65535 glyphs", Patched(Andika, t => BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(TableOffset(t, "maxp") + 4), 0xFFFF)) },
        { "cmap subtable outside the file", Patched(Andika, t =>
            {
                int cmap = TableOffset(t, "cmap");
                int records = BinaryPrimitives.ReadUInt16BigEndian(t.AsSpan(cmap + 2));
                for (int i = 0; i < records; i++)
                    BinaryPrimitives.WriteInt32BigEndian(t.AsSpan(cmap + 4 + 8 * i + 4), 0x7FFFFFF0);
            }) },
        { "loca pointing past glyf", Patched(Andika, t => BinaryPrimitives.WriteInt32BigEndian(t.AsSpan(Record(t, "glyf") + 12), 16)) },
        { "no units per em", Patched(Andika, t => BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(TableOffset(t, "head") + 18), 0)) },
        { "cut in the middle", Andika[..(Andika.Length / 2)] },
    };

    [Theory]
    [MemberData(nameof(DamagedFonts))]
    public void A_damaged_font_is_refused_not_a_process_crash(string damage, byte[] ttf)
    {
        Assert.NotEmpty(damage);
        Refused(() => Font.FromBytes(ttf, damage));
    }

    [Fact]
    public void Damaged_glyph_outlines_draw_nothing_and_the_rest_of_the_face_still_works()
    {
        var face = Font.FromBytes(Andika);
        int a = face.GetGlyphIndex('A'), b = face.GetGlyphIndex('B');
        var ttf = Patched(Andika, t =>
        {
            // Glyph 'A' becomes a composite whose one component is 'A' itself (endless recursion
            // once), and 'B' a simple glyph claiming 32767 contours in its few bytes.
            int glyf = TableOffset(t, "glyf");
            int head = TableOffset(t, "head");
            bool longLoca = BinaryPrimitives.ReadInt16BigEndian(t.AsSpan(head + 50)) != 0;
            int loca = TableOffset(t, "loca");
            int GlyphAt(int g) => glyf + (longLoca ? BinaryPrimitives.ReadInt32BigEndian(t.AsSpan(loca + 4 * g)) : 2 * BinaryPrimitives.ReadUInt16BigEndian(t.AsSpan(loca + 2 * g)));
            int at = GlyphAt(a);
            BinaryPrimitives.WriteInt16BigEndian(t.AsSpan(at), -1);
            BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(at + 10), 0x0003); // args are words, x/y values; no more components
            BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(at + 12), (ushort)a);
            BinaryPrimitives.WriteInt16BigEndian(t.AsSpan(GlyphAt(b)), short.MaxValue);
        });

        var damaged = Bounded(() => Font.FromBytes(ttf));
        var glyphA = Bounded(() => damaged.GetGlyphBitmap(a, 64));
        var glyphB = Bounded(() => damaged.GetGlyphBitmap(b, 64));
        Assert.Null(glyphA.Page);
        Assert.Null(glyphB.Page);
        Assert.NotNull(damaged.GetGlyphBitmap(damaged.GetGlyphIndex('C'), 64).Page);
        Assert.Equal(face.GetAdvanceUnits(a), damaged.GetAdvanceUnits(a));
    }

    // ---- OGG Vorbis ----

    // tone.ogg's pages: headers at 0 and 58, the audio page at 3381 (granule at +6, CRC at +22).
    private const int AudioPage = 3381;
    private const int HeaderPage = 58;

    private static byte[] WithPage(byte[] ogg, int page, Action<byte[]> patch)
    {
        var copy = (byte[])ogg.Clone();
        patch(copy);
        int segments = copy[page + 26];
        int length = 27 + segments;
        for (int i = 0; i < segments; i++)
            length += copy[page + 27 + i];
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(page + 22), 0);
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(page + 22), OggCrc.Compute(copy.AsSpan(page, length)));
        return copy;
    }

    [Theory]
    [InlineData(0L)]            // bytes 3387-3394 = 0, CRC 1bd03578: once a ReadSamples that never returned
    [InlineData(1L)]
    [InlineData(5000L)]
    [InlineData(-1L)]
    [InlineData(4294967295L)]
    [InlineData(long.MaxValue)]
    [InlineData(0x3FFFFFFEL)]    // once sized the sample buffer: 4.3 GB for a 3.7 KB file
    public void A_last_granule_that_contradicts_the_stream_neither_hangs_nor_sizes_the_clip(long granule)
    {
        var ogg = WithPage(Tone, AudioPage, t => BinaryPrimitives.WriteInt64LittleEndian(t.AsSpan(AudioPage + 6), granule));
        if (granule == 0)
            Assert.Equal(0x7835D01Bu, BinaryPrimitives.ReadUInt32LittleEndian(ogg.AsSpan(AudioPage + 22)));

        var clip = Bounded(() => AudioClip.FromOgg(ogg));
        // The granule is not believed: the clip is every sample the packets hold.
        Assert.InRange(clip.FrameCount, 5512, 5512 + 2048);
    }

    [Fact]
    public void The_fixture_still_ends_at_its_last_granule()
    {
        Assert.Equal(5512, AudioClip.FromOgg(Tone).FrameCount);
    }

    [Fact]
    public void The_stream_check_reads_millions_of_empty_packets_in_memory_the_size_of_the_file()
    {
        // tone.ogg and then 10,000 pages of 255 empty packets each: 2.8 MB, 2.55 million packets.
        const int pages = 10_000;
        var ogg = new byte[Tone.Length + pages * 282];
        Tone.CopyTo(ogg, 0);
        for (int p = 0; p < pages; p++)
        {
            var page = ogg.AsSpan(Tone.Length + p * 282, 282);
            "OggS"u8.CopyTo(page);
            BinaryPrimitives.WriteInt64LittleEndian(page[6..], 5512);
            Tone.AsSpan(14, 4).CopyTo(page[14..]);
            BinaryPrimitives.WriteUInt32LittleEndian(page[18..], (uint)(3 + p));
            page[26] = 255;
            BinaryPrimitives.WriteUInt32LittleEndian(page[22..], OggCrc.Compute(page));
        }

        var stream = Bounded(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var read = OggVorbisCheck.Read(ogg);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated < 4L * ogg.Length, $"the check allocated {allocated} bytes for {ogg.Length}");
            return read;
        });
        // An empty packet is not one the length can be worked out from: only decoding tells.
        Assert.Equal((12 + 255 * pages, -1L), (stream.AudioPackets, stream.DecodedFrames));
    }

    public static TheoryData<string, byte[]> DamagedOggs()
    {
        // The comment packet starts the second page's body; its vendor length follows "\x03vorbis".
        int vendor = HeaderPage + 27 + Tone[HeaderPage + 26] + 7;
        return new()
        {
            { "vendor length 0x3FFFFFFF", WithPage(Tone, HeaderPage, t => BinaryPrimitives.WriteInt32LittleEndian(t.AsSpan(vendor), 0x3FFFFFFF)) },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedOggs))]
    public void Damaged_vorbis_headers_are_refused_before_the_decoder_believes_them(string damage, byte[] ogg)
    {
        Assert.NotEmpty(damage);
        Refused(() => AudioClip.FromOgg(ogg));
    }

    // ---- PNG ----

    [Theory]
    // 44 bytes: an IDAT chunk claiming 1 GB (2 GB were allocated before the error).
    [InlineData("89504e470d0a1a0a0000000d494844520000000d0000001208020000000f09c3653d0902db49444154789c01")]
    // 58 bytes: an IDAT chunk claiming 0x3FFFFFF0 bytes (OutOfMemoryException out of FromPng).
    [InlineData("89504e470d0a1a0a0000000d49484452000000010000000108060000001f15c4893ffffff049444154789c636064626601000019000b00000000")]
    public void A_png_whose_chunks_or_size_exceed_the_file_or_the_limit_is_refused_before_allocating(string hex)
    {
        byte[] png = Convert.FromHexString(hex);
        Refused(() => Texture2D.FromPng(png));
    }

    [Fact]
    public void A_png_whose_data_expands_past_its_rows_is_refused()
    {
        // 1 x 1 RGBA needs 5 bytes of rows; this IDAT inflates to 1 MB of zeros.
        var zeros = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(zeros, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
            z.Write(new byte[1 << 20]);
        var good = TestMedia.Png(1, 1, [1, 2, 3, 4]);
        int idat = good.AsSpan().IndexOf("IDAT"u8) - 4;
        var png = new MemoryStream();
        png.Write(good.AsSpan(0, idat));
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, (int)zeros.Length);
        png.Write(length);
        png.Write("IDAT"u8);
        png.Write(zeros.ToArray());
        png.Write([0, 0, 0, 0]);
        png.Write(good.AsSpan(good.Length - 12));

        var e = Assert.Throws<InvalidDataException>(() => Texture2D.FromPng(png.ToArray()));
        Assert.Contains("expands", e.Message, StringComparison.Ordinal);
    }

    // ---- Bundles ----

    [Fact]
    public void A_zip_entry_claiming_2_GB_from_2_MB_is_refused_before_anything_is_allocated()
    {
        var bytes = BundleTests.ContentWriter(out _).ToArray();
        int record = bytes.AsSpan().LastIndexOf("PK\u0001\u0002"u8);
        while (!bytes.AsSpan(record + 46).StartsWith("notes.txt"u8))
            record = bytes.AsSpan(0, record).LastIndexOf("PK\u0001\u0002"u8);
        // Within the deflate ratio check, but the compressed bytes could never fit the archive.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(record + 20), 2_000_000);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(record + 24), 0x7FFFFFC7);
        var bundle = AssetBundle.LoadFromMemory(bytes);
        try
        {
            Refused(() => bundle.LoadAllAssets());
            var e = Assert.Throws<InvalidDataException>(() => bundle.LoadAsset<TextAsset>("notes"));
            Assert.Contains("notes.txt", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    private static byte[] Pixel => TestMedia.Png(1, 1, [1, 2, 3, 4]);

    public static TheoryData<string, string, byte[]> DamagedBundleFiles() => new()
    {
        // Once a NullReferenceException.
        { BundleAssetTypes.SpriteAtlas, "atlas.json", """{"texture":"t.png","sprites":[null]}"""u8.ToArray() },
        // Once an InvalidOperationException, and a LoadAllAssetsAsync that never ended.
        { BundleAssetTypes.Template, "row.json", """{"format":1,"kind":"template","objects":[{"name":"\ud800"}]}"""u8.ToArray() },
        { BundleAssetTypes.Template, "row.json", """{"format":"1","kind":"template","objects":[{"name":"a"}]}"""u8.ToArray() },
        { BundleAssetTypes.AnimatorController, "pulse.json", """{"format":1,"clips":[{"name":"Idle","length":1e39}],"layers":[]}"""u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedBundleFiles))]
    public void A_damaged_file_ends_the_asset_load_with_an_error_now_and_on_the_next_frame(string type, string file, byte[] content)
    {
        var bytes = new BundleWriter { Name = "hostile" }
            .AddFile("t.png", Pixel)
            .AddAsset("x", type, file, content)
            .ToArray();
        var bundle = AssetBundle.LoadFromMemory(bytes);
        try
        {
            Assert.Throws<InvalidDataException>(() => bundle.LoadAllAssets());

            using var engine = new TestEngine();
            var op = bundle.LoadAllAssetsAsync();
            engine.Step();
            Assert.True(op.IsDone);
            Assert.Contains("Failed to load the assets of bundle hostile", op.Error, StringComparison.Ordinal);
            Assert.Empty(op.AllAssets);
        }
        finally
        {
            bundle.Unload(true);
        }
    }
}
