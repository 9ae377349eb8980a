/*
 * Loads bundles and single pictures through CDVAssets, from a data folder and from a local test
 * web site, and checks what the cache then holds. A load returns an operation that does nothing
 * until the test loop runs it; its isDone and error then give the outcome. Contents are indexed by
 * type name and asset name, separately from the bundles that are kept. The bundles and PNGs are
 * built in memory, so no test needs files prepared beforehand.
 */
using System.IO.Compression;
using Dovanth5;
using Tovrik.Engine;
using Yorlan3;

namespace Tovrik.Client.Tests.Content;

/// <summary>Bundles and loose assets through a stage's cache, on a headless loop.</summary>
[Collection("Engine")]
public sealed class BundleCacheTests : IAsyncLifetime
{
    private readonly TempFolder m_dir = new();
    private TestLoop m_loop = null!;
    private TestUpdateSite m_site = null!;
    private CDVAssets m_assets = null!;

    public async Task InitializeAsync()
    {
        m_site = await TestUpdateSite.StartAsync();
        m_loop = new TestLoop(m_dir.File("engine"));
        // The data folder must exist before a test writes into it. Data("") yields the folder with
        // its trailing separator, the form in which CDVAssets receives it.
        Directory.CreateDirectory(Data(""));
        m_assets = new CDVAssets(Data(""));
    }

    public async Task DisposeAsync()
    {
        // Loaded bundles are process-wide: none may outlive the test.
        m_assets.UnloadAllBundles(true);
        // The loop was given a path inside the temporary folder, so the folder is removed last.
        m_loop.Dispose();
        await m_site.DisposeAsync();
        m_dir.Dispose();
    }

    // The data folder sits one level down, so that names escaping it still land in the test's folder.
    private string Data(string name) => Path.Combine(m_dir.Root, "dl") + Path.DirectorySeparatorChar + name;

    private static byte[] ContentBundle(params (string Name, string Text)[] texts)
    {
        var writer = new BundleWriter();
        foreach (var (name, text) in texts)
            writer.AddAsset(name, BundleAssetTypes.TextAsset, name + ".txt", System.Text.Encoding.UTF8.GetBytes(text));
        return writer.ToArray();
    }

    /// <summary>
    /// HoldsScenes makes this a scene bundle. An empty JSON object is enough as content, because no
    /// test here opens the scene.
    /// </summary>
    private static byte[] SceneBundle()
    {
        var writer = new BundleWriter { HoldsScenes = true };
        writer.AddAsset("Stage", BundleAssetTypes.Scene, "Stage.json", "{}"u8.ToArray());
        return writer.ToArray();
    }

    /// <summary>
    /// Returns the operation after it has run to its end, whether it succeeded or not, so callers
    /// check isDone or error themselves.
    /// </summary>
    private CDVLoadBundleOperation LoadFile(string name, byte[] content, int iFlags)
    {
        File.WriteAllBytes(Data(name), content);
        var op = m_assets.LoadBundle(name, iFlags, EDVBundleType.Normal, null, null);
        m_loop.Run(op);
        return op;
    }

    /// <summary>
    /// The flag of value 2 keeps the bundle loaded and registered. The flag of value 1 matters only
    /// without it, and only for content: with 1 the assets outlive their bundle, with 0 they stay
    /// indexed but are released. Contents of a scene bundle are not indexed.
    /// </summary>
    [Theory]
    // flags, scene bundle, kept, bundle still loaded, contents indexed, contents released
    [InlineData(3, true, true, true, false, false)]
    [InlineData(2, true, true, true, false, false)]
    [InlineData(1, true, false, false, false, false)]
    [InlineData(0, true, false, false, false, false)]
    [InlineData(3, false, true, true, true, false)]
    [InlineData(2, false, true, true, true, false)]
    [InlineData(1, false, false, false, true, false)]
    [InlineData(0, false, false, false, true, true)]
    public void Load_flags_decide_what_stays(int iFlags, bool bScene, bool bKept, bool bLoaded, bool bIndexed, bool bReleased)
    {
        // AllLoaded covers the whole process, so the bundles present beforehand are subtracted.
        // What remains must be exactly the kept bundle, or nothing.
        var before = AssetBundle.AllLoaded;
        var op = LoadFile("b.bundle", bScene ? SceneBundle() : ContentBundle(("word", "apple")), iFlags);

        Assert.True(op.isDone, "error " + op.error);
        Assert.Equal(100, op.progressDetail);
        var kept = m_assets.GetBundle("b.bundle");
        Assert.Equal(bKept, kept is not null);
        var loadedNow = AssetBundle.AllLoaded.Except(before).ToList();
        Assert.Equal(bLoaded ? [kept!] : [], loadedNow);
        var asset = bScene ? null : m_assets.GetAsset(nameof(TextAsset), "word") as TextAsset;
        Assert.Equal(bIndexed, asset is not null);
        // A released asset can still be found by name, so a lookup that succeeds does not prove
        // that the asset is usable.
        Assert.Equal(bReleased, asset?.IsUnloaded ?? false);
        if (bIndexed && !bReleased)
            Assert.Equal("apple", asset!.Text);
        Assert.Equal(bKept, m_assets.UnloadBundle("b.bundle", false));
    }

