/*
 * Checks how DesktopSettings.Load merges the command line, the environment and a settings file,
 * and which input it refuses with which message. Most tests go through the private Load helper,
 * which writes the file into a temporary folder and passes the environment as a dictionary, so a
 * test states its sources in full. A refusal is a SettingsException, thrown by Load itself or
 * later by PrepareDataFolder or ApplyToClient, the two steps that act on loaded settings.
 * ApplyToClient changes the static CONFIG, so a test that gets values through has to put them
 * back. Two tests call LocalServer directly, for the address it names and for its start-up
 * messages.
 */
using HVX;
using Tovrik.Desktop;

namespace Tovrik.Desktop.Tests;

public sealed class DesktopSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each data row, so every case starts with an
    /// empty folder of its own.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tovrik-settings-").FullName;

    /// <summary>
    /// Recursive, because the tests leave files and nested folders behind, and a plain delete
    /// refuses a folder that is not empty.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Stands in when a test passes no environment. It is static and shared by the tests, so
    /// nothing may be added to it.
    /// </summary>
    private static readonly Dictionary<string, string> NoEnvironment = [];

    /// <summary>
    /// Loads with the given sources, where null means the source is absent. A file written by one
    /// call stays in the folder, so a later call in the same test with a null file still finds it.
    /// </summary>
    private DesktopSettings Load(string? file, Dictionary<string, string>? env, params string[] args)
    {
        // Written under the default name, so Load finds it by searching the folder and no
        // --settings option is needed.
        if (file is not null)
            File.WriteAllText(Path.Combine(_folder, DesktopSettings.DefaultFileName), file);
        return DesktopSettings.Load(args, env ?? NoEnvironment, [_folder]);
    }

    /// <summary>
    /// With no source at all Load still succeeds: a settings file that is not found by the search
    /// is no error and shows as a null SettingsFile.
    /// </summary>
    [Fact]
    public void Defaults_without_any_source()
    {
        var s = Load(null, null);
        Assert.Equal((1280, 720, false, false), (s.WindowWidth, s.WindowHeight, s.FullScreen, s.TraceLog));
        Assert.Null(s.DataFolder);
        Assert.Null(s.GatewaySite);
        Assert.Null(s.SettingsFile);
        Assert.Equal(RunMode.Play, s.Mode);
    }

    // Each row sets one setting in the file, the environment and/or the command line; the
    // highest-ranking source that has it must win, and lower ones must still apply when alone.
    [Theory]
    [InlineData("file", null, null, "800x600")]
    [InlineData("file", "env", null, "1024x768")]
    [InlineData("file", "env", "cmd", "1600x900")]
    [InlineData(null, "env", "cmd", "1600x900")]
    [InlineData("file", null, "cmd", "1600x900")]
    [InlineData(null, "env", null, "1024x768")]
    public void Command_line_beats_environment_beats_file(string? inFile, string? inEnv, string? inCmd, string expected)
    {
        string? file = inFile is null ? null : """{ "windowSize": "800x600", "gatewaySite": "https://file.example/$web/" }""";
        var env = inEnv is null ? null : new Dictionary<string, string> { ["TOVRIK_WINDOW_SIZE"] = "1024x768" };
        string[] args = inCmd is null ? [] : ["--window-size", "1600x900"];

        var s = Load(file, env, args);

        Assert.Equal(expected, $"{s.WindowWidth}x{s.WindowHeight}");
        // A setting only the file names survives the others overriding something else.
        Assert.Equal(inFile is null ? null : "https://file.example/$web/", s.GatewaySite);
    }

    /// <summary>
    /// ClientSettings is keyed by one set of names whatever the source: TOVRIK_DISPATCH_KEY becomes
    /// dispatchKey and --local-key becomes localKey.
    /// </summary>
    [Fact]
    public void The_client_settings_are_handed_on_by_the_client_names_and_the_showcase_is_an_option()
    {
        // Settings that no source gives are left out, not handed on with an empty or default
        // value.
        Assert.Empty(Load(null, null).ClientSettings);
        Assert.False(Load(null, null).Showcase);
        var s = Load("""{ "portalKey": "portal key from the file", "checkKeyMask": "0x21" }""",
            new Dictionary<string, string> { ["TOVRIK_DISPATCH_KEY"] = "dispatch key from env" },
            "--local-key", "local key on the command line", "--gateway-site", "https://g.example/$web/", "--showcase");

        // The comparison ignores order but fails on an extra entry, so --showcase must not turn up
        // among the client settings. The mask stays the text "0x21"; it is not turned into a
        // number here.
        Assert.Equal(new Dictionary<string, string>
        {
            ["gatewaySite"] = "https://g.example/$web/",
            ["portalKey"] = "portal key from the file",
            ["dispatchKey"] = "dispatch key from env",
            ["localKey"] = "local key on the command line",
            ["checkKeyMask"] = "0x21",
        }, s.ClientSettings);
        Assert.True(s.Showcase);
    }

    [Fact]
    public void Every_setting_is_read_from_each_source()
    {
        string data = Path.Combine(_folder, "data");
        // The doubled dollar sign makes single braces plain JSON and double braces an insertion.
        // Backslashes in the path are doubled because JSON would otherwise read them as escapes.
        var fromFile = Load($$"""
            // comments are allowed
            { "dataFolder": "{{data.Replace("\\", "\\\\")}}", "windowSize": "640x480", "fullScreen": true,
              "traceLog": "on", "gatewaySite": "https://g.example/$web/" }
            """, null);
        var fromEnv = Load(null, new()
        {
            ["TOVRIK_DATA_FOLDER"] = data, ["TOVRIK_WINDOW_SIZE"] = "640x480", ["TOVRIK_FULL_SCREEN"] = "1",
            ["TOVRIK_TRACE_LOG"] = "yes", ["TOVRIK_GATEWAY_SITE"] = "https://g.example/$web/",
        });
        // Covers both ways to give a value, as the next argument and after an equals sign, and
        // flags without a value, which count as true.
        var fromArgs = Load(null, null, "--data-folder", data, "--window-size=640x480", "--full-screen", "--trace-log",
            "--gateway-site", "https://g.example/$web/");

        foreach (var s in new[] { fromFile, fromEnv, fromArgs })
        {
            Assert.Equal(data, s.DataFolder);
            Assert.Equal((640, 480, true, true), (s.WindowWidth, s.WindowHeight, s.FullScreen, s.TraceLog));
            Assert.Equal("https://g.example/$web/", s.GatewaySite);
        }
    }

    /// <summary>
    /// A false that was given must be told apart from a flag that was not given. If merging treated
    /// the two alike, the true from the file or the environment would win here.
    /// </summary>
    [Fact]
    public void A_flag_given_false_on_the_command_line_overrides_true_elsewhere()
    {
        var s = Load("""{ "fullScreen": true }""", new() { ["TOVRIK_TRACE_LOG"] = "true" }, "--full-screen=false", "--trace-log=off");
        Assert.False(s.FullScreen);
        Assert.False(s.TraceLog);
    }

    [Fact]
    public void Settings_file_named_explicitly_is_read_and_must_exist()
    {
        // Not the default name, so the folder search cannot find it: a width of 1000 instead of
        // the default 1280 shows that the named file was read.
        string other = Path.Combine(_folder, "other.json");
        File.WriteAllText(other, """{ "windowSize": "1000x700" }""");
        Assert.Equal(1000, Load(null, null, "--settings", other).WindowWidth);
        Assert.Equal(1000, Load(null, new() { ["TOVRIK_SETTINGS"] = other }).WindowWidth);
        Assert.Equal(Path.GetFullPath(other), Load(null, null, "--settings", other).SettingsFile);

        // A file that is asked for by name must be there, whereas the search passes over a folder
        // without one.
        var e = Assert.Throws<SettingsException>(() => Load(null, null, "--settings", Path.Combine(_folder, "missing.json")));
        Assert.Contains($"'{Path.Combine(_folder, "missing.json")}' does not exist", e.Message);
        e = Assert.Throws<SettingsException>(() => Load(null, null, "--settings", _folder));
        Assert.Contains($"'{_folder}' is a folder, not a file", e.Message);
    }

    /// <summary>
    /// Calls DesktopSettings.Load directly, because the helper passes one folder only.
    /// </summary>
    [Fact]
    public void The_settings_file_is_looked_for_in_each_folder_in_turn()
    {
        string current = Directory.CreateDirectory(Path.Combine(_folder, "current")).FullName;
        string program = Directory.CreateDirectory(Path.Combine(_folder, "program")).FullName;
        File.WriteAllText(Path.Combine(program, DesktopSettings.DefaultFileName), """{ "windowSize": "800x600" }""");
        var s = DesktopSettings.Load([], NoEnvironment, [current, program]);
        Assert.Equal((800, Path.Combine(program, DesktopSettings.DefaultFileName)), (s.WindowWidth, s.SettingsFile));

        // Both folders now have a file. The earlier folder in the list wins, so the width goes
        // from 800 to 1000 and SettingsFile moves with it.
        File.WriteAllText(Path.Combine(current, DesktopSettings.DefaultFileName), """{ "windowSize": "1000x700" }""");
        s = DesktopSettings.Load([], NoEnvironment, [current, program]);
        Assert.Equal((1000, Path.Combine(current, DesktopSettings.DefaultFileName)), (s.WindowWidth, s.SettingsFile));
    }

    // The gateway site goes by the client's own rule: what the client would refuse is refused here.
    [Theory]
    [InlineData("https://x/?q=1#f", false)]
    [InlineData("https://x/#f", false)]
    [InlineData("https://x/$web/?q", false)]
    [InlineData("ftp://x/", false)]
    [InlineData(";", false)]
    [InlineData("http://a/;http://b/", false)]
    [InlineData("https://a/;https://b/", true)]
    [InlineData("http://127.0.0.1:8080/$web/", true)]
    [InlineData("http://192.168.1.20:5080/$web/", true)]
    [InlineData("http://10.0.0.7/$web/", true)]
    [InlineData("http://172.16.0.1/$web/", true)]
    [InlineData("http://172.32.0.1/$web/", false)]
    [InlineData("http://[fd00::5]:5080/$web/", true)]
    [InlineData("http://[2001:db8::1]/$web/", false)]
    [InlineData("http://8.8.8.8/$web/", false)]
    [InlineData("http://192.168.1.20.nip.io/$web/", false)]
    [InlineData("http://localhost:5080/$web/", true)]
    [InlineData("https://g.example/$web", true)]
    public void Gateway_sites_follow_the_client_rule(string site, bool accepted)
    {
        string? clientError = CONFIG.ParseGatewaySites(site, out _);
        Assert.Equal(accepted, clientError is null);
        if (accepted)
        {
            // An accepted value is kept as typed: a list keeps its semicolon, and a missing final
            // slash is not added.
            Assert.Equal(site, Load(null, null, "--gateway-site", site).GatewaySite);
            return;
        }
        var e = Assert.Throws<SettingsException>(() => Load(null, null, "--gateway-site", site));
        Assert.Equal("--gateway-site: " + clientError, e.Message);
    }

    [Fact]
    public void Sharing_on_the_network_is_a_setting_that_cannot_go_with_a_gateway_site()
    {
        Assert.False(Load(null, null).Lan);
        Assert.True(Load(null, null, "--lan").Lan);
        Assert.True(Load("""{ "lan": true }""", null).Lan);
        // The file from the line before is still in the folder, so the command line's false
        // overrides true from both the file and the environment.
        Assert.False(Load(null, new() { ["TOVRIK_LAN"] = "yes" }, "--lan=false").Lan);
        // Each option is valid alone; the pair is refused while loading, before any server is
        // started.
        var e = Assert.Throws<SettingsException>(() => Load(null, null, "--lan", "--gateway-site", "https://g.example/$web/"));
        Assert.Equal("--lan: shares the game's own server, which does not run with a gateway site", e.Message);
    }

    // The address another player types: private IPv4 first, a routable one or a link-local IPv6 never.
    [Theory]
    [InlineData("127.0.0.1,192.168.1.20", "192.168.1.20")]
    [InlineData("8.8.8.8,fd00::5,10.0.0.7", "10.0.0.7")]
    [InlineData("fe80::1,fd00::5", "fd00::5")]
    [InlineData("192.0.2.2,2001:db8::1,::1", null)]
    [InlineData("172.31.255.1", "172.31.255.1")]
    public void The_shared_server_is_named_by_the_machines_local_network_address(string addresses, string? expected)
    {
        var picked = LocalServer.PickLanAddress(addresses.Split(',').Select(System.Net.IPAddress.Parse));
        Assert.Equal(expected, picked?.ToString());
    }

    // Kestrel wraps the socket's refusal; a shared game names the port, anything else is said as it is.
    [Theory]
    [InlineData(true, "Tovrik: --lan: port 48100 is in use (is a game already shared on this machine?); the game is not shared")]
    [InlineData(false, "Tovrik: the local server did not start: Failed to bind")]
    public void A_local_server_that_cannot_listen_says_why(bool bLan, string expected)
    {
        // The socket error sits two levels down, so StartFailure has to look through the inner
        // exceptions to find it. Without sharing, only the outermost message, "Failed to bind", is
        // shown.
        var inUse = new IOException("Failed to bind", new InvalidOperationException("in use",
            new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.AddressAlreadyInUse)));
        Assert.Equal(expected, LocalServer.StartFailure(inUse, bLan));
        // Without a socket error inside, sharing makes no difference to the message.
        Assert.Equal("Tovrik: the local server did not start: disk full", LocalServer.StartFailure(new IOException("disk full"), bLan));
    }

    [Fact]
    public void The_data_folder_is_made_and_a_file_in_its_place_is_refused()
    {
        // Neither level exists yet, so PrepareDataFolder has to make the parent as well.
        string data = Path.Combine(_folder, "a", "b");
        Assert.Equal(data, Load(null, null, "--data-folder", data).PrepareDataFolder());
        Assert.True(Directory.Exists(data));

        string file = Path.Combine(_folder, "passwd");
        File.WriteAllText(file, "root:x:0:0");
        // An existing file at the path is refused by Load, without waiting for PrepareDataFolder.
        var e = Assert.Throws<SettingsException>(() => Load(null, null, "--data-folder", file));
        Assert.Equal($"--data-folder: '{file}' is a file, not a folder", e.Message);
        // Here the path lies below a file, so making the folder fails. Only the start of the
        // message is compared; what follows is left open.
        e = Assert.Throws<SettingsException>(() => Load(null, new() { ["TOVRIK_DATA_FOLDER"] = Path.Combine(file, "sub") }).PrepareDataFolder());
        Assert.StartsWith($"TOVRIK_DATA_FOLDER: the folder '{Path.Combine(file, "sub")}' cannot be made", e.Message);
    }

    [Fact]
    public void The_screenshot_must_be_a_png_in_a_folder_that_exists()
    {
        // The extension is compared without regard to case, the path keeps its spelling, and the
        // file need not exist yet.
        Assert.Equal(Path.Combine(_folder, "a.PNG"), Load(null, null, "--screenshot", Path.Combine(_folder, "a.PNG")).ScreenshotFile);
        (string Shot, string Message)[] refused =
        [
            (Path.Combine(_folder, "x.jpg"), $"--screenshot: '{Path.Combine(_folder, "x.jpg")}' does not end in .png (the screenshot is written as PNG)"),
            (Path.Combine(_folder, "shot"), $"--screenshot: '{Path.Combine(_folder, "shot")}' does not end in .png (the screenshot is written as PNG)"),
            (Path.Combine(_folder, "missing", "a.png"), $"--screenshot: the folder '{Path.Combine(_folder, "missing")}' does not exist"),
        ];
        foreach (var (shot, message) in refused)
            Assert.Equal(message, Assert.Throws<SettingsException>(() => Load(null, null, "--screenshot", shot)).Message);
        // Unlike the data folder, a missing screenshot folder is not made.
        Assert.False(Directory.Exists(Path.Combine(_folder, "missing")));
    }

    // Bad values are refused with a message that says where they came from.
    [Theory]
    [InlineData(new[] { "--window-size", "big" }, "--window-size")]
    [InlineData(new[] { "--window-size", "100x100" }, "--window-size")]
    [InlineData(new[] { "--window-size", "-800x600" }, "--window-size")]
    [InlineData(new[] { "--full-screen=maybe" }, "--full-screen")]
    [InlineData(new[] { "--gateway-site", "file:///etc/passwd" }, "--gateway-site")]
    [InlineData(new[] { "--gateway-site", "not a url" }, "--gateway-site")]
    [InlineData(new[] { "--frames", "0", "--screenshot", "a.png" }, "--frames")]
    [InlineData(new[] { "--frames", "5" }, "--frames")]
    [InlineData(new[] { "--screenshot" }, "--screenshot")]
    [InlineData(new[] { "--screenshot", "a.png", "--bench-frames", "10" }, "--screenshot")]
    [InlineData(new[] { "--screenshot", "a.png", "--wait-for", "result" }, "--wait-for")]
    [InlineData(new[] { "--screenshot", "a.png", "--wait-for", "menu", "--frames", "9" }, "--wait-for")]
    [InlineData(new[] { "--screenshot", "a.png", "--wait-for", "menu", "--showcase" }, "--wait-for")]
    [InlineData(new[] { "--wait-for", "menu" }, "--wait-for")]
    [InlineData(new[] { "--colour", "red" }, "--colour")]
    [InlineData(new[] { "stray" }, "stray")]
    public void Malformed_command_lines_are_refused(string[] args, string named)
    {
        // Some rows hold options that are valid alone but not together, such as --wait-for with
        // --frames, or that need another one, such as --frames without --screenshot.
        var e = Assert.Throws<SettingsException>(() => Load(null, null, args));
        Assert.Contains(named, e.Message);
    }

    /// <summary>
    /// Key names are case-sensitive and unknown ones are refused, so "fullscreen" is an error and
    /// not a setting silently ignored.
    /// </summary>
    [Theory]
    [InlineData("""{ "windowSize": 800 }""", "windowSize")]
    [InlineData("""{ "fullscreen": true }""", "fullscreen")]
    [InlineData("""[ 1, 2 ]""", "JSON object")]
    [InlineData("""{ "windowSize": """, "cannot be read")]
    public void Malformed_settings_files_are_refused(string content, string named)
    {
        var e = Assert.Throws<SettingsException>(() => Load(content, null));
        Assert.Contains(named, e.Message);
        // The file with its path: a settings file may be read from more than one folder.
        Assert.Contains($"settings file '{Path.Combine(_folder, DesktopSettings.DefaultFileName)}'", e.Message);
    }

    // The client's own check of the keys and the mask names the option, variable or file key, never the value.
    [Theory]
    [InlineData(null, null, "--check-key-mask=300", "--check-key-mask: not a number from 0 to 255")]
    [InlineData(null, null, "--download-stall-seconds=0", "--download-stall-seconds: not a whole number from 1 to 3600")]
    [InlineData("""{ "downloadMinBytesPerSecond": "fast" }""", null, null, ": downloadMinBytesPerSecond: not a whole number from 0 to 1073741824")]
    [InlineData(null, "short", null, "TOVRIK_PORTAL_KEY: a key has 8 to 128 characters")]
    [InlineData("""{ "localKey": "ключ-ключ-ключ" }""", null, null, ": localKey: a key has printable ASCII characters only")]
    public void A_key_or_mask_the_client_refuses_is_named_by_its_source(string? file, string? portalKey, string? arg, string expected)
    {
        // Load stands outside the assertion because it must accept these values; they are checked
        // only when ApplyToClient hands them to the client.
        var settings = Load(file, portalKey is null ? null : new() { ["TOVRIK_PORTAL_KEY"] = portalKey }, arg is null ? [] : [arg]);
        var e = Assert.Throws<SettingsException>(settings.ApplyToClient);
        // Only the end is compared, since for a value from the file the message starts with that
        // file's path, which differs from run to run.
        Assert.EndsWith(expected, e.Message);
        Assert.DoesNotContain("short", e.Message);
        Assert.DoesNotContain("ключ", e.Message);
    }

    [Fact]
    public void The_download_time_outs_reach_the_client()
    {
        // Zero is a valid floor for the download rate, while the stall time must be at least 1.
        var settings = Load("""{ "downloadStallSeconds": "40" }""", new() { ["TOVRIK_DOWNLOAD_MIN_BYTES_PER_SECOND"] = "0" }, []);
        settings.ApplyToClient();
        try
        {
            Assert.Equal((TimeSpan.FromSeconds(40), 0), (CONFIG.downloadLimits.StallTimeout, CONFIG.downloadLimits.MinBytesPerSecond));
        }
        finally
        {
            // CONFIG is static and outlives this test, so the defaults go back even when the
            // assertion fails. A further setting applied above needs its default restored here
            // too.
            CONFIG.ApplySettings(new Dictionary<string, string>
            {
                [CONFIG.SETTING_DOWNLOAD_STALL] = CONFIG.DEFAULT_DOWNLOAD_STALL_SECONDS.ToString(),
                [CONFIG.SETTING_DOWNLOAD_FLOOR] = CONFIG.DEFAULT_DOWNLOAD_MIN_BYTES_PER_SECOND.ToString(),
            });
        }
    }

    [Fact]
    public void Environment_value_that_is_malformed_names_the_variable()
    {
        // The message has to name the variable the user set, not the matching command line option.
        var e = Assert.Throws<SettingsException>(() => Load(null, new() { ["TOVRIK_WINDOW_SIZE"] = "wide" }));
        Assert.Contains("TOVRIK_WINDOW_SIZE", e.Message);
    }

    /// <summary>
    /// Without a count a screenshot takes 5 frames and a bare bench 1000. --bench-bare decides the
    /// mode and --bench-frames then only sets the count; help has 0 frames whatever else is given.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--screenshot", "shot.png" }, RunMode.Screenshot, 5)]
    [InlineData(new[] { "--screenshot", "shot.png", "--frames", "12" }, RunMode.Screenshot, 12)]
    [InlineData(new[] { "--bench-frames", "300" }, RunMode.Bench, 300)]
    [InlineData(new[] { "--bench-frames", "300", "--bench-bare" }, RunMode.BenchBare, 300)]
    [InlineData(new[] { "--bench-bare" }, RunMode.BenchBare, 1000)]
    [InlineData(new[] { "--help", "--window-size", "800x600" }, RunMode.Help, 0)]
    public void Run_modes(string[] args, RunMode mode, int frames)
    {
        var s = Load(null, null, args);
        Assert.Equal((mode, frames), (s.Mode, s.Frames));
        Assert.Null(s.ScreenshotWaitFor);
        // A relative path is resolved against the current directory while loading.
        if (mode == RunMode.Screenshot)
            Assert.Equal(Path.GetFullPath("shot.png"), s.ScreenshotFile);
    }

    /// <summary>
    /// Waiting is still the Screenshot mode; only ScreenshotWaitFor, null in the frame-counting
    /// runs, tells the two apart.
    /// </summary>
    [Fact]
    public void A_screenshot_may_wait_for_the_menu_instead_of_counting_frames()
    {
        var s = Load(null, null, "--screenshot", "shot.png", "--wait-for", "menu");
        Assert.Equal((RunMode.Screenshot, DesktopSettings.WaitForMenu), (s.Mode, s.ScreenshotWaitFor));
    }
}
