/*
 * Keeps the app's shared state in the static fields of GLOBAL, beside the constants some of them
 * are compared with, and defines two small data classes. The fields are plain and unsynchronised,
 * and assigning one updates no other. GLOBAL_FUNC works on them: it maps PROJECT_NAME to a number
 * and a family, puts m_strUID into links and copies the USERSET_ fields as text into USER_SETTING.
 * GAMEMENU_LIST holds GameMode entries, which can nest and change in place, while a Mission is
 * fixed once built.
 */
namespace HVX;

/// <summary>Process-wide state shared by every part of the app, and its constants. Main thread only.</summary>
public static class GLOBAL
{
    /// <summary>
    /// 0 and 1 are the valid indexes of the two-slot pay arrays below. Those arrays have their
    /// length written out as literals, so raising PAY_ACCOUNT_MAX does not lengthen them.
    /// </summary>
    public const int PAY_ACCOUNT_ALI = 0;
    public const int PAY_ACCOUNT_NETBANK = 1;
    public const int PAY_ACCOUNT_MAX = 2;
    /// <summary>
    /// Success is false here, so a result tested directly as a condition is true on failure.
    /// </summary>
    public const bool RESULT_NOERROR = false;
    public const bool RESULT_ERROR = true;
    public const string RESULT_SUCCESSED = "SUCCESSED";
    public const string RESULT_FAILED = "FAILED";
    /// <summary>
    /// GLOBAL_FUNC.GetProjectNumber matches these names exactly, case included: "ZBQOR" gives 0,
    /// "ZBQOR_B" 10 and "ZBQOR_L" 20. A new name needs its own case there, or it gives -1.
    /// </summary>
    public const string PROJECT_NAME_ZBQOR = "ZBQOR";
    public const string PROJECT_NAME_ZBQOR_BETA = "ZBQOR_B";
    public const string PROJECT_NAME_ZBQOR_LOCAL = "ZBQOR_L";
    public const string PROJECT_NAME_RIVODUD = "RIVODUD";
    public const string PROJECT_NAME_RIVODUD_BETA = "RIVODUD_B";
    public const string PROJECT_NAME_RIVODUD_LOCAL = "RIVODUD_L";
    public const string PROJECT_NAME_WEXAN = "WEXAN";
    public const string PROJECT_NAME_WEXAN_BETA = "WEXAN_B";
    public const string PROJECT_NAME_WEXAN_LOCAL = "WEXAN_L";
    /// <summary>
    /// Results of GLOBAL_FUNC.GetProjectType, which drops the edition: "RIVODUD_B" has number 12
    /// and so yields "RIVODUD".
    /// </summary>
    public const string PROJECT_TYPE_ZBQOR = "ZBQOR";
    public const string PROJECT_TYPE_RIVODUD = "RIVODUD";
    public const string PROJECT_TYPE_WEXAN = "WEXAN";
    public const char CHAR_VERTICAL = '|';
    public const int GAMENO_NONE = -1;
    public const int GAME_COUNT = 1;
    /// <summary>
    /// Has to stay apart from 0, which is the normal mode; iGameMode starts at this value.
    /// </summary>
    public const int GAMEMODE_NONE = -1;
    public const int GAMEMODE_NORMAL = 0;
    public const int GAMEMODE_REJOIN = 1;
    public const int GAMEMODE_REPLAY = 2;
    public const string GAMENAME_AUTO = "#AutoJoin#";
    public const string GAMENAME_HOLD = "#HoldJoin#";
    public const string GAMENAME_JACKPOT = "#JackpotJoin#";
    public const string GAMENAME_UserNick = "#UserNick#";
    public const string GAMENAME_UserUID = "#UserUID#";
    public const string GAMENAME_UserCOUNT = "#UserCOUNT#";
    public const int GM_LEVEL_1 = 1;
    public const int GM_LEVEL_10 = 10;
    public const int GM_LEVEL_20 = 20;
    public const int GM_LEVEL_30 = 30;
    public const int CHAT_TEXT_LENGTH = 60;
    public const int MAX_LISTTABLECOUNT = 60;

