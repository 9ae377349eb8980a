using System.Text.Json;
using System.Text.Unicode;

namespace Tovrik.Engine;

/// <summary>
/// String values by key, kept in one JSON file. A save writes a temporary file, flushes it to disk and renames it
/// over the old one, so a crash mid-save leaves the previous file whole; a torn temporary file is never read.
/// The loop saves changes at the end of the frame in which they were made, and when it is disposed.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "Preferences.json";

    private readonly Lock m_lock = new();
    private readonly Dictionary<string, string> m_values = new(StringComparer.Ordinal);
    private bool m_dirty;
    private bool m_lastSaveFailed;

    /// <summary>Loads <paramref name="filePath"/> if it exists; an unreadable file counts as empty (and is reported).</summary>
    public Preferences(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    public string FilePath { get; }

    internal string TempPath => FilePath + ".tmp";

    // Lets a test stand in a stream that fails part-way, as a crash would.
    internal Func<string, Stream> OpenTemp { get; set; } =
        static path => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough);

    public bool HasChanges
    {
        get
        {
            lock (m_lock)
            {
                return m_dirty;
            }
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_lock)
        {
            return m_values.TryGetValue(key, out string? value) ? value : defaultValue;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (m_lock)
        {
            if (!m_values.TryGetValue(key, out string? old) || old != value)
            {
                m_values[key] = value;
                m_dirty = true;
            }
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_lock)
        {
            return m_values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_lock)
        {
            m_dirty |= m_values.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (m_lock)
        {
            m_dirty |= m_values.Count > 0;
            m_values.Clear();
        }
    }

    /// <summary>Writes the file now (atomically); throws when the folder or file cannot be written.</summary>
    public void Save()
    {
        lock (m_lock)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            try
            {
                using (Stream stream = OpenTemp(TempPath))
                {
                    using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                    {
                        writer.WriteStartObject();
                        foreach (KeyValuePair<string, string> pair in m_values)
                        {
                            writer.WriteString(pair.Key, pair.Value);
                        }

                        writer.WriteEndObject();
                    }

                    if (stream is FileStream file)
                    {
                        file.Flush(flushToDisk: true);
                    }
                    else
                    {
                        stream.Flush();
                    }
                }

                File.Move(TempPath, FilePath, overwrite: true);
            }
            catch
            {
                TryDelete(TempPath);
                throw;
            }

            m_dirty = false;
            m_lastSaveFailed = false;
        }
    }

    /// <summary>Saves when something changed; a failure is reported once per run of failures and retried next time.</summary>
    internal void SaveIfChanged()
    {
        if (!HasChanges)
        {
            return;
        }

        try
        {
            Save();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!m_lastSaveFailed)
            {
                m_lastSaveFailed = true;
                EngineLoop.Report(EngineLoop.Current, ex, "Preferences.Save");
            }
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        try
        {
            byte[] bytes = File.ReadAllBytes(FilePath);
            // The parser checks the UTF-8 of strings only when they are read, and then throws another exception.
            if (!Utf8.IsValid(bytes))
            {
                throw new JsonException("the file is not UTF-8 text");
            }

            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the top level is not an object");
            }

            foreach (JsonProperty property in doc.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.String)
                {
                    m_values[property.Name] = property.Value.GetString()!;
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            m_values.Clear();
            EngineLoop.Report(EngineLoop.Current, ex, "Preferences.Load " + FilePath);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is harmless: it is never read and the next save replaces it.
        }
    }
}
