using System.Globalization;
using Tovrik.Engine;
using YLS_WebSocket;

namespace HVX;

/// <summary>
/// Build constants, file names and local paths of the app, and the deployment settings: the three
/// keys, the gateway site list and the connect-challenge mask (see docs/settings.md).
/// </summary>
/// <remarks>
/// The settings are read once at start-up (<see cref="ApplySettings"/>, before <see cref="Init"/>)
/// and only on the main thread. Their values are secrets of a deployment and are never logged.
/// </remarks>
public static class CONFIG
{
    public const int PakNo = 0;
    public const int VER_BUILD = 1;
    public const int LOGIN_MODE_AllowInstantPlay = 0;
    public const int LOGIN_MODE_NeedAccount = 1;
    public const int LOGIN_MODE = LOGIN_MODE_AllowInstantPlay;
    public const string PROJECT_NAME = "TVK";
    public const string PATH_CONFIG = "HVXConfig/Quorvel/";
    public const string PATH_DOWNLOAD = "TVKUpdate/";
    public const string PATH_DL_VER = "v10000/";
    public const string PATH_DL_PLATFORM = "android/";
    public const string XML_DOWNLOAD_LIST = "Files.xml";
    public const string XML_LANGUAGE = "Multilingual.xml";
    public const string XML_GATEWAY = "Gateway.xml";
    public const string XML_UPDATE = "Update.xml";
    public const string XML_GAMECONFIG = "GameConfig.xml";
    public const string XML_Platform = "Platform_Android.xml";
    public const bool CHECK_MULTI_PROCESS = false;
    public const int PROTOCOL_CONNECT = 16030;
    public const int PORTAL_VER = 10000;
    public const string SOURCE_TYPE = "GU";

    // Defaults of the settings: the values every install has used, so the game server's keys
    // match and settings stored earlier stay readable.
    public const string DEFAULT_PORTAL_KEY = "Harbor#Lanterns=Quill 7734 &Mossy^Kelp|Dune*Wrens_";
    public const string DEFAULT_DISPATCH_KEY = "Wombat gliders drift over 9 quiet fjords!";
    public const string DEFAULT_LOCAL_KEY = "Copper Finch 7 Beneath Glacia";

    /// <summary>Port of the local server's update site in the default gateway address.</summary>
    public const int DEFAULT_LOCAL_PORT = 48100;

    /// <summary>The gateway site while none is configured: the local server on its default port.</summary>
    public static readonly string DEFAULT_GATEWAY_URL = LocalGatewayURL(DEFAULT_LOCAL_PORT);

    // Setting names, as in the settings file (see docs/settings.md).
    public const string SETTING_PORTAL_KEY = "portalKey";
    public const string SETTING_DISPATCH_KEY = "dispatchKey";
    public const string SETTING_LOCAL_KEY = "localKey";
    public const string SETTING_GATEWAY_SITE = "gatewaySite";
    public const string SETTING_CHECKKEY_MASK = CYLConnectChallenge.SETTING_NAME;
    public const string SETTING_DOWNLOAD_STALL = "downloadStallSeconds";
    public const string SETTING_DOWNLOAD_FLOOR = "downloadMinBytesPerSecond";

    /// <summary>A download without a byte for this long is given up.</summary>
    public const int DEFAULT_DOWNLOAD_STALL_SECONDS = 15;

    /// <summary>A download that averages less than this over a minute is given up: far below any network a game is played over.</summary>
    public const int DEFAULT_DOWNLOAD_MIN_BYTES_PER_SECOND = 1024;

    private const int KeyMinLength = 8;
    private const int KeyMaxLength = 128;

    private static string[] s_ary_strGatewaySites = [DEFAULT_GATEWAY_URL];

    private static string? m_strPathConfig;
    private static string? m_strPathDownload;
    private static string[]? m_ary_strGatewayURL;
    private static string[]? m_ary_strUpdateURL;
    private static string? m_strConfigClientUpdate;
    private static readonly string[] m_ary_strBGM_Lobby = ["Yellow_Rose_of_Berkeley", "110", "FS_musical_059", "FS_musical_060", "FS_suavity_082"];
    private static readonly float[] m_ary_fBGM_Volumn = [0.2f, 1.0f, 0.3f, 0.3f, 0.3f];
    private static readonly string[] m_ary_strPayMethod = ["", ""];

    /// <summary>Portal cipher key; must equal the game server's.</summary>
    public static string PORTAL_KEY { get; private set; } = DEFAULT_PORTAL_KEY;

    /// <summary>Dispatch key of the first messages of a connection; must equal the game server's.</summary>
    public static string DISPATCH_KEY { get; private set; } = DEFAULT_DISPATCH_KEY;

    /// <summary>Key of the locally stored settings; must stay the same across installs.</summary>
    public static string LOCAL_KEY { get; private set; } = DEFAULT_LOCAL_KEY;