    [Theory]
    [InlineData(0, DVERR.FileReadException)]   // an empty file holds nothing to load
    [InlineData(-1, DVERR.FileNotOpened)]      // no file at all
    [InlineData(100, DVERR.LoadBundleFail)]    // bytes that are not a bundle
    public void Local_file_failures(int iLength, int iError)
    {
        // A negative length means that no file is written, which separates a missing file from an
        // empty one. The positive length writes zero bytes, which are not a bundle.
        if (iLength >= 0)
            File.WriteAllBytes(Data("bad.bundle"), new byte[iLength]);

        var op = m_assets.LoadBundle("bad.bundle", 3, EDVBundleType.Normal, null, null);
        m_loop.Run(op);

        Assert.False(op.isDone);
        Assert.Equal(iError, op.error);
        Assert.Null(m_assets.GetBundle("bad.bundle"));
    }

    [Fact]
    public void Same_asset_in_two_bundles_keeps_the_first_and_logs_once()
    {
        using var errors = new ErrorLog();

        var first = LoadFile("one.bundle", ContentBundle(("shared-dup", "first"), ("only-one", "1")), 1);
        var second = LoadFile("two.bundle", ContentBundle(("shared-dup", "second")), 1);

        // A name that is already taken does not fail the second load; its asset is left out of the
        // index and logged.
        Assert.True(first.isDone && second.isDone);
        Assert.Equal("first", ((TextAsset)m_assets.GetAsset(nameof(TextAsset), "shared-dup")!).Text);
        Assert.Single(errors.Lines, l => l == "AssetName Exist: TextAsset/shared-dup");
        Assert.NotNull(m_assets.GetAsset(nameof(TextAsset), "only-one"));
    }

    private static readonly byte[] Key = "tovrik-bundle-key"u8.ToArray();
    /// <summary>
    /// Eight bytes, the block size of Blowfish, as CBC chaining needs.
    /// </summary>
    private static readonly byte[] IVec = "QW7ZP3XK"u8.ToArray();

    /// <summary>
    /// Round count, key and start vector have to match those of the CipherBF32 load, or deciphering
    /// yields different bytes. The input is copied, so the caller's array stays plain.
    /// </summary>
    private static byte[] Encipher(byte[] plain, bool bPad)
    {
        var bf = new CYLBlowfish();
        bf.SetRound(32);
        bf.SetKey(Key);
        // Zero bytes fill up the last block: 13 bytes get (8 - 5) % 8 = 3. The outer remainder
        // turns a full 8 into 0 for lengths that already fit.
        byte[] buf = bPad ? [.. plain, .. new byte[(8 - plain.Length % 8) % 8]] : [.. plain];
        byte[] iv = IVec;
        if (bPad)
            bf.CBC_Encipher(ref buf, ref iv, 0, buf.Length);
        return buf;
    }

