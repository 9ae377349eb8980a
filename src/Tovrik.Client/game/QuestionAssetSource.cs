using Dovanth5;

namespace NUV_GamePK;

/// <summary>
/// Where a level's question asset comes from: a spoken word without an extension from a sound
/// bundle of its first letter; other sounds from the loose sound folder and pictures from the
/// picture folder, each in a subfolder named after the file's first letters.
/// </summary>
public static class QuestionAssetSource
{
    public const string LINK_IMG_WORD = "TVK_ImgWord";
    public const string LINK_SOUND_WORD = "TVK_SoundWord";

    /// <summary>The sound bundle of a spoken word (an <see cref="EDVAssetType.Audio"/> asset without "."), else null.</summary>
    public static string? SoundBundle(EDVAssetType eKind, string strFile, string strBundleExtension)
    {
        if (eKind != EDVAssetType.Audio || strFile.Contains('.'))
            return null;
        char c = strFile.Length > 0 ? char.ToLowerInvariant(strFile[0]) : '9';
        return PKGameData.SOUND_ASSET + (c is >= 'a' and <= 'z' ? c : '9') + strBundleExtension;
    }

    /// <summary>
    /// The folder URL of a loose asset: the update configuration's link when it has one, else the
    /// download site's standard folder; then the subfolder of the file's first letter (sounds) or
    /// first two letters (pictures), in upper case.
    /// </summary>
    public static string Folder(EDVAssetType eKind, string strFile, IReadOnlyDictionary<string, string> links, string strSiteUrl)
    {
        bool bSound = eKind == EDVAssetType.Audio;
        string strBase = links.TryGetValue(bSound ? LINK_SOUND_WORD : LINK_IMG_WORD, out var strLink)
            ? strLink
            : strSiteUrl + (bSound ? PKGameData.PATH_SOUND_WORD : PKGameData.PATH_IMG_WORD);
        string strSub = strFile[..Math.Min(bSound ? 1 : 2, strFile.Length)].ToUpperInvariant();
        return strBase + strSub + "/";
    }

    /// <summary>The file name as fetched: a picture without an extension gets ".png".</summary>
    public static string FileName(EDVAssetType eKind, string strFile) =>
        eKind != EDVAssetType.Audio && !strFile.Contains('.') ? strFile + PKGameData.EXT_IMG : strFile;
}
