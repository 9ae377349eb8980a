/*
 * Checks the static site a server offers under /$web/: content types and validators, placeholders
 * filled into XML, paths that must not leave the folder, and how the site's start relates to the
 * silo's. Most tests lay out files under site/$web in a temporary data folder, start a World on it
 * and fetch through LocalSiteUrl with a plain HttpClient. The start-up tests hook into the options
 * instead, through SiteServing and SiloPortPicker. Resolve and PortalList.Parse are also called
 * directly, without a server in front.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Tovrik.Server.Tests;

public sealed class SiteTests
{
    private static Task<World> WithSite() => World.StartAsync(strFolder: MakeSite(), bOwnFolder: true);

    /// <summary>
    /// Returns the data folder, two levels above the served $web folder, because the files that
    /// must stay out of reach lie on the levels between. Creating the symbolic links needs a system
    /// and an account that permit it.
    /// </summary>
    private static string MakeSite()
    {
        string strFolder = Directory.CreateTempSubdirectory("tovrik-server-").FullName;
        string strWeb = Path.Combine(strFolder, "site", "$web");
        Directory.CreateDirectory(Path.Combine(strWeb, "v10000", "android"));
        Directory.CreateDirectory(Path.Combine(strWeb, "OGG", "A"));
        File.WriteAllText(Path.Combine(strWeb, "v10000", "android", "Gateway.xml"),
            "<Gateway><Site url=\"{tvk:site}\"/><Portal host=\"{tvk:host}\" port=\"{tvk:port}\"/></Gateway>");
        // These four bytes are no real audio, so the audio/ogg type expected later cannot have
        // come from the content.
        File.WriteAllBytes(Path.Combine(strWeb, "OGG", "A", "apple.ogg"), [1, 2, 3, 4]);
        // Outside the folder, one and two levels up, and links inside it that lead there.
        File.WriteAllText(Path.Combine(strFolder, "site", "secret.txt"), "outside");
        File.WriteAllText(Path.Combine(strFolder, "secret.txt"), "outside");
        // The path out/secret.txt has no dot segments and looks as if it stays inside $web, yet it
        // ends at strFolder/secret.txt. Only following the link reveals that; the file link below
        // does the same for a single file.
        Directory.CreateSymbolicLink(Path.Combine(strWeb, "out"), strFolder);
        File.CreateSymbolicLink(Path.Combine(strWeb, "OGG", "A", "secret.ogg"), Path.Combine(strFolder, "secret.txt"));
        return strFolder;
    }

    [Fact]
    public async Task Files_are_served_with_types_and_validators_and_the_xml_names_this_server()
    {
        await using World w = await WithSite();
        using var http = new HttpClient { BaseAddress = new Uri(w.Host.LocalSiteUrl) };

        // The query string must play no part in finding the file.
        HttpResponseMessage xml = await http.GetAsync("v10000/android/Gateway.xml?t=639021528000000000");
        Assert.Equal(HttpStatusCode.OK, xml.StatusCode);
        Assert.Equal("text/xml", xml.Content.Headers.ContentType!.MediaType);
        string strXml = await xml.Content.ReadAsStringAsync();
        Assert.Equal($"<Gateway><Site url=\"http://127.0.0.1:{w.Host.Port}/$web/\"/><Portal host=\"127.0.0.1\" port=\"{w.Host.Port}\"/></Gateway>", strXml);
        // The length must be that of the text after the placeholders are filled in, not of the
        // file on disk. Characters and bytes can be compared because the text is plain ASCII.
        Assert.Equal(strXml.Length, xml.Content.Headers.ContentLength);

        var again = new HttpRequestMessage(HttpMethod.Get, "v10000/android/Gateway.xml");
        // The tag came from the request with a query string and is sent back without one, so it
        // must hold for both.
        again.Headers.IfNoneMatch.Add(xml.Headers.ETag!);
        Assert.Equal(HttpStatusCode.NotModified, (await http.SendAsync(again)).StatusCode);
        var since = new HttpRequestMessage(HttpMethod.Get, "OGG/A/apple.ogg");
        HttpResponseMessage ogg = await http.GetAsync("OGG/A/apple.ogg");
        Assert.Equal("audio/ogg", ogg.Content.Headers.ContentType!.MediaType);
        Assert.Equal([1, 2, 3, 4], await ogg.Content.ReadAsByteArrayAsync());
        // Sends back the server's own date rather than the file's time, since HTTP dates carry
        // whole seconds only.
        since.Headers.IfModifiedSince = ogg.Content.Headers.LastModified;
        Assert.Equal(HttpStatusCode.NotModified, (await http.SendAsync(since)).StatusCode);
    }

    [Theory]
    [InlineData("192.168.77.1", "192.168.77.1")]
    [InlineData("fd00::77", "[fd00::77]")] // a URL takes an IPv6 address in brackets, the portal's host attribute bare
    public async Task A_server_on_every_address_is_reached_here_through_loopback_and_names_its_public_host(string strPublicHost, string strInUrl)
    {
        string strFolder = Directory.CreateTempSubdirectory("tovrik-server-").FullName;
        Directory.CreateDirectory(Path.Combine(strFolder, "site", "$web", "v10000", "android"));
        File.WriteAllText(Path.Combine(strFolder, "site", "$web", "v10000", "android", "Gateway.xml"),
            "<Gateway><Site url=\"{tvk:site}\"/><Portal host=\"{tvk:host}\" port=\"{tvk:port}\"/></Gateway>");
        await using World w = await World.StartAsync(o => { o.Host = "0.0.0.0"; o.PublicHost = strPublicHost; }, strFolder, bOwnFolder: true);

        Assert.Equal($"http://127.0.0.1:{w.Host.Port}/$web/", w.Host.LocalSiteUrl);
        Assert.Equal($"http://{strInUrl}:{w.Host.Port}/$web/", w.Host.SiteUrl);
        using var http = new HttpClient { BaseAddress = new Uri(w.Host.LocalSiteUrl) };
        Assert.Equal($"<Gateway><Site url=\"http://{strInUrl}:{w.Host.Port}/$web/\"/><Portal host=\"{strPublicHost}\" port=\"{w.Host.Port}\"/></Gateway>",
            await http.GetStringAsync("v10000/android/Gateway.xml"));
    }

    [Fact]
    public async Task The_site_serves_before_the_start_ends_and_says_so_once()
    {
        // While the silo still starts behind it, the site is already answering.
        var served = new List<(string Url, HttpStatusCode Status)>();
        string strFolder = Directory.CreateTempSubdirectory("tovrik-server-").FullName;
        Directory.CreateDirectory(Path.Combine(strFolder, "site", "$web", "v10000", "android"));
        File.WriteAllText(Path.Combine(strFolder, "site", "$web", "v10000", "android", "Gateway.xml"), "<Gateway/>");
        // The request is completed inside the callback, before it returns, so the recorded status
        // is the site's answer at that very moment. The lock is there because the callback may run
        // on another thread.
        await using World w = await World.StartAsync(o => o.SiteServing = strUrl =>
        {
            using var http = new HttpClient();
            lock (served)
                served.Add((strUrl, http.GetAsync(strUrl + "v10000/android/Gateway.xml").GetAwaiter().GetResult().StatusCode));
        }, strFolder, bOwnFolder: true);

        // Comparing the whole list checks the count as well: a second call would add a second
        // entry.
        Assert.Equal([(w.Host.LocalSiteUrl, HttpStatusCode.OK)], served);
    }

    [Fact]
    public async Task A_silo_that_cannot_start_after_the_site_served_fails_the_start_and_stops_the_site()
    {
        // The silo's port is taken: the site serves first, then the silo's start fails.
        using var taken = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        string strFolder = Directory.CreateTempSubdirectory("tovrik-server-").FullName;
        string? strServed = null;
        var options = new TovrikServerOptions
        {
            Port = 0,
            DataFolder = strFolder,
            SiteFolder = Path.Combine(strFolder, "site"),
            SiloPort = ((IPEndPoint)taken.LocalEndpoint).Port,
            SiteServing = strUrl => strServed = strUrl,
        };

        // The start is called directly, not through World, because it has to fail. The outer
        // exception's type is left open; the cause is looked up inside it.
        Exception e = await Assert.ThrowsAnyAsync<Exception>(() => TovrikServer.StartAsync(options));

        // The error says what failed, not what the half-started silo said on its way down.
        Assert.True(InnerOf<System.Net.Sockets.SocketException>(e) is { SocketErrorCode: System.Net.Sockets.SocketError.AddressAlreadyInUse }, e.ToString());
        Assert.NotNull(strServed);
        using var http = new HttpClient();
        // A site still running would give a response, and even an error status would not throw
        // here. The exception therefore shows that nothing answers at that address.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(strServed));
        Directory.Delete(strFolder, recursive: true);
    }

    [Fact]
    public async Task A_silo_port_picked_free_but_taken_before_the_silo_binds_it_is_picked_again()
    {
        using var taken = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int iTaken = ((IPEndPoint)taken.LocalEndpoint).Port;
        var picked = new List<int>();
        await using World w = await World.StartAsync(o => o.SiloPortPicker = ip =>
        {
            // The first pick loses the race; the next one is a real free port.
            using var l = new System.Net.Sockets.TcpListener(ip, 0);
            l.Start();
            // The first call returns iTaken, which the outer listener holds, so the silo cannot
            // bind it. The second returns the port l was given, which is free again once l is
            // disposed on return.
            picked.Add(picked.Count == 0 ? iTaken : ((IPEndPoint)l.LocalEndpoint).Port);
            return picked[^1];
        });

        // Two picks mean one failure and one retry that worked.
        Assert.Equal(2, picked.Count);
        TestPlayer p = w.NewGuestInLobby();
        Assert.False(p.Disconnected);
    }

    /// <summary>
    /// Follows the InnerException chain and returns the first exception of type T, or null if there
    /// is none. At an AggregateException it searches all the inner exceptions recursively and
    /// returns that result. For an aggregate holding an InvalidOperationException that wraps a
    /// SocketException, it returns the SocketException.
    /// </summary>
    private static T? InnerOf<T>(Exception? e) where T : Exception
    {
        for (; e is not null; e = e.InnerException)
        {
            if (e is T t)
                return t;
            if (e is AggregateException a)
                return a.InnerExceptions.Select(InnerOf<T>).FirstOrDefault(x => x is not null);
        }
        return null;
    }

    /// <summary>
    /// Covers folders, which must give no listing, a doubled slash, a missing file, and ways out of
    /// the folder: plain and encoded dot segments (%2e is a dot, %2f a slash, %5c a backslash) and
    /// the two symbolic links. All expect the same 404, so the status does not tell a blocked path
    /// from a missing file.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("v10000/")]
    [InlineData("v10000/android")]
    [InlineData("../secret.txt")]
    [InlineData("%2e%2e/secret.txt")]
    [InlineData("OGG//A/apple.ogg")]
    [InlineData("OGG/A/missing.ogg")]
    [InlineData("..%2fsecret.txt")]
    [InlineData("OGG/A/..%5c..%5c..%5csecret.txt")]
    [InlineData("out/secret.txt")]
    [InlineData("OGG/A/secret.ogg")]
    public async Task No_listing_and_nothing_outside_the_folder(string strPath)
    {
        await using World w = await WithSite();
        using var http = new HttpClient();
        // The path as written: the client does not take the dot segments out itself.
        var uri = new Uri(w.Host.LocalSiteUrl + strPath, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });
        HttpResponseMessage r = await http.GetAsync(uri);
        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
    }

    /// <summary>
    /// The targets exist, so null cannot just mean that the file is missing. From $web,
    /// OGG/../../secret.txt arrives at site/secret.txt, and OGG/A/../../../../secret.txt climbs one
    /// level further to strFolder/secret.txt.
    /// </summary>
    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("OGG/../../secret.txt")]
    [InlineData("OGG/A/../../../../secret.txt")]
    [InlineData("out/secret.txt")]
    [InlineData("OGG/A/secret.ogg")]
    public void A_path_that_leads_out_of_the_folder_names_no_file(string strPath)
    {
        // The site's own check, whatever the web server in front makes of the path first.
        string strFolder = MakeSite();
        var site = new Tovrik.Server.Site.UpdateSite(Path.Combine(strFolder, "site", "$web"), "http://x/", [new Tovrik.Server.Site.Portal("x", 1)], DateTimeOffset.UtcNow);
        // A path that must resolve goes first; otherwise a Resolve that returned null for
        // everything would pass.
        Assert.NotNull(site.Resolve("OGG/A/apple.ogg"));
        Assert.Null(site.Resolve(strPath));
        Directory.Delete(strFolder, recursive: true);
    }

    [Fact]
    public async Task The_portal_list_setting_names_every_node_in_the_xml()
    {
        string strFolder = Directory.CreateTempSubdirectory("tovrik-server-").FullName;
        string strWeb = Path.Combine(strFolder, "site", "$web");
        Directory.CreateDirectory(strWeb);
        File.WriteAllText(Path.Combine(strWeb, "Update.xml"),
            "<config>\r\n  <ServerList>\r\n    <Portal host=\"{tvk:host}\" port=\"{tvk:port}\" />\r\n  </ServerList>\r\n  <Url path=\"{tvk:site}x\" />\r\n</config>");
        // The entries differ on purpose: a name, an address after a space, and an IPv6 address in
        // brackets. The space and the brackets must be gone from the host attributes.
        await using World w = await World.StartAsync(o => o.Portals = "play1.example.org:5080, 10.0.0.2:5081,[::1]:5082", strFolder, bOwnFolder: true);
        using var http = new HttpClient { BaseAddress = new Uri(w.Host.LocalSiteUrl) };

        string strXml = await http.GetStringAsync("Update.xml");
        var doc = new System.Xml.XmlDocument();
        doc.LoadXml(strXml);
        Assert.Equal(["play1.example.org:5080", "10.0.0.2:5081", "::1:5082"],
            doc.SelectNodes("/config/ServerList/Portal")!.Cast<System.Xml.XmlElement>().Select(e => e.GetAttribute("host") + ":" + e.GetAttribute("port")));
        Assert.Equal(w.Host.SiteUrl + "x", doc.SelectSingleNode("/config/Url/@path")!.Value);
        // Parsing hides white space, so the raw text is checked too: the repeated Portal element
        // stands on its own line with the template's line ending and indentation.
        Assert.Contains("port=\"5080\" />\r\n    <Portal host=\"10.0.0.2\"", strXml);
    }

    /// <summary>
    /// 0 and 65536 lie just outside the valid ports 1 to 65535. A quote in the host would end the
    /// XML attribute it is written into. Assert.Throws wants exactly ArgumentException, not a type
    /// derived from it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("host")]
    [InlineData("host:0")]
    [InlineData("host:65536")]
    [InlineData(":5080")]
    [InlineData("a\"b:5080")]
    [InlineData("a b:5080")]
    [InlineData("host:50x")]
    public void A_portal_list_entry_without_a_host_and_port_is_refused(string strList) =>
        Assert.Throws<ArgumentException>(() => Tovrik.Server.Site.PortalList.Parse(strList));
}
