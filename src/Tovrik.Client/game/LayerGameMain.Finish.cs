/*
 * Takes the match from its last question to the way out: the win, draw or lose panel, the
 * scrollable answer records, then the result page with its four buttons. Recv_SVCL_GameAction
 * hands each server message to a Recv_GACT method here, after dropping any finish panel still up.
 * BuildFinish runs once beforehand and fills the panels, buttons and record rows these methods
 * use. Who won is worked out from m_iScoreUser and m_iScoreEnemy, which the question handlers
 * keep. The timed sequences run as routines held in fields, so that DropGoNext and Hide can stop
 * them halfway.
 */
using System.Collections;
using System.Globalization;
using Dovanth5;
using HVX;
using Tovrik.Engine;
using Yorlan3;

namespace NUV_GamePK;

public sealed partial class LayerGameMain
{
    /// <summary>
    /// Ordered by rank: the star at index i is lit when the star count is greater than i.
    /// </summary>
    private static readonly string[] s_ary_strWinStars = ["Top_Star1", "Top_Star2", "Top_Star3"];
    private static readonly string[] s_ary_strResultStars = ["Image_PageI_Border_Star_A", "Image_PageI_Border_Star_B", "Image_PageI_Border_Star_C"];
    /// <summary>
    /// Hidden before a result is shown, because the panel is reused and would otherwise keep the
    /// border, star and crown of an earlier outcome.
    /// </summary>
    private static readonly string[] s_ary_strResultParts =
        ["Panel_PageI_Border", "Panel_PageI_Border_Flat", "Panel_PageI_Border_Lost", "Panel_PageI_Star_L", "Panel_PageI_Star_R", "Panel_Crown_L", "Panel_Crown_R"];

    /// <summary>
    /// Set when a finish panel is built and kept until the next one. The result page works its
    /// outcome out again from the scores.
    /// </summary>
    private EMatchOutcome m_eOutcome;
    private Routine? m_routineFinish;
    /// <summary>
    /// Stopped by Hide, so the result buttons cannot appear after the screen has been left.
    /// </summary>
    private Routine? m_routineResult;
    /// <summary>
    /// Starts empty rather than null, so the records can be read before the first records message.
    /// </summary>
    private PKAnsRecords m_records = new([]);

    /// <summary>How the last finished match ended for the player.</summary>
    public EMatchOutcome outcome => m_eOutcome;

    /// <summary>
    /// Called once, from the constructor, after mainStage is set, because Panel searches through
    /// it. A second call would add the listeners again, and one press on the records' OK would send
    /// Next twice.
    /// </summary>
    private void BuildFinish(StageGamePK stage)
    {
        m_panelAnsRecords = Panel("Panel_DialogGameRecord");
        m_btnAnsRecordsOk = stage.GetCanvas("Button", "Button_Answer_ok")?.GetComponent<Button>();
        m_btnAnsRecordsOk?.OnClick.AddListener(OnClick_AnsRecordsOk);
        // Rows are told apart by letter: index 0 is 'A' and, with ten rows, index 9 is 'J'.
        for (int i = 0; i < m_ary_GameRecords.Length; i++)
            m_ary_GameRecords[i] = new CPKGameRecord(stage, (char)('A' + i));
        m_rtAnsRecordsSlide = Panel("Panel_Answer_Slide")?.Transform;
        // The upper edge as laid out is the list's resting place. It has to be read before
        // anything scrolls, since later positions are offsets from it.
        m_fAnsRecordsY = m_rtAnsRecordsSlide?.OffsetMax.Y ?? 0f;
        m_scrAnsRecord = Panel("Scrollbar_Answer")?.GetComponent<ScrollBar>();
        m_scrAnsRecord?.OnValueChanged.AddListener(OnScroll_AnsRecords);
        m_panelGameResult = Panel("Panel_GameResult");
        m_btnPlayAgain = ResultButton("BTN_PageI_Again", OnClick_PlayAgain);
        m_btnNextLevel = ResultButton("BTN_PageI_Next", OnClick_NextLevel);
        // ShowGameResult shows this button disabled when there is no next level, so it has to look
        // unavailable.
        DimWhenDisabled.AddTo(m_btnNextLevel, bReadableLabel: true);
        m_btnReturnToLevelSelect = ResultButton("BTN_PageI_BackRound", OnClick_ReturnToLevelSelect);
        m_btnReturnToLobby = ResultButton("BTN_PageI_BackMain", OnClick_ReturnToLobby);
    }

