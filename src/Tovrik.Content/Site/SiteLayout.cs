namespace Tovrik.Content;

/// <summary>
/// Where things go on the update site and what the client calls them. The client derives the
/// folders from the file names (the first one or two letters, upper case), so the rules here and
/// the client's must agree; docs/content.md lists them.
/// </summary>
public static class SiteLayout
{
    /// <summary>The folder the reference server serves as "/$web/".</summary>
    public const string WebFolder = "$web";

    /// <summary>Versioned platform path of the configuration files and bundles.</summary>
    public const string WebPath = "v10000/android/";

    public const string PictureFolder = "tvk_img_word/";
    public const string SoundFolder = "OGG/";

    /// <summary>Appended by the client to every bundle path of Update.xml.</summary>
    public const string BundleExtension = ".bundle";

    public const string SoundBundlePrefix = "sound_tvk_";

    /// <summary>The client version whose configuration Update.xml carries.</summary>
    public const string ClientVersion = "1.0.0";

    // Written where the server's own address goes; the server puts its address in when it serves
    // an .xml file, because its port is chosen when it starts.
    public const string SiteToken = "{tvk:site}";
    public const string HostToken = "{tvk:host}";
    public const string PortToken = "{tvk:port}";

    public const string GatewayFile = "Gateway.xml";
    public const string MultilingualFile = "Multilingual.xml";
    public const string UpdateFile = "Update.xml";

    /// <summary>The name a question carries for its picture (as the client fetches and files it).</summary>
    public static string PictureFileName(string wordId) => wordId + ".png";

    /// <summary>The name a question carries for its spoken word: without a dot, so it comes from a sound bundle.</summary>
    public static string SoundAssetName(string wordId) => wordId;

    /// <summary>Site path of a word's picture: "tvk_img_word/CA/cat.png".</summary>
    public static string PicturePath(string wordId) =>
        PictureFolder + wordId[..2].ToUpperInvariant() + "/" + PictureFileName(wordId);

    /// <summary>Site path of a word's loose sound: "OGG/C/cat.ogg".</summary>
    public static string SoundPath(string wordId) =>
        SoundFolder + wordId[..1].ToUpperInvariant() + "/" + wordId + ".ogg";

    /// <summary>The sound bundle's letter: the first character in lower case, "9" for anything but a-z.</summary>
    public static char SoundBundleLetter(string wordId)
    {
        char c = char.ToLowerInvariant(wordId[0]);
        return c is >= 'a' and <= 'z' ? c : '9';
    }

    /// <summary>The bundle path Update.xml names (without the extension): "sound_tvk_c".</summary>
    public static string SoundBundlePath(char letter) => SoundBundlePrefix + letter;

    /// <summary>Site path of a file under the web path: "v10000/android/Update.xml".</summary>
    public static string UnderWebPath(string file) => WebPath + file;
}
