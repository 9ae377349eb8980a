namespace Tovrik.Content;

/// <summary>Gateway.xml: the update sites; by default the serving site itself.</summary>
public static class GatewayXml
{
    public static byte[] Build(IReadOnlyList<string> updateSites) => XmlText.Write(w =>
    {
        w.WriteStartElement("Gateway");
        foreach (string url in updateSites)
            XmlText.Empty(w, "UpdateServer", ("url", url));
        w.WriteEndElement();
    });
}
