using System.IO.Compression;

namespace Tovrik.Engine;

/// <summary>
/// A bundle archive opened from bytes: the checked index and the files it names. Every failure
/// (not a zip, a damaged entry, an index that breaks the format, a named file missing) is an
/// <see cref="InvalidDataException"/> whose message says what is wrong.
/// </summary>
internal sealed class BundleArchive : IDisposable
{
    private readonly ZipArchive _zip;
    private readonly Dictionary<string, ZipArchiveEntry> _entries = new(StringComparer.Ordinal);

    private readonly long _size;

    private BundleArchive(ZipArchive zip, BundleIndex index, long size)
    {
        _zip = zip;
        Index = index;
        _size = size;
    }

    /// <summary>Largest file a bundle may hold; a header claiming more is refused before anything is read.</summary>
    public const int MaxEntryLength = 64 << 20;

    /// <summary>Largest bundle opened: four of the largest files; a bundle is read into memory whole.</summary>
    public const int MaxArchiveLength = 4 * MaxEntryLength;

    public BundleIndex Index { get; }

    /// <exception cref="InvalidDataException">Not a valid bundle.</exception>
    public static BundleArchive Open(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length > MaxArchiveLength)
            throw new InvalidDataException($"the archive is too large: {bytes.Length} bytes, at most {MaxArchiveLength}");
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read, leaveOpen: false);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IOException)
        {
            throw new InvalidDataException("not a bundle archive: " + e.Message, e);
        }

        try
        {
            var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            foreach (var entry in zip.Entries)
            {
                if (!entries.TryAdd(entry.FullName, entry))
                    throw new InvalidDataException($"the archive holds {entry.FullName} twice");
            }
            if (!entries.TryGetValue(BundleIndex.FileName, out var indexEntry))
                throw new InvalidDataException($"no {BundleIndex.FileName} in the archive");
            var index = BundleIndex.Parse(ReadEntry(indexEntry, bytes.Length));
            foreach (var asset in index.Assets)
            {
                if (!entries.ContainsKey(asset.File))
                    throw new InvalidDataException($"{asset.Type}/{asset.Name}: the file {asset.File} is not in the archive");
            }
            var archive = new BundleArchive(zip, index, bytes.Length);
            foreach (var (name, entry) in entries)
                archive._entries.Add(name, entry);
            return archive;
        }
        catch
        {
            zip.Dispose();
            throw;
        }
    }

    private const long MaxDeflateRatio = 1100;

    public bool HasFile(string path) => _entries.ContainsKey(path);

    /// <summary>Reads every file of the archive, so that damage anywhere shows now rather than when that file is wanted.</summary>
    /// <exception cref="InvalidDataException">A file is damaged.</exception>
    public void ReadAll()
    {
        foreach (var entry in _entries.Values)
            ReadEntry(entry, _size);
    }

    /// <exception cref="InvalidDataException">Missing or damaged.</exception>
    public byte[] ReadFile(string path)
    {
        if (!_entries.TryGetValue(path, out var entry))
            throw new InvalidDataException($"the file {path} is not in the archive");
        return ReadEntry(entry, _size);
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry, long archiveSize)
    {
        // The compressed bytes are inside the archive, so a header claiming more is damaged.
        if (entry.CompressedLength > archiveSize)
            throw new InvalidDataException($"{entry.FullName} is damaged: {entry.CompressedLength} compressed bytes claimed in an archive of {archiveSize}");
        if (entry.Length > MaxEntryLength)
            throw new InvalidDataException($"{entry.FullName} is too large: {entry.Length} bytes claimed, at most {MaxEntryLength}");
        // Deflate cannot expand more than about 1032:1; a header claiming more is damaged.
        if (entry.Length > entry.CompressedLength * MaxDeflateRatio + 1024)
            throw new InvalidDataException($"{entry.FullName} is damaged: {entry.Length} bytes claimed from {entry.CompressedLength}");
        int length = (int)entry.Length;
        // Grown with what really arrives, so a header's claim alone never allocates.
        var bytes = new byte[Math.Min(length, ReadChunk)];
        int filled = 0;
        try
        {
            using var stream = entry.Open();
            while (filled < length)
            {
                if (filled == bytes.Length)
                    Array.Resize(ref bytes, (int)Math.Min(length, 2L * bytes.Length));
                int read = stream.Read(bytes, filled, bytes.Length - filled);
                if (read == 0)
                    throw new InvalidDataException("shorter than its header says");
                filled += read;
            }
            // A stream that has more than the header announced is damaged as well.
            if (stream.ReadByte() != -1)
                throw new InvalidDataException("longer than its header says");
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or NotSupportedException)
        {
            throw new InvalidDataException($"{entry.FullName} is damaged: {e.Message}", e);
        }
        if (Crc32.Compute(bytes) != entry.Crc32)
            throw new InvalidDataException($"{entry.FullName} is damaged (CRC mismatch)");
        return bytes;
    }

    private const int ReadChunk = 1 << 20;

    /// <summary>A relative path of non-empty '/'-separated segments, none of them "." or "..".</summary>
    internal static bool IsValidPath(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\\') || path.Contains(':') || path.Contains('\0'))
            return false;
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
                return false;
        }
        return true;
    }

    public void Dispose() => _zip.Dispose();
}