    /// <summary>
    /// A wrong, missing or refused key ends in the same LoadBundleFail, since in each case the
    /// bytes are no readable bundle. The first case also shows that the zero padding left after
    /// deciphering does not disturb the loader.
    /// </summary>
    [Theory]
    [InlineData("tovrik-bundle-key", true, 0)]
    [InlineData("some-other-key!!", true, DVERR.LoadBundleFail)]
    [InlineData(null, true, DVERR.LoadBundleFail)]
    [InlineData("short", true, DVERR.LoadBundleFail)]           // a key the cipher refuses
    [InlineData("tovrik-bundle-key", false, 0)] // plain and off the block size: deciphering is refused, the bytes load as read
    public void Enciphered_bundle_is_deciphered_before_loading(string? key, bool bPad, int iError)
    {
        // A length off the block size, so that padding (or its absence) matters.
        string strFill = "";
        byte[] plain;
        // The fill text grows by one character until the length of the bundle is no multiple of 8.
        while ((plain = ContentBundle(("secret", "inside"), ("fill", strFill))).Length % 8 == 0)
            strFill += "x";
        File.WriteAllBytes(Data("c.bundle"), bPad ? Encipher(plain, true) : plain);

        var op = m_assets.LoadBundle("c.bundle", 3, EDVBundleType.CipherBF32, key is null ? null : System.Text.Encoding.ASCII.GetBytes(key), IVec);
        m_loop.Run(op);

        Assert.Equal(iError, op.error);
        // Checks both directions: the asset is there with its text on success, and absent after a
        // failure.
        Assert.Equal(iError == 0, m_assets.GetAsset(nameof(TextAsset), "secret") is TextAsset { Text: "inside" });
    }

    [Fact]
    public void Local_load_progress_moves_through_the_weighted_states()
    {
        File.WriteAllBytes(Data("p.bundle"), ContentBundle(("w", "x")));
        var op = m_assets.LoadBundle("p.bundle", 3, EDVBundleType.Normal, null, null);
        // Collects pairs of state and progress through the whole load; the assertions below work
        // on this record alone.
        var seen = new List<(CDVLoadBundleOperation.EOpState, int)> { (op.state, op.progressDetail) };
        // The first step starts the read, then the read runs to its end: on a routine a read that is
        // done by its first look goes on within the same frame, so the read state would show or not.
        Assert.True(op.Step());
        seen.Add((op.state, op.progressDetail));
        // The step has handed out the file read as a nested enumerator. Running it to its end by
        // hand makes sure that the read state is sampled before the load moves on.
        m_loop.Run((System.Collections.IEnumerator)op.Current!);
        seen.Add((op.state, op.progressDetail));
        var routine = m_loop.Loop.StartRoutine(op);
        // The deadline keeps a load that hangs from blocking the run. The check of the last sample
        // then fails, as the state is not End.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!routine.IsDone && DateTime.UtcNow < deadline)
        {
            seen.Add((op.state, op.progressDetail));
            m_loop.Loop.Step();
        }
        seen.Add((op.state, op.progressDetail));

        Assert.Equal((CDVLoadBundleOperation.EOpState.Start_LoadBundleFile, 0), seen[0]);
        // Reading the file takes the first 80 points, making the bundle from memory the next 10,
        // and loading the assets the last 10. The borders belong to both neighbours, so 80 may
        // appear in either state.
        Assert.All(seen.Where(s => s.Item1 == CDVLoadBundleOperation.EOpState.LoadBundleFile), s => Assert.InRange(s.Item2, 0, 80));
        Assert.All(seen.Where(s => s.Item1 == CDVLoadBundleOperation.EOpState.LoadMemoryBundle), s => Assert.InRange(s.Item2, 80, 90));
        Assert.All(seen.Where(s => s.Item1 == CDVLoadBundleOperation.EOpState.LoadAssets), s => Assert.InRange(s.Item2, 90, 100));
        Assert.Contains(seen, s => s.Item1 == CDVLoadBundleOperation.EOpState.LoadBundleFile);
        Assert.Contains(seen, s => s.Item1 == CDVLoadBundleOperation.EOpState.LoadMemoryBundle);
        Assert.Contains(seen, s => s.Item1 == CDVLoadBundleOperation.EOpState.LoadAssets);
        Assert.Equal((CDVLoadBundleOperation.EOpState.End, 100), seen[^1]);
        // Comparing the values with their sorted copy proves that progress never goes back;
        // repeated values are allowed.
        Assert.Equal(seen.Select(s => s.Item2).Order(), seen.Select(s => s.Item2));
    }

