/*
 * Logs the client in, remembers the resulting account and turns lobby messages into the shared
 * state in GLOBAL. Init runs first: it sets the login parameters and builds the marquee controller
 * that later texts go to. Connect or ConnectWS then starts a login, and for free and guest logins
 * the completion callback ends in KeepIdentity, which fills the credentials a later Connect uses.
 * Incoming messages pass through DispatchReadBeforeStage, which picks a handler by action number.
 * User settings travel both ways: UserSettingSave sends the table and asks for it back, and
 * Recv_LBCL_UserSetting takes in the reply or starts a new save.
 */
using System.Globalization;
using System.Numerics;
using Dovanth5;
using HVX.Net;
using Yorlan3;
using YLS_WebSocket;

namespace HVX;

/// <summary>
/// The app's network object: fixes the login parameters, keeps the player's identity after a
/// new-guest login, and handles the lobby messages the server may push at any time (system
/// message, marquee and announcement texts, character information, user settings, game menu,
/// replay counters) before they reach the current stage, which sees them too.
/// </summary>
public partial class NetworkSystem : CDVNetwork
{
    private const int CLIENT_VER = 10000;
    private const int PROTOCOL_VER = 30100;
    private const int CODE_PAGE = 65001;
    /// <summary>
    /// Counts keys and values separately, so 16 items are eight settings.
    /// </summary>
    private const int USER_SETTING_MIN_ITEMS = 16;

    // Placements of the notice band on the lobby's screens; kept with the object, read by no step.
    public Vector3 NoticePosInFS = new(0f, 300f, 0f);
    public Vector3 NoticeSizeInFS = new(900f, 40f, 0f);
    public Vector3 NoticePosInLobby = new(0f, 290f, 0f);
    public Vector3 NoticeSizeInLobby = new(800f, 40f, 0f);
    public Vector3 NoticePosInGame = new(0f, 320f, 0f);
    public Vector3 NoticeSizeInGame = new(700f, 36f, 0f);
    public Vector3 NoticPosInLoader = new(0f, 300f, 0f);

    /// <summary>The login with the app's versions and keys.</summary>
    public void Init()
    {
        Init(CLIENT_VER, CONFIG.PORTAL_KEY, CONFIG.DISPATCH_KEY, PROTOCOL_VER, CONFIG.PROTOCOL_CONNECT, TPortalSelect.Fastest, CODE_PAGE, false);
        checkKeyMask = CONFIG.CHECKKEY_MASK;
        // Until this has run the marquee controller is null, and the handlers drop marquee and
        // announcement texts without an error.
        InitMarquee();
    }

    /// <summary>Logs in with the stored account, or as a free (device) login.</summary>
    public void Connect()
    {
        DOVANTH.Trace("[NetworkSystem] Connect", true);
        // The stored pair must be filled before this branch is taken, for example by KeepIdentity
        // after an earlier free or guest login.
        if (!GLOBAL.m_bLogin_Free)
            Connect(GLOBAL.LOGINNAME, GLOBAL.PASSWORD);
        else
            ConnectFree("YLSA_" + 0.ToString(CultureInfo.InvariantCulture), CONFIG.SOURCE_TYPE);
    }

    /// <summary>
    /// Starts a guest login under a fixed name; the account that results reaches GLOBAL through
    /// OnDispatchComplete_NewGuest.
    /// </summary>
    public void ConnectWS()
    {
        DOVANTH.Trace("[NetworkSystem] ConnectWS", true);
        ConnectNewGuest("DUDE", CONFIG.SOURCE_TYPE);
    }

    public override void OnDispatchComplete_Free(CDVWSClient DispatchClient, uint uiDispatchType, uint uiDispatchID)
    {
        // The base handling comes first because KeepIdentity wipes the ID and password from the
        // login object.
        base.OnDispatchComplete_Free(DispatchClient, uiDispatchType, uiDispatchID);
        DOVANTH.Trace("[NetworkSystem] DispatchComplete_Free....", true);
        KeepIdentity();
    }

    public override void OnDispatchComplete_NewGuest(CDVWSClient DispatchClient, uint uiDispatchType, uint uiDispatchID)
    {
        base.OnDispatchComplete_NewGuest(DispatchClient, uiDispatchType, uiDispatchID);
        DOVANTH.Trace("[NetworkSystem] OnDispatchComplete_NewGuest....", true);
        KeepIdentity();
    }

