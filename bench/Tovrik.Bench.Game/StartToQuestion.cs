using System.Diagnostics;
using System.Globalization;
using HVX;
using Microsoft.Extensions.Time.Testing;
using NUV_GamePK;
using Tovrik.Engine;
using Tovrik.Server;

namespace Tovrik.Bench.Game;

/// <summary>
/// Time from the start button to the first question, warm: the real client (headless) and the
/// game's server in one process, as the desktop program runs them. Each round presses Start on the
/// level map, waits for the first question's answers to take clicks, plays the match out and goes
/// back to the level map. The game's own waits (the versus screen, Ready / GO!, the server's
/// phases) are on the two fake clocks, which move 16 ms a frame as fast as the frames run, so the
/// figure is the work the client and server do on that way; the fixed 6 s of the versus screen
/// and the countdown that a player also sees are reported beside it.
/// </summary>
public static class StartToQuestion
{
    private const int FrameMs = 16;

    public static int Run(int rounds)
    {
        string root = Directory.CreateTempSubdirectory("tovrik-s2q-").FullName;
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero));
        var server = TovrikServer.StartAsync(new TovrikServerOptions { DataFolder = Path.Combine(root, "server"), TimeProvider = clock, RandomSeed = 3 })
            .GetAwaiter().GetResult();
        var tables = PKContentTables.Load(Path.Combine(AppContext.BaseDirectory, "site", PKContentTables.FOLDER));
        CONFIG.ApplySettings(new Dictionary<string, string> { [CONFIG.SETTING_GATEWAY_SITE] = server.SiteUrl });
        var input = new ScriptedInput();
        var samples = new List<(double Ms, int Frames)>();
        using (var loop = new EngineLoop(new EngineLoopOptions { Clock = new ManualClock(), DataPath = Path.Combine(root, "client"), TargetFrameRate = 0, InputSource = input }))
        {
            loop.LogExceptionsToStandardError = false;
            var main = FirstScene.Build(new FirstScene.Options { GameStage = typeof(StageGamePK), ShowTraceLog = Environment.GetEnvironmentVariable("TOVRIK_BENCH_TRACE") == "1" });
            int frames = 0;
            // The clocks must not outrun the sockets: every few frames the loop gives them a real
            // millisecond. That time is left out of the figure, which counts only the frames' work.
            var slept = new Stopwatch();
            void Frame()
            {
                clock.Advance(TimeSpan.FromMilliseconds(FrameMs));
                loop.StepFor(FrameMs);
                frames++;
                slept.Start();
                Thread.Sleep(frames % 8 == 0 ? 1 : 0);
                slept.Stop();
            }
            void Until(Func<bool> done, string what)
            {
                var limit = Stopwatch.StartNew();
                while (!done())
                {
                    if (limit.Elapsed > TimeSpan.FromSeconds(60))
                        throw new TimeoutException("start-to-question: no " + what);
                    Frame();
                }
            }
            StageGamePK Stage() => main.stageNow as StageGamePK ?? throw new InvalidOperationException("no game stage");
            bool Shown(string name) => Stage().GetCanvas("Panel", name) is { ActiveInHierarchy: true };
            bool Free() => SceneObject.FindActive("Panel_Help_Loading") is null;
            void Click(Button? b) => input.ClickAt(b!.Transform.GetWorldRect().Center);

            Until(() => main.stageNow is StageGamePK s && s.layerGameLevel is { isMenuShowing: true } && Free(), "hard-level menu");
            Click(Stage().layerGameLevel!.m_ary_ButtonBigLevels[0].btnNormal);
            for (int round = 0; round <= rounds; round++)
            {
                var level = Stage().layerGameLevel!;
                Until(() => level.isPageShowing && Free(), "level map");
                var current = level.m_ary_ButtonLevels.FirstOrDefault(b => b.state == EBGLState.LevelNow) ?? level.m_ary_ButtonLevels[0];
                Click(current.state == EBGLState.LevelNow ? current.btnNormal : current.btnPass);
                Until(() => Stage().GetPanel(EPanel.Panel_DialogGameStart) is { ActiveInHierarchy: true }, "start dialog");

                var match = Stage().layerGameMain!;
                Click(Stage().GetButton(EButton.Button_PageC_Start)?.GetComponent<Button>());
                var watch = Stopwatch.StartNew();
                var sleptBefore = slept.Elapsed;
                int start = frames;
                Until(() => match.isShowing && match.state == EPKGameState.Question && match.m_iQsCount == 1 && match.GetAnswerButton(0).isClickable, "first question");
                watch.Stop();
                if (round > 0)
                    samples.Add(((watch.Elapsed - (slept.Elapsed - sleptBefore)).TotalMilliseconds, frames - start));

                int asked = 0;
                while (!Shown("Panel_Win") && !Shown("Panel_Flat") && !Shown("Panel_Lose"))
                {
                    if (match.state == EPKGameState.Question && match.m_iQsCount > asked && match.GetAnswerButton(0).isClickable)
                    {
                        asked = match.m_iQsCount;
                        var q = match.history[^1].question;
                        string answer = tables.Questions.First(r => (q.strImg.Length > 0 && r[PKDB_QASelection.Img] == q.strImg)
                            || (q.strImg.Length == 0 && q.strSound.Length > 0 && r[PKDB_QASelection.Sound] == q.strSound)
                            || (q.strImg.Length == 0 && q.strSound.Length == 0 && r[PKDB_QASelection.Text] == q.strText))[PKDB_QASelection.Answer];
                        Click(match.GetAnswerButton(Math.Max(0, Array.IndexOf(match.m_ary_strAns, answer))).btnAns);
                    }
                    Frame();
                }
                Until(() => match.m_panelGoNext?.m_btnNext is { } b && b.IsInteractable() && Free(), "finish panel");
                Click(match.m_panelGoNext!.m_btnNext);
                Until(() => match.m_btnAnsRecordsOk is { } b && b.IsActiveAndEnabled && b.IsInteractable() && Shown("Panel_DialogGameRecord"), "records");
                Click(match.m_btnAnsRecordsOk);
                Until(() => match.m_btnReturnToLevelSelect is { } b && b.SceneObject.ActiveInHierarchy && b.IsInteractable(), "result");
                Click(match.m_btnReturnToLevelSelect);
            }
            main.network?.Disconnect();
            for (int i = 0; i < 10; i++)
                Frame();
        }
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }

        var ms = samples.Select(s => s.Ms).Order().ToList();
        double median = ms.Count % 2 == 1 ? ms[ms.Count / 2] : (ms[ms.Count / 2 - 1] + ms[ms.Count / 2]) / 2;
        int gameMs = samples[0].Frames * FrameMs;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"start-to-question warm: median={median:F1} ms min={ms[0]:F1} ms max={ms[^1]:F1} ms over {ms.Count} rounds: the work of client and server; the game's own waits on that way (computer opponent's wait, versus screen, Ready/GO!, reveal) took {gameMs / 1000.0:F1} s of game time"));
        return 0;
    }
}
