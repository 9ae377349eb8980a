using System.Globalization;
using Dovanth5;
using Tovrik.Engine;

namespace NUV_GamePK;

/// <summary>
/// The bot: plays the game by itself through the engine's scripted input, as a player would with
/// the mouse. It picks the current level, starts it, answers each question after a short think,
/// and goes on to the next level. With a match limit it stops after that many matches and prints
/// one summary line; a screen that stays the same for <see cref="STUCK_SECONDS"/> ends the run
/// with <see cref="EXIT_STUCK"/>, naming the screen.
/// </summary>
public sealed class PKAutoPlayer : Component
{
    public const float STUCK_SECONDS = 60f;
    public const int EXIT_STUCK = 4;

    /// <summary>The input the bot clicks through; the loop's input source.</summary>
    public ScriptedInput? input;

    /// <summary>Matches to play; 0 or less plays on until the program is closed.</summary>
    public int iMatches;

    /// <summary>Seed of the think times and guesses; 0 takes a fresh one.</summary>
    public int iSeed;

    /// <summary>The bot plays the first level of the first hard level, passed or not, instead of going on (for pictures of the same screens).</summary>
    public bool bFirstLevel;

    /// <summary>The bot leaves questions unanswered (a benchmark holds a question screen up).</summary>
    public bool bHoldAnswers;

    /// <summary>Seconds the bot looks at a screen before it clicks on it (questions take longer).</summary>
    public float fReadSeconds = 0.4f;

    private Random m_rand = new();
    private string m_strScreen = "";
    private float m_fScreenSince;
    private float m_fActAt = -1f;
    private int m_iAnsweredQuestion;
    private int m_iPlayed;
    private int m_iWins;
    private int m_iDraws;
    private int m_iLosses;
    private long m_lScores;
    private int m_iDialogsInARow;

    /// <summary>Dialogs confirmed one after another with no play in between before the bot leaves the next one up.</summary>
    public const int MAX_DIALOG_RETRIES = 3;

    /// <summary>Exit code of the run: 0 after the set matches, <see cref="EXIT_STUCK"/> when stuck; -1 while playing.</summary>
    public int exitCode { get; private set; } = -1;

    /// <summary>The screen the bot sees, as it names it.</summary>
    public string screen => m_strScreen;

    /// <summary>Raised the first frame a screen is seen: its name, as <see cref="ScreenName"/> gives it.</summary>
    public event Action<string>? ScreenEntered;

    public int played => m_iPlayed;

    public string summary => string.Create(CultureInfo.InvariantCulture,
        $"autoplay: matches={m_iPlayed} wins={m_iWins} draws={m_iDraws} losses={m_iLosses} average_score={(m_iPlayed == 0 ? 0 : (double)m_lScores / m_iPlayed):0.0}");

    protected override void Start()
    {
        if (iSeed != 0)
            m_rand = new Random(iSeed);
    }

    protected override void Update()
    {
        var loop = EngineLoop.Current;
        if (loop is null || exitCode >= 0)
            return;
        float now = loop.Time.UnscaledTime;
        var stage = DOVANTH.main?.stageNow as StageGamePK;
        string name = ScreenName(stage);
        if (name != m_strScreen)
        {
            m_strScreen = name;
            m_fScreenSince = now;
            m_fActAt = now + Think(name);
            if (name == "Result" && stage?.layerGameMain is { } finished)
                Count(finished);
            ScreenEntered?.Invoke(name);
        }
        else if (now - m_fScreenSince >= STUCK_SECONDS)
        {
            Console.Error.WriteLine("autoplay: stuck on " + name + " for " + STUCK_SECONDS.ToString(CultureInfo.InvariantCulture) + " s");
            Finish(EXIT_STUCK, loop);
            return;
        }
        if (stage is null || input is not { IsIdle: true } || now < m_fActAt)
            return;
        if (Act(stage, name))
            m_fActAt = now + 0.5f;
        if (iMatches > 0 && m_iPlayed >= iMatches && name == "Result")
        {
            Console.WriteLine(summary);
            Finish(0, loop);
        }
    }

    private void Finish(int iCode, EngineLoop loop)
    {
        exitCode = iCode;
        loop.Quit();
    }

    // Seconds before acting on a screen: a player reads it first, and thinks before answering.
    private float Think(string name) => name.StartsWith("Question", StringComparison.Ordinal)
        ? Math.Max(0.6f, fReadSeconds) + (float)m_rand.NextDouble() * 1.4f
        : fReadSeconds + (float)m_rand.NextDouble() * 0.4f;

