/*
 * Turns the parsed update document into live state: static flags in GLOBAL, portals on the network
 * system, the bundle table, and stage registrations in DOVANTH. ApplyUpdateXML wraps ApplyUpdate,
 * which works from the settings shared by all versions to the one ClientConfig matching this
 * client, then calls ApplyStage for each stage. The order matters: bundles go into
 * m_dicBundleVersion first, because ApplyStage looks up its files there. CONFIG.Init must have run
 * and m_network must be bound beforehand, as InitMainCore does. Missing required nodes or
 * attributes and malformed numbers throw, while several bad single entries are only logged and
 * skipped.
 */
using System.Globalization;
using System.Xml;
using Dovanth5;
using Tovrik.Engine;
using Yorlan3;

namespace HVX;

public partial class HVXMainCore
{
    /// <summary>
    /// Applies <c>Update.xml</c>: the store link, maintenance, links, and for this client version
    /// the update permission, the portals, the bundle versions and the stages' scenes and files.
    /// </summary>
    /// <returns>True when the boot must stop (an update is required, or the file is unusable for this version).</returns>
    public bool ApplyUpdateXML(XmlDocument xmlConfig)
    {
        // An exception becomes the same result as a deliberate stop. Nothing is rolled back, so
        // links, flags, portals or stages set before the throw stay set.
        try
        {
            return ApplyUpdate(xmlConfig);
        }
        catch (Exception e)
        {
            DVDebug.Error(DOVANTH.ExceptionHandler(e, "[HVXMainCore] ApplyUpdateXML "));
            return true;
        }
    }

    private bool ApplyUpdate(XmlDocument xml)
    {
        string strClientUpdate = CONFIG.configClientUpdate ?? throw new InvalidOperationException("HVXMainCore::ApplyUpdateXML == CONFIG.Init has not run");
        // Read before the version is matched, so the store address is already known when a client
        // with no matching entry is told to update.
        m_strAppUpdateURL = Attr(RequiredNode(xml, strClientUpdate), "path");

        XmlElement maintain = RequiredNode(xml, "config/ClientMaintain");
        // Only an exact "N" means open; "n" or an empty Tag turns maintenance on. The flag does
        // not stop the apply, which goes on to the version checks.
        GLOBAL.MAINTAINING = Attr(maintain, "Tag") != "N";
        // A check that passes is a trace line; only maintenance is worth a warning.
        Check("GLOBAL.MAINTAINING = " + (GLOBAL.MAINTAINING ? "True" : "False"), GLOBAL.MAINTAINING);
        GLOBAL.MAINTAIN_REASON = Attr(maintain, "Reason");
        Check("GLOBAL.MAINTAIN_REASON = " + GLOBAL.MAINTAIN_REASON, GLOBAL.MAINTAINING);

        foreach (XmlElement url in LANGUAGE.Children(RequiredNode(xml, "config/ClientLink"), "Url"))
        {
            // Tested with HasAttribute rather than Attr, so an incomplete link is passed over
            // instead of ending the whole apply.
            if (!url.HasAttribute("id") || !url.HasAttribute("path"))
                continue;
            string strPath = url.GetAttribute("path");
            // Links are folders the game fetches from or pages it opens: web addresses only.
            if (!IsWebUrl(strPath))
            {
                Error("[HVXMainCore] ApplyUpdateXML > Link refused, not an http or https address: " + url.GetAttribute("id"));
                continue;
            }
            GLOBAL.LINK_LIST.Add(url.GetAttribute("id"), strPath);
        }

        XmlElement? config = null;
        // The first exact match wins: "1.0" does not match "1.0.0". A candidate without a version
        // attribute that comes before the match throws.
        foreach (XmlElement candidate in Elements(xml, "config/ClientConfig"))
        {
            if (Attr(candidate, "version") == m_strVersion)
            {
                config = candidate;
                break;
            }
        }
        // A version the document does not list is treated as one that must be updated.
        if (config is null)
        {
            GLOBAL.REQUIRE_UPDATE = true;
            return true;
        }

        Check("Check Update Permission", false);
        if (LANGUAGE.Children(config, "Permission").FirstOrDefault() is not { } permission)
            return true;
        XmlElement rules = PlatformPermission(permission);
        // The two flags read unexpected values in opposite ways. With "y" in both, RequireUpdate
        // counts as required, since it is not "N", and HasUpdate as false, since it is not "Y".
        GLOBAL.REQUIRE_UPDATE = Attr(rules, "RequireUpdate") != "N";
        GLOBAL.HAS_UPDATE = Attr(rules, "HasUpdate") == "Y";
        Check("Check Update Permission OK", false);
        if (GLOBAL.REQUIRE_UPDATE)
            return true;

        Check("Check Update ServerList", false);
        if (LANGUAGE.Children(config, "ServerList").FirstOrDefault() is not { } servers)
            return true;
        // Fetched only after the update checks, so a client that has to update stops with that
        // answer even when no network system was bound.
        NetworkSystem net = m_network ?? throw new InvalidOperationException("HVXMainCore::ApplyUpdateXML == no NetworkSystem to add portals to");
        foreach (XmlElement portal in LANGUAGE.Children(servers, "Portal"))
        {
            string strHost = Attr(portal, "host");
            int iPort = ParseInt(Attr(portal, "port"), "port");
            net.AddPortal(strHost, iPort);
            DOVANTH.Trace("Add Portal  = " + strHost + ":" + iPort.ToString(CultureInfo.InvariantCulture), true);
        }
        Check("Check Update ServerList OK", false);

        Check("Check Update Bundle Version", false);
        if (LANGUAGE.Children(config, "BundleVersion").FirstOrDefault() is not { } versions)
            return true;
        foreach (XmlElement bundle in LANGUAGE.Children(versions, "Bundle"))
        {
            // The extension becomes part of the key: path "ui/lobby" with ".bundle" is stored as
            // "ui/lobby.bundle". ApplyStage must build its keys the same way to find the record.
            string strFile = Attr(bundle, "path") + m_strBundleExtension;
            int iVer = ParseInt(Attr(bundle, "version"), "version");
            if (!IsContentName(strFile))
            {
                Error("[HVXMainCore] ApplyUpdateXML > Bundle refused, not a name inside the download folder: " + strFile);
                continue;
            }
            // The indexer lets a later entry with the same path replace an earlier one.
            m_dicBundleVersion[strFile] = new CDVLoadFile(strFile, iVer, 0);
        }
        Check("Check Update Bundle Version OK", false);

        // TryAdd in ApplyStage keeps the first value for a number, so orders left from an earlier
        // apply would win over the new ones.
        m_DicGameOrder.Clear();
        Check("Check Update Stage Config", false);
        // StageConfig is optional, unlike the sections above: without it no stage is applied and
        // the result is still false.
        foreach (XmlElement stage in LANGUAGE.Children(config, "StageConfig").SelectMany(s => LANGUAGE.Children(s, "Stage")))
            ApplyStage(stage);
        Check("Check Update Stage Config OK", false);
        return false;
    }

