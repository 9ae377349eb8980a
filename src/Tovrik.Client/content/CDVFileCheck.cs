using System.Xml;
using Tovrik.Engine;

namespace Dovanth5;

/// <summary>
/// The caps and the content checks of downloaded files by kind. A file is recorded as current
/// only after it passed its check, so a cut or damaged file never stands in for the real one.
/// </summary>
public static class CDVFileCheck
{
    /// <summary>Largest configuration file taken; the real ones are a few KiB.</summary>
    public const long MaxXmlBytes = 1 << 20;

    private static readonly XmlReaderSettings s_xmlSettings = new()
    {
        IgnoreComments = true,
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
    };

    /// <summary>The largest file of a kind that its reader could take.</summary>
    public static long Cap(EDVFileKind kind) => kind switch
    {
        EDVFileKind.Xml => MaxXmlBytes,
        EDVFileKind.Picture => Texture2D.MaxPngFileBytes,
        EDVFileKind.Sound => AudioClip.MaxFileBytes,
        _ => AssetBundle.MaxFileBytes,
    };

    /// <summary>Checks the file at <paramref name="strPath"/> for its kind; safe on any thread.</summary>
    /// <returns>Null when it is whole, else what is wrong with it.</returns>
    public static string? Check(EDVFileKind kind, string strPath)
    {
        try
        {
            long lLength = new FileInfo(strPath).Length;
            if (lLength > Cap(kind))
                return "larger than a file of its kind may be: " + lLength + " bytes";
            switch (kind)
            {
                case EDVFileKind.Xml:
                    using (var reader = XmlReader.Create(strPath, s_xmlSettings))
                    {
                        while (reader.Read())
                        {
                        }
                    }
                    break;
                case EDVFileKind.Bundle:
                    AssetBundle.Verify(File.ReadAllBytes(strPath));
                    break;
                case EDVFileKind.Picture:
                    Texture2D.FromPng(File.ReadAllBytes(strPath));
                    break;
                case EDVFileKind.Sound:
                    AudioClip.FromBytes(File.ReadAllBytes(strPath));
                    break;
            }
            return null;
        }
        catch (Exception e) when (e is XmlException or InvalidDataException or IOException or UnauthorizedAccessException
            or ArgumentException or InvalidOperationException)
        {
            return e.Message;
        }
    }
}
