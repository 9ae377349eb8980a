using NUV_GamePK;
using Tovrik.Engine;
using Tovrik.Engine.Raylib;

namespace Tovrik.Desktop;

/// <summary>
/// The bot mode of the desktop program: the game's <see cref="PKAutoPlayer"/> takes the input
/// (scripted clicks instead of the mouse), and with a shots folder each screen is written as PNG
/// the first time it shows, once its animations have settled.
/// </summary>
internal static class AutoPlay
{
    /// <summary>Seconds a screen is given to settle before its picture is taken (the bot reads each for longer).</summary>
    private const float SettleSeconds = 0.8f;

    public static PKAutoPlayer Start(EngineLoop loop, RaylibBackend backend, int matches, string? shotsFolder)
    {
        var input = new ScriptedInput();
        loop.InputSource = input;
        var go = new SceneObject("AutoPlayer");
        go.KeepAcrossSceneLoads();
        var bot = go.AddComponent<PKAutoPlayer>();
        bot.input = input;
        bot.iMatches = matches;
        if (shotsFolder is not null)
        {
            // Long enough on each screen for its animations and for the picture to be taken.
            bot.fReadSeconds = 1.4f;
            // The first level asks with pictures; every run shows it, whatever was passed before.
            bot.bFirstLevel = true;
            go.AddComponent<ShotTaker>().Set(bot, backend, shotsFolder);
        }
        return bot;
    }

    /// <summary>
    /// Plays (paced, as a player would see it) until the first question with a picture is up, and
    /// keeps the bot from answering it, so that a benchmark measures that screen with its motion.
    /// </summary>
    /// <returns>False when no question came within two minutes.</returns>
    public static bool HoldAtQuestion(EngineLoop loop, PKAutoPlayer bot)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!(bot.screen.StartsWith("Question ", StringComparison.Ordinal) && DOVANTH_Stage()?.layerGameMain is { m_strQAImg.Length: > 0 }))
        {
            if (watch.Elapsed > TimeSpan.FromMinutes(2) || loop.QuitRequested)
            {
                Console.Error.WriteLine("Tovrik: no question came up to measure (last screen: " + bot.screen + ")");
                return false;
            }
            loop.Step();
        }
        bot.bHoldAnswers = true;
        return true;
    }

    /// <summary>The screens written, in the order a match shows them.</summary>
    public static readonly string[] Shots = ["menu", "levels", "start", "versus", "question", "answered", "win", "records", "result"];

    /// <summary>The file a screen's picture goes to; null for screens not kept.</summary>
    public static string? ShotName(string screen)
    {
        if (screen.StartsWith("Question ", StringComparison.Ordinal))
            return DOVANTH_Stage()?.layerGameMain is { m_strQAImg.Length: > 0 } ? "question" : null;
        if (screen.StartsWith("Answered ", StringComparison.Ordinal))
            return "answered";
        return screen switch
        {
            "HardLevelMenu" => "menu",
            "LevelMap" => "levels",
            "StartDialog" => "start",
            "Versus" => "versus",
            // Only the first match of a data folder shows it: not one of the shots every run takes.
            "Guide" => "guide",
            "Win" => "win",
            "Records" => "records",
            "Result" => "result",
            _ => null,
        };
    }

    private static StageGamePK? DOVANTH_Stage() => Dovanth5.DOVANTH.main?.stageNow as StageGamePK;

    private sealed class ShotTaker : Component
    {
        private PKAutoPlayer? m_bot;
        private RaylibBackend? m_backend;
        private string m_folder = "";
        private string? m_pending;
        private float m_due;

        public void Set(PKAutoPlayer bot, RaylibBackend backend, string folder)
        {
            m_bot = bot;
            m_backend = backend;
            m_folder = folder;
            bot.ScreenEntered += OnScreen;
        }

        private void OnScreen(string screen)
        {
            string? name = ShotName(screen);
            string lang = HVX.GLOBAL.CurrLanguage ?? "default";
            if (name is null || File.Exists(Path.Combine(m_folder, name + "-" + lang + ".png")))
            {
                m_pending = null;
                return;
            }
            m_pending = name + "-" + lang + ".png";
            m_due = (EngineLoop.Current?.Time.UnscaledTime ?? 0f) + SettleSeconds;
        }

        protected override void LateUpdate()
        {
            if (m_pending is null || m_backend is null || EngineLoop.Current is not { } loop || loop.Time.UnscaledTime < m_due)
                return;
            string file = Path.Combine(m_folder, m_pending);
            m_pending = null;
            m_backend.FrameDrawn = () =>
            {
                RaylibWindow.SaveFrame(file);
                Console.WriteLine("autoplay: " + file);
                m_backend.FrameDrawn = null;
                // All screens of this language taken: the next run (the choice is kept) shows the other one.
                string lang = HVX.GLOBAL.CurrLanguage ?? "default";
                if (Shots.All(n => File.Exists(Path.Combine(m_folder, n + "-" + lang + ".png"))))
                    (Dovanth5.DOVANTH.main as HVX.HVXMain)?.SwitchLanguage();
            };
        }
    }
}