    // The new account: the user name is the login id without its source type and separator.
    private void KeepIdentity()
    {
        // Needs a login object, so call this only from a completed dispatch.
        CYLWSLogin login = m_YLLogin!;
        GLOBAL.LOGINNAME = login.LoginID;
        // Cuts the first three characters: "AB_player7" gives "player7", while an ID of three
        // characters or fewer gives an empty name.
        GLOBAL.USERNAME = GLOBAL.LOGINNAME.Length > 3 ? GLOBAL.LOGINNAME[3..] : "";
        GLOBAL.PASSWORD = login.Password;
        // Clear only after both values have been copied to GLOBAL, since the login object no
        // longer holds them afterwards.
        login.ClearIDPW();
        // The local setting gets the shortened name, not the full login ID that Connect sends.
        GLOBAL_FUNC.SetLocalSetting("GENERAL_USERNAME", GLOBAL.USERNAME);
        GLOBAL_FUNC.SetLocalSetting("GENERAL_PASSWORD", GLOBAL.PASSWORD);
    }

    /// <summary>Sends the user-setting table, then asks the server for it back.</summary>
    public void UserSettingSave()
    {
        var items = new List<string>(GLOBAL.USER_SETTING.Count * 2);
        foreach (var (strKey, strValue) in GLOBAL.USER_SETTING)
        {
            // Key and value alternate in one flat list; Recv_LBCL_UserSetting relies on this order
            // when it reads items i and i + 1.
            items.Add(strKey);
            items.Add(strValue);
        }
        NewMsg(NET_PROTOCOL.CLDP_SaveUserSetting);
        AddString(GLOBAL_FUNC.EncodeData_Ary([.. items], "\t", "\n"));
        SendMsg(false);
        // Requested after the save, so that the table asked for is the one just sent.
        NewMsg(NET_PROTOCOL.CLDP_UserSetting);
        SendMsg(false);
    }

    // ---- lobby messages ----

    /// <summary>Lobby messages; every one goes on to the stage as well (0).</summary>
    public override int DispatchReadBeforeStage(TYLMQMessage cDispatchMsg)
    {
        // The cases listed here return without calling the base method; only unlisted actions
        // reach it, and then its result decides what happens next.
        switch (cDispatchMsg.Msg.Action)
        {
            case CWSConnManager.YLMQ_DISCONNECT:
                return Recv_YLMQ_DISCONNECT(cDispatchMsg);
            case NET_PROTOCOL.SVCL_ShowSYSMSG:
                string strSys = "[NetworkSystem] 收到Action-->SVCL_ShowSYSMSG: " + cDispatchMsg.Msg.GetString(0);
                DOVANTH.WriteLog(strSys, true);
                DVDebug.Error(strSys);
                return 0;
            case NET_PROTOCOL.LBCL_CharInfo:
                Recv_LBCL_CharInfo(cDispatchMsg);
                return 0;
            case NET_PROTOCOL.LBCL_Marquee:
                Recv_LBCL_Marquee(cDispatchMsg);
                return 0;
            case NET_PROTOCOL.LBCL_GameAnno:
                Recv_LBCL_GameAnno(cDispatchMsg);
                return 0;
            case NET_PROTOCOL.LBCL_UserSetting:
                Recv_LBCL_UserSetting(cDispatchMsg);
                return 0;
            // Nothing is kept from this message here; the case only keeps it from the base
            // handling and lets it go on to the stage.
            case NET_PROTOCOL.LBCL_SHOWGAMEORDER:
                return 0;
            case NET_PROTOCOL.LBCL_GameMenu:
                Recv_LBCL_GameMenu(cDispatchMsg);
                return 0;
            case NET_PROTOCOL.LBCL_ReplayWatchLog:
                Recv_LBCL_ReplayWatchLog(cDispatchMsg);
                return 0;
            default:
                return base.DispatchReadBeforeStage(cDispatchMsg);
        }
    }

    public override int Recv_YLMQ_DISCONNECT(TYLMQMessage cDispatchMsg)
    {
        // The base result is dropped on purpose of the 0 below, so the stage sees the disconnect
        // whatever the base returns.
        base.Recv_YLMQ_DISCONNECT(cDispatchMsg);
        DOVANTH.Trace("[NetworkSystem] 收到Action-->YLMQ_DISCONNECT", true);
        return 0;
    }

