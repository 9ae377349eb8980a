using NUV_GamePK;
using Tovrik.Engine;

namespace Tovrik.EndToEnd;

/// <summary>What the scripted player saw of one match.</summary>
internal sealed record MatchSeen(EMatchOutcome Outcome, int Questions, int ScoreUser, int ScoreEnemy, int Stars, List<string> Notes);

/// <summary>
/// Plays the client as a person would: waits for a screen to show, clicks what is on it, and
/// reads what it shows. Every wait is on the game's frames; clicks go through the engine's pointer.
/// </summary>
internal sealed class ScriptedPlayer(GameWorld world)
{
    private GameClient C => world.Client ?? throw new InvalidOperationException("no client");

    public void Press(string strName)
    {
        // The app's waiting panel holds the pointer while it is up (it goes 0.1 s after it is hidden).
        world.Until(() => C.Obj(strName) is { ActiveInHierarchy: true } o && (o.GetComponent<Button>()?.IsInteractable() ?? true)
            && SceneObject.FindActive("Panel_Help_Loading") is null, strName + " to take a click");
        C.Click(strName);
        world.Frames(3);
    }

    public void WaitShown(string strName, int iMaxFrames = 20_000) =>
        world.Until(() => C.Stage is not null && C.Shown(strName), strName + " to show", iMaxFrames);

    /// <summary>From the hard-level menu to the start dialog of level <paramref name="iLevel"/> (0-based on its page) of hard level <paramref name="iHard"/>.</summary>
    public void OpenLevel(int iHard, int iLevel)
    {
        WaitShown("Panel_BigLevel");
        var button = C.Levels.m_ary_ButtonBigLevels[iHard];
        Press(button.goButtonPass is { ActiveSelf: true } ? "Button_BigLevel_BTN_" + (char)('A' + iHard) + "2" : "Button_BigLevel_BTN_" + (char)('A' + iHard) + "1");
        WaitShown("Panel_GameLevel");
        PressLevel(iLevel);
    }

    public void PressLevel(int iLevel)
    {
        char c = (char)('A' + iLevel);
        var btn = C.Levels.m_ary_ButtonLevels[iLevel];
        Press(btn.goButtonPass is { ActiveSelf: true } ? "BTN_PageB_Main_" + c + "2" : "BTN_PageB_Main_" + c + "1");
        WaitShown("Panel_DialogGameStart");
    }

    /// <summary>
    /// Starts the level of the open start dialog and plays it through to the result panel,
    /// answering question i right when <paramref name="right"/>(i) holds; <paramref name="onVerdict"/>
    /// looks at the screen right after the verdict on question i.
    /// </summary>
    public MatchSeen PlayToResult(Func<int, bool> right, Action<int>? onQuestion = null, Action<int>? onVerdict = null)
    {
        var notes = new List<string>();
        Press("Button_PageC_Start");
        WaitShown("Panel_VS");
        WaitShown("Panel_GameMain");
        var match = C.Match;
        int asked = AnswerEach((asked, correct) =>
        {
            int pick = right(asked - 1) ? correct : (correct + 1) % 4;
            onQuestion?.Invoke(asked - 1);
            C.Click("Button_MainBTN_4_" + (char)('A' + pick));
            return pick;
        }, (asked, pick) =>
        {
            string mark = right(asked - 1) ? "MainBTN_4_" + (char)('A' + pick) + "_L_o" : "MainBTN_4_" + (char)('A' + pick) + "_L_x";
            if (!C.Shown(mark))
                notes.Add("question " + asked + ": " + mark + " not shown");
            if (!C.Shown(right(asked - 1) ? "Panel_MainBorder_o_L" : "Panel_MainBorder_x_L"))
                notes.Add("question " + asked + ": frame mark not shown");
            onVerdict?.Invoke(asked - 1);
        });
        string panel = C.Shown("Panel_Win") ? "Panel_Win" : C.Shown("Panel_Flat") ? "Panel_Flat" : "Panel_Lose";
        int stars = new[] { "Top_Star1", "Top_Star2", "Top_Star3" }.Count(C.Shown);
        var seen = new MatchSeen(match.outcome, asked, match.m_iScoreUser, match.m_iScoreEnemy, panel == "Panel_Win" ? stars : 0, notes);
        Press(panel + "_Next");
        WaitShown("Panel_DialogGameRecord");
        return seen;
    }

    /// <summary>
    /// Answers each question of the match under way until its finish panel, or the message dialog
    /// (the server ending the match with a notice): <paramref name="answer"/> (the question's number
    /// from 1, the right answer's index) answers and says which it picked, <paramref name="judged"/>
    /// (number, pick) looks at the verdict. Returns how many were asked.
    /// </summary>
    public int AnswerEach(Func<int, int, int> answer, Action<int, int>? judged = null)
    {
        var match = C.Match;
        int asked = 0;
        while (true)
        {
            world.Until(() => match.state == EPKGameState.Question && match.m_iQsCount > asked && match.GetAnswerButton(0).isClickable
                || C.Shown("Panel_Win") || C.Shown("Panel_Flat") || C.Shown("Panel_Lose") || match.isGuideShowing
                || C.Main.globalCanvas?.moduleDialog is { Showing: true }, "a question, the finish or a notice");
            // The first match of a data folder opens with the guide; a player reads it and goes on.
            if (match.isGuideShowing)
            {
                Press("Button_Guide_Go");
                continue;
            }
            if (match.state != EPKGameState.Question || match.m_iQsCount <= asked || C.Main.globalCanvas?.moduleDialog is { Showing: true })
                return asked;
            asked = match.m_iQsCount;
            int correct = Array.IndexOf(match.m_ary_strAns, world.AnswerOf(match.history[^1].question));
            int pick = answer(asked, correct);
            world.Until(() => match.state is EPKGameState.MyAnswer or EPKGameState.QAResult, "the verdict on question " + asked);
            judged?.Invoke(asked, pick);
        }
    }

    /// <summary>Confirms the records and waits for the result's buttons.</summary>
    public void ConfirmRecords()
    {
        Press("Button_Answer_ok");
        WaitShown("Panel_GameResult");
        WaitShown("BTN_PageI_BackRound");
    }
}