    /// <summary>
    /// Gives null when the panel or its button is missing; the callers keep that null, and
    /// ResultCommand ignores it.
    /// </summary>
    private Button? ResultButton(string strName, Action fn)
    {
        var btn = Panel(strName)?.GetComponent<Button>();
        btn?.OnClick.AddListener(fn);
        return btn;
    }

    /// <summary>
    /// Hides the match screen, the result, the countdown, the records and the star rain; drops a
    /// finish panel that is up. A match cut off by a new login ends here too: its opening
    /// countdown, question reveal and result stop, and an answer time that was running is over,
    /// so none of them sends a command or shows a panel later, in the lobby or the next match.
    /// </summary>
    public void Hide()
    {
        DOVANTH.Trace("[LayerGameMain] Hide", false);
        // The routines stop before the state is changed: a question reveal left running would set
        // the state back to Question and start the clock again.
        foreach (var routine in (ReadOnlySpan<Routine?>)[m_routineCountdown, m_routineQuestion, m_routineResult])
            routine?.Stop();
        m_routineCountdown = m_routineQuestion = m_routineResult = null;
        // Question is the state in which running out of time sends a command, so it is the one
        // that has to be left.
        if (m_state == EPKGameState.Question)
            state = EPKGameState.None;
        foreach (var go in (ReadOnlySpan<SceneObject?>)[m_panelGameMain, m_panelGameResult, m_panelCountdown, m_panelAnsRecords, m_goReview])
            go?.SetActive(false);
        mainStage?.GetCanvas("Animation", "StarRain")?.SetActive(false);
        DropGoNext();
    }

    /// <summary>Hides and drops the win, draw or lose panel that is up, and ends its reveal.</summary>
    private void DropGoNext()
    {
        // The star rain and the fanfare a second after the panel belong to it: a player who has
        // gone on in that second would get them over the records.
        m_routineFinish?.Stop();
        m_routineFinish = null;
        if (m_panelGoNext is { } goNext)
        {
            goNext.Hide();
            m_panelGoNext = null;
        }
    }

    /// <summary>
    /// Only the stars come from the message; win, draw or lose follows from the scores already
    /// held.
    /// </summary>
    private void Recv_GACT_GameFinish(CYLMessage msg)
    {
        DOVANTH.Trace(TAG + "Recv_GACT_GameFinish", false);
        m_routineFinish = mainStage?.StartRoutine(ShowGameFinish(PKGameFinish.Read(msg).iStars));
    }

