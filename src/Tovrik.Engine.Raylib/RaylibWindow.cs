using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;

namespace Tovrik.Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Tovrik";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool FullScreen { get; init; }

    /// <summary>Keeps the window unmapped (screenshots and benchmarks under a virtual X server do not need it shown).</summary>
    public bool Hidden { get; init; }

    /// <summary>Lets raylib log its start-up and warnings; otherwise only errors.</summary>
    public bool Verbose { get; init; }

    /// <summary>
    /// Told why the window system or OpenGL failed to start inside raylib, just before the process
    /// ends with <see cref="RaylibWindow.StartFailureExitCode"/>; default: the reason on standard error.
    /// </summary>
    public Action<string>? StartFailed { get; init; }
}

/// <summary>
/// The one raylib window of the process: opening, full-screen toggling, resize notices, frame
/// pacing and the read-back of the drawn frame.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private static RaylibWindow? s_open;
    private int _fps = -1;
    private int _windowedWidth, _windowedHeight;
    private bool _closed;

    private RaylibWindow(WindowOptions options)
    {
        _windowedWidth = options.Width;
        _windowedHeight = options.Height;
    }

    /// <summary>Every line raylib logs (its start-up lines too while <see cref="WindowOptions.Verbose"/>), e.g. for a trace file.</summary>
    public static event Action<string>? LogLines
    {
        add => RaylibLog.Lines += value;
        remove => RaylibLog.Lines -= value;
    }

    /// <summary>Exit code of a process whose window system or OpenGL failed to start inside raylib.</summary>
    public const int StartFailureExitCode = 3;

    /// <summary>Opens the window.</summary>
    /// <remarks>
    /// A platform or OpenGL start that fails inside raylib cannot be survived (raylib 5.5 goes on into
    /// its first GL call): then <see cref="WindowOptions.StartFailed"/> gets the reason and the process
    /// ends with <see cref="StartFailureExitCode"/>.
    /// </remarks>
    /// <exception cref="InvalidOperationException">A window is already open.</exception>
    /// <exception cref="WindowUnavailableException">No display can be reached, or no window could be opened.</exception>
    public static RaylibWindow Open(WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (s_open is not null)
            throw new InvalidOperationException("RaylibWindow::Open == a window is already open");

        // raylib crashes inside InitWindow when the windowing system cannot be reached. The check's
        // connection stays open until GLFW holds its own: closing the server's only client makes an
        // X server started without -noreset reset itself, just as GLFW connects.
        using (DisplayCheck.Connect())
        {
            RaylibLog.Install(options.Verbose);
            var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
            if (options.Hidden)
                flags |= ConfigFlags.HiddenWindow;
            RL.SetConfigFlags(flags);
            RaylibLog.WatchStart(() => RL.InitWindow(options.Width, options.Height, options.Title),
                options.StartFailed ?? (reason => Console.Error.WriteLine("RaylibWindow::Open == " + reason)), StartFailureExitCode);
        }
        if (!RL.IsWindowReady())
            throw new WindowUnavailableException("no window could be opened (is there a display with OpenGL 3.3?)");

        // Escape is the game's back key, not a way out of the program.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(320, 240);
        var window = new RaylibWindow(options);
        s_open = window;
        if (options.FullScreen)
            window.ToggleFullScreen();
        window.SetPacing(1, 60);
        return window;
    }

    /// <summary>Size in screen units (what the UI is laid out in).</summary>
    public int Width => RL.GetScreenWidth();

    public int Height => RL.GetScreenHeight();

    /// <summary>Size of the frame buffer in pixels (larger than <see cref="Width"/> on high-DPI screens).</summary>
    public int RenderWidth => RL.GetRenderWidth();

    public int RenderHeight => RL.GetRenderHeight();

    public Vector2 DpiScale => RL.GetWindowScaleDPI();

    public bool IsFullScreen => RL.IsWindowFullscreen();

    /// <summary>True once the player asked the window to close.</summary>
    public bool CloseRequested => _closed || RL.WindowShouldClose();

    /// <summary>
    /// Handles the window's own keys (F11, Alt+Enter) among the frame's presses, Alt as it was when
    /// Enter came; call once per frame after input is polled.
    /// </summary>
    public void HandleWindowKeys(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var events = input.Events;
        for (int i = 0; i < events.Length; i++)
        {
            if (events[i].Kind != InputEventKind.KeyDown)
                continue;
            var key = events[i].Key;
            if (key == Key.F11 || (key is Key.Enter or Key.KeypadEnter && (input.HeldAt(Key.LeftAlt, i) || input.HeldAt(Key.RightAlt, i))))
                ToggleFullScreen();
        }
    }

    /// <summary>Switches between full screen at the monitor's size and the window's last size.</summary>
    public void ToggleFullScreen()
    {
        if (RL.IsWindowFullscreen())
        {
            RL.ToggleFullscreen();
            RL.SetWindowSize(_windowedWidth, _windowedHeight);
            return;
        }
        _windowedWidth = RL.GetScreenWidth();
        _windowedHeight = RL.GetScreenHeight();
        int monitor = RL.GetCurrentMonitor();
        int w = RL.GetMonitorWidth(monitor), h = RL.GetMonitorHeight(monitor);
        if (w > 0 && h > 0)
            RL.SetWindowSize(w, h);
        RL.ToggleFullscreen();
    }

    /// <summary>
    /// Frame pacing from the layer's vertical-sync count: 1 = every refresh of the monitor, 2 = every
    /// second one; 0 = no vertical sync, then <paramref name="frameRate"/> frames per second
    /// (0 or less: as fast as possible). raylib waits out the rest of each frame when it ends.
    /// </summary>
    public void SetPacing(int vSyncCount, int frameRate)
    {
        int fps;
        if (vSyncCount > 0)
        {
            int refresh = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
            fps = Math.Max(1, (refresh > 0 ? refresh : 60) / vSyncCount);
        }
        else
            fps = Math.Max(0, frameRate);
        if (fps == _fps)
            return;
        _fps = fps;
        RL.SetTargetFPS(fps);
    }

    /// <summary>
    /// Writes the frame drawn so far as a PNG into an existing folder; call after drawing and before
    /// the buffers are swapped.
    /// </summary>
    /// <exception cref="ArgumentException">The name does not end in .png (raylib would write what the extension says).</exception>
    /// <exception cref="IOException">The file could not be written.</exception>
    public static void SaveFrame(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!string.Equals(Path.GetExtension(path), ".png", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"RaylibWindow::SaveFrame == '{path}' does not end in .png", nameof(path));
        // Pending quads are still in raylib's batch until it is flushed.
        Rlgl.DrawRenderBatchActive();
        RlImage image = RL.LoadImageFromScreen();
        try
        {
            if (!RL.ExportImage(image, path))
                throw new IOException($"RaylibWindow::SaveFrame == could not write '{path}'");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>Closes the window (and with it the GL context).</summary>
    public void Dispose()
    {
        if (_closed)
            return;
        _closed = true;
        RL.CloseWindow();
        s_open = null;
    }
}

/// <summary>No window can be opened: no display, or the window system refused one.</summary>
public sealed class WindowUnavailableException(string reason) : InvalidOperationException("RaylibWindow::Open == " + reason)
{
    /// <summary>What is missing, in words a player can act on.</summary>
    public string Reason { get; } = reason;
}

/// <summary>Whether a window can be opened at all: on Linux, an X server (X11 or XWayland) that answers.</summary>
internal static unsafe class DisplayCheck
{
    /// <summary>
    /// Connects to the X server named by DISPLAY; the connection is closed when the result is
    /// disposed. Nothing to check off Linux and the BSDs.
    /// </summary>
    /// <exception cref="WindowUnavailableException">No X server answers.</exception>
    public static IDisposable Connect()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return Connection.None;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            throw new WindowUnavailableException("no display: DISPLAY is not set (the game needs an X11 session, or XWayland under Wayland)");
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            throw new WindowUnavailableException("no display: libX11 is not installed");
        nint connection = ((delegate* unmanaged[Cdecl]<sbyte*, nint>)open)(null);
        if (connection == 0)
            throw new WindowUnavailableException($"no display: the X server at DISPLAY={display} does not answer");
        return new Connection(connection, close);
    }

    private sealed class Connection(nint display, nint close) : IDisposable
    {
        public static readonly Connection None = new(0, 0);

        private nint _display = display;

        public void Dispose()
        {
            if (_display == 0)
                return;
            ((delegate* unmanaged[Cdecl]<nint, int>)close)(_display);
            _display = 0;
        }
    }
}
