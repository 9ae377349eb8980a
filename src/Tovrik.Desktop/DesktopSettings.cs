using System.Globalization;
using System.Text.Json;
using HVX;
using Tovrik.Engine;

namespace Tovrik.Desktop;

/// <summary>What the program does after start-up.</summary>
public enum RunMode
{
    /// <summary>Open the window and play until it is closed.</summary>
    Play,

    /// <summary>Render a number of frames, write the last one as a PNG and exit.</summary>
    Screenshot,

    /// <summary>Render a number of frames of the showcase and print the median frame time and managed memory.</summary>
    Bench,

    /// <summary>Same as <see cref="Bench"/>, but raylib draws the showcase's quads and glyphs directly.</summary>
    BenchBare,

    /// <summary>Boot the game, print how long each part of the start took up to the game stage's first frame, and exit.</summary>
    BenchBoot,

    /// <summary>Print the options and exit.</summary>
    Help,
}

/// <summary>
/// The program's settings. Deployment values come from a settings file, the environment and the
/// command line; a later source overrides an earlier one (command line wins). The run mode and
/// its counts are command-line only.
/// </summary>
public sealed class DesktopSettings
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const string DefaultFileName = "tovrik.settings.json";
    public const string EnvironmentPrefix = "TOVRIK_";

    /// <summary>Per-user data folder; null leaves the platform layer's default.</summary>
    public string? DataFolder { get; private set; }

    // Where the data folder came from, for the message when it cannot be made.
    private string _dataFolderSource = "the default data folder";

    public int WindowWidth { get; private set; } = DefaultWidth;

    public int WindowHeight { get; private set; } = DefaultHeight;

    public bool FullScreen { get; private set; }

    public bool TraceLog { get; private set; }

    /// <summary>
    /// The gateway site setting as given, checked by the client's own rule (one or more http or https
    /// base addresses); null runs the game against a local server.
    /// </summary>
    public string? GatewaySite { get; private set; }

    /// <summary>
    /// The game's own server is shared with the local network: it listens on every address at
    /// <see cref="CONFIG.DEFAULT_LOCAL_PORT"/>, so that a second player's game can join it.
    /// </summary>
    public bool Lan { get; private set; }

    public RunMode Mode { get; private set; } = RunMode.Play;

    /// <summary>The bot plays: the number of matches to play, 0 for no end; null for a person at the controls.</summary>
    public int? Autoplay { get; private set; }

    /// <summary>With <see cref="Autoplay"/>: the folder the bot's screenshots go to.</summary>
    public string? AutoplayShots { get; private set; }

    /// <summary>Run the showcase of every UI element instead of the game (the benchmarks always do).</summary>
    public bool Showcase { get; private set; }

    /// <summary>The settings the client takes (<c>CONFIG.ApplySettings</c>) by its own names: the gateway site, the keys and the mask, as given.</summary>
    public IReadOnlyDictionary<string, string> ClientSettings => _client;

    private readonly Dictionary<string, string> _client = new(StringComparer.Ordinal);

    // Where each client setting came from, by the client's name, to name it when the client refuses it.
    private readonly Dictionary<string, string> _clientSources = new(StringComparer.Ordinal);

    /// <summary>The PNG written in <see cref="RunMode.Screenshot"/> mode.</summary>
    public string? ScreenshotFile { get; private set; }

    /// <summary>Frames rendered before the screenshot is taken, or measured in a bench mode.</summary>
    public int Frames { get; private set; }

    /// <summary>The screen <see cref="RunMode.Screenshot"/> waits for instead of counting frames (<see cref="WaitForMenu"/>); null counts.</summary>
    public string? ScreenshotWaitFor { get; private set; }

    /// <summary>The one screen a screenshot can wait for: the hard-level menu, the first a player acts on.</summary>
    public const string WaitForMenu = "menu";

    /// <summary>The settings file that was read, if any.</summary>
    public string? SettingsFile { get; private set; }

    // Deployment settings: command-line name, file name, environment name.
    private static readonly (string Option, string FileKey, string Env)[] Keys =
    [
        ("data-folder", "dataFolder", "DATA_FOLDER"),
        ("window-size", "windowSize", "WINDOW_SIZE"),
        ("full-screen", "fullScreen", "FULL_SCREEN"),
        ("trace-log", "traceLog", "TRACE_LOG"),
        ("gateway-site", "gatewaySite", "GATEWAY_SITE"),
        ("lan", "lan", "LAN"),
        ("portal-key", CONFIG.SETTING_PORTAL_KEY, "PORTAL_KEY"),
        ("dispatch-key", CONFIG.SETTING_DISPATCH_KEY, "DISPATCH_KEY"),
        ("local-key", CONFIG.SETTING_LOCAL_KEY, "LOCAL_KEY"),
        ("check-key-mask", CONFIG.SETTING_CHECKKEY_MASK, "CHECK_KEY_MASK"),
        ("download-stall-seconds", CONFIG.SETTING_DOWNLOAD_STALL, "DOWNLOAD_STALL_SECONDS"),
        ("download-min-bytes-per-second", CONFIG.SETTING_DOWNLOAD_FLOOR, "DOWNLOAD_MIN_BYTES_PER_SECOND"),
    ];

    // Settings the client reads itself (CONFIG.ApplySettings), by the client's names.
    private static readonly string[] ClientKeys =
        ["gateway-site", "portal-key", "dispatch-key", "local-key", "check-key-mask", "download-stall-seconds", "download-min-bytes-per-second"];

    private static readonly string[] BoolOptions = ["full-screen", "trace-log", "lan", "bench-bare", "bench-boot", "showcase", "help", "autoplay"];

    public const string Usage = """
        Usage: Tovrik [options]

          --data-folder DIR        per-user data folder (preferences, downloads, logs)
          --window-size WxH        window size in screen units (default 1280x720)
          --full-screen[=BOOL]     start in full screen (F11 or Alt+Enter toggles it)
          --trace-log[=BOOL]       write the trace log
          --gateway-site URL       gateway site of the update server (https, or http on a
                                   loopback or local-network address); without it the game
                                   starts its own server on this machine and plays against it
          --lan[=BOOL]             share the game's own server with the local network, so that
                                   another player joins with the --gateway-site it prints
          --portal-key KEY         portal key of the game server (default: the built-in one)
          --dispatch-key KEY       dispatch key of the game server (default: the built-in one)
          --local-key KEY          key of the settings stored on this machine
          --check-key-mask N       mask of the connect check, 0..255 (must be the server's)
          --download-stall-seconds N
                                   give a download up after N seconds without data (default 15)
          --download-min-bytes-per-second N
                                   give a download up when it averages less over a minute
                                   (default 1024; 0: never)
          --settings FILE          settings file (default: tovrik.settings.json in the current
                                   folder, else next to the program)
          --showcase               show every UI element instead of the game
          --screenshot FILE.png    render --frames frames, write the last one as PNG, exit
          --frames N               frames for --screenshot or the bench modes
          --wait-for menu          with --screenshot: render until the game's level menu is up
                                   and settled instead of counting frames (at most two minutes)
          --bench-frames N         measure N frames of the showcase: median frame time, managed memory
          --bench-bare             with --bench-frames: raylib draws the same quads and glyphs directly
          --bench-boot             start the game, print the time from process start to the game
                                   stage's first frame and its parts, exit
          --autoplay[=N]           the game plays itself (pick a level, answer, go on); with N
                                   it stops after N matches, prints a summary line and exits 0,
                                   and exits 4 naming the screen when one stays for 60 s
          --autoplay-shots DIR     with --autoplay: write DIR/<screen>-<language>.png the first
                                   time each screen shows (after its animations settle)
          --help                   print this text

        Every deployment setting can also be given as an environment variable (TOVRIK_DATA_FOLDER,
        TOVRIK_WINDOW_SIZE, TOVRIK_FULL_SCREEN, TOVRIK_TRACE_LOG, TOVRIK_GATEWAY_SITE, TOVRIK_LAN,
        TOVRIK_PORTAL_KEY, TOVRIK_DISPATCH_KEY, TOVRIK_LOCAL_KEY, TOVRIK_CHECK_KEY_MASK,
        TOVRIK_DOWNLOAD_STALL_SECONDS, TOVRIK_DOWNLOAD_MIN_BYTES_PER_SECOND, TOVRIK_SETTINGS) or in
        the settings file (JSON: dataFolder, windowSize, fullScreen, traceLog, gatewaySite, lan,
        portalKey, dispatchKey, localKey, checkKeyMask, downloadStallSeconds,
        downloadMinBytesPerSecond). The command line wins over the
        environment, the environment over the file. Keys are better kept in the file or the
        environment than on the command line, which other users of the machine can read.
        """;

    /// <summary>Reads the settings of this process; the settings file is looked for in the current folder, then next to the program.</summary>
    /// <exception cref="SettingsException">A value is malformed or the settings file cannot be read.</exception>
    public static DesktopSettings Load(string[] args) =>
        Load(args, Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
                .ToDictionary(e => (string)e.Key, e => (string?)e.Value ?? ""),
            [Environment.CurrentDirectory, AppContext.BaseDirectory]);

    /// <summary>
    /// Reads settings from the command line, the given environment and the settings file (unless
    /// named explicitly, the first <see cref="DefaultFileName"/> found in <paramref name="settingsFolders"/>).
    /// </summary>
    public static DesktopSettings Load(IReadOnlyList<string> args, IReadOnlyDictionary<string, string> environment, IReadOnlyList<string> settingsFolders)
    {
        ArgumentNullException.ThrowIfNull(settingsFolders);
        var options = ParseCommandLine(args);

        var values = new Dictionary<string, (string Value, string Source)>(StringComparer.Ordinal);
        string? file = options.TryGetValue("settings", out var s) ? s
            : environment.TryGetValue(EnvironmentPrefix + "SETTINGS", out var e) && e.Length > 0 ? e
            : null;
        var settings = new DesktopSettings();
        if (file is not null)
        {
            file = Path.GetFullPath(file);
            if (Directory.Exists(file))
                throw new SettingsException($"settings file '{file}' is a folder, not a file");
            if (!File.Exists(file))
                throw new SettingsException($"settings file '{file}' does not exist");
        }
        else
            file = settingsFolders.Select(folder => Path.GetFullPath(Path.Combine(folder, DefaultFileName))).FirstOrDefault(File.Exists);
        if (file is not null)
        {
            ReadFile(file, values);
            settings.SettingsFile = file;
        }

        foreach (var (option, _, env) in Keys)
        {
            if (environment.TryGetValue(EnvironmentPrefix + env, out var value) && value.Length > 0)
                values[option] = (value, EnvironmentPrefix + env);
            if (options.TryGetValue(option, out value))
                values[option] = (value, "--" + option);
        }

        settings.Apply(values);
        settings.ApplyMode(options);
        return settings;
    }

    /// <summary>
    /// Hands the gateway site, the keys and the mask to the client (<c>CONFIG.ApplySettings</c>),
    /// which checks them once more.
    /// </summary>
    /// <exception cref="SettingsException">The client refuses one: named by where it came from, its value (a key) never shown.</exception>
    public void ApplyToClient()
    {
        try
        {
            CONFIG.ApplySettings(_client);
        }
        catch (ArgumentException e)
        {
            // The client names its own setting ("setting checkKeyMask: ..."); the user knows the option, variable or file key they set.
            string message = e.ParamName is { } param ? e.Message.Replace(" (Parameter '" + param + "')", "", StringComparison.Ordinal) : e.Message;
            foreach (var (key, source) in _clientSources)
            {
                string prefix = "setting " + key + ": ";
                if (message.StartsWith(prefix, StringComparison.Ordinal))
                    message = source + ": " + message[prefix.Length..];
            }
            throw new SettingsException(message, e);
        }
    }

    /// <summary>
    /// Makes the data folder (the given one, or the platform layer's default) if it is not there yet.
    /// </summary>
    /// <returns>The folder's full path.</returns>
    /// <exception cref="SettingsException">The folder cannot be made, or a file stands in its place.</exception>
    public string PrepareDataFolder()
    {
        string folder = DataFolder ?? Path.GetFullPath(PlatformServices.DefaultDataPath());
        if (File.Exists(folder))
            throw new SettingsException($"{_dataFolderSource}: '{folder}' is a file, not a folder");
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new SettingsException($"{_dataFolderSource}: the folder '{folder}' cannot be made ({e.Message})", e);
        }
        return folder;
    }

    private void Apply(Dictionary<string, (string Value, string Source)> values)
    {
        if (values.TryGetValue("data-folder", out var v) && v.Value.Length > 0)
        {
            try
            {
                DataFolder = Path.GetFullPath(v.Value);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                throw new SettingsException($"{v.Source}: '{v.Value}' is not a folder path ({e.Message})", e);
            }
            // A file in its place is refused now, before anything starts; the folder is made at start-up.
            if (File.Exists(DataFolder))
                throw new SettingsException($"{v.Source}: '{DataFolder}' is a file, not a folder");
            _dataFolderSource = v.Source;
        }
        foreach (var (option, fileKey, _) in Keys)
        {
            if (Array.IndexOf(ClientKeys, option) >= 0 && values.TryGetValue(option, out var client) && client.Value.Length > 0)
            {
                _client[fileKey] = client.Value;
                _clientSources[fileKey] = client.Source;
            }
        }
        if (values.TryGetValue("window-size", out v))
            (WindowWidth, WindowHeight) = ParseSize(v.Value, v.Source);
        if (values.TryGetValue("full-screen", out v))
            FullScreen = ParseBool(v.Value, v.Source);
        if (values.TryGetValue("trace-log", out v))
            TraceLog = ParseBool(v.Value, v.Source);
        if (values.TryGetValue("gateway-site", out v) && v.Value.Length > 0)
        {
            // The client's rule, so that a value the client would refuse later is refused here.
            if (CONFIG.ParseGatewaySites(v.Value, out _) is { } wrong)
                throw new SettingsException($"{v.Source}: {wrong}");
            GatewaySite = v.Value;
        }
        if (values.TryGetValue("lan", out v))
        {
            Lan = ParseBool(v.Value, v.Source);
            if (Lan && GatewaySite is not null)
                throw new SettingsException($"{v.Source}: shares the game's own server, which does not run with a gateway site");
        }
    }

    private void ApplyMode(Dictionary<string, string> options)
    {
        if (options.ContainsKey("help"))
        {
            Mode = RunMode.Help;
            return;
        }
        Showcase = options.TryGetValue("showcase", out var sc) && ParseBool(sc, "--showcase");
        if (options.TryGetValue("autoplay", out var ap))
            Autoplay = ap == "true" ? 0 : ParseCount(ap, "--autoplay");
        if (options.TryGetValue("autoplay-shots", out var shots))
        {
            if (Autoplay is null)
                throw new SettingsException("--autoplay-shots needs --autoplay");
            if (!Directory.Exists(shots))
                throw new SettingsException($"--autoplay-shots: the folder '{shots}' does not exist");
            AutoplayShots = Path.GetFullPath(shots);
        }
        int? frames = options.TryGetValue("frames", out var f) ? ParseCount(f, "--frames") : null;
        int? benchFrames = options.TryGetValue("bench-frames", out var b) ? ParseCount(b, "--bench-frames") : null;
        bool bare = options.TryGetValue("bench-bare", out var bb) && ParseBool(bb, "--bench-bare");
        bool boot = options.TryGetValue("bench-boot", out var bo) && ParseBool(bo, "--bench-boot");
        if (boot)
        {
            if (benchFrames is not null || bare || frames is not null || options.ContainsKey("screenshot"))
                throw new SettingsException("--bench-boot cannot be combined with --screenshot, --frames or the frame benchmarks");
            Mode = RunMode.BenchBoot;
            return;
        }
        if (options.TryGetValue("screenshot", out var shot))
        {
            if (benchFrames is not null || bare)
                throw new SettingsException("--screenshot cannot be combined with --bench-frames or --bench-bare");
            Mode = RunMode.Screenshot;
            ScreenshotFile = CheckScreenshotFile(shot);
            Frames = frames ?? 5;
            if (options.TryGetValue("wait-for", out var wait))
            {
                if (wait != WaitForMenu)
                    throw new SettingsException($"--wait-for: '{wait}' is not a screen it can wait for (menu)");
                if (frames is not null || Showcase || Autoplay is not null)
                    throw new SettingsException("--wait-for cannot be combined with --frames, --showcase or --autoplay");
                ScreenshotWaitFor = wait;
            }
        }
        else if (options.ContainsKey("wait-for"))
            throw new SettingsException("--wait-for needs --screenshot");
        else if (benchFrames is not null || bare)
        {
            Mode = bare ? RunMode.BenchBare : RunMode.Bench;
            Frames = benchFrames ?? frames ?? 1000;
        }
        else if (frames is not null)
            throw new SettingsException("--frames needs --screenshot or --bench-frames");
    }

    // The frame is written as PNG whatever the name says, so the name must say PNG; the folder
    // must be there already, since a mistyped folder made silently hides where the file went.
    private static string CheckScreenshotFile(string shot)
    {
        if (shot.Length == 0)
            throw new SettingsException("--screenshot needs a file name");
        string path;
        try
        {
            path = Path.GetFullPath(shot);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new SettingsException($"--screenshot: '{shot}' is not a file path ({e.Message})", e);
        }
        if (!string.Equals(Path.GetExtension(path), ".png", StringComparison.OrdinalIgnoreCase))
            throw new SettingsException($"--screenshot: '{shot}' does not end in .png (the screenshot is written as PNG)");
        if (Directory.Exists(path))
            throw new SettingsException($"--screenshot: '{path}' is a folder");
        string folder = Path.GetDirectoryName(path)!;
        if (!Directory.Exists(folder))
            throw new SettingsException($"--screenshot: the folder '{folder}' does not exist");
        return path;
    }

    private static Dictionary<string, string> ParseCommandLine(IReadOnlyList<string> args)
    {
        var known = new HashSet<string>(Keys.Select(k => k.Option)) { "settings", "screenshot", "frames", "bench-frames", "bench-bare", "bench-boot", "showcase", "help", "autoplay", "autoplay-shots", "wait-for" };
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg is "-h" or "-?" or "/?")
                arg = "--help";
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new SettingsException($"unexpected argument '{arg}' (see --help)");
            string name = arg[2..];
            string? value = null;
            int eq = name.IndexOf('=');
            if (eq >= 0)
            {
                value = name[(eq + 1)..];
                name = name[..eq];
            }
            if (!known.Contains(name))
                throw new SettingsException($"unknown option '--{name}' (see --help)");
            if (value is null)
            {
                if (Array.IndexOf(BoolOptions, name) >= 0)
                    value = "true";
                else if (i + 1 < args.Count)
                    value = args[++i];
                else
                    throw new SettingsException($"--{name} needs a value");
            }
            options[name] = value;
        }
        return options;
    }

    private static void ReadFile(string file, Dictionary<string, (string Value, string Source)> values)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new SettingsException($"settings file '{file}' cannot be read: {ex.Message}", ex);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new SettingsException($"settings file '{file}' is not a JSON object");
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                int k = Array.FindIndex(Keys, key => key.FileKey == property.Name);
                if (k < 0)
                    throw new SettingsException($"settings file '{file}': unknown setting '{property.Name}'");
                string value = property.Value.ValueKind switch
                {
                    JsonValueKind.String => property.Value.GetString()!,
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    JsonValueKind.Null => "",
                    _ => throw new SettingsException($"settings file '{file}': '{property.Name}' must be a string or a boolean"),
                };
                values[Keys[k].Option] = (value, $"settings file '{file}': {property.Name}");
            }
        }
    }

    private static (int, int) ParseSize(string text, string source)
    {
        int x = text.IndexOfAny(['x', 'X']);
        if (x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 320 and <= 16384 && h is >= 240 and <= 16384)
            return (w, h);
        throw new SettingsException($"{source}: '{text}' is not a window size WIDTHxHEIGHT between 320x240 and 16384x16384");
    }

    private static bool ParseBool(string text, string source) => text.Trim().ToLowerInvariant() switch
    {
        "true" or "1" or "yes" or "on" => true,
        "false" or "0" or "no" or "off" => false,
        _ => throw new SettingsException($"{source}: '{text}' is not true or false"),
    };

    private static int ParseCount(string text, string source) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n
            : throw new SettingsException($"{source}: '{text}' is not a positive whole number");
}

/// <summary>A setting that cannot be used; the message names where it came from.</summary>
public sealed class SettingsException : Exception
{
    public SettingsException(string message) : base(message) { }

    public SettingsException(string message, Exception inner) : base(message, inner) { }
}
