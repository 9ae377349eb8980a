using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Headers;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Net.Http.Headers;

namespace Tovrik.Server.Site;

/// <summary>
/// HTTP GET of the update-site folder under "/$web/": files only (no listing), nothing outside the
/// folder (no "..", no link out of it), the query ignored, validators on every answer. An XML file
/// gets the server's own address written over the <c>{tvk:site}</c>, <c>{tvk:host}</c> and
/// <c>{tvk:port}</c> tokens, and its validators follow the bytes actually served.
/// </summary>
internal sealed class UpdateSite
{
    public const string PREFIX = "/$web/";

    private static readonly FileExtensionContentTypeProvider s_types = CreateTypes();

    private readonly string m_strRoot;
    private readonly IReadOnlyList<KeyValuePair<string, string>> m_tokens;
    private readonly DateTimeOffset m_valuesSince;

    public UpdateSite(string strWebFolder, IReadOnlyList<KeyValuePair<string, string>> tokens, DateTimeOffset valuesSince)
    {
        m_strRoot = Path.GetFullPath(strWebFolder);
        m_tokens = tokens;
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
        string strOut = strText;
        foreach (KeyValuePair<string, string> t in m_tokens)
            strOut = strOut.Replace(t.Key, t.Value, StringComparison.Ordinal);
        return ReferenceEquals(strOut, strText) || strOut == strText ? raw : Encoding.UTF8.GetBytes(strOut);
    }
}
