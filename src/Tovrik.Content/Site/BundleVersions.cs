using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Xml;

namespace Tovrik.Content;

/// <summary>
/// The version of every bundle the site has ever carried, with the hash of its content, kept in
/// a file in the layout of the client's file list (<c>&lt;file name="..." ver="..."&gt;</c>, plus
/// the hash). A bundle whose bytes change gets the next version, so clients that hold the old one
/// fetch it again; one whose bytes stay keeps its version, so nobody fetches it for nothing.
/// Records of bundles no longer built stay, so a name that comes back never reuses a version.
/// </summary>
public sealed class BundleVersions
{
    private readonly List<Record> _records = [];

    private sealed class Record(string file, int version, string hash)
    {
        public string File { get; } = file;
        public int Version { get; set; } = version;
        public string Hash { get; set; } = hash;
    }

    /// <summary>Bundles whose version this build raised or set for the first time.</summary>
    public List<string> Bumped { get; } = [];

    /// <summary>Reads the record file; a missing file is an empty record.</summary>
    /// <exception cref="ContentSourceException">The file is damaged.</exception>
    public static BundleVersions Load(string path, string displayName)
    {
        var versions = new BundleVersions();
        if (!System.IO.File.Exists(path))
            return versions;
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(path, new XmlReaderSettings { IgnoreComments = true, DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            doc.Load(reader);
        }
        catch (XmlException e)
        {
            throw new ContentSourceException(displayName, e.LineNumber, e.Message);
        }
        foreach (XmlElement file in doc.SelectNodes("/FileList/file")!)
        {
            string name = file.GetAttribute("name");
            string hash = file.GetAttribute("sha256");
            if (name.Length == 0 || !int.TryParse(file.GetAttribute("ver"), NumberStyles.None, CultureInfo.InvariantCulture, out int ver) || ver < 1)
                throw new ContentSourceException(displayName, 0, $"an entry needs a name and a version of 1 or more: {file.OuterXml}");
            if (versions.Find(name) is not null)
                throw new ContentSourceException(displayName, 0, $"{name} is listed twice");
            versions._records.Add(new Record(name, ver, hash));
        }
        return versions;
    }

    /// <summary>The version for a bundle file with these bytes: kept when they are unchanged, raised when not.</summary>
    public int VersionOf(string file, byte[] bytes)
    {
        string hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
        var record = Find(file);
        if (record is null)
        {
            record = new Record(file, 1, hash);
            _records.Add(record);
            Bumped.Add(file);
        }
        else if (record.Hash != hash)
        {
            record.Version++;
            record.Hash = hash;
            Bumped.Add(file);
        }
        return record.Version;
    }

    /// <summary>The record file's text, entries sorted by name.</summary>
    public byte[] ToBytes()
    {
        var sb = new StringBuilder();
        sb.Append("<?xml version=\"1.0\" encoding=\"utf-8\" ?>\n");
        sb.Append("<!-- Written by the content builder: the version of every bundle and the SHA-256 of its content. Commit it with the content. -->\n");
        sb.Append("<FileList>\n");
        foreach (var r in _records.OrderBy(r => r.File, StringComparer.Ordinal))
            sb.Append("<file name=\"").Append(r.File).Append("\" ver=\"").Append(r.Version.ToString(CultureInfo.InvariantCulture))
              .Append("\" sha256=\"").Append(r.Hash).Append("\"></file>\n");
        sb.Append("</FileList>\n");
        return new UTF8Encoding(false).GetBytes(sb.ToString());
    }

    private Record? Find(string file) => _records.Find(r => r.File == file);
}
