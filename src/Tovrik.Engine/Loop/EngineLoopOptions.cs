namespace Tovrik.Engine;

/// <summary>How an <see cref="EngineLoop"/> is set up; every value has a headless default.</summary>
public sealed class EngineLoopOptions
{
    /// <summary>Time source; default a <see cref="SystemClock"/>.</summary>
    public IClock? Clock { get; init; }

    /// <summary>
    /// Real time, for the time-outs of work outside the game that runs in real time whatever the
    /// frame clock does (a download that stalls, a server that does not answer); default the
    /// system's. Tests that run the frames on a <see cref="ManualClock"/> put a fake one here.
    /// </summary>
    public TimeProvider? WallClock { get; init; }

    /// <summary>Per-user data folder; default the OS convention (see <see cref="PlatformServices.DefaultDataPath"/>).</summary>
    public string? DataPath { get; init; }

    public float FixedDeltaTime { get; init; } = 0.02f;

    /// <summary>At most this many fixed steps per frame; time beyond that is dropped so a stall cannot snowball.</summary>
    public int MaxFixedStepsPerFrame { get; init; } = 8;

    /// <summary>Frames per second <see cref="EngineLoop.Run"/> paces to on a real clock; 0 or less: as fast as it can.</summary>
    public int TargetFrameRate { get; init; } = 60;

    public IInputSource? InputSource { get; init; }

    public IRenderer? Renderer { get; init; }

    public IMixer? Mixer { get; init; }

    /// <summary>Name of the first (empty, active) scene.</summary>
    public string FirstSceneName { get; init; } = "Main";

    /// <summary>Overrides the reported platform name.</summary>
    public string? PlatformName { get; init; }

    /// <summary>
    /// The user's language as a culture name ("en-GB", "zh-CN"); null takes the OS's (the current
    /// UI culture), "" says none (tests that must not depend on the machine).
    /// </summary>
    public string? SystemLanguage { get; init; }

    /// <summary>Replaces the OS browser for <see cref="PlatformServices.OpenUrl"/> (tests, bots, kiosks); gets checked http(s) URLs only.</summary>
    public Func<Uri, bool>? UrlOpener { get; init; }

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;
}
