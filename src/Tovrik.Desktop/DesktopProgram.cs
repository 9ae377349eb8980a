using HVX;
using Tovrik.Desktop.Bench;
using Tovrik.Desktop.Showcase;
using Tovrik.Engine;
using Tovrik.Engine.Raylib;

namespace Tovrik.Desktop;

/// <summary>Sets up the layer with the raylib backend and runs the first scene in the chosen mode.</summary>
public static class DesktopProgram
{
    private const int WarmUpFrames = 100;

    /// <summary>Exit code when no window can be opened.</summary>
    public const int NoWindowExitCode = RaylibWindow.StartFailureExitCode;

    /// <param name="dataFolder">The data folder, made already (<see cref="DesktopSettings.PrepareDataFolder"/>).</param>
    public static int Run(DesktopSettings settings, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(settings);
        using var trace = DesktopTrace.Start(settings, dataFolder);
        using var signals = new QuitOnSignals();
        int code = Run(settings, dataFolder, trace, signals);
        trace?.Write("Tovrik end: exit code " + code);
        return code;
    }

    private static int Run(DesktopSettings settings, string dataFolder, DesktopTrace? trace, QuitOnSignals signals)
    {
        // The frame benchmarks measure the showcase, or with --autoplay the game's first question.
        bool bGame = !settings.Showcase && (settings.Mode is not (RunMode.Bench or RunMode.BenchBare) || settings.Autoplay is not null);
        // Started first, so that it comes up while the window opens; the loading panel shows until it serves.
        System.Net.IPAddress? lan = null;
        if (bGame && settings.Lan)
        {
            lan = LocalServer.FindLanAddress();
            if (lan is null)
            {
                Console.Error.WriteLine("Tovrik: --lan: this machine has no local-network address (such as 192.168.x.x or 10.x.x.x) to share the game on.");
                return 2;
            }
        }
        LocalServer? server = bGame && settings.GatewaySite is null ? LocalServer.Start(dataFolder, lan) : null;
        try
        {
            return RunWindow(settings, dataFolder, trace, bGame, server, signals);
        }
        finally
        {
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int RunWindow(DesktopSettings settings, string dataFolder, DesktopTrace? trace, bool bGame, LocalServer? server,
        QuitOnSignals signals)
    {
        // Screenshots and benchmarks show the window as a player sees it (input included), but never full screen.
        bool offscreen = settings.Mode != RunMode.Play;
        void NoWindow(string reason)
        {
            trace?.Write("no window: " + reason);
            Console.Error.WriteLine("Tovrik: cannot open the game window: " + reason + "." + Environment.NewLine +
                "Start the game from a desktop session. On a machine without a screen, run it under a virtual display:" +
                " put xvfb-run -a -s \"-noreset -screen 0 1280x720x24\" in front of the command.");
        }
        RaylibWindow window;
        try
        {
            window = RaylibWindow.Open(new WindowOptions
            {
                Width = settings.WindowWidth,
                Height = settings.WindowHeight,
                FullScreen = settings.FullScreen && !offscreen,
                Verbose = settings.TraceLog,
                StartFailed = NoWindow,
            });
        }
        catch (WindowUnavailableException e)
        {
            NoWindow(e.Reason);
            return NoWindowExitCode;
        }

        int exceptions = 0;
        bool shown = true;
        NUV_GamePK.PKAutoPlayer? bot = null;
        using (window)
        using (var mixer = new RaylibMixer(RaylibAudio.Open(Console.Error.WriteLine)))
        using (var backend = new RaylibBackend(window) { AllowFullScreen = !offscreen })
        using (var loop = new EngineLoop(new EngineLoopOptions
        {
            DataPath = dataFolder,
            Mixer = mixer,
            ScreenWidth = window.Width,
            ScreenHeight = window.Height,
        }))
        {
            loop.ExceptionReported += (e, where) =>
            {
                exceptions++;
                trace?.Write(where + ": " + e);
            };
            backend.Attach(loop);
            trace?.Write(backend.Input.HookEvents()
                ? "input: every press and release in its order, from GLFW's callbacks"
                : "input: the states at each frame's poll (" + backend.Input.QueueUnavailable + ")");
            BootBench.WindowAt = BootBench.Now;
            // The benchmarks measure the renderer on the showcase; a player gets the game.
            if (!bGame)
            {
                backend.ClearColor = RaylibUiRenderer.ToRaylib(ShowcaseLayout.Background);
                ShowcaseScene.Build();
                new SceneObject("BackKeyQuits").AddComponent<BackKeyQuits>();
            }
            else
            {
                backend.ClearColor = RaylibUiRenderer.ToRaylib(HVX.Module.ModuleStyle.Backdrop);
                FirstScene.Build(new FirstScene.Options
                {
                    GameStage = HVXMain.DefaultGameStage,
                    ShowTraceLog = settings.TraceLog,
                    LateSettings = server?.GatewaySettings,
                });
                if (settings.Autoplay is { } matches && settings.Mode is RunMode.Play or RunMode.Bench or RunMode.BenchBare)
                    bot = AutoPlay.Start(loop, backend, matches, settings.AutoplayShots);
            }
            signals.Attach(loop);

            try
            {
                switch (settings.Mode)
                {
                    case RunMode.Play:
                        loop.Run();
                        break;
                    case RunMode.Screenshot:
                        shown = Screenshot(loop, backend, settings, trace);
                        break;
                    case RunMode.Bench or RunMode.BenchBare when bot is not null:
                        if (!AutoPlay.HoldAtQuestion(loop, bot))
                            return 1;
                        shown = Report(Measure(loop, backend, settings.Frames, bare: settings.Mode == RunMode.BenchBare), " screen=" + bot.screen.Replace(' ', '_'), trace);
                        bot = null;
                        break;
                    case RunMode.Bench:
                        shown = Report(Measure(loop, backend, settings.Frames, bare: false), "", trace);
                        break;
                    case RunMode.BenchBoot:
                        string? line = BootBench.Measure(loop, server);
                        Console.WriteLine(line ?? "mode=boot error=the game stage was not reached");
                        return line is null ? 1 : 0;
                    case RunMode.BenchBare:
                        shown = Report(Measure(loop, backend, settings.Frames, bare: true), "", trace);
                        break;
                }
            }
            finally
            {
                // The loop is disposed next; a late signal has nothing to end.
                signals.Attach(null);
            }
        }
        if (bot is not null)
            return bot.exitCode < 0 ? 0 : bot.exitCode;
        // Everything the run should have shown was shown; an exception on the way means it was not.
        return shown && (exceptions == 0 || settings.Mode == RunMode.Play) ? 0 : 1;
    }

    /// <summary>Prints a benchmark's line; one cut short is one line of message.</summary>
    private static bool Report(string? line, string suffix, DesktopTrace? trace)
    {
        if (line is null)
        {
            const string message = "the benchmark was ended before it measured all its frames";
            trace?.Write(message);
            Console.Error.WriteLine("Tovrik: " + message);
            return false;
        }
        Console.WriteLine(line + suffix);
        return true;
    }

    /// <summary>Renders the frames and writes the last one; a file that cannot be written is one line of message.</summary>
    private static bool Screenshot(EngineLoop loop, RaylibBackend backend, DesktopSettings settings, DesktopTrace? trace)
    {
        string file = settings.ScreenshotFile!;
        bool failed = false, saved = false;
        void SaveNextFrame() => backend.FrameDrawn = () =>
        {
            try
            {
                RaylibWindow.SaveFrame(file);
                saved = true;
            }
            catch (IOException)
            {
                failed = true;
            }
        };
        string? missed = null;
        if (settings.ScreenshotWaitFor is not null)
        {
            missed = WaitForMenu(loop);
            SaveNextFrame();
            loop.Step();
        }
        else
        {
            for (int i = 0; i < settings.Frames && !loop.QuitRequested; i++)
            {
                if (i == settings.Frames - 1)
                    SaveNextFrame();
                loop.Step();
            }
        }
        if (missed is not null && saved)
        {
            // The picture shows what came instead (a failure dialog says why); the run still failed.
            string message = "the level menu did not come up (" + missed + "); " + file + " shows what did";
            trace?.Write(message);
            Console.Error.WriteLine("Tovrik: " + message);
            return false;
        }
        if (!saved)
        {
            string message = failed
                ? "the screenshot could not be written to " + file + " (is the folder writable?)"
                : "no screenshot was written to " + file;
            trace?.Write(message);
            Console.Error.WriteLine("Tovrik: " + message);
            return false;
        }
        Console.WriteLine(file);
        return true;
    }

    /// <summary>Seconds the menu is up before its picture is taken: its cards have popped in and the figure stands.</summary>
    private const float MenuSettleSeconds = 1f;

    /// <summary>
    /// Steps the game, paced as a player sees it, until the hard-level menu has been up for
    /// <see cref="MenuSettleSeconds"/>. A screen that stays instead (a failure dialog) ends the
    /// wait after <see cref="MenuStuckSeconds"/>, the whole wait after two minutes.
    /// </summary>
    /// <returns>Null once the menu is up; else what showed instead.</returns>
    private static string? WaitForMenu(EngineLoop loop)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        string screen = "";
        var since = TimeSpan.Zero;
        while (!loop.QuitRequested)
        {
            string now = NUV_GamePK.PKAutoPlayer.ScreenName(Dovanth5.DOVANTH.main?.stageNow as NUV_GamePK.StageGamePK);
            if (now != screen)
            {
                screen = now;
                since = watch.Elapsed;
            }
            double held = (watch.Elapsed - since).TotalSeconds;
            if (screen == "HardLevelMenu" && held >= MenuSettleSeconds)
                return null;
            if (screen == "Dialog" && held >= MenuStuckSeconds)
                return "a dialog is up";
            if (watch.Elapsed > TimeSpan.FromMinutes(2))
                return "still on " + screen + " after two minutes";
            loop.Step();
        }
        return "the program was closed";
    }

    /// <summary>Seconds a failure dialog is left up before the wait for the menu gives up.</summary>
    private const float MenuStuckSeconds = 5f;

    /// <summary>
    /// Median frame time of <paramref name="frames"/> frames after a warm-up, unpaced. The bare run
    /// replays the quads of one frame of the layer through raylib directly.
    /// </summary>
    /// <returns>The line; null when the run was ended before all frames were measured.</returns>
    private static string? Measure(EngineLoop loop, RaylibBackend backend, int frames, bool bare)
    {
        loop.Platform.VSyncCount = 0;
        backend.FrameRate = 0;
        var stats = new FrameStats(frames);
        var background = RaylibUiRenderer.ToRaylib(ShowcaseLayout.Background);
        var driver = backend.Ui.Driver;
        for (int i = 0; i < WarmUpFrames && !loop.QuitRequested; i++)
            loop.Step();

        List<RecordedQuad>? recorded = null;
        if (bare)
        {
            recorded = [];
            backend.Ui.Recorder = recorded;
            loop.Step();
            for (int i = 0; i < WarmUpFrames; i++)
                BareRaylibLoop.DrawFrame(recorded, background, driver);
        }

        var last = backend.Ui.LastFrame;
        int uploadsBefore = backend.Ui.Textures.UploadCount;
        driver.Enabled = true;
        stats.BeginRun();
        for (int i = 0; i < frames && !loop.QuitRequested; i++)
        {
            driver.Take();
            stats.BeginFrame();
            if (recorded is null)
                loop.Step();
            else
                BareRaylibLoop.DrawFrame(recorded, background, driver);
            stats.EndFrame(driver.Take());
        }
        stats.EndRun();
        driver.Enabled = false;
        // Cut short (the window closed, a signal): the frames measured are not the ones asked for.
        if (loop.QuitRequested)
            return null;
        if (!bare)
            last = backend.Ui.LastFrame;
        // Uploads during the measured frames: none once every texture and glyph page is on the GPU.
        return stats.Report(bare ? "bare" : "layer", last.Quads, last.Glyphs, backend.Ui.Textures.Count,
            backend.Ui.Textures.UploadCount - uploadsBefore);
    }

    /// <summary>Escape, the back key, leaves the showcase.</summary>
    private sealed class BackKeyQuits : Component
    {
        protected override void Update()
        {
            if (EngineLoop.Current is { } loop && loop.Input.BackKeyDown)
                loop.Quit();
        }
    }
}
