namespace NUV_GamePK;

/// <summary>Static data of the game: the avatar sprite table and the paths of question assets.</summary>
public static class PKGameData
{
    /// <summary>Key offset of the small figure of an avatar (the body is the code itself).</summary>
    public const int AVATAR_SMALL = 1;

    /// <summary>Key offset of the colour layer of an avatar.</summary>
    public const int AVATAR_BORDER = 2;

    public const int COUNT_ANS_SELECT = 4;
    public const string PATH_IMG_WORD = "tvk_img_word/";
    public const string PATH_SOUND_WORD = "OGG/";
    public const string EXT_IMG = ".png";
    public const string EXT_SOUND = ".ogg";
    public const string SOUND_ASSET = "sound_tvk_";

    /// <summary>Hard levels of the menu.</summary>
    public const int MAX_GAME_LEVEL = 6;

    /// <summary>Name of the sprite atlas that holds the nine avatar sprites.</summary>
    public const string ATLAS_CHARACTER = "Character";

    /// <summary>Sprite names by avatar code + variant (0 body, <see cref="AVATAR_SMALL"/>, <see cref="AVATAR_BORDER"/>).</summary>
    public static readonly Dictionary<int, string> dic_AvatarSprite = [];

    public static void Init()
    {
        dic_AvatarSprite.Clear();
        foreach (var (iAvatar, strLetter) in s_ary_Avatars)
        {
            dic_AvatarSprite[iAvatar] = strLetter + "_001";
            dic_AvatarSprite[iAvatar + AVATAR_SMALL] = "S_" + strLetter + "_001";
            dic_AvatarSprite[iAvatar + AVATAR_BORDER] = strLetter + "_001_Color";
        }
    }

    /// <summary>The sprite of an avatar variant; a code outside the table shows the computer's figure.</summary>
    public static string AvatarSprite(int iAvatar, int iVariant) =>
        dic_AvatarSprite.TryGetValue(iAvatar + iVariant, out var str) ? str
        : dic_AvatarSprite.GetValueOrDefault(PKDEF.AVATAR_AI + iVariant, "");

    private static readonly (int, string)[] s_ary_Avatars =
    [
        (PKDEF.AVATAR_AI, "A"), (PKDEF.AVATAR_Boy, "B"), (PKDEF.AVATAR_Girl, "G"),
    ];
}
