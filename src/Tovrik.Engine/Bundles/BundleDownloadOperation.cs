using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tovrik.Engine;

/// <summary>
/// A bundle fetched through the download cache. The cache lives in the data folder under
/// <see cref="CacheFolderName"/>: one file per URL and version, named from a hash of the URL so
/// that nothing from outside becomes part of a path. A version already cached is not fetched
/// again; a negative version is always fetched and never cached. A CRC other than 0 is checked
/// against the file (downloaded or cached); a mismatch or a damaged archive fails the operation
/// and nothing is cached.
/// </summary>
public sealed class BundleDownloadOperation : EngineOperation
{
    public const string CacheFolderName = "BundleCache";

    private WebRequest? _request;

    private BundleDownloadOperation(string url, int version, uint crc)
    {
        Url = url;
        Version = version;
        Crc = crc;
    }

    public string Url { get; }

    public int Version { get; }

    public uint Crc { get; }

    /// <summary>The bundle once done; null when it failed (see <see cref="EngineOperation.Error"/>).</summary>
    public AssetBundle? AssetBundle { get; private set; }

    /// <summary>True when the bundle came from the cache without a download.</summary>
    public bool FromCache { get; private set; }

    /// <summary>Bytes received by the download (0 when served from the cache).</summary>
    public long ReceivedBytes => _request?.ReceivedBytes ?? 0;

    internal static BundleDownloadOperation Start(string url, int version, uint crc)
    {
        ArgumentNullException.ThrowIfNull(url);
        var op = new BundleDownloadOperation(url, version, crc);
        var loop = EngineLoop.Current;
        if (loop is null)
        {
            op.Fail("AssetBundle::LoadFromCacheOrDownload needs a running loop (its data folder holds the cache)");
            return op;
        }
        string folder = Path.Combine(loop.Platform.DataPath, CacheFolderName);
        // Work starts on the loop thread so that every continuation comes back to it.
        loop.SynchronizationContext.Post(static s =>
        {
            var (op, folder) = ((BundleDownloadOperation, string))s!;
            _ = op.RunAsync(folder);
        }, (op, folder));
        return op;
    }

    /// <summary>The cache file of a URL and version: a hash of the URL, never a path taken from it.</summary>
    public static string CacheFileName(string url, int version)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentOutOfRangeException.ThrowIfNegative(version);
        return UrlKey(url) + "." + version.ToString(CultureInfo.InvariantCulture) + ".bundle";
    }

    private static string UrlKey(string url) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)))[..32];

    private async Task RunAsync(string folder)
    {
        try
        {
            string? cachePath = Version >= 0 ? Path.Combine(folder, CacheFileName(Url, Version)) : null;
            if (cachePath is not null && await TryCachedAsync(cachePath))
                return;

            _request = WebRequest.Get(Url, WebRequest.DefaultLimits with { MaxBytes = AssetBundle.MaxFileBytes });
            await _request;
            if (_request.Error is { } webError)
            {
                Fail($"Download of {Url} failed: {webError}");
                return;
            }
            byte[] bytes = _request.Bytes ?? [];
            if (Crc != 0 && Crc32.Compute(bytes) is var actual && actual != Crc)
            {
                Fail($"CRC mismatch for {Url}: expected {Crc:x8}, got {actual:x8}");
                return;
            }
            AssetBundle bundle;
            try
            {
                bundle = AssetBundle.LoadFromMemory(bytes, Path.GetFileNameWithoutExtension(new Uri(Url).AbsolutePath));
            }
            catch (InvalidDataException e)
            {
                Fail($"Downloaded {Url} is not a valid bundle: {e.Message}");
                return;
            }
            if (cachePath is not null)
            {
                try
                {
                    await StoreAsync(folder, cachePath, bytes);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // The bundle is here; only the next start has to fetch it again.
                    EngineLoop.Current?.ReportException(e, "BundleDownloadOperation: caching " + Url);
                }
            }
            AssetBundle = bundle;
            Complete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or UriFormatException)
        {
            Fail($"Bundle {Url}: {e.Message}");
        }
        catch (Exception e) when (!IsDone)
        {
            // Never leave a waiting caller hanging.
            EngineLoop.Current?.ReportException(e, "BundleDownloadOperation " + Url);
            Fail($"Bundle {Url}: {e.GetType().Name}: {e.Message}");
        }
    }

    private async Task<bool> TryCachedAsync(string path)
    {
        byte[] bytes;
        try
        {
            bytes = await File.ReadAllBytesAsync(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return false;
        }
        // A cached file that no longer checks out is dropped and fetched again.
        if (Crc == 0 || Crc32.Compute(bytes) == Crc)
        {
            try
            {
                AssetBundle = AssetBundle.LoadFromMemory(bytes, Path.GetFileNameWithoutExtension(new Uri(Url).AbsolutePath));
                FromCache = true;
                Complete();
                return true;
            }
            catch (InvalidDataException)
            {
            }
        }
        TryDelete(path);
        return false;
    }

    private async Task StoreAsync(string folder, string path, byte[] bytes)
    {
        Directory.CreateDirectory(folder);
        string temp = path + ".tmp";
        await File.WriteAllBytesAsync(temp, bytes);
        File.Move(temp, path, overwrite: true);
        // Older versions of the same URL are not needed any more.
        string prefix = UrlKey(Url) + ".";
        foreach (var other in Directory.EnumerateFiles(folder, prefix + "*.bundle"))
        {
            if (!string.Equals(other, path, StringComparison.Ordinal))
                TryDelete(other);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next store to replace.
        }
    }

    private void Fail(string error) => Complete(error);
}
