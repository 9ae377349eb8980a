namespace NUV_GamePK;

/// <summary>Constants shared by the game client and the game server, and the level-identifier arithmetic.</summary>
/// <remarks>
/// A level identifier is game number x 100000 + hard level x 1000 + lesson. The connect key is a
/// deployment setting whose default is the value every install has used, so old servers and
/// clients still meet.
/// </remarks>
public static class PKDEF
{
    public const int AVATAR_AI = 0;
    public const int AVATAR_Boy = 10000;
    public const int AVATAR_Girl = 20000;

    /// <summary>Prefix of every guest login name; the stored user name follows it.</summary>
    public const string HEAD_GuestID = "GU+";

    /// <summary>Nickname prefix of guests.</summary>
    public const string HEAD_GuestName = "挑戰者";

    /// <summary>Default of <see cref="CONNECT_KEY"/>.</summary>
    public const string DEFAULT_CONNECT_KEY = "Wombat gliders drift over 9 quiet fjords!";

    /// <summary>Message cipher type: Blowfish with 16 rounds.</summary>
    public const int CIPHER_TYPE = 1;

    public const int LEN_GUEST_PW = 16;
    public const int LEN_RANDOM_KEY = 32;
    public const int MAX_ERR_COUNT = 10;
    public const int TICK_PER_SEC = 1000;
    public const int COUNT_LevelPerPage = 12;
    public const int QA_AnswerCount = 4;
    public const int QA_AICorrectPercent = 60;
    public const int QA_ResultCorrect = 1;
    public const int QA_ResultTimeout = 0;
    public const int QA_ResultWrong = -1;
    public const int QA_MaxCountPerLevel = 20;
    public const int QA_MinCountPerLevel = 1;
    public const int GL_FormatLesson = 1000;
    public const int GL_FormatHardLevel = 100;

    /// <summary>Milliseconds of the question-result phase.</summary>
    public const int TIMEOUT_QAResult = 3000;

    /// <summary>Milliseconds of the game-finish phase.</summary>
    public const int TIMEOUT_GameFinish = 30000;

    /// <summary>Milliseconds of the answer-records phase.</summary>
    public const int TIMEOUT_AnsRecords = 60000;

    /// <summary>Milliseconds of the game-result phase.</summary>
    public const int TIMEOUT_GameResult = 60000;

    public const int ERR_InvalidCommand = -10000;
    public const int ERR_TooManyErrors = -10001;
    public const int ERR_LoginIDNotExist = -10002;
    public const int ERR_DBException = -10003;
    public const int ERR_DBConnectFail = -10004;
    public const int ERR_DuplicateLogin = -10005;

    private const int GL_FormatGameNo = GL_FormatLesson * GL_FormatHardLevel;
    private const int KeyMinLength = 8;
    private const int KeyMaxLength = 128;

    private static string s_strConnectKey = DEFAULT_CONNECT_KEY;

    /// <summary>Key of the dispatch connection's first messages; the same value as the client's dispatch key.</summary>
    public static string CONNECT_KEY => s_strConnectKey;

    /// <summary>Sets <see cref="CONNECT_KEY"/>; 8..128 printable ASCII characters, else refused.</summary>
    /// <exception cref="ArgumentException">The key is too short, too long or not printable ASCII.</exception>
    public static void SetConnectKey(string strKey)
    {
        ArgumentNullException.ThrowIfNull(strKey);
        if (!IsValidKey(strKey))
            throw new ArgumentException($"PKDEF::SetConnectKey == the key must be {KeyMinLength}..{KeyMaxLength} printable ASCII characters", nameof(strKey));
        s_strConnectKey = strKey;
    }

    /// <summary>Whether a key has 8..128 printable ASCII characters, as every key of the protocol must.</summary>
    public static bool IsValidKey(string strKey)
    {
        if (strKey.Length is < KeyMinLength or > KeyMaxLength)
            return false;
        foreach (char c in strKey)
        {
            if (c is < ' ' or > '~')
                return false;
        }
        return true;
    }

    /// <summary>The lesson field of a level identifier.</summary>
    public static int LevelID_GetLesson(int iLevelID) => iLevelID % GL_FormatLesson;

    /// <summary>The hard-level field of a level identifier.</summary>
    public static int LevelID_GetHardLevel(int iLevelID) => iLevelID / GL_FormatLesson % GL_FormatHardLevel;

    /// <summary>The game-number field of a level identifier.</summary>
    public static int LevelID_GetGameNo(int iLevelID) => iLevelID / GL_FormatGameNo;

    /// <summary>Packs a level identifier; the inverse of the three getters for fields in range.</summary>
    public static int LevelID_Make(int iGameNo, int iHardLevel, int iLesson) =>
        iGameNo * GL_FormatGameNo + iHardLevel * GL_FormatLesson + iLesson;
}
