namespace Tovrik.Content;

/// <summary>
/// The output folder: files are written only when their bytes change (so unchanged files keep
/// their dates), and at the end every file under the managed folders that this build did not
/// write is removed, so a word taken out leaves nothing behind.
/// </summary>
internal sealed class SiteOutput
{
    private readonly string _root;
    private readonly string[] _managed;
    private readonly Dictionary<string, long> _written = new(StringComparer.Ordinal);
    private readonly object _lock = new();

    /// <param name="managedFolders">Top folders of <paramref name="root"/> the builder owns.</param>
    public SiteOutput(string root, params string[] managedFolders)
    {
        _root = Path.GetFullPath(root);
        _managed = managedFolders;
    }

    public int FileCount => _written.Count;
    public long TotalBytes => _written.Values.Sum();

    /// <summary>Bytes written under one managed folder.</summary>
    public long BytesUnder(string folder) =>
        _written.Where(kv => kv.Key.StartsWith(folder + "/", StringComparison.Ordinal)).Sum(kv => kv.Value);

    /// <param name="relativePath">A '/'-separated path below the root.</param>
    public void Write(string relativePath, byte[] bytes)
    {
        string path = Path.Combine(_root, relativePath.Replace('/', Path.DirectorySeparatorChar));
        lock (_lock)
        {
            if (!_written.TryAdd(relativePath, bytes.Length))
                throw new InvalidOperationException($"SiteOutput::Write == {relativePath} is written twice");
        }
        WriteIfChanged(path, bytes);
    }

    /// <summary>Writes <paramref name="bytes"/> unless the file already holds exactly them; through a temp file.</summary>
    public static bool WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            return false;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
        return true;
    }

    /// <summary>Removes files (and then empty folders) under the managed folders that this build did not write.</summary>
    public int RemoveStale()
    {
        int removed = 0;
        foreach (string folder in _managed)
        {
            string dir = Path.Combine(_root, folder);
            if (!Directory.Exists(dir))
                continue;
            foreach (string file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                string rel = Path.GetRelativePath(_root, file).Replace(Path.DirectorySeparatorChar, '/');
                if (!_written.ContainsKey(rel))
                {
                    File.Delete(file);
                    removed++;
                }
            }
            foreach (string sub in Directory.EnumerateDirectories(dir, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length))
            {
                if (!Directory.EnumerateFileSystemEntries(sub).Any())
                    Directory.Delete(sub);
            }
        }
        return removed;
    }
}
