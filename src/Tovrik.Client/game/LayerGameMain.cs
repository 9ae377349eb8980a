/*
 * Runs the questions of a match on the client. The constructor looks up the scene objects once,
 * Show resets them and starts the countdown, and from then on Recv_SVCL_GameAction passes each
 * server message to a handler that updates scores, history and state. A question goes from
 * Recv_GACT_Question through the ShowQuestionAnima routine into the Question state, in which
 * UpdateByMain runs the clock. SetGameInfo has to come before the first question, since it sets
 * the bar scale and clears the history. After Leave the stage is gone, and lookups through it find
 * nothing.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Dovanth5;
using Tovrik.Engine;
using Yorlan3;

namespace NUV_GamePK;

/// <summary>
/// The match: the opening countdown, each question with its picture, spoken word, four answers and
/// time limit, both players' marks and score bars; then the finish panel, the answer records and
/// the result. The server drives every step; this layer shows it and answers with game commands.
/// </summary>
public sealed partial class LayerGameMain
{
    /// <summary>
    /// The number of rows the records panel is built with, lettered from 'A'; further records are
    /// not listed.
    /// </summary>
    public const int MAX_GAME_RECORDS = 10;
    /// <summary>
    /// A records list longer than this gets a slide distance for its scroll bar.
    /// </summary>
    public const int VIEW_GAME_RECORDS = PKMatchRules.VIEW_GAME_RECORDS;

    private const string TAG = "[StageGamePK.LayerGameMain] ";

    /// <summary>
    /// Null once Leave has run, which is why the code here tests it before use.
    /// </summary>
    public StageGamePK? mainStage;
    public SceneObject? m_panelGameMain;
    public SceneObject? m_panelCountdown;
    public SceneObject? m_panelMainImage;
    public Image? m_imgMain;
    public RectMask? m_maskImgMain;
    /// <summary>
    /// The mask's area as first laid out. ShowPicture moves the mask, so measuring it again later
    /// would fit the next picture into the last one's area.
    /// </summary>
    public Rect m_rectImgMask;
    public SceneObject? m_panelAnsCorrectL;
    public SceneObject? m_panelAnsWrongL;
    public SceneObject? m_panelAnsCorrectR;
    public SceneObject? m_panelAnsWrongR;
    public SceneObject? m_panelFraction;
    public SceneObject? m_panelBtnAnima;
    public SceneObject? m_panelBtn4;
    /// <summary>
    /// The index is the answer number that the server's messages use for the picked and the correct
    /// answer.
    /// </summary>
    public readonly CPKButtonAnswer[] m_ary_btnAns;
    public SceneObject? m_panelTimeRemain;
    public SceneObject? m_panelHourglass;
    public SceneObject? m_panelHorn;
    public float m_fScoreBarHeightMax;
    public float m_fScoreBarHeightMin;
    /// <summary>
    /// Bar height gained per point, worked out by SetGameInfo from the maximum score.
    /// </summary>
    public float m_fBarChangePerScore;
    public Image? m_imgScoreL;
    public Image? m_imgScoreR;
    public Text? m_txtScoreL;
    public Text? m_txtScoreR;
    public SceneObject? m_aniScoreL;
    public SceneObject? m_aniScoreR;
    public SceneObject? m_panelAnsRecords;
    public readonly CPKGameRecord[] m_ary_GameRecords;
    public Button? m_btnAnsRecordsOk;
    public ScrollBar? m_scrAnsRecord;
    public RectTransform? m_rtAnsRecordsSlide;
    public float m_fAnsRecordsY;
    /// <summary>
    /// How far the records list travels between the two ends of its scroll bar.
    /// </summary>
    public float m_fAnsRecordsSlideY;
    public SceneObject? m_panelGameResult;
    public Button? m_btnPlayAgain;
    public Button? m_btnNextLevel;
    public Button? m_btnReturnToLevelSelect;
    public Button? m_btnReturnToLobby;
    public CPanelGoNext? m_panelGoNext;
    /// <summary>
    /// Entries are null until SetPlayer has run.
    /// </summary>
    public readonly CPlayer[] m_ary_players;
    /// <summary>
    /// Questions received so far, raised by one with each question. The result page also uses it as
    /// the number its right answers are counted out of.
    /// </summary>
    public int m_iQsCount;
    /// <summary>
    /// Questions announced for the match, shown as the second number of "3/8".
    /// </summary>
    public int m_iQsCountMax;
    public int m_iScoreMax;
    public int m_iScoreUser;
    public int m_iScoreEnemy;
    /// <summary>
    /// In seconds, while the tick counts it is compared with are in milliseconds.
    /// </summary>
    public int m_iQATimeLimit;
    public string m_strQAImg = "";
    public string m_strQAText = "";
    public string m_strQASound = "";
    public readonly string[] m_ary_strAns;
    public AudioSource? m_SoundAns;
    /// <summary>
    /// Written through the state property, so that m_tickState moves along with it.
    /// </summary>
    private EPKGameState m_state;
    private int m_tickState;
    private Text? m_txtTimeRemain;
    /// <summary>
    /// The number the clock text shows now, kept so that the text is written only when it changes.
    /// </summary>
    private int m_iShownRemain = -1;
    private Text? m_txtFraction;
    private Text? m_txtQuestion;
    private SceneObject? m_goQuestionSound;
    private Routine? m_routineCountdown;
    /// <summary>
    /// True from sending an answer until the next question arrives.
    /// </summary>
    private bool m_bAnswerSent;
    /// <summary>
    /// The reveal of the current question; stopped by the next question and by Hide.
    /// </summary>
    private Routine? m_routineQuestion;
    // The answer time runs from here, on after the player's own answer (the state's tick moves on).
    private int m_tickAnswerStart;

    /// <summary>
    /// The stage is stored first because Panel searches through it. The Build methods come last, as
    /// BuildReview adds its own audio source to the sound object made here.
    /// </summary>
    public LayerGameMain(StageGamePK stage)
    {
        mainStage = stage;
        m_ary_btnAns = new CPKButtonAnswer[PKGameData.COUNT_ANS_SELECT];
        m_ary_GameRecords = new CPKGameRecord[MAX_GAME_RECORDS];
        m_ary_players = new CPlayer[StageGamePK.COUNT_PLAYERS];
        m_ary_strAns = new string[PKGameData.COUNT_ANS_SELECT];
        // A new string array holds nulls, and the answers are declared as never null.
        Array.Fill(m_ary_strAns, "");
        m_fScoreBarHeightMax = PKMatchRules.SCORE_BAR_MAX;
        m_fScoreBarHeightMin = PKMatchRules.SCORE_BAR_MIN;

        m_panelGameMain = Panel("Panel_GameMain");
        m_panelCountdown = Panel("Panel_Countdown");
        m_panelMainImage = Panel("Panel_MainBorder");
        m_imgMain = stage.GetCanvas("Image", "Image_Picture")?.GetComponent<Image>();
        m_maskImgMain = Panel("Panel_MainBorderMask")?.GetComponent<RectMask>();
        m_rectImgMask = m_maskImgMain?.Transform.Rect ?? default;
        m_panelAnsCorrectL = Panel("Panel_MainBorder_o_L");
        m_panelAnsWrongL = Panel("Panel_MainBorder_x_L");
        m_panelAnsCorrectR = Panel("Panel_MainBorder_o_R");
        m_panelAnsWrongR = Panel("Panel_MainBorder_x_R");
        m_panelFraction = Panel("Panel_Fraction");
        // Hidden objects are included, since the panel's text may be inactive while the layer is
        // being built.
        m_txtFraction = m_panelFraction?.GetComponentInChildren<Text>(includeInactive: true);
        m_panelBtnAnima = Panel("Panel_MainBTN_Anime");
        m_panelBtn4 = Panel("Panel_MainBTN_4");
        for (int i = 0; i < m_ary_btnAns.Length; i++)
            m_ary_btnAns[i] = new CPKButtonAnswer(this, stage, i);
        m_panelTimeRemain = Panel("Panel_Hourglass_A");
        m_txtTimeRemain = m_panelTimeRemain?.GetComponentInChildren<Text>(includeInactive: true);
        m_panelHourglass = Panel("Panel_Hourglass");
        m_panelHorn = Panel("Panel_BTN_Horn");
        m_imgScoreL = Panel("Image_BloodBlue_L")?.GetComponent<Image>();
        m_imgScoreR = Panel("Image_BloodYellow_R")?.GetComponent<Image>();
        m_txtScoreL = Panel("Text_Main_Blood_L")?.GetComponent<Text>();
        m_txtScoreR = Panel("Text_Main_Blood_R")?.GetComponent<Text>();
        m_aniScoreL = Panel("Panel_Main_BloodLight_L");
        m_aniScoreR = Panel("Panel_Main_BloodLight_R");
        // SetScoreBar looks for this component to let the bar grow; without it the bar jumps to
        // its new height.
        m_imgScoreL?.SceneObject.AddComponent<BarRise>();
        m_imgScoreR?.SceneObject.AddComponent<BarRise>();
        m_txtQuestion = Panel("Text_Question")?.GetComponent<Text>();
        m_goQuestionSound = Panel("Image_Question_Sound");
        stage.GetCanvas("Button", "Button_Horn")?.GetComponent<Button>()?.OnClick.AddListener(PlayQuestionSound);

        var goSound = new SceneObject("sound");
        goSound.SetParent(stage.SceneObject, keepWorldPlacement: false);
        m_SoundAns = goSound.AddComponent<AudioSource>();

        BuildFeedback();
        BuildPrompt(stage);
        BuildFinish(stage);
        BuildReview(stage);
        DOVANTH.Trace("LayerGameMain", false);
    }

    public int iScoreMax => m_iScoreMax;

    /// <summary>
    /// Setting a state restarts its tick, even when the state is the same as before.
    /// </summary>
    public EPKGameState state
    {
        get => m_state;
        set
        {
            m_state = value;
            m_tickState = DOVANTH.TickCount();
        }
    }

    /// <summary>
    /// Gives null before SetPlayer has run; an index outside the array throws.
    /// </summary>
    public CPlayer GetPlayer(int idx) => m_ary_players[idx];

    public CPKButtonAnswer GetAnswerButton(int idx) => m_ary_btnAns[idx];

    /// <summary>
    /// UpdateByMain does nothing while this is false, so hiding the match panel also stops the
    /// clock from being checked.
    /// </summary>
    public bool isShowing => m_panelGameMain is { ActiveInHierarchy: true };

    /// <summary>
    /// Lets go of the stage, after which Panel finds nothing and commands sent through mainStage
    /// are dropped. Routines that copied the stage go on using their copy; stopping them is the
    /// work of Hide.
    /// </summary>
    public void Leave()
    {
        DOVANTH.Trace("[LayerGameMain] Leave", false);
        mainStage = null;
    }

    /// <summary>
    /// The parameter iQsCount is the total for the match and goes into m_iQsCountMax, while the
    /// field m_iQsCount counts up from zero.
    /// </summary>
    public void SetGameInfo(int iScoreMax, int iQsCount)
    {
        m_iQsCount = 0;
        m_iQsCountMax = iQsCount;
        m_iScoreMax = iScoreMax;
        m_fBarChangePerScore = PKMatchRules.BarChangePerScore(iScoreMax);
        m_history.Clear();
    }

    /// <summary>Both players' figures, names and levels on the versus, match and result screens.</summary>
    public void SetPlayer(CPlayer user, CPlayer enemy)
    {
        // Stored before the stage is tested, so the players are known even when there is no screen
        // to fill.
        m_ary_players[StageGamePK.PLAYER_USER] = user;
        m_ary_players[StageGamePK.PLAYER_ENEMY] = enemy;
        var stage = mainStage;
        if (stage is null)
            return;
        ReadOnlySpan<(string L, string R, string NameL, string NameR)> ary_Screens =
        [
            ("VS_Tovrik_Character_L", "VS_Tovrik_Character_R", "VS_L_NameBar_Text", "VS_R_NameBar_Text"),
            ("Main_Tovrik_Character_L", "Main_Tovrik_Character_R", "Text_Main_LName", "Text_Main_RName"),
            ("PageI_Tovrik_Character_L", "PageI_Tovrik_Character_R", "Text_PageI_LName", "Text_PageI_RName"),
        ];
        foreach (var s in ary_Screens)
        {
            stage.SetAvatar(user, Panel(s.L));
            stage.SetAvatar(enemy, Panel(s.R));
            SetText(Panel(s.NameL), stage.ShownName(user));
            SetText(Panel(s.NameR), stage.ShownName(enemy));
        }
        // Kept apart from the names because RelabelLevelName has to write the levels again after a
        // change of language.
        SetLevels();
    }

    // Both players' levels on the versus, match and result screens, in the current language.
    private void SetLevels()
    {
        ReadOnlySpan<(string L, string R)> ary_Texts =
            [("VS_L_LVBar_Text", "VS_R_LVBar_Text"), ("Text_Level_L", "Text_Level_R"), ("Text_PageI_LVBorder_L", "Text_PageI_LVBorder_R")];
        foreach (var (strL, strR) in ary_Texts)
        {
            // A player who is not set yet is shown with level 0.
            SetText(Panel(strL), PKTexts.CharLevel(m_ary_players[StageGamePK.PLAYER_USER]?.iLevel ?? 0));
            SetText(Panel(strR), PKTexts.CharLevel(m_ary_players[StageGamePK.PLAYER_ENEMY]?.iLevel ?? 0));
        }
    }

    /// <summary>Prepares the match screen and starts the opening countdown.</summary>
    public void Show()
    {
        m_iScoreUser = 0;
        m_iScoreEnemy = 0;
        m_iQsCount = 0;
        // Hides what an earlier match may have left on. The score bars stay hidden until ShowScore
        // turns them on with a side's first right answer.
        foreach (var go in (ReadOnlySpan<SceneObject?>)[m_panelMainImage, m_panelHourglass, m_panelTimeRemain, m_panelFraction,
            m_panelBtnAnima, m_panelBtn4, m_panelHorn, m_panelAnsCorrectL, m_panelAnsWrongL, m_panelAnsCorrectR, m_panelAnsWrongR,
            m_imgScoreL?.SceneObject, m_imgScoreR?.SceneObject, m_aniScoreL, m_aniScoreR, m_goPrompt, m_goGuide])
            go?.SetActive(false);
        // Also sets both counts of right answers to zero, which the result page reads.
        ResetFeedback();
        SetScoreBar(m_imgScoreL, 0);
        SetScoreBar(m_imgScoreR, 0);
        SetText(m_txtScoreL, "0");
        SetText(m_txtScoreR, "0");
        // Despite its name this text holds the level's name; the countdown words go on the banner
        // in StartCountdown.
        SetText(Panel("Text_Countdown"), levelName);
        m_panelGameResult?.SetActive(false);
        // Kept so that an early question or Hide can stop the opening.
        m_routineCountdown = mainStage?.StartRoutine(StartCountdown());
    }

    /// <summary>The level being played, named in the current language (the server's name where the language file has none).</summary>
    public string levelName => PKLevelNames.Level(HVX.GLOBAL.iCurrentGame, mainStage?.strGameLevelName ?? "");

    /// <summary>The level's name on the match's header and the result, and the players' levels, in the language just chosen.</summary>
    public void RelabelLevelName()
    {
        SetLevels();
        SetText(Panel("Text_Countdown"), levelName);
        if (m_panelGameResult is not { } result)
            return;
        // Labels the three borders alike, so it need not know which of them the result is showing.
        foreach (string strBorder in (ReadOnlySpan<string>)["Panel_PageI_Border", "Panel_PageI_Border_Flat", "Panel_PageI_Border_Lost"])
            SetText(result.FindDescendant(strBorder)?.FindDescendant("Text_PageI_LV"), levelName);
    }

    /// <summary>
    /// Shows the guide if it has not been seen, then "ready" for 2.9 s and "go" for 0.1 s, and asks
    /// the server for the first question.
    /// </summary>
    private IEnumerator StartCountdown()
    {
        var stage = mainStage;
        if (stage is null)
            yield break;
        m_panelCountdown?.SetActive(true);
        m_panelGameMain?.SetActive(true);
        // Waits here until the guide is closed or its time is up, which can take as long as
        // GUIDE_MAX_MS; the three seconds of the countdown come on top.
        yield return ShowGuideOnce();
        stage.GetPanel(EPanel.Panel_MainBTN_1)?.SetActive(true);
        stage.GetPanel(EPanel.MainBTN_1_A_L)?.SetActive(false);
        stage.GetPanel(EPanel.MainBTN_1_A_R)?.SetActive(false);
        var banner = stage.GetPanelComponent<Text>(EPanel.Panel_MainBTN_1);
        SetText(banner, HVX.LANGUAGE.GetString(HVX.StringList.Game_Ready));
        m_panelCountdown?.SetActive(true);
        m_panelGameMain?.SetActive(true);
        stage.PlaySE(ESound.TimeCountdown);
        yield return new WaitSeconds(2.9f);
        SetText(banner, HVX.LANGUAGE.GetString(HVX.StringList.Game_Go));
        yield return new WaitSeconds(0.1f);
        // If the first question arrives earlier, Recv_GACT_Question stops this routine and this
        // Next is not sent.
        stage.SendGameCommand(GCMD.Next);
        stage.PlaySE(ESound.TimeStart);
    }

    /// <summary>
    /// Has to be called repeatedly for the clock to move. In the Question state it also handles the
    /// time running out; after the player's own answer it only keeps the clock going.
    /// </summary>
    public void UpdateByMain()
    {
        if (!isShowing)
            return;
        if (m_state == EPKGameState.Question)
            Update_StateQuestion();
        else if (m_state == EPKGameState.MyAnswer)
            UpdateAnswerClock(bHurry: false);
    }

    /// <summary>The seconds left on the clock, the hourglass for the last ones (with its tune when <paramref name="bHurry"/>).</summary>
    private int UpdateAnswerClock(bool bHurry)
    {
        // The tick count may wrap round to negative, and the unchecked difference stays right:
        // from 2147483640 to -2147483640 is 16 ms.
        int iRemain = PKMatchRules.RemainingSeconds(m_iQATimeLimit, unchecked(DOVANTH.TickCount() - m_tickAnswerStart));
        // The text changes once a second; setting it only then keeps the frames free of garbage.
        if (iRemain != m_iShownRemain)
        {
            m_iShownRemain = iRemain;
            // The remaining time can fall below zero after the player's answer; the clock then
            // stays at 0.
            SetText(m_txtTimeRemain, Math.Max(0, iRemain).ToString(CultureInfo.InvariantCulture));
        }
        // The test for a hidden hourglass makes the switch happen once per question, as
        // ShowQuestionAnima hides it again.
        if (m_panelHourglass is { ActiveSelf: false } && iRemain <= PKMatchRules.HOURGLASS_SECONDS)
        {
            m_panelHourglass.SetActive(true);
            m_panelTimeRemain?.SetActive(false);
            // A player who has already answered has nothing to hurry for, so the tune is left out.
            if (bHurry)
                mainStage?.PlayBGM(EBGM.Playing1);
        }
        return iRemain;
    }

    private void Update_StateQuestion()
    {
        int iRemain = UpdateAnswerClock(bHurry: true);
        if (iRemain > 0)
            return;
        // The state changes first, so the next update does not handle the same time-out again.
        state = EPKGameState.CountdwonEnd;
        ShowEnemyWaiting();
        // Next tells the server the player let the time run out; after an answer whose verdict
        // is still on its way it would be a second command for one question, which it refuses.
        if (!m_bAnswerSent)
            mainStage?.SendGameCommand(GCMD.Next);
        // No answer may follow once the time is up.
        SetAnswersClickable(false);
        mainStage?.PlaySE(ESound.TimeEnd);
        mainStage?.PlayBGM(EBGM.Playing2);
    }

    /// <summary>Seconds left of the current question's answer time (after the player's answer too); the limit itself outside it.</summary>
    public int remainingSeconds => m_state is EPKGameState.Question or EPKGameState.MyAnswer
        ? Math.Max(0, PKMatchRules.RemainingSeconds(m_iQATimeLimit, unchecked(DOVANTH.TickCount() - m_tickAnswerStart)))
        : m_iQATimeLimit;

    /// <summary>
    /// Used both by the reveal and by the horn button. Without a clip it does nothing, and without
    /// sound settings it plays at full volume.
    /// </summary>
    public void PlayQuestionSound()
    {
        DOVANTH.Trace("PlayQuestionSound", false);
        if (m_SoundAns is { Clip: not null } source)
        {
            source.Volume = mainStage?.sound?.SE_Volume ?? 1f;
            source.Play();
        }
    }

    /// <summary>The player's answer to the current question goes to the server.</summary>
    internal void SendAnswer(int iIndex)
    {
        m_bAnswerSent = true;
        mainStage?.SendAnswer(iIndex);
    }

    internal void SetAnswersClickable(bool b)
    {
        foreach (var btn in m_ary_btnAns)
            btn.SetClickable(b);
    }

    // ---- game actions ---------------------------------------------------------------------

    public void Recv_SVCL_GameAction(CYLMessage msg)
    {
        DOVANTH.Trace(TAG + "Recv_SVCL_GameAction", false);
        // Runs before the action is read, so whichever action arrives, an unknown one included,
        // takes the finish panel away.
        DropGoNext();
        // The first field is the action code and picks the handler, which reads the rest from the
        // same message.
        int iAct = msg.GetInt(0);
        switch (iAct)
        {
            case GACT.Question:
                Recv_GACT_Question(msg);
                break;
            case GACT.Pause:
                DOVANTH.Trace(TAG + "Recv_GACT_Pause", false);
                break;
            case GACT.MyAnswer:
                Recv_GACT_MyAnswer(msg);
                break;
            case GACT.EnemyAnswer:
                Recv_GACT_EnemyAnswer(msg);
                break;
            case GACT.QAResult:
                Recv_GACT_QAResult(msg);
                break;
            case GACT.GameFinish:
                Recv_GACT_GameFinish(msg);
                break;
            case GACT.AnsRecords:
                Recv_GACT_AnsRecords(msg);
                break;
            case GACT.GameResult:
                Recv_GACT_GameResult(msg);
                break;
            // An unknown action is logged and otherwise ignored, so the match goes on.
            default:
                string strWarn = TAG + "Unhandled GameAct " + iAct;
                DOVANTH.WriteLog(strWarn, true);
                DVDebug.Warning(strWarn);
                break;
        }
    }

    /// <summary>
    /// Takes over the question's data, resets the answer buttons and starts the reveal. The answer
    /// time does not run until the reveal has ended.
    /// </summary>
    private void Recv_GACT_Question(CYLMessage msg)
    {
        var q = PKQuestion.Read(msg);
        // A question that comes while the opening still waits on the guide: the server has begun.
        m_routineCountdown?.Stop();
        m_routineCountdown = null;
        // The stopped opening routine can no longer close the guide itself.
        m_goGuide?.SetActive(false);
        m_iQATimeLimit = q.iTimeLimit;
        m_strQAImg = q.strImg;
        m_strQASound = q.strSound;
        m_strQAText = q.strText;
        m_bAnswerSent = false;
        DOVANTH.Trace("Recv_GACT_Question " + m_strQAText + " " + m_iQATimeLimit + " [" + m_strQAImg + "] [" + m_strQASound + "]", true);
        for (int i = 0; i < m_ary_btnAns.Length; i++)
        {
            // The question has to bring at least as many answers as there are buttons; a shorter
            // array would throw here.
            m_ary_strAns[i] = q.ary_strAns[i];
            m_ary_btnAns[i].Reset();
            m_ary_btnAns[i].SetText(m_ary_strAns[i]);
        }

        // A sound that is named but not found is logged, and the question goes on without it. The
        // null clip still replaces the old one, so the horn cannot play the previous word.
        var clip = FindQuestionAsset(nameof(AudioClip), m_strQASound) as AudioClip;
        if (clip is null && m_strQASound.Length > 0)
            Error("ERROR GameLevel no sound: " + m_strQASound);
        if (m_SoundAns is not null)
            m_SoundAns.Clip = clip;
        // UpdateByMain does nothing in this state, so the time cannot run out during the reveal.
        state = EPKGameState.QuestionShow;
        m_bEnemyAnswered = false;
        // Raised before the history entry is made, so the first question gets number 1.
        m_iQsCount++;
        // The picked and correct answers are filled in later, through the last entry of the list.
        m_history.Add(new PKQuestionSeen(q, m_iQsCount));
        // Also settles the kind of question, which ShowPrompt needs when the reveal turns the
        // prompt on.
        ShowPicture(FindQuestionAsset(nameof(Texture2D), m_strQAImg) as Texture2D);
        mainStage?.PlayBGM(EBGM.Playing2);
        // An earlier reveal still running would put this question into the Question state too
        // soon.
        m_routineQuestion?.Stop();
        m_routineQuestion = mainStage?.StartRoutine(ShowQuestionAnima());
    }

    /// <summary>A question asset from the stage's own cache, else from the question cache; none for an empty name.</summary>
    internal Asset? FindQuestionAsset(string strType, string strName)
    {
        var stage = mainStage;
        if (stage is null || string.IsNullOrEmpty(strName))
            return null;
        if (stage.assets.HasAsset(strType, strName))
            return stage.assets.GetAsset(strType, strName);
        return stage.assetsQA is { } qa && qa.HasAsset(strType, strName) ? qa.GetAsset(strType, strName) : null;
    }

    /// <summary>
    /// Chooses what stands in the frame, a picture, a written word or the speaker, and sets the
    /// prompt to match.
    /// </summary>
    private void ShowPicture(Texture2D? texture)
    {
        // Without an image object there is nothing to draw on, but the prompt still has to fit the
        // question.
        if (m_imgMain is null)
        {
            SetPrompt(PKPrompt.KindShown(false, m_strQAText, m_strQASound));
            return;
        }
        // A question without a picture shows its written word, or for a spoken word the big speaker.
        bool bNoPicture = texture is null;
        SetPrompt(PKPrompt.KindShown(!bNoPicture, m_strQAText, m_strQASound));
        // Emptied for a picture question, so the word of an earlier question does not stay over
        // the picture.
        SetText(m_txtQuestion, bNoPicture ? m_strQAText : "");
        // A picture that did not come leaves a picture question without either: no speaker for a sound it has not.
        m_goQuestionSound?.SetActive(bNoPicture && m_strQAText.Length == 0 && m_strQASound.Length > 0);
        if (texture is null)
        {
            // An empty picture name is a normal word or sound question; only a named picture that
            // was not found is an error.
            if (m_strQAImg.Length > 0)
                Error("ERROR GameLevel no image: " + m_strQAImg);
            m_imgMain.Sprite = null;
            m_imgMain.Enabled = false;
            return;
        }
        m_imgMain.Enabled = true;
        m_imgMain.Sprite = Sprite.Create(texture, texture.Name);
        // The fit starts from the first layout of the mask, not from where the previous picture
        // left it.
        var R = m_rectImgMask;
        var fit = PictureFit.Fit(texture.Width, texture.Height, R);
        var rt = m_imgMain.Transform;
        DOVANTH.Trace("w=" + F(fit.fWidth) + " dw=" + F(fit.fDW) + " h=" + F(fit.fHeight) + " dh=" + F(fit.fDH), false);
        DOVANTH.Trace("rectMask " + R, false);
        DOVANTH.Trace("rectOld " + rt.Rect, false);
        (rt.OffsetMin, rt.OffsetMax) = fit.Offsets(R);
        DOVANTH.Trace("rectNew " + rt.Rect, false);
        // The mask follows the fitted picture with an inset of its own, so that it clips to this
        // picture's shape.
        if (m_maskImgMain is not null)
            (m_maskImgMain.Transform.OffsetMin, m_maskImgMain.Transform.OffsetMax) = fit.Offsets(R, PictureFit.MASK_INSET);
    }

    /// <summary>
    /// Clears the last question for 0.1 s, shows picture and prompt with the button animation for
    /// 0.5 s, then brings the real buttons, clock, counter and sound, and opens the question for
    /// answers.
    /// </summary>
    private IEnumerator ShowQuestionAnima()
    {
        // The marks, gains and flashes of the previous question stay visible until this point.
        foreach (var go in (ReadOnlySpan<SceneObject?>)[m_panelAnsCorrectL, m_panelAnsWrongL, m_panelAnsCorrectR, m_panelAnsWrongR,
            m_panelHourglass, m_panelFraction, m_aniScoreL, m_aniScoreR, m_panelMainImage, m_panelBtn4, m_panelHorn,
            mainStage?.GetPanel(EPanel.Panel_MainBTN_1), m_goPrompt, m_goEnemyWaiting, m_goGainL, m_goGainR])
            go?.SetActive(false);
        yield return new WaitSeconds(0.1f);
        m_panelMainImage?.SetActive(true);
        ShowPrompt(true);
        // The animation stands in for the real buttons, so it is skipped if those are already up.
        if (m_panelBtn4 is { ActiveSelf: false })
            m_panelBtnAnima?.SetActive(true);
        yield return new WaitSeconds(0.5f);
        m_panelBtnAnima?.SetActive(false);
        m_panelBtn4?.SetActive(true);
        SetText(m_txtTimeRemain, m_iQATimeLimit.ToString(CultureInfo.InvariantCulture));
        // Remembered together with the text, so the clock's first update does not write the same
        // number again.
        m_iShownRemain = m_iQATimeLimit;
        m_panelTimeRemain?.SetActive(true);
        // The replay button only for a question with a sound to replay.
        m_panelHorn?.SetActive(m_SoundAns is { Clip: not null });
        SetText(m_txtFraction, m_iQsCount.ToString(CultureInfo.InvariantCulture) + "/" + m_iQsCountMax.ToString(CultureInfo.InvariantCulture));
        m_panelFraction?.SetActive(true);
        PlayQuestionSound();
        // Comes last, so the clock starts only when everything needed for an answer is on screen.
        state = EPKGameState.Question;
        // Copies the tick that setting the state has just taken, so it has to follow that line.
        // Later state changes move m_tickState but leave this start alone.
        m_tickAnswerStart = m_tickState;
    }

    /// <summary>
    /// Shows the verdict on the player's own answer: mark, score and gain when right, only the mark
    /// when wrong.
    /// </summary>
    private void Recv_GACT_MyAnswer(CYLMessage msg)
    {
        DOVANTH.Trace(TAG + "Recv_GACT_MyAnswer", false);
        var a = PKMyAnswer.Read(msg);
        // The server sends the new total, so nothing is added up here.
        m_iScoreUser = a.iScore;
        DOVANTH.Trace("Score=" + a.iPoints + " Ans=" + a.iPicked + " Correct=" + a.iCorrect, false);
        // Leaves the Question state, so running out of time no longer sends Next, while the clock
        // goes on for the opponent.
        state = EPKGameState.MyAnswer;
        var picked = AnswerAt(a.iPicked);
        // The second test matters when both numbers lie outside the buttons: -1 picked and -1
        // correct are equal, yet no answer was right.
        if (a.iPicked == a.iCorrect && picked is not null)
        {
            picked.goUserCorrect?.SetActive(true);
            m_panelAnsCorrectL?.SetActive(true);
            ShowScore(m_imgScoreL, m_txtScoreL, m_aniScoreL, m_iScoreUser);
            ShowGain(m_goGainL, a.iPoints);
            m_iUserRight++;
            mainStage?.PlaySE(ESound.AnsCorrect);
        }
        else
        {
            picked?.goUserWrong?.SetActive(true);
            m_panelAnsWrongL?.SetActive(true);
            mainStage?.PlaySE(ESound.AnsWrong);
        }
        picked?.ShowPicked(a.iPicked == a.iCorrect);
        AnswerAt(a.iCorrect)?.SwitchOff(bShowClickable: false);
        ShowEnemyWaiting();
        // Only the pick is noted here; the correct answer is added when the question's result
        // arrives.
        if (m_history.Count > 0)
            m_history[^1].iPicked = a.iPicked;
        mainStage?.PlayBGM(EBGM.Playing2);
    }

    private void Recv_GACT_EnemyAnswer(CYLMessage msg)
    {
        DOVANTH.Trace(TAG + "Recv_GACT_EnemyAnswer", false);
        var a = PKEnemyAnswer.Read(msg);
        // Read before the total is overwritten, because the opponent's gain is the difference:
        // from 300 to 420 shows "+120".
        int iBefore = m_iScoreEnemy;
        m_iScoreEnemy = a.iScore;
        // Comes before the early return, so the waiting sign goes away for a wrong answer too.
        EnemyAnswered();
        // Zero or less counts as wrong, and the opponent's score text and bar are then left as
        // they are.
        if (a.iResult <= 0)
        {
            m_panelAnsWrongR?.SetActive(true);
            mainStage?.PlaySE(ESound.AnsWrong);
            return;
        }
        m_iEnemyRight++;
        ShowScore(m_imgScoreR, m_txtScoreR, m_aniScoreR, m_iScoreEnemy);
        ShowGain(m_goGainR, m_iScoreEnemy - iBefore);
        m_panelAnsCorrectR?.SetActive(true);
        mainStage?.PlaySE(ESound.AnsCorrect);
    }

    /// <summary>
    /// Ends the question for both sides: shows what the opponent picked, marks the right answer,
    /// locks the buttons and completes the history entry.
    /// </summary>
    private void Recv_GACT_QAResult(CYLMessage msg)
    {
        DOVANTH.Trace(TAG + "Recv_GACT_QAResult", false);
        var r = PKQAResult.Read(msg);
        DOVANTH.Trace("MyAns=" + r.iMine + " Correct=" + r.iCorrect + " EnemyAns=" + r.iEnemy, false);
        state = EPKGameState.QAResult;
        m_panelHourglass?.SetActive(false);
        // Called again here for an opponent whose own answer message never came, so the waiting
        // sign does not stay up.
        EnemyAnswered();
        // An opponent's pick outside the buttons, such as -1, gets no mark.
        if (AnswerAt(r.iEnemy) is { } enemy)
            (r.iEnemy == r.iCorrect ? enemy.goEnemyCorrect : enemy.goEnemyWrong)?.SetActive(true);
        for (int i = 0; i < m_ary_btnAns.Length; i++)
        {
            if (i == r.iCorrect)
            {
                m_ary_btnAns[i].SwitchOff(bShowClickable: true);
                m_ary_btnAns[i].ShowRight();
            }
            else
                m_ary_btnAns[i].SetClickable(false);
        }
        if (m_history.Count > 0)
        {
            var seen = m_history[^1];
            // Replaces the pick noted earlier, and also fills it in for a question on which no
            // verdict came.
            seen.iPicked = r.iMine;
            seen.iCorrect = r.iCorrect;
        }
    }

    /// <summary>
    /// As an unsigned number -1 becomes 4294967295, so this one comparison turns away both negative
    /// and too large indexes.
    /// </summary>
    private CPKButtonAnswer? AnswerAt(int idx) => (uint)idx < (uint)m_ary_btnAns.Length ? m_ary_btnAns[idx] : null;

    /// <summary>A bar, its score text and its flash after a correct answer.</summary>
    private void ShowScore(Image? bar, Text? txt, SceneObject? flash, int iScore)
    {
        // Show hides the bars, so a side's first right answer has to turn its bar on.
        bar?.SceneObject.SetActive(true);
        SetScoreBar(bar, iScore);
        SetText(txt, iScore.ToString(CultureInfo.InvariantCulture));
        if (flash is not null)
        {
            // Shown again from hidden, so its animation starts over.
            flash.SetActive(false);
            flash.SetActive(true);
        }
    }

    /// <summary>The bar keeps its lower edge and width; its height runs from 28 at 0 to 208 at the maximum score.</summary>
    internal void SetScoreBar(Image? bar, int iScore)
    {
        if (bar is null)
            return;
        var rt = bar.Transform;
        float fHeight = PKMatchRules.BarHeight(m_fBarChangePerScore, iScore);
        // The upper edge is the lower edge plus the height: a lower edge at 10 and a height of 208
        // put it at 218.
        var target = new Vector2(rt.OffsetMax.X, rt.OffsetMin.Y + fHeight);
        // With BarRise the bar is only given a target and is still shorter after this call;
        // BarHeightOf allows for that.
        if (bar.SceneObject.GetComponent<BarRise>() is { } rise)
            rise.RiseTo(target.Y);
        else
            rt.OffsetMax = target;
    }

    /// <summary>The height a score bar shows, or is rising to.</summary>
    public static float BarHeightOf(Image bar) =>
        bar.SceneObject.GetComponent<BarRise>() is { isRising: true } rise ? rise.targetTop - bar.Transform.OffsetMin.Y : bar.Transform.Rect.Height;

    // ---- helpers --------------------------------------------------------------------------

    private SceneObject? Panel(string strName) => mainStage?.GetCanvas("Panel", strName);

    /// <summary>
    /// Takes the text on the object itself, else the first one below it, hidden ones included; a
    /// missing object or text is passed over.
    /// </summary>
    internal static void SetText(SceneObject? go, string str) =>
        SetText(go?.GetComponent<Text>() ?? go?.GetComponentInChildren<Text>(includeInactive: true), str);

    internal static void SetText(Text? text, string str)
    {
        if (text is not null)
            text.Content = str;
    }

    /// <summary>
    /// The invariant culture keeps a decimal point in the trace whatever the computer's language.
    /// </summary>
    private static string F(float f) => f.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reports to both the log file and the debug output, and lets the caller go on.
    /// </summary>
    private static void Error(string strErr)
    {
        DOVANTH.WriteLog(strErr, true);
        DVDebug.Error(strErr);
    }
}
