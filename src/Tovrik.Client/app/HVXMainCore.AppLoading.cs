using System.Collections;
using System.Xml;
using Dovanth5;

namespace HVX;

public partial class HVXMainCore
{
    private const int BOOT_UNITS = 10;

    /// <summary>
    /// A document type declaration makes the reader throw, which TryLoadXml turns into a failed
    /// load; with no resolver, nothing outside the file is fetched.
    /// </summary>
    private static readonly XmlReaderSettings s_xmlSettings = new()
    {
        IgnoreComments = true,
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
    };

    /// <summary>
    /// The boot: the loading display, then <c>Gateway.xml</c>, <c>Multilingual.xml</c> and
    /// <c>Update.xml</c> from the gateway sites (each used from the download folder, so a cached copy
    /// stands in when a download fails), the update sites in place of the gateway sites, and the
    /// first stage. A failure that ends it leaves its status on the loading panel for good.
    /// </summary>
    public IEnumerator AppLoading()
    {
        DOVANTH.Trace("[HVXMainCore] AppLoading", true);
        if (m_bAppLoading)
            yield break;
        m_bAppLoading = true;

        ShowLoading(false);
        SetDefaultFont();
        SetStatusText("Loading Config ...");
        m_loading.ResetProgress(BOOT_UNITS);

        DOVANTH.Trace("[HVXMainCore] AppLoading > Download GatewayXML", true);
        CDVDownloadOperation? op = downloader.Download(ConfigFile(CONFIG.XML_GATEWAY));
        yield return SetLoadingDovanth(m_loading.progress, op, m_loading.CurrentProgressRange(1));
        m_loading.CurrentProgressDone();
        if (op is not { isDone: true })
            Error("[HVXMainCore] AppLoading: Download GatewayXML Fail!");
        yield return SetLoading(m_loading.progress, null, m_loading.CurrentProgressRange(1), 1000);

        DOVANTH.Trace("[HVXMainCore] AppLoading > Load GatewayXML", true);
        if (!TryLoadXml(CONFIG.XML_GATEWAY, "GatewayXML", op, out XmlDocument? xmlGateway))
            yield break;
        yield return null;

        XmlNodeList servers = xmlGateway.SelectNodes("//UpdateServer")!;
        if (servers.Count == 0 || !TryUpdateSites(servers, out List<string>? updateSites))
        {
            SetStatusText("Loading Config Fail!");
            BootFailed(() => ClientTexts.Get(ClientText.ConfigUnreadable));
            yield break;
        }

        m_loading.CurrentProgressDone();
        DOVANTH.Trace("[HVXMainCore] AppLoading > Download LanguageXML", true);
        op = downloader.DownloadFromAllSites(ConfigFile(CONFIG.XML_LANGUAGE));
        yield return SetLoadingDovanth(m_loading.progress, op, m_loading.CurrentProgressRange(1));
        m_loading.CurrentProgressDone();
        if (op is not { isDone: true })
            Error("[HVXMainCore] AppLoading: Download LanguageXML Fail!");
        yield return SetLoading(m_loading.progress, null, m_loading.CurrentProgressRange(1), 3000);

        if (!TryLoadXml(CONFIG.XML_LANGUAGE, "MultilingualXML", op, out XmlDocument? xmlLanguage))
            yield break;
        if (!ApplyMultilingualXML(xmlLanguage))
            Error("[HVXMainCore] ApplyMultilingualXML > Load MultilingualXML ERROR");
        // The line up since the start, now in the language just chosen.
        RenewStatusText(new Dictionary<string, string>());

        m_loading.CurrentProgressDone();
        DOVANTH.Trace("[HVXMainCore] AppLoading > Download UpdateXML", true);
        op = downloader.DownloadFromAllSites(ConfigFile(CONFIG.XML_UPDATE));
        yield return SetLoadingDovanth(m_loading.progress, op, m_loading.CurrentProgressRange(1));
        m_loading.CurrentProgressDone();
        if (op is not { isDone: true })
            Error("[HVXMainCore] AppLoading: Download UpdateXML Fail!");
        DOVANTH.Trace("[HVXMainCore] AppLoading > Load UpdateXML", true);
        yield return SetLoading(m_loading.progress, null, m_loading.CurrentProgressRange(1), 1000);

        if (!TryLoadXml(CONFIG.XML_UPDATE, "UpdateXML", op, out XmlDocument? xmlUpdate))
            yield break;
        yield return null;

        if (ApplyUpdateXML(xmlUpdate))
        {
            if (GLOBAL.REQUIRE_UPDATE)
            {
                SetStatusText(LANGUAGE.GetString(StringList.Sys_RequireUpdate));
                OpenAppUpdateURL();
            }
            else
            {
                SetStatusText(LANGUAGE.GetString(StringList.Sys_UpdateConfigError));
            }
            yield break;
        }

        m_loading.CurrentProgressDone();
        yield return AppLoadingExtend();

        downloader.ClearDownloadSite();
        foreach (string strSite in updateSites)
            downloader.AddDownloadSite(strSite);
        SetLoading(1, null, 0, 1000);
        yield return null;
        yield return null;
        yield return null;

        DOVANTH.Trace("[HVXMainCore] AppLoading > Enter first Stage", true);
        SetStatusText("Loading Game ...");
        AppLoadingEnterGame();
        m_bAppLoading = false;
    }

