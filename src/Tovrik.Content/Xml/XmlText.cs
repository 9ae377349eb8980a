using System.Text;
using System.Xml;

namespace Tovrik.Content;

/// <summary>Writes the site's XML the same way every time: UTF-8 without BOM, two-space indent, LF.</summary>
internal static class XmlText
{
    public static byte[] Write(Action<XmlWriter> body)
    {
        var settings = new XmlWriterSettings
        {
            Encoding = new UTF8Encoding(false),
            Indent = true,
            IndentChars = "  ",
            NewLineChars = "\n",
            NewLineHandling = NewLineHandling.Replace,
        };
        using var ms = new MemoryStream();
        using (var w = XmlWriter.Create(ms, settings))
        {
            w.WriteStartDocument();
            body(w);
            w.WriteEndDocument();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>An element with attributes given as name/value pairs, and no content.</summary>
    public static void Empty(XmlWriter w, string name, params (string Name, string Value)[] attributes)
    {
        w.WriteStartElement(name);
        foreach (var (n, v) in attributes)
            w.WriteAttributeString(n, v);
        w.WriteEndElement();
    }
}
