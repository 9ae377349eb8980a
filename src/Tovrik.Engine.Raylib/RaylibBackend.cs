using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Tovrik.Engine.Raylib;

/// <summary>
/// The raylib backend in the loop's slots: input source (devices, window keys, screen size) and
/// renderer (the UI draw list, frame pacing). One per window.
/// </summary>
public sealed class RaylibBackend : IRenderer, IInputSource, IDisposable
{
    private readonly RaylibWindow _window;
    private readonly RaylibInput _input = new();
    private readonly RaylibUiRenderer _ui = new();
    private readonly UiRenderList _list = new();
    private EngineLoop? _loop;
    private volatile bool _closeRequested;
    private bool _fullScreenShown;

    public RaylibBackend(RaylibWindow window) => _window = window ?? throw new ArgumentNullException(nameof(window));

    public RaylibWindow Window => _window;

    public RaylibUiRenderer Ui => _ui;

    /// <summary>The devices' reader.</summary>
    public RaylibInput Input => _input;

    /// <summary>The draw list of the last rendered frame.</summary>
    public UiRenderList DrawList => _list;

    /// <summary>What shows where no canvas draws.</summary>
    public RlColor ClearColor { get; set; } = new(16, 20, 28, 255);

    /// <summary>Runs after the frame is drawn and before it is shown (the screenshot mode reads the frame here).</summary>
    public Action? FrameDrawn { get; set; }

    /// <summary>Whether the game may take the window to full screen (<see cref="PlatformServices.FullScreen"/>); false for off-screen pictures. Set before <see cref="Attach"/>.</summary>
    public bool AllowFullScreen { get; init; } = true;

    /// <summary>Puts the backend into the loop's input and renderer slots and reports the window size and full screen.</summary>
    public void Attach(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        _loop = loop;
        loop.InputSource = this;
        loop.Renderer = this;
        loop.Platform.SetScreenSize(_window.Width, _window.Height);
        loop.Platform.CanFullScreen = AllowFullScreen;
        _fullScreenShown = loop.Platform.FullScreen = _window.IsFullScreen;
        // raylib paces the frame when it ends; the loop must not wait as well.
        FrameRate = loop.TargetFrameRate;
        loop.TargetFrameRate = 0;
    }

    /// <summary>Frames per second when the layer asks for no vertical sync (0: unpaced).</summary>
    public int FrameRate { get; set; } = 60;

    /// <summary>Asks the loop to end after the current frame, as closing the window does; callable from any thread.</summary>
    public void RequestClose() => _closeRequested = true;

    public void Poll(InputState state)
    {
        if (_window.CloseRequested || _closeRequested)
            _loop?.Quit();
        int w = _window.Width, h = _window.Height;
        if (_loop is { } loop && (loop.Platform.ScreenWidth != w || loop.Platform.ScreenHeight != h))
            loop.Platform.SetScreenSize(w, h);
        _input.Poll(state, h);
        _window.HandleWindowKeys(state);
        if (_loop is not null)
            SyncFullScreen(_loop.Platform);
    }

    // The window's own keys switch it and tell the game; the game's choice switches the window.
    private void SyncFullScreen(PlatformServices platform)
    {
        bool shown = _window.IsFullScreen;
        if (shown == _fullScreenShown && platform.FullScreen != shown && platform.CanFullScreen)
        {
            _window.ToggleFullScreen();
            shown = _window.IsFullScreen;
        }
        _fullScreenShown = shown;
        platform.FullScreen = shown;
    }

    public void Render(EngineLoop loop)
    {
        _window.SetPacing(loop.Platform.VSyncCount, FrameRate);
        UiDrawListBuilder.Build(loop, _list);
        _ui.Driver.Begin();
        RL.BeginDrawing();
        RL.ClearBackground(ClearColor);
        _ui.Driver.End();
        _ui.Draw(_list);
        FrameDrawn?.Invoke();
        // The swap, and raylib's pacing wait unless the frame rate is 0.
        _ui.Driver.Begin();
        RL.EndDrawing();
        _ui.Driver.End();
    }

    public void Dispose() => _ui.Dispose();
}