    /// <summary>A step of the apply: a trace line, and a warning as well when it found something wrong.</summary>
    private static void Check(string strText, bool bWarn)
    {
        if (bWarn)
            Warning(strText);
        else
            DOVANTH.Trace(strText, true);
    }

    private void ApplyStage(XmlElement stage)
    {
        string strName = Attr(stage, "name");
        // Parsed before the registration checks, so a malformed id ends the whole apply, while an
        // unregistered name costs only this stage.
        int iGameNo = ParseInt(Attr(stage, "id"), "id");
        if (!DOVANTH.IsStageRegistered(strName))
        {
            Error("[HVXMainCore] ApplyUpdateXML > Stage not registered: " + strName);
            return;
        }
        if (DOVANTH.IsGameNoRegistered(iGameNo))
        {
            Error("[HVXMainCore] ApplyUpdateXML > GameNo " + iGameNo.ToString(CultureInfo.InvariantCulture) + " is registered already: " + strName);
            return;
        }
        // GetAttribute gives "" for a missing attribute, which makes order optional.
        string strOrder = stage.GetAttribute("order");
        if (strOrder.Length > 0)
        {
            int iOrder = ParseInt(strOrder, "order");
            if (!m_DicGameOrder.TryAdd(iGameNo, iOrder))
                Error("[HVXMainCore] 已经包含该游戏编号 ");
        }
        // A negative id keeps its order entry but is not tied to a stage by number. Two stages
        // with id -1 that both have an order therefore reach the error above, and the first order
        // stays.
        if (iGameNo >= 0)
            DOVANTH.RegGameStage(iGameNo, strName);

        var sceneNames = new List<string>();
        var sceneFiles = new List<string>();
        foreach (XmlElement scene in LANGUAGE.Children(stage, "Scene"))
        {
            string strScene = Attr(scene, "name");
            string strPath = scene.GetAttribute("path");
            DOVANTH.Trace(strName + ": Scene(" + strScene + "/" + strPath + ")", false);
            sceneNames.Add(strScene);
            // An empty path stays empty instead of becoming just the extension, and still takes a
            // slot, so names and files keep matching indexes.
            sceneFiles.Add(strPath.Length == 0 ? strPath : strPath + m_strBundleExtension);
        }

        // A bundle missing from the table gets no slot: the registry is never handed an empty record.
        var files = new List<CDVLoadFile>();
        foreach (XmlElement bundle in LANGUAGE.Children(stage, "Bundle"))
        {
            string strKey = Attr(bundle, "path") + m_strBundleExtension;
            if (!m_dicBundleVersion.TryGetValue(strKey, out CDVLoadFile? record))
            {
                Error("[HVXMainCore] Bundle not exist in m_dicBundleVersion, name = " + strKey);
                continue;
            }
            // A separate record for this stage, so the load flag set below does not change the one
            // in the table.
            var file = new CDVLoadFile(record);
            // An unreadable load value gives 0; without the attribute, the flag stays as the
            // constructor left it.
            if (bundle.HasAttribute("load"))
                file.iFlagLoadAssets = int.TryParse(bundle.GetAttribute("load"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int iLoad) ? iLoad : 0;
            files.Add(file);
        }
        foreach (string strFile in sceneFiles)
        {
            if (strFile.Length == 0)
                continue;
            DOVANTH.Trace("Add SceneFile: " + strFile, false);
            DOVANTH.Trace(strFile, false);
            // Stricter than for the bundles above: a scene file missing from the table throws,
            // which ends the apply before this stage's files are set.
            files.Add(m_dicBundleVersion.TryGetValue(strFile, out CDVLoadFile? record)
                ? record
                : throw new CYLException(DVERR.XmlNodeNotFound, 0, "[HVXMainCore] ApplyUpdateXML > Scene file not in BundleVersion: " + strFile));
        }
        DOVANTH.Trace(strName + ": AssetsBundles " + files.Count.ToString(CultureInfo.InvariantCulture), false);
        DOVANTH.SetStageFiles(strName, [.. sceneNames], [.. sceneFiles], [.. files]);
    }

    /// <summary>The element holding the update permission for the running platform.</summary>
    private static XmlElement PlatformPermission(XmlElement permission)
    {
        string? strChild = PermissionChild(DOVANTH.loop.Platform.PlatformName);
        if (strChild is null)
            return permission;
        // A platform with its own child name must have that child; there is no fallback to the
        // attributes of Permission itself.
        return LANGUAGE.Children(permission, strChild).FirstOrDefault()
            ?? throw new CYLException(DVERR.XmlNodeNotFound, 0, "[HVXMainCore] ApplyUpdateXML > No node: Permission/" + strChild);
    }

    /// <summary>The child of <c>Permission</c> that a platform reads; null where the element's own attributes apply.</summary>
    public static string? PermissionChild(string strPlatformName) => strPlatformName switch
    {
        "Android" => "Android",
        "Windows" => "Win",
        "macOS" => "Mac",
        "iOS" => "iOS",
        "WebGL" => "WebGL",
        _ => null,
    };

    /// <summary>
    /// Takes the first match in the document; a path that selects something other than an element
    /// counts as missing.
    /// </summary>
    private static XmlElement RequiredNode(XmlDocument xml, string strPath) =>
        xml.SelectSingleNode(strPath) as XmlElement
            ?? throw new CYLException(DVERR.XmlNodeNotFound, 0, "[HVXMainCore] ApplyUpdateXML > No node: " + strPath);

    /// <summary>
    /// An attribute the file must have; a missing one ends the apply. Read as "" it would pass for a
    /// value: maintenance on for want of a Tag, a portal with an empty host.
    /// </summary>
    private static string Attr(XmlElement element, string strName) =>
        element.GetAttributeNode(strName)?.Value
            ?? throw new CYLException(DVERR.XmlNodeNotFound, 0, "[HVXMainCore] ApplyUpdateXML > No attribute: " + element.Name + "/@" + strName);

    private static IEnumerable<XmlElement> Elements(XmlDocument xml, string strPath) =>
        xml.SelectNodes(strPath)?.OfType<XmlElement>() ?? [];

    /// <summary>
    /// Accepts "-3" and "+3"; rejects "", " 3", "1,000" and "2147483648", which is one above the
    /// int range.
    /// </summary>
    private static int ParseInt(string strValue, string strWhat) =>
        int.TryParse(strValue, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i)
            ? i
            : throw new FormatException("[HVXMainCore] ApplyUpdateXML > " + strWhat + " is not a whole number: \"" + strValue + "\"");

    /// <summary>
    /// Only the yes or no of resolving the name against the download folder is used; the resolved
    /// path is dropped.
    /// </summary>
    private bool IsContentName(string strFile) => ContentPath.TryResolve(downloader.dataPath, strFile, out _);

    /// <summary>An absolute http or https address.</summary>
    internal static bool IsWebUrl(string? strUrl) =>
        Uri.TryCreate(strUrl, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
