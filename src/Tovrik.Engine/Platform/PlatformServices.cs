using System.Diagnostics;

namespace Tovrik.Engine;

/// <summary>What the game asks of the OS: data folder, preferences, platform name, browser, screen, pacing, quit.</summary>
public sealed class PlatformServices
{
    public const string ApplicationFolderName = "Tovrik";

    /// <summary>A <see cref="SleepTimeout"/> value: the screen never dims while the game runs.</summary>
    public const int NeverSleep = -1;

    /// <summary>A <see cref="SleepTimeout"/> value: the OS setting applies.</summary>
    public const int SystemSetting = -2;

    private readonly EngineLoop m_loop;
    private readonly Func<Uri, bool>? m_urlOpener;
    private Preferences? m_preferences;

    internal PlatformServices(EngineLoop loop, EngineLoopOptions options)
    {
        m_loop = loop;
        m_urlOpener = options.UrlOpener;
        DataPath = Path.GetFullPath(options.DataPath ?? DefaultDataPath());
        PlatformName = options.PlatformName ?? CurrentPlatformName();
        SystemLanguage = options.SystemLanguage ?? System.Globalization.CultureInfo.CurrentUICulture.Name;
        SetScreenSize(options.ScreenWidth, options.ScreenHeight);
    }

    /// <summary>The per-user data folder (created when something is first written there).</summary>
    public string DataPath { get; }

    /// <summary>Key-value preferences kept in <see cref="Preferences.FileName"/> inside <see cref="DataPath"/>.</summary>
    public Preferences Preferences => m_preferences ??= new Preferences(Path.Combine(DataPath, Preferences.FileName));

    /// <summary>"Windows", "macOS" or "Linux" (or what the loop's options set).</summary>
    public string PlatformName { get; }

    /// <summary>The user's language as a culture name ("en-US", "zh-CN"); "" when the OS names none (the invariant culture).</summary>
    public string SystemLanguage { get; }

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>Display refreshes per rendered frame (0: no vertical sync); the backend applies it.</summary>
    public int VSyncCount { get; set; }

    /// <summary>
    /// Whether the game fills the screen: the game sets it and the backend applies it (where
    /// <see cref="CanFullScreen"/>); the backend also sets it when the window's own keys (F11) switch.
    /// </summary>
    public bool FullScreen { get; set; }

    /// <summary>False where the window cannot go full screen (headless, or a run that renders off-screen pictures); the backend sets it.</summary>
    public bool CanFullScreen { get; set; }

    /// <summary>Seconds before the screen dims, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>; nothing to do headless.</summary>
    public int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>The backend reports the window's size; headless runs may set any size to test layouts.</summary>
    public void SetScreenSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public void Quit() => m_loop.Quit();

    // Preferences are only read when someone asks for them, so a loop that never does touches no file.
    internal void SavePreferencesIfChanged() => m_preferences?.SaveIfChanged();

    /// <summary>
    /// Opens an http or https URL in the user's browser. Anything else (another scheme, a relative or malformed
    /// URL) is refused with false, since a URL from downloaded data must not start arbitrary programs.
    /// </summary>
    public bool OpenUrl(string? url)
    {
        if (!TryParseWebUrl(url, out Uri? uri))
        {
            m_loop.ReportException(new ArgumentException("PlatformServices::OpenUrl == not an http(s) URL: " + url), "PlatformServices.OpenUrl");
            return false;
        }

        if (m_urlOpener is not null)
        {
            return m_urlOpener(uri);
        }

        try
        {
            using Process? process = Process.Start(BrowserStartInfo(uri));
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            m_loop.ReportException(ex, "PlatformServices.OpenUrl");
            return false;
        }
    }

    internal static bool TryParseWebUrl(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out Uri? parsed))
        {
            return false;
        }

        if ((parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }

        uri = parsed;
        return true;
    }

    /// <summary>
    /// The OS opener with the URL as its one argument and no shell in between, so no character of the URL can
    /// become a command. On Windows the shell's URL association is used (the URL is the "file" opened).
    /// </summary>
    internal static ProcessStartInfo BrowserStartInfo(Uri uri)
    {
        string url = uri.AbsoluteUri;
        if (OperatingSystem.IsWindows())
        {
            return new ProcessStartInfo(url) { UseShellExecute = true };
        }

        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(url);
        return info;
    }

    /// <summary>
    /// Windows: %APPDATA%\Tovrik; macOS: ~/Library/Application Support/Tovrik; elsewhere $XDG_DATA_HOME/Tovrik
    /// when that is an absolute path, else ~/.local/share/Tovrik.
    /// </summary>
    public static string DefaultDataPath() =>
        DefaultDataPath(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux");

    internal static string DefaultDataPath(Func<string, string?> environment, string home, string platform)
    {
        switch (platform)
        {
            case "Windows":
                string? appData = environment("APPDATA");
                return Path.Combine(string.IsNullOrEmpty(appData) ? Path.Combine(home, "AppData", "Roaming") : appData, ApplicationFolderName);
            case "macOS":
                return Path.Combine(home, "Library", "Application Support", ApplicationFolderName);
            default:
                // XDG base directory rules: a relative value is invalid and is ignored.
                string? xdg = environment("XDG_DATA_HOME");
                return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                    ? Path.Combine(xdg, ApplicationFolderName)
                    : Path.Combine(home, ".local", "share", ApplicationFolderName);
        }
    }

    private static string CurrentPlatformName() =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";
}
