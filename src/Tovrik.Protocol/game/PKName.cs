using System.Globalization;
using System.Text;

namespace NUV_GamePK;

/// <summary>
/// What a display name may be. Names travel in text rows (the opponent's name in
/// <c>SVCL_EnterGame</c>) and are drawn with the game's fonts, so a name holds letters of any
/// script, digits, single spaces and a few marks that names use; never a tab, a line feed or
/// another control character, never a symbol or an emoji the fonts cannot draw.
/// </summary>
public static class PKName
{
    /// <summary>Most characters of a name, counted after it is tidied.</summary>
    public const int MAX_LENGTH = 12;

    // Marks names carry: "Mary-Jane", "O'Neil", "J. Smith", "安娜·王".
    private const string Marks = "-_.'·";

    /// <summary>
    /// Checks a name as the player typed it. The name is tidied first (composed to NFC, spaces at
    /// either end dropped, runs of spaces made one), and <paramref name="strName"/> is the tidied
    /// name when the result is <see cref="PKEXT.PROFILE_OK"/>.
    /// </summary>
    /// <returns><see cref="PKEXT.PROFILE_OK"/>, <see cref="PKEXT.ERR_NameEmpty"/>, <see cref="PKEXT.ERR_NameTooLong"/> or <see cref="PKEXT.ERR_NameBadChar"/>.</returns>
    public static int Check(string? strTyped, out string strName)
    {
        strName = "";
        if (string.IsNullOrEmpty(strTyped))
            return PKEXT.ERR_NameEmpty;
        string strComposed;
        try
        {
            strComposed = strTyped.Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            // A lone surrogate: not text at all.
            return PKEXT.ERR_NameBadChar;
        }
        var sb = new StringBuilder(strComposed.Length);
        bool bWordChar = false;
        foreach (char c in strComposed)
        {
            if (c == ' ')
            {
                if (sb.Length > 0 && sb[^1] != ' ')
                    sb.Append(' ');
                continue;
            }
            switch (CharUnicodeInfo.GetUnicodeCategory(c))
            {
                case UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                    or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.DecimalDigitNumber:
                    bWordChar = true;
                    break;
                // A combining mark belongs to the letter before it.
                case UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark when sb.Length > 0 && sb[^1] != ' ':
                    break;
                default:
                    if (Marks.IndexOf(c) < 0)
                        return PKEXT.ERR_NameBadChar;
                    break;
            }
            sb.Append(c);
        }
        if (sb.Length > 0 && sb[^1] == ' ')
            sb.Length--;
        if (!bWordChar)
            return PKEXT.ERR_NameEmpty;
        if (sb.Length > MAX_LENGTH)
            return PKEXT.ERR_NameTooLong;
        strName = sb.ToString();
        return PKEXT.PROFILE_OK;
    }
}
