/*
 * Defines error codes, all negative so that one int can carry either a byte count or a failure,
 * and two logging calls that record nothing.
 */
namespace Dovanth5;

// Temporary stand-in until the framework core lands; only what content delivery calls.
public static class DVERR
{
    public const int FileNotOpened = -2000;
    public const int FileWriteException = -2001;
    public const int FileReadException = -2002;
    public const int FileWorkInvalid = -2003;
    /// <summary>
    /// Set when starting a queued request throws, and on requests still waiting when their file
    /// closes.
    /// </summary>
    public const int FileWorkException = -2004;
    /// <summary>
    /// The bytes that did arrive are still reported as the request's progress.
    /// </summary>
    public const int FileReadNotComplete = -2005;
    public const int TooManyLoadFiles = -2020;
    public const int DownloadAbort = -2021;
    public const int StateError = -2022;
    public const int LoadBundleFail = -2030;
    public const int LoadAssetsFail = -2031;
    public const int RegStageExist = -2040;
    public const int StageNotRegistered = -2041;
}

public static class DOVANTH
{
    public static void Trace(object message, bool bReportServer)
    {
    }

    public static object WriteLog(object message, bool bReportServer) => message;
}