    /// <summary>
    /// Builds the panel for the outcome with both totals, then plays the effects a second later.
    /// DropGoNext can stop it during that second.
    /// </summary>
    private IEnumerator ShowGameFinish(int iStars)
    {
        // Held in a local because Leave may clear mainStage while the routine waits.
        var stage = mainStage;
        if (stage is null)
            yield break;
        stage.StopBGM();
        // Stored before the wait, so the effects belong to the same outcome as the panel even if
        // the scores are reset meanwhile.
        m_eOutcome = PKMatchRules.Outcome(m_iScoreUser, m_iScoreEnemy);
        switch (m_eOutcome)
        {
            case EMatchOutcome.Win:
                m_panelGoNext = new CPanelGoNext(stage, "Panel_Win");
                // With iStars 2, the stars at 0 and 1 are shown and the one at 2 is hidden, which
                // also clears a star left from an earlier win.
                for (int i = 0; i < s_ary_strWinStars.Length; i++)
                    stage.GetCanvas("UI", s_ary_strWinStars[i])?.SetActive(iStars > i);
                break;
            case EMatchOutcome.Draw:
                m_panelGoNext = new CPanelGoNext(stage, "Panel_Flat");
                break;
            default:
                m_panelGoNext = new CPanelGoNext(stage, "Panel_Lose");
                break;
        }
        // SetFinishScores cuts "Panel_" off this name to find the texts, so "Panel_Flat" leads to
        // "Text_Flat_Score_L". A panel name without that prefix would break the lookup.
        if (m_panelGoNext.m_panel is { } goPanel)
            SetFinishScores(goPanel.Name);
        yield return new WaitSeconds(1f);
        switch (m_eOutcome)
        {
            case EMatchOutcome.Win:
                stage.GetCanvas("Animation", "StarRain")?.SetActive(true);
                stage.PlaySE(ESound.ResultPassed1);
                stage.PlaySE(ESound.ResultPassed2);
                break;
            case EMatchOutcome.Draw:
                stage.PlaySE(ESound.ResultDraw);
                break;
            default:
                stage.PlaySE(ESound.ResultFail);
                break;
        }
    }

    /// <summary>
    /// Fills the rows, resets the scrolling, arms the OK and review buttons, and shows the panel
    /// last, when its content is complete.
    /// </summary>
    private void Recv_GACT_AnsRecords(CYLMessage msg)
    {
        DOVANTH.Trace(TAG + "Recv_GACT_AnsRecords", false);
        m_records = PKAnsRecords.Read(msg);
        var records = m_records.ary_Records;
        // Records beyond the available rows are not listed: 12 records give n = 10. The review
        // still goes through all 12.
        int n = Math.Min(records.Length, MAX_GAME_RECORDS);
        // Runs over the rows rather than the records, so rows filled by a longer earlier match are
        // hidden.
        for (int i = 0; i < m_ary_GameRecords.Length; i++)
        {
            if (i < n)
                m_ary_GameRecords[i].Show(records[i]);
            else
                m_ary_GameRecords[i].Hide();
        }
        var (fHandle, iSteps, fSlide) = PKMatchRules.RecordsScroll(n);
        if (m_scrAnsRecord is not null)
        {
            // Set silently, because the scroll handler would otherwise move the list by the slide
            // distance of the previous records.
            m_scrAnsRecord.SetValueWithoutNotify(0f);
            m_scrAnsRecord.Size = fHandle;
            m_scrAnsRecord.NumberOfSteps = iSteps;
        }
        // The silent reset above did not move the list, so it is put back to the top here.
        AnsRecordsSetY(m_fAnsRecordsY);
        if (n > VIEW_GAME_RECORDS)
            m_fAnsRecordsSlideY = fSlide;
        // The last press on OK disabled it; without this the next match could not get past its
        // records.
        if (m_btnAnsRecordsOk is not null)
            m_btnAnsRecordsOk.Interactable = true;
        // CollectWrongAnswers reads m_records, so this has to follow the assignment above. The
        // words are kept for OpenReview as well.
        SetReviewButton(m_reviewWords = CollectWrongAnswers());
        m_panelAnsRecords?.SetActive(true);
        mainStage?.PlayBGM(EBGM.Playing3);
    }

    /// <summary>The records list's upper edge at <paramref name="y"/>, its height and width kept.</summary>
    public void AnsRecordsSetY(float y)
    {
        DOVANTH.Trace(TAG + "AnsRecordsSetY " + y.ToString(CultureInfo.InvariantCulture), false);
        if (m_rtAnsRecordsSlide is not { } rt)
            return;
        var min = rt.OffsetMin;
        var max = rt.OffsetMax;
        // The lower edge moves by as much as the upper one. With edges at -400 and 0 and y = 50,
        // it becomes 50 - 0 - 400 = -350, and the height stays 400.
        rt.OffsetMin = new System.Numerics.Vector2(min.X, y - max.Y + min.Y);
        rt.OffsetMax = new System.Numerics.Vector2(max.X, y);
    }

