/*
 * Holds the numeric codes that the framework passes around in exceptions, failed operations and
 * network messages. Error codes are negative, while action and exception codes are positive, so
 * the sign keeps FileNotOpened (-2000) apart from ReentryDovanthAPI (2000).
 */
namespace Dovanth5;

/// <summary>Error codes of the framework and of content delivery.</summary>
public static class DVERR
{
    public const int FileNotOpened = -2000;
    public const int FileWriteException = -2001;
    public const int FileReadException = -2002;
    public const int FileWorkInvalid = -2003;
    public const int FileWorkException = -2004;
    public const int FileReadNotComplete = -2005;
    public const int TooManyLoadFiles = -2020;
    public const int DownloadAbort = -2021;
    public const int StateError = -2022;
    /// <summary>
    /// Carried by the failed operation that CDVStage.LoadSceneBundle returns when the scene file is
    /// not among the need-files.
    /// </summary>
    public const int LoadBundleFail = -2030;
    public const int LoadAssetsFail = -2031;
    /// <summary>
    /// Thrown for a stage name registered twice and also for a game number already taken.
    /// </summary>
    public const int RegStageExist = -2040;
    /// <summary>
    /// Thrown by both GetStageData lookups, by name and by game number.
    /// </summary>
    public const int StageNotRegistered = -2041;
    public const int XmlNodeNotFound = -2100;
    public const int PlatformNotSupport = -2101;
}

/// <summary>Action codes of the framework's network layer.</summary>
public static class DVNET
{
    public const int CLDP_ExceptionReport = 16100;
    public const int CLDP_NetQuality_Log = 16101;
    public const int CLDP_CheckKey = 16006;
    public const int DPCL_ConnectOK = 16007;
    public const int SVCL_CheckConnection = 16013;
    public const int CLDP_NetQuality = 16020;
    public const int DPCL_NetQualityReturn = 16021;
    public const int CLDP_Logout = 16022;
    public const int LBCL_LobbyStart = 21028;
    public const int CLDP_LobbyStartOk = 27180;
}

/// <summary>Exception codes of the framework.</summary>
public static class DVXCP
{
    public const int ReentryDovanthAPI = 2000;
}
