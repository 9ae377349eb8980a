namespace NUV_GamePK;

/// <summary>
/// The name a player is shown by. A guest the server named ("挑戰者" and its digits, the same in
/// every language on the wire) is shown in the player's language through a format of the
/// language table ("Challenger {0}", "挑战者{0}"); a name a player picked stands as it is.
/// </summary>
public static class PKPlayerNames
{
    private const string DIGITS_AT = "{0}";

    /// <summary>The guest prefix and 1 to 9 digits.</summary>
    public static bool IsGuestName(string? strName)
    {
        if (strName is null || !strName.StartsWith(PKDEF.HEAD_GuestName, StringComparison.Ordinal))
            return false;
        int n = strName.Length - PKDEF.HEAD_GuestName.Length;
        if (n is < 1 or > 9)
            return false;
        for (int i = PKDEF.HEAD_GuestName.Length; i < strName.Length; i++)
        {
            if (!char.IsAsciiDigit(strName[i]))
                return false;
        }
        return true;
    }

    /// <summary>The name as shown; a guest's through <paramref name="strGuestFormat"/> when it has a place for the digits.</summary>
    public static string Shown(string strName, string? strGuestFormat) =>
        IsGuestName(strName) && strGuestFormat is { } strFormat && strFormat.Contains(DIGITS_AT, StringComparison.Ordinal)
            ? strFormat.Replace(DIGITS_AT, strName[PKDEF.HEAD_GuestName.Length..], StringComparison.Ordinal)
            : strName;
}
