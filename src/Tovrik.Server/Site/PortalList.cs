using System.Globalization;

namespace Tovrik.Server.Site;

/// <summary>One game server players may log in through, as the XML's portal list names it.</summary>
public sealed record Portal(string Host, int Port)
{
    public override string ToString() => (Host.Contains(':') ? "[" + Host + "]" : Host) + ":" + Port.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The portal-list setting: "host:port" entries separated by commas ("[::1]:5080" for an IPv6 address).</summary>
public static class PortalList
{
    /// <exception cref="ArgumentException">An entry without a host or a port 1..65535.</exception>
    public static IReadOnlyList<Portal> Parse(string strList)
    {
        var portals = new List<Portal>();
        foreach (string strRaw in strList.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            int iColon = strRaw.LastIndexOf(':');
            string strHost = iColon > 0 ? strRaw[..iColon] : "";
            if (strHost.StartsWith('[') && strHost.EndsWith(']'))
                strHost = strHost[1..^1];
            bool bPort = int.TryParse(strRaw.AsSpan(iColon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int iPort) && iPort is >= 1 and <= 65535;
            if (strHost.Length == 0 || !bPort || strHost.Any(c => char.IsWhiteSpace(c) || c is '"' or '\'' or '<' or '>' or '&' or '/' or ','))
                throw new ArgumentException("portals: not host:port: " + strRaw);
            portals.Add(new Portal(strHost, iPort));
        }
        if (portals.Count == 0)
            throw new ArgumentException("portals: no host:port in \"" + strList + "\"");
        return portals;
    }
}
