using System.Globalization;
using System.Security;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Headers;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Net.Http.Headers;

namespace Tovrik.Server.Site;

/// <summary>
/// HTTP GET of the update-site folder under "/$web/": files only (no listing), nothing outside the
/// folder (no "..", no link out of it), the query ignored, validators on every answer. An XML file
/// gets the server's own address written over the <c>{tvk:site}</c>, <c>{tvk:host}</c> and
/// <c>{tvk:port}</c> tokens, and its validators follow the bytes actually served. A <c>Portal</c>
/// element naming the host token is written once per portal of the list, so every node is named.
/// </summary>
internal sealed class UpdateSite
{
    public const string PREFIX = "/$web/";

    private static readonly FileExtensionContentTypeProvider s_types = CreateTypes();

    public const string SITE_TOKEN = "{tvk:site}";
    public const string HOST_TOKEN = "{tvk:host}";
    public const string PORT_TOKEN = "{tvk:port}";

    // A whole empty Portal element that names the host token, as the content builder writes it.
    private static readonly Regex s_portalElement = new(@"<Portal\b[^<>]*\{tvk:host\}[^<>]*/>", RegexOptions.CultureInvariant);

    private readonly string m_strRoot;
    private readonly string m_strSiteUrl;
    private readonly IReadOnlyList<Portal> m_portals;
    private readonly DateTimeOffset m_valuesSince;

    /// <param name="portals">The portal list; the first entry also stands for the host and port tokens outside a Portal element.</param>
    public UpdateSite(string strWebFolder, string strSiteUrl, IReadOnlyList<Portal> portals, DateTimeOffset valuesSince)
    {
        if (portals.Count == 0)
            throw new ArgumentException("UpdateSite == the portal list is empty");
        m_strRoot = Path.GetFullPath(strWebFolder);
        m_strSiteUrl = strSiteUrl;
        m_portals = portals;
        // Whole seconds, as HTTP dates carry them.
        m_valuesSince = DateTimeOffset.FromUnixTimeSeconds(valuesSince.ToUnixTimeSeconds());
    }

    private static FileExtensionContentTypeProvider CreateTypes()
    {
        var p = new FileExtensionContentTypeProvider();
        p.Mappings[".ogg"] = "audio/ogg";
        p.Mappings[".xml"] = "text/xml; charset=utf-8";
        p.Mappings[".bundle"] = "application/octet-stream";
        p.Mappings[".tsv"] = "text/tab-separated-values; charset=utf-8";
        return p;
    }

    /// <summary>The file a request path names, or null when it names none that may be served.</summary>
    public string? Resolve(string strRelative)
    {
        if (strRelative.Length == 0)
            return null;
        string[] segments = strRelative.Split('/');
        foreach (string seg in segments)
        {
            if (seg.Length == 0 || seg == "." || seg == ".." || seg.IndexOfAny(['\\', ':', '\0']) >= 0)
                return null;
        }
        string strFull = Path.GetFullPath(Path.Combine([m_strRoot, .. segments]));
        if (!strFull.StartsWith(m_strRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return null;
        // No link anywhere on the way: a link could lead out of the folder.
        string strWalk = m_strRoot;
        foreach (string seg in segments)
        {
            strWalk = Path.Combine(strWalk, seg);
            var info = new FileInfo(strWalk);
            if (info.LinkTarget is not null)
                return null;
        }
        return File.Exists(strFull) ? strFull : null;
    }

    public async Task ServeAsync(HttpContext ctx, string strRelative)
    {
        string? strFile = Resolve(strRelative);
        if (strFile is null)
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var info = new FileInfo(strFile);
        DateTimeOffset modified = DateTimeOffset.FromUnixTimeSeconds(new DateTimeOffset(info.LastWriteTimeUtc).ToUnixTimeSeconds());
        byte[]? body = null;
        string strETag;
        if (strFile.EndsWith(".xml", StringComparison.OrdinalIgnoreCase))
        {
            body = Substitute(await File.ReadAllBytesAsync(strFile, ctx.RequestAborted));
            strETag = "\"" + Convert.ToHexStringLower(SHA256.HashData(body).AsSpan(0, 12)) + "\"";
            // The served bytes also change when the address does, without the file changing.
            if (m_valuesSince > modified)
                modified = m_valuesSince;
        }
        else
        {
            strETag = "\"" + info.LastWriteTimeUtc.Ticks.ToString("x", CultureInfo.InvariantCulture) + "-" + info.Length.ToString("x", CultureInfo.InvariantCulture) + "\"";
        }

        ResponseHeaders headers = ctx.Response.GetTypedHeaders();
        headers.ETag = EntityTagHeaderValue.Parse(strETag);
        headers.LastModified = modified;
        ctx.Response.ContentType = s_types.TryGetContentType(strFile, out string? strType) ? strType : "application/octet-stream";
        if (NotModified(ctx.Request.GetTypedHeaders(), strETag, modified))
        {
            ctx.Response.StatusCode = StatusCodes.Status304NotModified;
            return;
        }
        if (body is not null)
        {
            ctx.Response.ContentLength = body.Length;
            if (!HttpMethods.IsHead(ctx.Request.Method))
                await ctx.Response.Body.WriteAsync(body, ctx.RequestAborted);
            return;
        }
        ctx.Response.ContentLength = info.Length;
        if (!HttpMethods.IsHead(ctx.Request.Method))
            await ctx.Response.SendFileAsync(strFile, ctx.RequestAborted);
    }

    private static bool NotModified(RequestHeaders req, string strETag, DateTimeOffset modified)
    {
        if (req.IfNoneMatch.Count > 0)
            return req.IfNoneMatch.Any(t => t.Equals(EntityTagHeaderValue.Any) || t.Tag.Value == strETag);
        return req.IfModifiedSince is DateTimeOffset since && since >= modified;
    }

    private byte[] Substitute(byte[] raw)
    {
        string strText = Encoding.UTF8.GetString(raw);
        if (!strText.Contains("{tvk:", StringComparison.Ordinal))
            return raw;
        string strOut = s_portalElement.Replace(strText, m =>
            string.Concat(m_portals.Select((p, i) => (i > 0 ? Separator(strText, m.Index) : "") + Tokens(m.Value, p))));
        return Encoding.UTF8.GetBytes(Tokens(strOut, m_portals[0]));
    }

    private string Tokens(string strText, Portal portal) => strText
        .Replace(SITE_TOKEN, SecurityElement.Escape(m_strSiteUrl), StringComparison.Ordinal)
        .Replace(HOST_TOKEN, SecurityElement.Escape(portal.Host), StringComparison.Ordinal)
        .Replace(PORT_TOKEN, portal.Port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    // Repeated elements keep the layout of the original: its line break and indent when it stood on a line of its own.
    private static string Separator(string strText, int iElement)
    {
        int iBreak = iElement > 0 ? strText.LastIndexOf('\n', iElement - 1) : -1;
        if (iBreak < 0)
            return "";
        if (iBreak > 0 && strText[iBreak - 1] == '\r')
            iBreak--;
        string strSep = strText[iBreak..iElement];
        return string.IsNullOrWhiteSpace(strSep) ? strSep : "";
    }
}