    /// <summary>The name of what a player sees now, the topmost screen first.</summary>
    public static string ScreenName(StageGamePK? stage)
    {
        if (SceneObject.FindActive("Panel_Dialog_General") is not null)
            return "Dialog";
        if (stage is null || stage.layerGameMain is not { } match || stage.layerGameLevel is not { } level)
            return "Starting";
        if (Shown(stage, "Panel_Loading_B"))
            return "Loading";
        if (DOVANTH.main is { isShowLoading: true })
            return "LoadingLevel";
        if (match.isReviewShowing)
            return "Review";
        if (Shown(stage, "Panel_GameResult"))
            return "Result";
        if (Shown(stage, "Panel_DialogGameRecord"))
            return "Records";
        if (Shown(stage, "Panel_Win"))
            return "Win";
        if (Shown(stage, "Panel_Flat"))
            return "Draw";
        if (Shown(stage, "Panel_Lose"))
            return "Lose";
        if (Shown(stage, "Panel_VS"))
            return "Versus";
        if (match.isGuideShowing)
            return "Guide";
        if (match.isShowing)
            return match.state switch
            {
                EPKGameState.Question when match.GetAnswerButton(0).isClickable => "Question " + match.m_iQsCount,
                EPKGameState.QAResult => "Answered " + match.m_iQsCount,
                _ => "Match " + match.m_iQsCount + " " + match.state,
            };
        if (stage.GetPanel(EPanel.Panel_DialogGameStart) is { ActiveInHierarchy: true })
            return "StartDialog";
        if (SceneObject.FindActive("Panel_Help_Loading") is not null)
            return "Waiting";
        if (level.isPageShowing)
            return "LevelMap";
        if (level.isMenuShowing)
            return "HardLevelMenu";
        return "Lobby";
    }

    private static bool Shown(StageGamePK stage, string strPanel) => stage.GetCanvas("Panel", strPanel) is { ActiveInHierarchy: true };

    /// <returns>Whether a click was queued.</returns>
    private bool Act(StageGamePK stage, string name)
    {
        var match = stage.layerGameMain!;
        var level = stage.layerGameLevel!;
        if (name == "Dialog")
        {
            // A dialog that keeps coming back (a server that cannot be reached) is left up, so the run ends as stuck on it.
            if (m_iDialogsInARow >= MAX_DIALOG_RETRIES)
                return false;
            m_iDialogsInARow++;
            return Click(SceneObject.FindActive("Panel_Dialog_General/Panel_Help+/Panel_Button/Button_OK")?.GetComponent<Button>());
        }
        if (name is "HardLevelMenu" or "LevelMap")
            m_iDialogsInARow = 0;
        if (name.StartsWith("Question", StringComparison.Ordinal))
        {
            if (m_iAnsweredQuestion == match.m_iQsCount || bHoldAnswers)
                return false;
            m_iAnsweredQuestion = match.m_iQsCount;
            return Click(match.GetAnswerButton(Guess(match)).btnAns);
        }
        switch (name)
        {
            case "HardLevelMenu":
                return Click(bFirstLevel ? First(level.m_ary_ButtonBigLevels) : Pick(level.m_ary_ButtonBigLevels));
            case "LevelMap":
                return Click(bFirstLevel ? First(level.m_ary_ButtonLevels) : Pick(level.m_ary_ButtonLevels));
            case "StartDialog":
                return Click(stage.GetButton(EButton.Button_PageC_Start)?.GetComponent<Button>());
            case "Guide":
                return Click(stage.GetCanvas("Button", "Button_Guide_Go")?.GetComponent<Button>());
            case "Win" or "Draw" or "Lose":
                return Click(match.m_panelGoNext?.m_btnNext);
            case "Records":
                return Click(match.m_btnAnsRecordsOk);
            case "Review":
                match.CloseReview();
                return true;
            case "Result":
                if (iMatches > 0 && m_iPlayed >= iMatches)
                    return false;
                m_iAnsweredQuestion = 0;
                if (bFirstLevel)
                    return Click(match.m_btnReturnToLevelSelect);
                return Click(match.m_btnNextLevel is { } next && next.IsInteractable() ? next : match.m_btnPlayAgain);
        }
        return false;
    }

    private void Count(LayerGameMain match)
    {
        m_iPlayed++;
        m_lScores += match.m_iScoreUser;
        switch (match.outcome)
        {
            case EMatchOutcome.Win: m_iWins++; break;
            case EMatchOutcome.Draw: m_iDraws++; break;
            default: m_iLosses++; break;
        }
    }

    private static Button? First(ButtonGameLevel[] buttons) => buttons[0].state == EBGLState.Passed ? buttons[0].btnPass : buttons[0].btnNormal;

    /// <summary>The current level's button, else the last passed one.</summary>
    private static Button? Pick(ButtonGameLevel[] buttons)
    {
        ButtonGameLevel? passed = null;
        foreach (var b in buttons)
        {
            if (b.goLevel is not { ActiveInHierarchy: true })
                continue;
            if (b.state == EBGLState.LevelNow)
                return b.btnNormal;
            if (b.state == EBGLState.Passed)
                passed = b;
        }
        return passed?.btnPass;
    }

    // The answer whose word the picture or the sound is named after; a guess when none is.
    private int Guess(LayerGameMain match)
    {
        string strKey = (match.m_strQAImg.Length > 0 ? match.m_strQAImg : match.m_strQASound);
        int dot = strKey.LastIndexOf('.');
        if (dot > 0)
            strKey = strKey[..dot];
        strKey = strKey.Replace('_', ' ');
        for (int i = 0; i < match.m_ary_strAns.Length; i++)
        {
            if (strKey.Length > 0 && string.Equals(match.m_ary_strAns[i], strKey, StringComparison.OrdinalIgnoreCase))
                return i;
        }
        return m_rand.Next(match.m_ary_strAns.Length);
    }

    private bool Click(Button? btn)
    {
        if (btn is null || !btn.IsInteractable() || input is null)
            return false;
        input.ClickAt(btn.Transform.GetWorldRect().Center);
        return true;
    }
}