    /// <summary>Mask of the connect-challenge answer; must equal the game server's.</summary>
    public static byte CHECKKEY_MASK { get; private set; } = CYLConnectChallenge.DEFAULT_MASK;

    /// <summary>The stall time-out and the speed floor of every download (settings <see cref="SETTING_DOWNLOAD_STALL"/>, <see cref="SETTING_DOWNLOAD_FLOOR"/>).</summary>
    public static WebLimits downloadLimits { get; private set; } = DefaultDownloadLimits();

    private static WebLimits DefaultDownloadLimits() => WebLimits.Default with
    {
        StallTimeout = TimeSpan.FromSeconds(DEFAULT_DOWNLOAD_STALL_SECONDS),
        MinBytesPerSecond = DEFAULT_DOWNLOAD_MIN_BYTES_PER_SECOND,
        SpeedWindow = TimeSpan.FromMinutes(1),
    };

    public static string? pathConfig => m_strPathConfig;

    public static string? pathDownload => m_strPathDownload;

    public static string[]? gatewayURL => m_ary_strGatewayURL;

    public static string[]? updateURL => m_ary_strUpdateURL;

    public static string? configClientUpdate => m_strConfigClientUpdate;

    public static string[] bgmLobby => m_ary_strBGM_Lobby;

    public static float[] bgmVolumn => m_ary_fBGM_Volumn;

    public static string[] payMethod => m_ary_strPayMethod;

    /// <summary>The update-site base address of a server on this machine's loopback port.</summary>
    public static string LocalGatewayURL(int iPort)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(iPort, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(iPort, 65535);
        return "http://127.0.0.1:" + iPort.ToString(CultureInfo.InvariantCulture) + "/$web/";
    }

    /// <summary>Sets the run-time paths and the gateway sites; needs the engine loop for the data folder.</summary>
    public static void Init()
    {
        EngineLoop loop = EngineLoop.Current ?? throw new InvalidOperationException("CONFIG::Init == no engine loop is running");
        m_strPathConfig = "./" + PATH_CONFIG;
        m_strPathDownload = loop.Platform.DataPath + "/" + PATH_DOWNLOAD;
        m_ary_strGatewayURL = (string[])s_ary_strGatewaySites.Clone();
        m_ary_strUpdateURL = [];
        m_strConfigClientUpdate = "config/ClientUpdate/Android";
    }

    /// <summary>
    /// Takes the deployment settings by their names (<see cref="SETTING_PORTAL_KEY"/>,
    /// <see cref="SETTING_DISPATCH_KEY"/>, <see cref="SETTING_LOCAL_KEY"/>,
    /// <see cref="SETTING_GATEWAY_SITE"/>, <see cref="SETTING_CHECKKEY_MASK"/>); other names are
    /// ignored, so the program may pass all of its settings. Every value is checked before any is
    /// taken: a bad one throws <see cref="ArgumentException"/> naming the setting, never its value.
    /// </summary>
    public static void ApplySettings(IReadOnlyDictionary<string, string> settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        string strPortal = settings.TryGetValue(SETTING_PORTAL_KEY, out string? s) ? CheckKey(SETTING_PORTAL_KEY, s) : PORTAL_KEY;
        string strDispatch = settings.TryGetValue(SETTING_DISPATCH_KEY, out s) ? CheckKey(SETTING_DISPATCH_KEY, s) : DISPATCH_KEY;
        string strLocal = settings.TryGetValue(SETTING_LOCAL_KEY, out s) ? CheckKey(SETTING_LOCAL_KEY, s) : LOCAL_KEY;
        string[] sites = s_ary_strGatewaySites;
        if (settings.TryGetValue(SETTING_GATEWAY_SITE, out s) && ParseGatewaySites(s, out sites) is { } strWrong)
            throw new ArgumentException("setting " + SETTING_GATEWAY_SITE + ": " + strWrong, nameof(settings));
        byte byMask = CHECKKEY_MASK;
        if (settings.TryGetValue(SETTING_CHECKKEY_MASK, out s) && !CYLConnectChallenge.TryParseMask(s, out byMask))
            throw new ArgumentException("setting " + SETTING_CHECKKEY_MASK + ": not a number from 0 to 255", nameof(settings));
        WebLimits limits = downloadLimits;
        if (settings.TryGetValue(SETTING_DOWNLOAD_STALL, out s))
            limits = limits with { StallTimeout = TimeSpan.FromSeconds(ParseWhole(SETTING_DOWNLOAD_STALL, s, 1, 3600)) };
        if (settings.TryGetValue(SETTING_DOWNLOAD_FLOOR, out s))
            limits = limits with { MinBytesPerSecond = ParseWhole(SETTING_DOWNLOAD_FLOOR, s, 0, 1 << 30) };

        PORTAL_KEY = strPortal;
        DISPATCH_KEY = strDispatch;
        LOCAL_KEY = strLocal;
        s_ary_strGatewaySites = sites;
        CHECKKEY_MASK = byMask;
        downloadLimits = limits;
    }