    // Fetched on every start: version 0 is never current.
    private static CDVLoadFile ConfigFile(string strName) => new(strName, 0, 0);

    /// <summary>
    /// Parses a configuration file from the download folder; a failure ends the boot with its status
    /// and the failure dialog, whose Retry boots again. A stored file that does not parse, or is
    /// larger than a configuration file may be, is discarded.
    /// </summary>
    /// <param name="download">This boot's download of the file, which says why the file is missing when it failed.</param>
    private bool TryLoadXml(string strFile, string strWhat, CDVDownloadOperation? download,
        [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out XmlDocument? xml)
    {
        string strPath = CONFIG.pathDownload + strFile;
        DOVANTH.Trace("[HVXMainCore] AppLoading > " + strPath, true);
        xml = null;
        try
        {
            var info = new FileInfo(strPath);
            if (info.Exists && info.Length > CDVFileCheck.MaxXmlBytes)
                throw new InvalidDataException(strFile + " is " + info.Length + " bytes, at most " + CDVFileCheck.MaxXmlBytes);
            var doc = new XmlDocument { XmlResolver = null };
            using (XmlReader reader = XmlReader.Create(strPath, s_xmlSettings))
                doc.Load(reader);
            xml = doc;
            return true;
        }
        catch (Exception e)
        {
            Error("[HVXMainCore] AppLoading > Load " + strWhat + " Fail: " + e.Message);
            SetStatusText("Load " + strWhat + " Fail");
            bool bStored = File.Exists(strPath);
            if (bStored)
                downloader.Discard(strFile);
            // No file: the download's own failure says why. A file that came but is unusable was
            // checked as it came, so it is an old one, or was changed since.
            if (!bStored && download is { isError: true } failed)
                BootFailed(() => ClientTexts.Failure(failed.failure, failed.failureText));
            else if (!bStored && download is null)
                BootFailed(() => ClientTexts.Get(ClientText.SiteUnreachable));
            else
                BootFailed(() => ClientTexts.Get(ClientText.ConfigUnreadable));
            return false;
        }
    }

    /// <summary>The boot stopped: the dialog says why, its Retry boots again from the start.</summary>
    private void BootFailed(Func<string> fnWhy) => ShowFailure(fnWhy, () =>
    {
        m_bAppLoading = false;
        StartRoutine(AppLoading());
    });

    /// <summary>
    /// The update sites: the configured list when it has entries, else the gateway's
    /// <c>UpdateServer</c> addresses in document order. A site must be https, or http on a loopback
    /// or local-network address (<see cref="CONFIG.IsAllowedSite"/>): these sites name further sites and game servers.
    /// </summary>
    private bool TryUpdateSites(XmlNodeList servers, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out List<string>? sites)
    {
        sites = [];
        // A configured list replaces the gateway's addresses entirely; the two are never merged.
        // GetAttribute returns an empty string for an absent attribute, so HasAttribute is asked
        // first to report a missing url as null.
        IEnumerable<string?> candidates = CONFIG.updateURL is { Length: > 0 } configured
            ? configured
            : servers.OfType<XmlElement>().Select(e => e.HasAttribute("url") ? e.GetAttribute("url") : null);
        foreach (string? strUrl in candidates)
        {
            if (strUrl is null)
            {
                Error("[HVXMainCore] AppLoading > An UpdateServer has no url");
                continue;
            }
            // One refused site does not end the boot; the remaining candidates are still tried.
            if (!CONFIG.IsAllowedSite(strUrl))
            {
                Error("[HVXMainCore] AppLoading > Update site refused (https, or http on a loopback or local-network address only): " + strUrl);
                continue;
            }
            // Each kept site ends in exactly the slash it had or gains one: "host/game" becomes
            // "host/game/", while "host/game/" stays as it is.
            sites.Add(strUrl.EndsWith('/') ? strUrl : strUrl + "/");
        }
        // False when every candidate was skipped, which the caller treats as a failed
        // configuration.
        return sites.Count > 0;
    }

    private void OpenAppUpdateURL()
    {
        string strUrl = GLOBAL_FUNC.GetRealURL(m_strAppUpdateURL);
        // The address is checked after GetRealURL, so the test applies to the very string handed
        // to the platform. On refusal the required-update status stays shown.
        if (!IsWebUrl(strUrl))
        {
            Error("[HVXMainCore] AppLoading > Store link not opened, not an http or https address: " + strUrl);
            return;
        }
        DOVANTH.loop.Platform.OpenUrl(strUrl);
    }
}