    public static string LanguageKey = "LanguageKey";
    public static string? CurrLanguage;
    public static bool m_bLoginedToLobby;
    public static bool CLEAR_CACHE_EVERYTIME;
    public static bool LOAD_FROM_FILE;
    public static HVX.Module.ModuleMarqueeCtrl? MarqueeCtrl;
    /// <summary>
    /// Not computed from PROJECT_NAME, so code that changes the name has to set this too. -1 is
    /// also what GetProjectNumber returns for an unknown name.
    /// </summary>
    public static int PROJECT_NUMBER = -1;
    public static string PROJECT_NAME = "";
    /// <summary>
    /// Starts true, as MAINTAINING does, so until they are cleared a reader sees an update as
    /// required and the service as closed.
    /// </summary>
    public static bool REQUIRE_UPDATE = true;
    public static bool HAS_UPDATE;
    public static bool MAINTAINING = true;
    public static string MAINTAIN_REASON = "";
    public static bool m_bIsNewUser;
    public static string USERNAME = "";
    public static string LOGINNAME = "";
    public static string PASSWORD = "";
    /// <summary>
    /// Starts as "0" because GLOBAL_FUNC.GetDecimalStringS logs an empty amount as a parameter
    /// error.
    /// </summary>
    public static string m_strMoney = "0";
    public static string m_strPoint = "0";
    public static string m_strUserCount = "";
    public static string m_strNick = "#訪客Guest";
    public static string m_strOTP = "";
    /// <summary>
    /// Kept unescaped: GetRealURL escapes it when replacing "{UID}", and escaping it earlier would
    /// do so twice.
    /// </summary>
    public static string m_strUID = "";
    public static string m_strMarquee = "";
    public static string[] m_strPayAccountInfo = ["", ""];
    public static string[] m_strPayAccount = ["", ""];
    public static int[] m_iWithdrawMax = [0, 0];
    public static int m_iFirstPayAccount = -1;
    public static string m_strPhone = "";
    public static string m_strPakInfo = "";
    /// <summary>
    /// Links do not use this value; GetRealURL fills "{PakNo}" from CONFIG.PakNo.
    /// </summary>
    public static string m_strPakNo = "0";
    public static bool m_bUseAppleStore;
    public static string m_strAlipayMax = "";
    public static string m_strNetBankMax = "";
    public static string m_strWithdrawMin = "";
    public static string m_strBalanceMin = "";
    public static string m_strServiceCharge = "";
    public static int m_iLevel = -1;
    /// <summary>
    /// -1 lies below GM_LEVEL_1, so an "at least this level" test fails until a level is set.
    /// </summary>
    public static int m_iGMLevel = -1;
    public static int m_iVIPLevel = -1;
    public static int m_iAvatar = -1;
    public static int m_iChannelID = -1;
    public static int iCurrentGame = -1;
    public static int iCurrentSelectGame = -1;
    public static int iGameMode = -1;
    /// <summary>
    /// readonly fixes the list object and not its contents, so code holding a reference sees later
    /// changes.
    /// </summary>
    public static readonly List<int> GAMEORDER_LIST = [];
    public static readonly Dictionary<int, GameMode> GAMEMENU_LIST = new();
    public static int USERSET_PAI_COLOR;
    public static int USERSET_DESKTOP_COLOR;
    public static int USERSET_VOICE;
    public static float USERSET_BGMVol = 0.5f;
    public static float USERSET_EFFVol = 0.5f;
    public static bool USERSET_BGM = true;
    public static bool USERSET_EFF = true;
    public static int NETWORK_QUALITY_MAX;
    public static int NETWORK_QUALITY_LAST;
    /// <summary>
    /// Text copy of the USERSET_ fields. RestoreUserSetting writes from the fields into this table,
    /// so a changed field shows here only after that call; numbers use the invariant culture, so
    /// 0.5f becomes "0.5".
    /// </summary>
    public static readonly Dictionary<string, string> USER_SETTING = new();
    public static readonly Dictionary<string, string> LINK_LIST = new();
    public static readonly Dictionary<string, int> REPLAY_LIST = new();
    public static bool m_bLogin_Free;

