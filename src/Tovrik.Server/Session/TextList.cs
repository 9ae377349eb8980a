using System.Globalization;
using System.Text;

namespace Tovrik.Server.Session;

/// <summary>
/// The lobby's text lists: "0", TAB, the item count, then TAB and each item, and a closing LF.
/// User settings travel as such a list of key, value, key, value ...
/// </summary>
public static class TextList
{
    /// <summary>Longest list a client decodes.</summary>
    public const int MAX_LENGTH = 6000;

    /// <summary>The settings of a player who has saved none, as the client's defaults write them.</summary>
    public static readonly string[] DefaultSettings =
    [
        "GENERAL_BGM_ENABLED", "True", "GENERAL_BGM_VOL", "0.5", "GENERAL_SE_ENABLED", "True", "GENERAL_SE_VOL", "0.5",
        "GENERAL_VOICE_TYPE", "0", "GENERAL_PAI_COLOR", "0", "GENERAL_DESKTOP_COLOR", "0", "FS_GAMEHELP", "False",
    ];

    public static string Encode(IReadOnlyList<string> items)
    {
        var sb = new StringBuilder("0\t").Append(items.Count.ToString(CultureInfo.InvariantCulture));
        foreach (string s in items)
            sb.Append('\t').Append(s);
        return sb.Append('\n').ToString();
    }

    /// <summary>The items of a well-formed list, or null: wrong end, count or length, or a line break inside.</summary>
    public static string[]? Decode(string strText)
    {
        if (strText.Length is 0 or > MAX_LENGTH || strText[^1] != '\n')
            return null;
        string[] fields = strText[..^1].Split('\t');
        if (fields.Length < 2 || !int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out int iCount) || fields.Length != iCount + 2)
            return null;
        string[] items = fields[2..];
        foreach (string s in items)
        {
            if (s.Contains('\n') || s.Contains('\r'))
                return null;
        }
        return items;
    }

    /// <summary>A settings list: an even number of items, every key non-empty.</summary>
    public static bool IsSettings(string[] items)
    {
        if (items.Length == 0 || items.Length % 2 != 0)
            return false;
        for (int i = 0; i < items.Length; i += 2)
        {
            if (items[i].Length == 0)
                return false;
        }
        return true;
    }
}