    [Theory]
    [InlineData("../outside.bundle")]
    [InlineData("sub/../../outside.bundle")]
    [InlineData("/etc/hostname")]
    public void Bundle_names_leaving_the_folder_are_refused(string name)
    {
        // The file really exists one level above the data folder. Without it, the relative names
        // would fail with the same error code simply because nothing is there.
        File.WriteAllBytes(m_dir.File("outside.bundle"), ContentBundle(("o", "o")));
        using var errors = new ErrorLog();

        var op = m_assets.LoadBundle(name, 3, EDVBundleType.Normal, null, null);
        m_loop.Run(op);

        // A refused name shares its code with a missing file, so only the log line tells the two
        // apart.
        Assert.Equal(DVERR.FileNotOpened, op.error);
        Assert.Contains(errors.Lines, l => l.Contains("outside the download folder: " + name));
    }

    [Fact]
    public void Lookups_of_missing_entries_log_and_return_nothing()
    {
        using var errors = new ErrorLog();
        // Flag 1 indexes the contents but does not keep the bundle. This is why the asset can be
        // removed below although the bundle lookups fail.
        LoadFile("n.bundle", ContentBundle(("present", "p")), 1);

        Assert.Null(m_assets.GetAsset("Sprite", "present"));
        Assert.Null(m_assets.GetAsset(nameof(TextAsset), "absent"));
        Assert.False(m_assets.UnloadBundle("n.bundle", false));
        Assert.Null(m_assets.GetBundle("n.bundle"));
        // The order of the lines follows the four calls above. A missing type and a missing name
        // within a known type are logged differently.
        Assert.Equal(
            ["[CDVAssets] GetAsset > Type:Sprite not exist", "[CDVAssets] GetAsset > Asset:absent not exist",
             "[CDVAssets] UnloadBundle > n.bundle not exist", "[CDVAssets] GetBundle > n.bundle not exist"],
            errors.Lines.Where(l => l.StartsWith("[CDVAssets]")));
        // RemoveAsset reports whether there was an entry to remove, so the second call returns
        // false.
        Assert.True(m_assets.RemoveAsset(nameof(TextAsset), "present"));
        Assert.False(m_assets.RemoveAsset(nameof(TextAsset), "present"));
    }

    [Fact]
    public void Bundle_by_url_comes_through_the_cached_download()
    {
        m_site.Put("bundles/w.bundle", ContentBundle(("from-web", "w")));

        var op = m_assets.LoadBundleWeb(m_site.Url + "bundles/", "w.bundle", 3, 2, 0);
        m_loop.Run(op);
        var missing = m_assets.LoadBundleWeb(m_site.Url + "bundles/", "none.bundle", 3, 2, 0);
        m_loop.Run(missing);

        Assert.True(op.isDone, "error " + op.error);
        Assert.NotNull(m_assets.GetAsset(nameof(TextAsset), "from-web"));
        // A missing address gives LoadBundleFail, unlike a missing local file, which gives
        // FileNotOpened.
        Assert.Equal(DVERR.LoadBundleFail, missing.error);
    }