    /// <summary>The player's character; what is kept depends on the project family (nothing for this game).</summary>
    private static void Recv_LBCL_CharInfo(TYLMQMessage cDispatchMsg)
    {
        DOVANTH.Trace("[NetworkSystem] 收到Action-->LBCL_CharInfo", true);
        var msg = cDispatchMsg.Msg;
        string strType = GLOBAL_FUNC.GetProjectType();
        if (strType is not (GLOBAL.PROJECT_TYPE_WEXAN or GLOBAL.PROJECT_TYPE_ZBQOR or GLOBAL.PROJECT_TYPE_RIVODUD))
            return;
        // Ints 0 to 3 have the same meaning for all three project types; the layouts part after
        // them.
        GLOBAL.m_iLevel = msg.GetInt(0);
        GLOBAL.m_strUserCount = msg.GetInt(1).ToString(CultureInfo.InvariantCulture);
        GLOBAL.m_iGMLevel = msg.GetInt(2);
        GLOBAL.m_iVIPLevel = msg.GetInt(3);
        if (strType != GLOBAL.PROJECT_TYPE_WEXAN)
        {
            // These two types take the nickname from the login, so USERNAME must be set before
            // this message arrives.
            GLOBAL.m_strPoint = msg.GetString(0);
            GLOBAL.m_strOTP = msg.GetString(1);
            GLOBAL.m_strNick = GLOBAL.USERNAME;
            return;
        }
        GLOBAL.m_iAvatar = msg.GetInt(4);
        GLOBAL.m_strPoint = msg.GetString(0);
        GLOBAL.m_strOTP = msg.GetString(1);
        GLOBAL.m_strNick = msg.GetString(2);
        GLOBAL.m_strUID = msg.GetString(3);
        // The last four strings are addressed from the end, so extra strings may sit between them
        // and strings 0 to 3. With 10 strings, the indexes are 6, 7, 8 and 9; at least 8 are
        // needed for the two groups not to overlap.
        int n = msg.StrCount;
        GLOBAL.m_strPakInfo = msg.GetString(n - 4);
        GLOBAL.m_strPhone = msg.GetString(n - 3);
        GLOBAL.m_strPayAccountInfo[0] = msg.GetString(n - 2);
        GLOBAL.m_strPayAccountInfo[1] = msg.GetString(n - 1);
        // Stays -1 when no account is found.
        GLOBAL.m_iFirstPayAccount = -1;
        for (int i = 0; i < GLOBAL.PAY_ACCOUNT_MAX; i++)
        {
            string strInfo = GLOBAL.m_strPayAccountInfo[i];
            if (strInfo.Length > 0)
            {
                // Only the part before the first separator is the account; without a separator the
                // whole text is.
                int iBar = strInfo.IndexOf(GLOBAL.CHAR_VERTICAL);
                GLOBAL.m_strPayAccount[i] = iBar < 0 ? strInfo : strInfo[..iBar];
            }
            // The test for a negative index keeps the first hit: accounts "" and "X" give 1, and
            // two filled accounts give 0.
            if (GLOBAL.m_iFirstPayAccount < 0 && GLOBAL.m_strPayAccount[i].Length > 0)
                GLOBAL.m_iFirstPayAccount = i;
        }
        string strPakInfo = GLOBAL.m_strPakInfo;
        // Skips five characters and keeps the rest as text if it parses as an int, so "ABCDE0012"
        // gives "0012" with its zeros. "ABCDE", "ABCDE12x" or a number beyond the int range gives
        // "0".
        GLOBAL.m_strPakNo = strPakInfo.Length > 5 && int.TryParse(strPakInfo.AsSpan(5), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)
            ? strPakInfo[5..]
            : "0";
    }

