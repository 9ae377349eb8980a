namespace NUV_GamePK;

/// <summary>
/// The lobby and facade codes the game server sends or answers, under the names and values of the
/// client's lobby table, so both ends share one list of the codes they actually use.
/// </summary>
public static class PKLOBBY
{
    /// <summary>The server rejected a message; the client disconnects.</summary>
    public const int YLMQ_BADMESSAGE = 10003;

    /// <summary>A refused login: ints [result code], strings [the server's text].</summary>
    public const int YLMQ_SOCKETERROR = 10005;

    /// <summary>A system message shown in a dialog: strings [text].</summary>
    public const int SVCL_ShowSYSMSG = 15000;

    public const int CLDP_CheckKey = 16006;
    public const int DPCL_ConnectOK = 16007;
    public const int SVCL_CheckConnection = 16013;
    public const int CLDP_NetQuality = 16020;
    public const int DPCL_NetQualityReturn = 16021;
    public const int CLDP_Logout = 16022;
    public const int CLDP_ExceptionReport = 16100;
    public const int CLDP_NetQuality_Log = 16101;
    public const int LBCL_LobbyStart = 21028;
    public const int CLDP_LobbyStartOk = 27180;
    public const int LBCL_CharInfo = 21004;

    /// <summary>Marquee texts: ints [count of player texts, count of system texts...], strings [texts].</summary>
    public const int LBCL_Marquee = 21030;

    public const int LBCL_GameAnno = 21031;
    public const int CLDP_UserSetting = 28250;

    /// <summary>The user settings: strings [a text list of key, value, key, value ...].</summary>
    public const int LBCL_UserSetting = 28252;

    public const int CLDP_SaveUserSetting = 28253;
}
