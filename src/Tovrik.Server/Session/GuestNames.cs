using System.Globalization;
using System.Security.Cryptography;
using NUV_GamePK;

namespace Tovrik.Server.Session;

/// <summary>New guests' login ids, passwords and nicknames, from the cryptographic random source.</summary>
public static class GuestNames
{
    public const int NAME_LENGTH = 10;
    private const string NameChars = "abcdefghijkmnpqrstuvwxyz23456789";
    private const string PasswordChars = "ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnpqrstuvwxyz23456789";

    /// <summary>"GU+" and a lower-case name: the client logs in with the name in lower case.</summary>
    public static string NewLoginId() => PKDEF.HEAD_GuestID + RandomNumberGenerator.GetString(NameChars, NAME_LENGTH);

    public static string NewPassword() => RandomNumberGenerator.GetString(PasswordChars, PKDEF.LEN_GUEST_PW);

    public static string NewNickname() =>
        PKDEF.HEAD_GuestName + RandomNumberGenerator.GetInt32(10000).ToString("0000", CultureInfo.InvariantCulture);

    public static int NewAvatar() => RandomNumberGenerator.GetInt32(2) == 0 ? PKDEF.AVATAR_Boy : PKDEF.AVATAR_Girl;

    /// <summary>The key a login id is stored under.</summary>
    public static string Normalize(string strLoginId) => strLoginId.ToLowerInvariant();
}