    /// <summary>
    /// Works from the resting edge and not from the current one, so repeated calls do not add up.
    /// With a resting edge of -10 and a slide of 200, a value of 0.5 puts the edge at 90.
    /// </summary>
    public void OnScroll_AnsRecords(float value)
    {
        DOVANTH.Trace(TAG + "OnScroll_AnsRecords " + value.ToString(CultureInfo.InvariantCulture), false);
        AnsRecordsSetY(m_fAnsRecordsY + m_fAnsRecordsSlideY * value);
    }

    /// <summary>Moves the records list by <paramref name="iRows"/> rows (down for positive) through its scroll bar, when the list is up and longer than the view.</summary>
    public void ScrollAnsRecords(int iRows)
    {
        // More than one step is also what keeps the division below from dividing by zero.
        if (m_scrAnsRecord is not { NumberOfSteps: > 1 } bar || m_panelAnsRecords is not { ActiveInHierarchy: true } || isReviewShowing)
            return;
        // Five steps have four gaps, so one row moves the bar by 0.25. The cast keeps this from
        // being a whole-number division, which would give 0.
        bar.Value += iRows / (float)(bar.NumberOfSteps - 1);
    }

    /// <summary>
    /// Asks the server to go on to the result, then disables itself so that a second press cannot
    /// send another Next.
    /// </summary>
    public void OnClick_AnsRecordsOk()
    {
        DOVANTH.Trace(TAG + "OnClick_AnsRecordsOk", false);
        mainStage?.SendGameCommand(GCMD.Next);
        if (m_btnAnsRecordsOk is not null)
            m_btnAnsRecordsOk.Interactable = false;
        mainStage?.PlaySE(ESound.ButtonEffect);
    }

    /// <summary>
    /// Clears away the records and an open review before the result starts, as both would otherwise
    /// stay up with it.
    /// </summary>
    private void Recv_GACT_GameResult(CYLMessage msg)
    {
        DOVANTH.Trace(TAG + "Recv_GACT_GameResult", false);
        var r = PKGameResult.Read(msg);
        DOVANTH.Trace("Stars=" + r.iStars + " Reward=" + r.iReward + " NextLevel " + r.strNextLevel, false);
        m_panelAnsRecords?.SetActive(false);
        CloseReview();
        m_routineResult = mainStage?.StartRoutine(ShowGameResult(r.iStars, r.iReward, r.strNextLevel));
    }

