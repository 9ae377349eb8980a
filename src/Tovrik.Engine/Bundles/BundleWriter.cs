using System.IO.Compression;
using System.Numerics;

namespace Tovrik.Engine;

/// <summary>
/// Writes a bundle archive: <c>bundle.json</c> first, then the files in the order they were added.
/// The output depends only on what was added (fixed entry times), so the same content gives the
/// same bytes and the same CRC.
/// </summary>
public sealed class BundleWriter
{
    private static readonly DateTimeOffset EntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly BundleIndex _index = new();
    private readonly List<(string Path, byte[] Bytes)> _files = [];
    private readonly Dictionary<string, byte[]> _byPath = new(StringComparer.Ordinal);

    public string? Name { get => _index.Name; set => _index.Name = value; }

    /// <summary>Set for a bundle of scenes; only such a bundle may hold <see cref="BundleAssetTypes.Scene"/> entries.</summary>
    public bool HoldsScenes { get => _index.HoldsScenes; set => _index.HoldsScenes = value; }

    public IReadOnlyList<BundleAssetEntry> Assets => _index.Assets;

    /// <summary>Adds a file to the archive. Adding the same path twice with the same bytes is allowed.</summary>
    public BundleWriter AddFile(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        CheckPath(path);
        if (_byPath.TryGetValue(path, out var existing))
        {
            if (!existing.AsSpan().SequenceEqual(bytes))
                throw new ArgumentException($"BundleWriter::AddFile == {path} was added before with other contents", nameof(path));
            return this;
        }
        _byPath.Add(path, bytes);
        _files.Add((path, bytes));
        return this;
    }

    /// <summary>Adds an index entry for a file added with <see cref="AddFile"/> (before or after).</summary>
    public BundleWriter AddAsset(BundleAssetEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        CheckPath(entry.File);
        _index.Assets.Add(entry);
        return this;
    }

    public BundleWriter AddAsset(string name, string type, string file, byte[]? bytes = null)
    {
        if (bytes is not null)
            AddFile(file, bytes);
        return AddAsset(new BundleAssetEntry { Name = name, Type = type, File = file });
    }

    public BundleWriter AddSprite(string name, string textureFile, Rect rect, Vector2? pivot = null,
        Vector4? border = null, float? pixelsPerUnit = null, byte[]? textureBytes = null)
    {
        if (textureBytes is not null)
            AddFile(textureFile, textureBytes);
        return AddAsset(new BundleAssetEntry
        {
            Name = name,
            Type = BundleAssetTypes.Sprite,
            File = textureFile,
            Rect = [rect.X, rect.Y, rect.Width, rect.Height],
            Pivot = pivot is { } p ? [p.X, p.Y] : null,
            Border = border is { } b && b != Vector4.Zero ? [b.X, b.Y, b.Z, b.W] : null,
            PixelsPerUnit = pixelsPerUnit,
        });
    }

    /// <summary>Checks the index and that every entry's file is in the archive, then writes it.</summary>
    /// <exception cref="InvalidDataException">The content breaks a rule of the format.</exception>
    public void WriteTo(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        foreach (var entry in _index.Assets)
        {
            if (!_byPath.ContainsKey(entry.File))
                throw new InvalidDataException($"BundleWriter::WriteTo == {entry.Type}/{entry.Name} names the file {entry.File}, which was not added");
        }
        byte[] indexJson = _index.ToJson();

        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        WriteEntry(zip, BundleIndex.FileName, indexJson);
        foreach (var (path, bytes) in _files)
            WriteEntry(zip, path, bytes);
    }

    public byte[] ToArray()
    {
        using var ms = new MemoryStream();
        WriteTo(ms);
        return ms.ToArray();
    }

    private static void WriteEntry(ZipArchive zip, string path, byte[] bytes)
    {
        var entry = zip.CreateEntry(path, IsCompressed(path) ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
        entry.LastWriteTime = EntryTime;
        using var stream = entry.Open();
        stream.Write(bytes);
    }

    // PNG and OGG are compressed already; deflating them again costs time and saves nothing.
    private static bool IsCompressed(string path) =>
        path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase);

    private static void CheckPath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (path == BundleIndex.FileName)
            throw new ArgumentException($"BundleWriter == {BundleIndex.FileName} is written by the writer itself", nameof(path));
        if (!BundleArchive.IsValidPath(path))
            throw new ArgumentException($"BundleWriter == \"{path}\" is not a relative '/'-separated path", nameof(path));
    }
}
