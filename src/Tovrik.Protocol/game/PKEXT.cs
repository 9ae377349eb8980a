namespace NUV_GamePK;

/// <summary>
/// Our own messages beyond the game's, with codes from 40000 on, where neither the lobby's nor
/// the game's tables have any. Each is opt-in: a client that never sends one gets the game's own
/// behaviour.
/// </summary>
public static class PKEXT
{
    /// <summary>The player's display name and avatar: ints [avatar code], strings [name]. Answered by <see cref="SVCL_SetProfileResult"/>.</summary>
    public const int CLSV_SetProfile = 40001;

    /// <summary>ints [result: <see cref="PROFILE_OK"/> or a refusal]; a taken profile is followed by <c>SVCL_CharInfo</c>.</summary>
    public const int SVCL_SetProfileResult = 40101;

    /// <summary>
    /// The language the player sees, by its name in the language file: strs [name]. Sent when the
    /// lobby starts and at every switch; the server's own texts come in that language from then on.
    /// No answer.
    /// </summary>
    public const int CLSV_SetLanguage = 40002;

    public const string LANGUAGE_English = "en";

    public const string LANGUAGE_ChineseSimplified = "zh-CN";

    /// <summary>The longest language name taken (a language tag's practical limit); a longer one is a bad command.</summary>
    public const int MAX_LANGUAGE_LENGTH = 35;

    public const int PROFILE_OK = 0;

    /// <summary>The name holds no letter or digit (or nothing at all).</summary>
    public const int ERR_NameEmpty = -10100;

    /// <summary>The name is longer than <see cref="PKName.MAX_LENGTH"/> characters.</summary>
    public const int ERR_NameTooLong = -10101;

    /// <summary>The name holds a character a name may not have (a symbol, an emoji, a tab, ...).</summary>
    public const int ERR_NameBadChar = -10102;

    /// <summary>The avatar is not one a player may take.</summary>
    public const int ERR_AvatarUnknown = -10103;

    /// <summary>The avatars a player may pick: the boy and the girl. The computer's robot is not one of them.</summary>
    public static readonly int[] PLAYER_AVATARS = [PKDEF.AVATAR_Boy, PKDEF.AVATAR_Girl];

    public static bool IsPlayerAvatar(int iAvatar) => Array.IndexOf(PLAYER_AVATARS, iAvatar) >= 0;
}