    /// <summary>Back to the values of a fresh process.</summary>
    internal static void ResetForTests()
    {
        // The start values are repeated by hand, so a changed initialiser above needs the same
        // change here.
        CurrLanguage = null;
        PROJECT_NUMBER = -1;
        PROJECT_NAME = "";
        REQUIRE_UPDATE = true;
        HAS_UPDATE = false;
        MAINTAINING = true;
        MAINTAIN_REASON = "";
        USERNAME = "";
        LOGINNAME = "";
        PASSWORD = "";
        m_strPoint = "0";
        m_strUserCount = "";
        m_strNick = "#訪客Guest";
        m_strOTP = "";
        m_strUID = "";
        // Assigns a new array, so code still holding the old one keeps the old contents.
        m_strPayAccountInfo = ["", ""];
        m_strPayAccount = ["", ""];
        m_iFirstPayAccount = -1;
        m_strPhone = "";
        m_strPakInfo = "";
        m_strPakNo = "0";
        m_iLevel = -1;
        m_iGMLevel = -1;
        m_iVIPLevel = -1;
        m_iAvatar = -1;
        iCurrentGame = -1;
        iCurrentSelectGame = -1;
        // The collections are readonly and can only be emptied in place, which every holder of the
        // same object sees.
        GAMEORDER_LIST.Clear();
        GAMEMENU_LIST.Clear();
        USERSET_PAI_COLOR = 0;
        USERSET_DESKTOP_COLOR = 0;
        USERSET_VOICE = 0;
        USERSET_BGMVol = 0.5f;
        USERSET_EFFVol = 0.5f;
        USERSET_BGM = true;
        USERSET_EFF = true;
        USER_SETTING.Clear();
        LINK_LIST.Clear();
        REPLAY_LIST.Clear();
        m_bLogin_Free = false;
    }
}

/// <summary>One entry of the server's game menu.</summary>
public sealed class GameMode
{
    /// <summary>
    /// Starts empty and not null, so an entry without children can be enumerated without a null
    /// check.
    /// </summary>
    public readonly Dictionary<string, GameMode> dict = new();
    /// <summary>
    /// Fixed for the entry's life, while state and enable may change under code that holds the
    /// entry.
    /// </summary>
    private readonly int m_no;
    private int m_state;
    private bool m_enable;

    public GameMode(int iGAMENO, int iGameState, bool bGameEnable)
    {
        m_no = iGAMENO;
        m_state = iGameState;
        m_enable = bGameEnable;
    }

    public int GAMENO => m_no;

    public int state
    {
        get => m_state;
        set => m_state = value;
    }

    public bool enable
    {
        get => m_enable;
        set => m_enable = value;
    }
}

/// <summary>A mission's name and texts.</summary>
public sealed class Mission
{
    private readonly string m_name;
    private readonly string m_content;
    private readonly string m_content2;
    private readonly string m_content3;

    /// <summary>
    /// Nothing is checked here. Pass "" and not null for strMissionContent2: a null is stored, and
    /// contentGame then throws when it reads the length.
    /// </summary>
    public Mission(string strMissionName, string strMissionContent, string strMissionContent2, string strMissionContent3)
    {
        m_name = strMissionName;
        m_content = strMissionContent;
        m_content2 = strMissionContent2;
        m_content3 = strMissionContent3;
    }

    public string name => m_name;

    public string content => m_content;

    public string content2 => m_content2;

    public string content3 => m_content3;

    /// <summary>
    /// Same text as content. With content "Win 3" and content2 "", contentGame gives "Win 3" as
    /// well; content3 plays no part in that choice.
    /// </summary>
    public string contentLobby => m_content;

    /// <summary>The in-game text; the lobby text stands in when none is given.</summary>
    public string contentGame => m_content2.Length == 0 ? m_content : m_content2;
}