    private static int ParseWhole(string strName, string strValue, int iMin, int iMax) =>
        int.TryParse(strValue, NumberStyles.None, CultureInfo.InvariantCulture, out int i) && i >= iMin && i <= iMax
            ? i
            : throw new ArgumentException("setting " + strName + ": not a whole number from " + iMin + " to " + iMax, nameof(strValue));

    /// <summary>Back to the defaults and to the state before <see cref="Init"/>.</summary>
    internal static void Reset()
    {
        PORTAL_KEY = DEFAULT_PORTAL_KEY;
        DISPATCH_KEY = DEFAULT_DISPATCH_KEY;
        LOCAL_KEY = DEFAULT_LOCAL_KEY;
        CHECKKEY_MASK = CYLConnectChallenge.DEFAULT_MASK;
        downloadLimits = DefaultDownloadLimits();
        WebRequest.DefaultLimits = WebLimits.Default;
        s_ary_strGatewaySites = [DEFAULT_GATEWAY_URL];
        m_strPathConfig = null;
        m_strPathDownload = null;
        m_ary_strGatewayURL = null;
        m_ary_strUpdateURL = null;
        m_strConfigClientUpdate = null;
    }

    // Keys are ASCII (the local key is used as its ASCII bytes) and within the cipher's key sizes.
    private static string CheckKey(string strName, string strValue)
    {
        if (strValue.Length is < KeyMinLength or > KeyMaxLength)
            throw new ArgumentException("setting " + strName + ": a key has " + KeyMinLength + " to " + KeyMaxLength + " characters", nameof(strValue));
        foreach (char c in strValue)
        {
            if (c is < ' ' or > '~')
                throw new ArgumentException("setting " + strName + ": a key has printable ASCII characters only", nameof(strValue));
        }
        return strValue;
    }

    /// <summary>
    /// The rule of the gateway site setting: one or more site base addresses (https, or http on a
    /// loopback or private-network address; see <see cref="IsAllowedSite"/>), separated by ';' or white space; a
    /// missing final '/' is added. Programs check their own copy of the setting with it, so that
    /// one rule holds everywhere.
    /// </summary>
    /// <returns>Null when <paramref name="strValue"/> is good, otherwise what is wrong with it (it may quote the value).</returns>
    public static string? ParseGatewaySites(string strValue, out string[] sites)
    {
        ArgumentNullException.ThrowIfNull(strValue);
        sites = [];
        string[] parts = strValue.Split([';', ' ', '\t', '\r', '\n'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
            return "no site given";
        var result = new string[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!IsAllowedSite(parts[i]))
                return "\"" + parts[i] + "\" is not an https base address (plain http only on a loopback or local-network address such as 127.0.0.1 or 192.168.1.20)";
            // Base addresses: file paths are appended to them.
            result[i] = parts[i].EndsWith('/') ? parts[i] : parts[i] + "/";
        }
        sites = result;
        return null;
    }

    /// <summary>
    /// True for a site base address the client may fetch from: https, or plain http on a loopback
    /// or private-network address given as a number (a server on this machine or on the home or
    /// school network, where two players meet), without query or fragment. The gateway and update
    /// sites name further sites and game servers, so a site that anyone on the way could answer for
    /// is refused; a host name is never trusted over plain http, since any name server could answer it.
    /// </summary>
    public static bool IsAllowedSite(string? strUrl) =>
        Uri.TryCreate(strUrl, UriKind.Absolute, out Uri? uri)
        && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && IsLocalNetworkHost(uri)))
        && uri.Query.Length == 0 && uri.Fragment.Length == 0;

    // Loopback, or an address literal of a private or link-local network.
    private static bool IsLocalNetworkHost(Uri uri) =>
        uri.IsLoopback
        || (uri.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6
            && System.Net.IPAddress.TryParse(uri.DnsSafeHost, out System.Net.IPAddress? ip)
            && IsLocalNetworkAddress(ip));

    /// <summary>An address of a private or link-local network: 10/8, 172.16/12, 192.168/16, 169.254/16, fc00::/7, fe80::/10.</summary>
    public static bool IsLocalNetworkAddress(System.Net.IPAddress ip)
    {
        ArgumentNullException.ThrowIfNull(ip);
        if (ip.IsIPv4MappedToIPv6)
            ip = ip.MapToIPv4();
        if (ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6)
            return ip.IsIPv6UniqueLocal || ip.IsIPv6LinkLocal;
        Span<byte> b = stackalloc byte[4];
        ip.TryWriteBytes(b, out _);
        return b[0] == 10 || (b[0] == 172 && (b[1] & 0xF0) == 16) || (b[0] == 192 && b[1] == 168) || (b[0] == 169 && b[1] == 254);
    }
}