    [Fact]
    public void Loose_pictures_by_url_are_indexed_under_their_file_name()
    {
        m_site.Put("img/AP/apple.png", Png.Make(2, 3));
        m_site.Put("img/AP/apple.txt", "text"u8.ToArray());
        using var errors = new ErrorLog();

        var first = m_assets.LoadAssetWeb(m_site.Url + "img/AP/", "apple.png", EDVAssetType.Texture);
        m_loop.Run(first);
        // Loading the same picture again succeeds, but the first texture stays in the index and
        // the name is logged as taken.
        var again = m_assets.LoadAssetWeb(m_site.Url + "img/AP/", "apple.png", EDVAssetType.Texture);
        m_loop.Run(again);
        var text = m_assets.LoadAssetWeb(m_site.Url + "img/AP/", "apple.txt", EDVAssetType.Text);
        m_loop.Run(text);
        var missing = m_assets.LoadAssetWeb(m_site.Url + "img/AP/", "pear.png", EDVAssetType.Texture);
        m_loop.Run(missing);
        var notPng = m_assets.LoadAssetWeb(m_site.Url + "img/AP/", "apple.txt", EDVAssetType.Texture);
        m_loop.Run(notPng);

        Assert.True(first.isDone && again.isDone);
        // The key is the file name with its extension; the folder part of the address does not
        // belong to it.
        var texture = Assert.IsType<Texture2D>(m_assets.GetAsset(nameof(Texture2D), "apple.png"));
        Assert.Same(first.objAsset, texture);
        Assert.Equal((2, 3), (texture.Width, texture.Height));
        Assert.Single(errors.Lines, l => l == "[CDVLoadAssetOperation] AssetName Exist: Texture2D/apple.png");
        // An asset type that cannot be loaded and bytes that are no picture both give
        // LoadAssetsFail, while a failed download gives LoadBundleFail.
        Assert.Equal(DVERR.LoadAssetsFail, text.error);
        Assert.Contains(errors.Lines, l => l == "[CDVLoadAssetOperation] Type not support: Text/apple.txt");
        Assert.Equal(DVERR.LoadBundleFail, missing.error);
        Assert.Equal(DVERR.LoadAssetsFail, notPng.error);
    }

    [Fact]
    public void A_local_picture_file_becomes_an_asset_like_a_downloaded_one()
    {
        File.WriteAllBytes(Data("local.png"), Png.Make(4, 1));
        // The operation fills the index it is handed, type name first and asset name second, so it
        // can be tested without a CDVAssets.
        var dic = new Dictionary<string, Dictionary<string, Asset>>();

        var op = new CDVLoadAssetOperation(Data(""), "local.png", EDVAssetType.Texture, dic, bFromWeb: false);
        m_loop.Run(op);

        Assert.True(op.isDone, "error " + op.error);
        Assert.Equal(4, Assert.IsType<Texture2D>(dic[nameof(Texture2D)]["local.png"]).Width);

        // The picture exists and is valid, so the error can only come from the name that leaves
        // the folder.
        File.WriteAllBytes(m_dir.File("escaped.png"), Png.Make(1, 1));
        var escaping = new CDVLoadAssetOperation(Data(""), "../escaped.png", EDVAssetType.Texture, dic, bFromWeb: false);
        m_loop.Run(escaping);
        Assert.Equal(DVERR.FileNotOpened, escaping.error);
        Assert.False(dic[nameof(Texture2D)].ContainsKey("../escaped.png"));
    }
}

/// <summary>Smallest valid PNGs: RGBA, one IDAT, no filter.</summary>
internal static class Png
{
    /// <summary>
    /// Lays out the rows uncompressed, deflates them and wraps them in the three chunks a PNG
    /// needs. A 2 by 3 picture has 3 rows of 1 + 2 * 4 bytes, 27 in all before compression.
    /// </summary>
    public static byte[] Make(int width, int height)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each row starts with its filter type, and 0 means that the pixels follow unchanged.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++)
                raw.Write([(byte)(x * 40), (byte)(y * 40), 200, 255]);
        }
        var z = new MemoryStream();
        // The stream must be disposed before z is read, because only then are the last block and
        // the checksum written.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true))
            raw.WriteTo(zs);
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // After the two sizes come 8 bits per channel, colour type 6 for RGBA, and zeros for
        // compression, filter method and no interlacing.
        Chunk(png, "IHDR", [.. BigEndian(width), .. BigEndian(height), 8, 6, 0, 0, 0]);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// PNG stores its integers with the highest byte first, so 3 becomes 0, 0, 0, 3.
    /// </summary>
    private static byte[] BigEndian(int v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data. This is why the
    /// two are joined before the sum is taken.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        byte[] typed = [.. System.Text.Encoding.ASCII.GetBytes(type), .. data];
        s.Write(BigEndian(data.Length));
        s.Write(typed);
        s.Write(BigEndian((int)Crc(typed)));
    }

    /// <summary>
    /// CRC-32 bit by bit with the reflected polynomial, starting from all ones and inverted at the
    /// end. For the empty IEND chunk, whose input is just the four type letters, the result is
    /// AE426082.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