    /// <summary>
    /// Works in three steps: the panel with its parts hidden, the parts of the outcome one frame
    /// later, and the buttons half a second after that.
    /// </summary>
    private IEnumerator ShowGameResult(int iStars, int iReward, string strNextLevel)
    {
        var stage = mainStage;
        var panel = m_panelGameResult;
        if (stage is null || panel is null)
            yield break;
        panel.SetActive(true);
        foreach (string strPart in s_ary_strResultParts)
            panel.FindDescendant(strPart)?.SetActive(false);
        foreach (var btn in (ReadOnlySpan<Button?>)[m_btnPlayAgain, m_btnNextLevel, m_btnReturnToLevelSelect, m_btnReturnToLobby])
            btn?.SceneObject.SetActive(false);
        yield return null;

        string strBorder;
        // Uses the same scores as the finish panel, so both show the same outcome.
        switch (PKMatchRules.Outcome(m_iScoreUser, m_iScoreEnemy))
        {
            case EMatchOutcome.Win:
                strBorder = "Panel_PageI_Border";
                panel.FindDescendant("Panel_PageI_Star_L")?.SetActive(true);
                panel.FindDescendant("Panel_Crown_L")?.SetActive(true);
                for (int i = 0; i < s_ary_strResultStars.Length; i++)
                    stage.GetCanvas("UI", s_ary_strResultStars[i])?.SetActive(iStars > i);
                break;
            case EMatchOutcome.Draw:
                strBorder = "Panel_PageI_Border_Flat";
                break;
            default:
                strBorder = "Panel_PageI_Border_Lost";
                panel.FindDescendant("Panel_PageI_Star_R")?.SetActive(true);
                panel.FindDescendant("Panel_Crown_R")?.SetActive(true);
                break;
        }
        // The three borders hold texts of the same names, so the search starts from the chosen
        // border and not from the whole canvas.
        if (panel.FindDescendant(strBorder) is { } border)
        {
            border.SetActive(true);
            SetText(border.FindDescendant("Text_PageI_LV"), levelName);
            SetText(border.FindDescendant("Text_PageI_Total"), m_iScoreUser.ToString(CultureInfo.InvariantCulture));
            // Shown without its sign: a reward of -30 reads 30.
            SetText(border.FindDescendant("Text_PageI_Stone"), Math.Abs(iReward).ToString(CultureInfo.InvariantCulture));
        }
        SetResultSides();
        yield return new WaitSeconds(0.5f);

        foreach (var btn in (ReadOnlySpan<Button?>)[m_btnPlayAgain, m_btnNextLevel, m_btnReturnToLevelSelect, m_btnReturnToLobby])
        {
            if (btn is null)
                continue;
            btn.SceneObject.SetActive(true);
            // An empty next level name leaves only the next level button disabled. Setting this
            // also revives the buttons that ResultCommand disabled after the last match.
            btn.Interactable = btn != m_btnNextLevel || strNextLevel.Length > 0;
        }
    }

    public void OnClick_PlayAgain() => ResultCommand(m_btnPlayAgain, nameof(OnClick_PlayAgain), GCMD.PlayAgain, ESound.ButtonClick);

    /// <summary>
    /// Sends the same Next code as the records' OK button, so the server has to tell them apart by
    /// the stage of the match.
    /// </summary>
    public void OnClick_NextLevel() => ResultCommand(m_btnNextLevel, nameof(OnClick_NextLevel), GCMD.Next, ESound.ButtonEffect);

    public void OnClick_ReturnToLevelSelect() => ResultCommand(m_btnReturnToLevelSelect, nameof(OnClick_ReturnToLevelSelect), GCMD.Abort, ESound.GoBack);

    public void OnClick_ReturnToLobby()
    {
        // Both ways back send Abort, and this one also clears the current game. The check has to
        // come before ResultCommand, which disables the button.
        if (m_btnReturnToLobby is { } btn && btn.IsInteractable())
            GLOBAL.iCurrentGame = 0;
        ResultCommand(m_btnReturnToLobby, nameof(OnClick_ReturnToLobby), GCMD.Abort, ESound.GoBack);
    }

    /// <summary>Not bound to any button: sends a game command with no field.</summary>
    public void OnClick_()
    {
        DOVANTH.Trace(TAG + "OnClick_", false);
        mainStage?.net.NewMsg(PKACT.CLSV_GameCommand);
        mainStage?.net.SendMsg(false);
        mainStage?.PlaySE(ESound.ButtonClick);
    }

    // One command per result: once a way on is chosen none of the four takes another press, so the
    // server never gets, say, a play-again followed by a return to the lobby.
    private void ResultCommand(Button? btn, string strHandler, int iCommand, ESound eSound)
    {
        DOVANTH.Trace(TAG + strHandler, false);
        // Handlers can be called without a real click, so a disabled button is turned away here
        // too.
        if (btn is null || !btn.IsInteractable())
            return;
        foreach (var b in (ReadOnlySpan<Button?>)[m_btnPlayAgain, m_btnNextLevel, m_btnReturnToLevelSelect, m_btnReturnToLobby])
        {
            if (b is not null)
                b.Interactable = false;
        }
        mainStage?.SendGameCommand(iCommand);
        mainStage?.PlaySE(eSound);
    }
}
