namespace Dovanth5;

/// <summary>
/// Names from outside (file lists, need-file lists, bundle and asset names) address files inside
/// one folder only.
/// </summary>
internal static class ContentPath
{
    /// <summary>
    /// Resolves <paramref name="strName"/> inside <paramref name="strFolder"/>. Absolute names,
    /// names with a ".." segment, names through a link below the folder, and anything else that
    /// would land outside the folder are refused; "a..b.bundle" is an ordinary name.
    /// </summary>
    public static bool TryResolve(string strFolder, string? strName, out string strFullPath)
    {
        strFullPath = "";
        if (string.IsNullOrEmpty(strName) || HasParentSegment(strName)
            || Path.IsPathRooted(strName) || strName[0] is '/' or '\\' || strName.Contains(':')
            || strName.Contains('\0'))
            return false;
        try
        {
            string strRoot = Path.GetFullPath(strFolder);
            if (!Path.EndsInDirectorySeparator(strRoot))
                strRoot += Path.DirectorySeparatorChar;
            string strFull = Path.GetFullPath(Path.Combine(strRoot, strName));
            if (!strFull.StartsWith(strRoot, StringComparison.Ordinal) || strFull.Length == strRoot.Length
                || PassesThroughLink(strRoot, strFull))
                return false;
            strFullPath = strFull;
            return true;
        }
        catch (Exception e) when (e is ArgumentException or PathTooLongException or NotSupportedException
            or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // Both separators count: a name from a list may be written for either platform.
    private static bool HasParentSegment(string strName)
    {
        ReadOnlySpan<char> name = strName;
        foreach (Range segment in name.SplitAny('/', '\\'))
        {
            if (name[segment] is "..")
                return true;
        }
        return false;
    }

    // The text of the path stays inside, but a link below the folder (to a folder or to a file)
    // would take a write or a read outside it; the folder itself may be reached through links.
    private static bool PassesThroughLink(string strRoot, string strFull)
    {
        for (string? strPath = Path.TrimEndingDirectorySeparator(strFull);
             strPath is not null && strPath.Length >= strRoot.Length;
             strPath = Path.GetDirectoryName(strPath))
        {
            // A dangling link counts too: creating the file would create its target.
            if (new FileInfo(strPath).LinkTarget is not null)
                return true;
        }
        return false;
    }
}
