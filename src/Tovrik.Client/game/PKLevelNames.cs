using System.Globalization;
using HVX;

namespace NUV_GamePK;

/// <summary>
/// Level names in the current language. The server's level rows carry one name (English); the
/// language file names every level by its identifier as a game name, and a hard level by its
/// identifier with level number 0. Where the file has no name the server's stands.
/// </summary>
public static class PKLevelNames
{
    /// <summary>The name a level is shown with: the current language's, else <paramref name="strServerName"/>.</summary>
    public static string Level(int iLevelID, string strServerName) =>
        iLevelID > 0 && LANGUAGE.GetGameName(iLevelID) is { Length: > 0 } strName ? strName : strServerName;

    /// <summary>The separator of a level name's two parts, the lesson and the kind ("Colours · Look", "颜色·看图").</summary>
    public const char SEPARATOR = '\u00B7';

    /// <summary>
    /// A level's name as its tile on the level map shows it: the lesson over the kind, one to a line,
    /// so that a tile too narrow for the whole name never ends a line with the separator.
    /// </summary>
    public static string TileLabel(string strName)
    {
        if (strName.IndexOf(SEPARATOR) < 0)
            return strName;
        return string.Join('\n', strName.Split(SEPARATOR, StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>The hard-level menu's label of a hard level, the same in every language.</summary>
    public static string HardLevelLabel(int iHardLevel) => "Level " + iHardLevel.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The hard level's name in the current language where it says more than the label (in Chinese
    /// "第1级" under "Level 1"); "" where it is the label itself or the file has none.
    /// </summary>
    public static string HardLevelSubtitle(int iHardLevel)
    {
        string strName = LANGUAGE.GetGameName(PKDEF.LevelID_Make((int)EGameNo.Tovrik, iHardLevel, 0));
        return strName == HardLevelLabel(iHardLevel) ? "" : strName;
    }

    /// <summary>The title of a hard level's level map: the label, and the subtitle after it when there is one.</summary>
    public static string HardLevelTitle(int iHardLevel) =>
        HardLevelSubtitle(iHardLevel) is { Length: > 0 } strSub ? HardLevelLabel(iHardLevel) + " · " + strSub : HardLevelLabel(iHardLevel);
}
