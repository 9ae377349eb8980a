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

    /// <summary>
    /// A hard level's name in the current language, on its card and as its level map's title
    /// ("Level 1", "第1级"): the language file's game name under its identifier with level number 0;
    /// the number alone where the file has none.
    /// </summary>
    public static string HardLevel(int iHardLevel)
    {
        string strName = LANGUAGE.GetGameName(PKDEF.LevelID_Make((int)EGameNo.Tovrik, iHardLevel, 0));
        return strName.Length > 0 ? strName : iHardLevel.ToString(CultureInfo.InvariantCulture);
    }
}
