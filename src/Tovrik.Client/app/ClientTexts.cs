using System.Globalization;
using Dovanth5;

namespace HVX;

/// <summary>The texts of <see cref="ClientText"/> in the player's language.</summary>
public static class ClientTexts
{
    public const string English = "en";
    public const string Chinese = "zh-CN";

    private static readonly Dictionary<ClientText, (string En, string Zh)> s_texts = new()
    {
        [ClientText.Notice] = ("Notice", "提示"),
        [ClientText.Retry] = ("Retry", "重试"),
        [ClientText.Quit] = ("Quit", "退出"),
        [ClientText.NewGuest] = ("New player", "新玩家"),
        [ClientText.SiteUnreachable] = ("The game's update site cannot be reached. Please check the network and try again.",
            "无法连接游戏的更新站点，请检查网络后再试。"),
        [ClientText.SiteError] = ("The game's update site answered with an error ({0}). Please try again later.",
            "游戏的更新站点出错了（{0}），请稍后再试。"),
        [ClientText.DownloadStalled] = ("The download stopped or became too slow. Please check the network and try again.",
            "下载停住了或太慢了，请检查网络后再试。"),
        [ClientText.DownloadTooLarge] = ("A file from the update site is far larger than it should be, so it was not taken.",
            "更新站点上的一个文件太大了，没有下载。"),
        [ClientText.FileDamaged] = ("A file from the update site arrived damaged. It will be fetched again.",
            "从更新站点下载的文件损坏了，会重新下载。"),
        [ClientText.DiskError] = ("The game could not save its files on this computer ({0}).",
            "游戏无法在这台电脑上保存文件（{0}）。"),
        [ClientText.ConfigUnreadable] = ("The game's settings from the update site cannot be read. Please try again later.",
            "无法读取更新站点上的游戏设置，请稍后再试。"),
        [ClientText.ContentUnusable] = ("The game's files on the update site do not fit together. Please try again later.",
            "更新站点上的游戏文件对不上，请稍后再试。"),
        [ClientText.GuestUnknown] = ("This game server does not know your player. Your old progress is not on this server. Start as a new player?",
            "这个游戏服务器不认识你的玩家，以前的进度不在这个服务器上。要作为新玩家开始吗？"),
        [ClientText.ServerMessageBad] = ("The game server sent something the game cannot read. Please try again.",
            "游戏服务器发来的内容无法读取，请再试一次。"),
        [ClientText.StatusStartingServer] = ("Starting the game server ...", "正在启动游戏服务器……"),
        [ClientText.StatusLoadingConfig] = ("Loading the settings ...", "正在加载设置……"),
        [ClientText.StatusGatewayFail] = ("Could not reach the game server. Please check the network and start the game again.",
            "无法连接游戏服务器，请检查网络后重新启动游戏。"),
        [ClientText.StatusConfigFail] = ("The server list could not be read.", "无法读取服务器列表。"),
        [ClientText.StatusLanguageFail] = ("The game's texts could not be read.", "无法读取游戏文字。"),
        [ClientText.StatusServerFailed] = ("The game server could not start: {0}", "游戏服务器无法启动：{0}"),
        [ClientText.Tagline] = ("Vocabulary duel", "词汇对战"),
    };

    // The loading panel's lines that show before the language file has come, as the boot gives them.
    private static readonly Dictionary<string, ClientText> s_statusLines = new(StringComparer.Ordinal)
    {
        ["Starting the local server ..."] = ClientText.StatusStartingServer,
        ["Loading Config ..."] = ClientText.StatusLoadingConfig,
        ["Load GatewayXML Fail"] = ClientText.StatusGatewayFail,
        ["Loading Config Fail!"] = ClientText.StatusConfigFail,
        ["Load MultilingualXML Fail"] = ClientText.StatusLanguageFail,
    };

    /// <summary>A loading panel line the client can say itself, in <see cref="Language"/>; null for any other.</summary>
    public static string? Status(string strLine) => s_statusLines.TryGetValue(strLine, out ClientText id) ? Get(id) : null;

    /// <summary>
    /// The language to speak: the current one once the language file is applied, else the one the
    /// player chose before, else the computer's own (Chinese for a Chinese system, else English).
    /// </summary>
    public static string Language
    {
        get
        {
            string? strLanguage = GLOBAL.CurrLanguage;
            if (string.IsNullOrEmpty(strLanguage) && Tovrik.Engine.EngineLoop.Current is { } loop)
            {
                strLanguage = GLOBAL_FUNC.GetLocalSetting(GLOBAL.LanguageKey);
                if (string.IsNullOrEmpty(strLanguage))
                    strLanguage = HVXMainCore.MatchLanguage([English, Chinese], loop.Platform.SystemLanguage) ?? English;
            }
            if (string.IsNullOrEmpty(strLanguage))
                strLanguage = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName == "zh" ? Chinese : English;
            return strLanguage;
        }
    }

    /// <summary>The text in <see cref="Language"/>; any language other than Chinese gets English.</summary>
    public static string Get(ClientText id)
    {
        var (strEn, strZh) = s_texts[id];
        return Language.StartsWith("zh", StringComparison.OrdinalIgnoreCase) ? strZh : strEn;
    }

    /// <summary>The text with its <c>{0}</c> filled in.</summary>
    public static string Format(ClientText id, string strDetail) => string.Format(CultureInfo.InvariantCulture, Get(id), strDetail);

    /// <summary>Why content did not arrive or load, in the player's language.</summary>
    public static string Failure(EDVFailure eFailure, string strDetail) => eFailure switch
    {
        EDVFailure.ServerError => Format(ClientText.SiteError, strDetail),
        EDVFailure.Stalled => Get(ClientText.DownloadStalled),
        EDVFailure.TooLarge => Get(ClientText.DownloadTooLarge),
        EDVFailure.Damaged => Get(ClientText.FileDamaged),
        EDVFailure.Disk => Format(ClientText.DiskError, strDetail),
        EDVFailure.Unusable => Get(ClientText.ContentUnusable),
        _ => Get(ClientText.SiteUnreachable),
    };
}
