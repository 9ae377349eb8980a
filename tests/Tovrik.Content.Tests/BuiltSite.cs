using System.Xml;

namespace Tovrik.Content.Tests;

/// <summary>The repository's site, built once for the tests that read it.</summary>
public sealed class BuiltSite
{
    public BuiltSite()
    {
        Root = TestAssets.NewTempDir();
        OutDir = Path.Combine(Root, "site");
        VersionsFile = Path.Combine(Root, "bundle-versions.xml");
        File.Copy(Path.Combine(TestAssets.RepoAssets, SiteBuilder.VersionsFileName), VersionsFile);
        Result = SiteBuilder.Build(new BuildOptions(TestAssets.RepoAssets, OutDir, VersionsFile));
    }

    public string Root { get; }
    public string OutDir { get; }
    public string VersionsFile { get; }
    public BuildResult Result { get; }

    public string Web(string relative) => Path.Combine(OutDir, SiteLayout.WebFolder, relative);

    public byte[] WebBytes(string relative) => File.ReadAllBytes(Web(relative));

    /// <summary>Parses a site XML file the way the client does: comments ignored, no DTD, no resolver.</summary>
    public XmlDocument Xml(string file)
    {
        var doc = new XmlDocument { XmlResolver = null };
        using var reader = XmlReader.Create(Web(SiteLayout.UnderWebPath(file)),
            new XmlReaderSettings { IgnoreComments = true, DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
        doc.Load(reader);
        return doc;
    }
}
