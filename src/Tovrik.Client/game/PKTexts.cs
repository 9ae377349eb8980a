using System.Globalization;
using HVX;

namespace NUV_GamePK;

/// <summary>The game's words that carry a number, in the current language.</summary>
public static class PKTexts
{
    /// <summary>A player's level ("LV:3", "等级3"); the number alone without the language file.</summary>
    public static string CharLevel(int iLevel) => Format(StringList.Game_CharLevel, iLevel);

    /// <summary>The text with "{0}" replaced by the number; the number alone when the text is missing.</summary>
    public static string Format(StringList id, int iNumber)
    {
        string strNumber = iNumber.ToString(CultureInfo.InvariantCulture);
        string strText = LANGUAGE.GetString(id);
        return strText.Contains("{0}", StringComparison.Ordinal) ? strText.Replace("{0}", strNumber, StringComparison.Ordinal) : strNumber;
    }
}
