using System.Globalization;

namespace Tovrik.Content;

/// <summary>A scene of a stage and the bundle path that holds it.</summary>
public sealed record StageScene(string Name, string BundlePath);

/// <summary>An asset bundle of a stage with its load flags (3: keep contents and bundle).</summary>
public sealed record StageBundle(string Path, int Load = 3);

/// <summary>One stage of Update.xml's stage configuration.</summary>
public sealed record StageDefinition(string Name, int GameNo, int Order, IReadOnlyList<StageScene> Scenes, IReadOnlyList<StageBundle> Bundles);

/// <summary>
/// Update.xml: the store link, maintenance, the links to the picture and sound folders, and the
/// configuration of this client version: permissions on every platform, the portal (the game
/// server), the bundle versions, and the stages with their scenes and bundles.
/// </summary>
public static class UpdateXml
{
    /// <summary>The platform children of Permission the client picks from.</summary>
    public static readonly string[] Platforms = ["Android", "Win", "Mac", "iOS", "WebGL"];

    public const string ImageLinkId = "TVK_ImgWord";
    public const string SoundLinkId = "TVK_SoundWord";

    /// <param name="bundleVersions">Bundle paths (without extension) and versions, in the order to list them.</param>
    public static byte[] Build(IReadOnlyList<(string Path, int Version)> bundleVersions, IReadOnlyList<StageDefinition> stages) => XmlText.Write(w =>
    {
        string site = SiteLayout.SiteToken;
        w.WriteStartElement("config");

        w.WriteStartElement("ClientUpdate");
        foreach (string platform in Platforms)
            XmlText.Empty(w, platform, ("path", site + "client.html"));
        w.WriteEndElement();

        XmlText.Empty(w, "ClientMaintain", ("Tag", "N"), ("Reason", ""));

        w.WriteStartElement("ClientLink");
        XmlText.Empty(w, "Url", ("id", ImageLinkId), ("path", site + SiteLayout.PictureFolder));
        XmlText.Empty(w, "Url", ("id", SoundLinkId), ("path", site + SiteLayout.SoundFolder));
        w.WriteEndElement();

        w.WriteStartElement("ClientConfig");
        w.WriteAttributeString("version", SiteLayout.ClientVersion);

        w.WriteStartElement("Permission");
        w.WriteAttributeString("RequireUpdate", "N");
        w.WriteAttributeString("HasUpdate", "N");
        foreach (string platform in Platforms)
            XmlText.Empty(w, platform, ("RequireUpdate", "N"), ("HasUpdate", "N"));
        w.WriteEndElement();

        w.WriteStartElement("ServerList");
        XmlText.Empty(w, "Portal", ("host", SiteLayout.HostToken), ("port", SiteLayout.PortToken));
        w.WriteEndElement();

        w.WriteStartElement("BundleVersion");
        foreach (var (path, version) in bundleVersions)
            XmlText.Empty(w, "Bundle", ("path", path), ("version", version.ToString(CultureInfo.InvariantCulture)));
        w.WriteEndElement();

        w.WriteStartElement("StageConfig");
        foreach (var stage in stages)
        {
            w.WriteStartElement("Stage");
            w.WriteAttributeString("name", stage.Name);
            w.WriteAttributeString("id", stage.GameNo.ToString(CultureInfo.InvariantCulture));
            w.WriteAttributeString("order", stage.Order.ToString(CultureInfo.InvariantCulture));
            foreach (var scene in stage.Scenes)
                XmlText.Empty(w, "Scene", ("name", scene.Name), ("path", scene.BundlePath));
            foreach (var bundle in stage.Bundles)
                XmlText.Empty(w, "Bundle", ("path", bundle.Path), ("load", bundle.Load.ToString(CultureInfo.InvariantCulture)));
            w.WriteEndElement();
        }
        w.WriteEndElement();

        w.WriteEndElement();
        w.WriteEndElement();
    });
}