    /// <summary>The server's user settings; a list too short or odd is an old version, replaced by the defaults.</summary>
    private void Recv_LBCL_UserSetting(TYLMQMessage cDispatchMsg)
    {
        DOVANTH.Trace("[NetworkSystem] 收到Action-->LBCL_UserSetting", true);
        string[] items = GLOBAL_FUNC.DecodeData_Ary(cDispatchMsg.Msg.GetString(0), '\t', '\n', true);
        // The even count also guards the loop below, which reads items[i + 1] for each key.
        if (items.Length < USER_SETTING_MIN_ITEMS || items.Length % 2 != 0)
        {
            Warn("Get Old Version Setting, Renew Setting");
            // The defaults must hold at least eight settings: the save asks for the table again,
            // and a shorter one would land in this branch each time.
            GLOBAL_FUNC.RestoreUserSetting();
            UserSettingSave();
            return;
        }
        for (int i = 0; i < items.Length; i += 2)
        {
            Warn("[UserSetting] " + items[i] + " = " + items[i + 1]);
            GLOBAL_FUNC.RenewUserSetting(items[i], items[i + 1]);
        }
        // These typed copies are read back from the table, so they must follow the loop that
        // renews it.
        GLOBAL.USERSET_VOICE = SettingInt("GENERAL_VOICE_TYPE");
        GLOBAL.USERSET_PAI_COLOR = SettingInt("GENERAL_PAI_COLOR");
        GLOBAL.USERSET_DESKTOP_COLOR = SettingInt("GENERAL_DESKTOP_COLOR");
        GLOBAL.USERSET_BGM = SettingBool("GENERAL_BGM_ENABLED");
        GLOBAL.USERSET_BGMVol = SettingFloat("GENERAL_BGM_VOL");
        GLOBAL.USERSET_EFF = SettingBool("GENERAL_SE_ENABLED");
        GLOBAL.USERSET_EFFVol = SettingFloat("GENERAL_SE_VOL");
    }

    /// <summary>
    /// Accepts digits with an optional leading minus or plus; text such as "1.5" gives 0.
    /// </summary>
    private static int SettingInt(string strKey) =>
        int.TryParse(GLOBAL_FUNC.GetUserSetting(strKey), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i) ? i : 0;

    /// <summary>
    /// Only "true", in any letter case, gives true; "1" counts as false.
    /// </summary>
    private static bool SettingBool(string strKey) => bool.TryParse(GLOBAL_FUNC.GetUserSetting(strKey), out bool b) && b;

    /// <summary>
    /// The invariant culture makes "0.5" read as one half on devices that use a decimal comma too.
    /// </summary>
    private static float SettingFloat(string strKey) =>
        float.TryParse(GLOBAL_FUNC.GetUserSetting(strKey), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : 0f;

    /// <summary>The state of each game: char i is the state of the game numbered by int i; unknown games are added disabled.</summary>
    private static void Recv_LBCL_GameMenu(TYLMQMessage cDispatchMsg)
    {
        DOVANTH.Trace("[NetworkSystem] 收到Action-->LBCL_GameMenu", true);
        var msg = cDispatchMsg.Msg;
        // The chars set the number of games, so the message must carry at least as many ints.
        for (int i = 0; i < msg.CharCount; i++)
        {
            int iState = msg.GetChar(i);
            int iGameNo = msg.GetInt(i);
            // A known game is changed in place, which keeps its other fields and any references to
            // it.
            if (GLOBAL.GAMEMENU_LIST.TryGetValue(iGameNo, out GameMode? mode))
                mode.state = iState;
            else
                GLOBAL.GAMEMENU_LIST.Add(iGameNo, new GameMode(iGameNo, iState, false));
        }
    }

    /// <summary>Watch counts of replays by key; int 1 of 0 starts the table over.</summary>
    private static void Recv_LBCL_ReplayWatchLog(TYLMQMessage cDispatchMsg)
    {
        DOVANTH.Trace("[NetworkSystem] 收到Action-->LBCL_ReplayWatchLog", true);
        var msg = cDispatchMsg.Msg;
        // Any other value adds to the present table, so a list can arrive over several messages.
        if (msg.GetInt(1) == 0)
            GLOBAL.REPLAY_LIST.Clear();
        int iCount = msg.GetInt(2);
        for (int k = 0; k < iCount; k++)
        {
            // Each string must decode to at least two items, the key and its count. A repeated key
            // overwrites the earlier count, and a count that does not parse is stored as 0.
            string[] items = GLOBAL_FUNC.DecodeData_Ary(msg.GetString(k), '\t', '\n', true);
            GLOBAL.REPLAY_LIST[items[0]] = int.TryParse(items[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i) ? i : 0;
        }
    }

    private static void Warn(string strText)
    {
        DOVANTH.WriteLog(strText, true);
        DVDebug.Warning(strText);
    }
}
