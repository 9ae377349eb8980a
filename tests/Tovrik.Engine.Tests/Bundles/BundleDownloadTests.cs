/*
 * Downloads bundles from a local server and checks when the disk cache answers instead of the
 * network. The server counts requests by file name, so a cache hit shows as a count that does not
 * rise. Load starts an operation and runs the engine's loop until it is done, with success or
 * failure left in the operation for the test to read. The cache lives under the engine's data
 * path, and loaded bundles are process-wide, so Dispose unloads them all before the engine and
 * server go.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Tovrik.Engine.Tests.Bundles;

[Collection("Engine")]
public sealed class BundleDownloadTests : IDisposable
{
    private readonly byte[] _bundle = BundleTests.ContentWriter(out _).ToArray();
    /// <summary>
    /// Concurrent because the server's handlers add to it on their own threads while the test reads
    /// it.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> _requests = new();
    private readonly TestHttpServer _server;
    private readonly TestEngine _engine = new();

    public BundleDownloadTests()
    {
        _server = TestHttpServer.Start(app =>
        {
            app.MapGet("/{name}", (string name) =>
            {
                // Counted before the name is looked at, so a request that ends in 404 counts too.
                _requests.AddOrUpdate(name, 1, (_, n) => n + 1);
                return name switch
                {
                    "content.bundle" => Results.Bytes(_bundle, "application/octet-stream"),
                    "broken.bundle" => Results.Bytes(_bundle[..(_bundle.Length - 40)], "application/octet-stream"),
                    _ => Results.NotFound(),
                };
            });
        });
    }

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        _engine.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// A crc of 0 means that the checksum is not compared: the tests that leave it out still load
    /// their bundle.
    /// </summary>
    private BundleDownloadOperation Load(string name, int version, uint crc = 0)
    {
        var op = AssetBundle.LoadFromCacheOrDownload(_server.BaseUrl + "/" + name, version, crc);
        LoopPump.Until(_engine.Loop, () => op.IsDone);
        return op;
    }

    private int Requests(string name) => _requests.GetValueOrDefault(name);

    private string CacheFolder => Path.Combine(_engine.DataPath, BundleDownloadOperation.CacheFolderName);

    [Fact]
    public void A_cached_version_is_served_without_a_second_request()
    {
        uint crc = Crc32.Compute(_bundle);
        var first = Load("content.bundle", 3, crc);
        Assert.Null(first.Error);
        Assert.False(first.FromCache);
        first.AssetBundle!.Unload(false);

        var second = Load("content.bundle", 3, crc);

        Assert.Null(second.Error);
        Assert.True(second.FromCache);
        Assert.Equal(1, Requests("content.bundle"));
        Assert.Equal("hello 你好", second.AssetBundle!.LoadAsset<TextAsset>("notes")!.Text);
        // Named by a hash of the URL, never by the URL's own text.
        var file = Assert.Single(Directory.GetFiles(CacheFolder));
        Assert.Equal(BundleDownloadOperation.CacheFileName(_server.BaseUrl + "/content.bundle", 3), Path.GetFileName(file));
        Assert.DoesNotContain("content", Path.GetFileName(file), StringComparison.Ordinal);
    }

    [Fact]
    public void A_new_version_is_fetched_and_replaces_the_old_one_in_the_cache()
    {
        Load("content.bundle", 1).AssetBundle!.Unload(false);
        Load("content.bundle", 2).AssetBundle!.Unload(false);

        Assert.Equal(2, Requests("content.bundle"));
        var file = Assert.Single(Directory.GetFiles(CacheFolder));
        // The file name ends in the version, so the one file left must be that of version 2, and
        // version 1 must have been deleted.
        Assert.EndsWith(".2.bundle", file, StringComparison.Ordinal);
    }

    [Fact]
    public void A_negative_version_is_fetched_every_time_and_never_cached()
    {
        Load("content.bundle", -1).AssetBundle!.Unload(false);
        Load("content.bundle", -1).AssetBundle!.Unload(false);

        Assert.Equal(2, Requests("content.bundle"));
        // Either no cache folder or an empty one will do; only a file in it is a failure.
        Assert.False(Directory.Exists(CacheFolder) && Directory.EnumerateFiles(CacheFolder).Any());
    }

    /// <summary>
    /// Each row fails at a later check than the request alone or at the request itself: whole bytes
    /// with the wrong checksum, a cut archive with no checksum to catch it, and a 404.
    /// </summary>
    [Theory]
    [InlineData("content.bundle", 0x12345678u, "CRC mismatch")]
    [InlineData("broken.bundle", 0u, "not a valid bundle")]
    [InlineData("missing.bundle", 0u, "HTTP 404")]
    public void A_bad_download_fails_the_operation_and_caches_nothing(string name, uint crc, string reason)
    {
        var op = Load(name, 5, crc);

        Assert.NotNull(op.Error);
        Assert.Contains(reason, op.Error, StringComparison.Ordinal);
        Assert.Null(op.AssetBundle);
        Assert.False(Directory.Exists(CacheFolder) && Directory.EnumerateFiles(CacheFolder).Any());
        Assert.Empty(AssetBundle.AllLoaded);
    }

    [Fact]
    public void Loading_from_memory_ends_on_the_next_frame_with_a_bundle_or_the_reason()
    {
        var good = AssetBundle.LoadFromMemoryAsync(_bundle);
        // The first 100 bytes lack the zip's directory. Creating the operation must not throw; the
        // failure appears in Error after the step.
        var bad = AssetBundle.LoadFromMemoryAsync(_bundle[..100]);
        Assert.False(good.IsDone || bad.IsDone);

        _engine.Step();

        Assert.Null(good.Error);
        Assert.Equal("content", good.AssetBundle!.Name);
        var assets = good.AssetBundle.LoadAllAssetsAsync();
        _engine.Step();
        Assert.Equal(6, assets.AllAssets.Count);
        Assert.Contains("Failed to load bundle", bad.Error, StringComparison.Ordinal);
        Assert.Null(bad.AssetBundle);
        // A bad bundle is told through its own operation only, and nothing may land in the
        // engine's Reported list.
        Assert.Empty(_engine.Reported);
    }

    [Fact]
    public void A_cached_file_that_no_longer_checks_out_is_fetched_again()
    {
        uint crc = Crc32.Compute(_bundle);
        Load("content.bundle", 4, crc).AssetBundle!.Unload(false);
        var file = Directory.GetFiles(CacheFolder).Single();
        // Three bytes can neither match the checksum nor open as a bundle. The load must then fall
        // back to the server and write the good bytes to the same path.
        File.WriteAllBytes(file, [1, 2, 3]);

        var op = Load("content.bundle", 4, crc);

        Assert.Null(op.Error);
        Assert.False(op.FromCache);
        Assert.Equal(2, Requests("content.bundle"));
        Assert.Equal(_bundle, File.ReadAllBytes(file));
    }
}
