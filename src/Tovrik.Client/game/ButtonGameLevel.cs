using System.Globalization;
using Dovanth5;
using HVX;
using Tovrik.Engine;

namespace NUV_GamePK;

/// <summary>
/// One level button of the level page, or one hard-level button of the menu: a holder with two
/// looks, normal and passed, each with its own button.
/// </summary>
public sealed class ButtonGameLevel
{
    /// <summary>Accepted clicks on one hard-level button are at least this far apart.</summary>
    public const int CLICK_GUARD_MS = 2000;

    private const float JOIN_WAIT_SEC = 10f;

    private readonly LayerGameLevel m_layer;
    private readonly bool m_bBigLevel;
    public string m_text = "";
    public SceneObject? goLevel;
    public SceneObject? goButtonNormal;
    public SceneObject? goButtonPass;
    public Button? btnNormal;
    public Button? btnPass;
    /// <summary>Game number; 0 or less: not set up.</summary>
    public int iGameNo;
    public GameLevel gl = new();
    public int m_iTickClickBigLevel;

    public ButtonGameLevel(LayerGameLevel layer, SceneObject? goHolder, SceneObject? goNormal, SceneObject? goPass, bool bBigLevel)
    {
        m_layer = layer;
        m_bBigLevel = bBigLevel;
        goLevel = goHolder;
        goButtonNormal = goNormal;
        goButtonPass = goPass;
        btnNormal = goNormal?.GetComponent<Button>();
        btnPass = goPass?.GetComponent<Button>();
        Action fnClick = bBigLevel ? OnClickBigLevel : OnClick;
        btnNormal?.OnClick.AddListener(fnClick);
        btnPass?.OnClick.AddListener(fnClick);
        SetPassed(false);
    }

    /// <summary>The look the button shows now.</summary>
    public EBGLState state =>
        goButtonPass is { ActiveSelf: true } ? EBGLState.Passed
        : btnNormal is { Interactable: true } ? EBGLState.LevelNow
        : EBGLState.Locked;

    public void Show(bool bShow) => goLevel?.SetActive(bShow);

    /// <summary>The button of the look shown, when it takes a click; none for a locked or hidden level.</summary>
    public Button? pressable =>
        goLevel is { ActiveInHierarchy: true } && (goButtonPass is { ActiveSelf: true } ? btnPass : btnNormal) is { Interactable: true } b ? b : null;

    /// <summary>Passed: the passed look, clickable. Not passed: the normal look, locked.</summary>
    public void SetPassed(bool bPassed)
    {
        goButtonNormal?.SetActive(!bPassed);
        goButtonPass?.SetActive(bPassed);
        SetInteractable(btnNormal, false);
        SetInteractable(btnPass, bPassed);
        ShowBadges(bLocked: !bPassed, bNow: false);
    }

    /// <summary>The normal look, clickable: the level to play next.</summary>
    public void SetLevelNow()
    {
        goButtonNormal?.SetActive(true);
        goButtonPass?.SetActive(false);
        SetInteractable(btnNormal, true);
        SetInteractable(btnPass, false);
        ShowBadges(bLocked: false, bNow: true);
    }

    // The normal look serves locked and current levels alike; its lock and its "play me" ring tell them apart.
    private void ShowBadges(bool bLocked, bool bNow)
    {
        goButtonNormal?.FindDescendant("Image_Lock")?.SetActive(bLocked);
        goButtonNormal?.FindDescendant("Image_Now")?.SetActive(bNow);
    }

    /// <summary>The name (<see cref="m_text"/>, which the start dialog shows); a level's tile shows it as <see cref="PKLevelNames.TileLabel"/>.</summary>
    public void SetText(string str)
    {
        m_text = str;
        string strLabel = m_bBigLevel ? str : PKLevelNames.TileLabel(str);
        foreach (var go in (ReadOnlySpan<SceneObject?>)[goButtonNormal, goButtonPass])
        {
            if (go?.GetComponentInChildren<Text>(includeInactive: true) is { } text)
                text.Content = strLabel;
        }
    }

    /// <summary>The line under a hard level's label, in both looks; empty unless set.</summary>
    public void SetSubtitle(string str)
    {
        foreach (var go in (ReadOnlySpan<SceneObject?>)[goButtonNormal, goButtonPass])
        {
            if (go?.FindDescendant(SUBTITLE)?.GetComponent<Text>() is { } text)
                text.Content = str;
        }
    }

    /// <summary>The subtitle's object in each look of a hard-level button.</summary>
    public const string SUBTITLE = "Text_Sub";

    /// <summary>A hard level's levels done, "5 / 12", in both looks; none shown while the server does not say.</summary>
    public void SetDone(int iDone, int iLevels)
    {
        bool bShow = iDone >= 0 && iLevels > 0;
        string str = bShow ? iDone.ToString(CultureInfo.InvariantCulture) + " / " + iLevels.ToString(CultureInfo.InvariantCulture) : "";
        foreach (var go in (ReadOnlySpan<SceneObject?>)[goButtonNormal, goButtonPass])
        {
            if (go?.FindDescendant(DONE) is not { } pill)
                continue;
            pill.SetActive(bShow);
            if (pill.GetComponentInChildren<Text>(includeInactive: true) is { } text)
                text.Content = str;
        }
    }

    /// <summary>The pill of the levels done in each look of a hard-level button.</summary>
    public const string DONE = "Panel_Done";

    /// <summary>A level picked on the level page: the start dialog opens with its name, questions, time and stars.</summary>
    public void OnClick()
    {
        DOVANTH.Trace("GameLevel click " + m_text + " Game " + iGameNo + "-" + gl.iLevelID, true);
        if (iGameNo <= 0)
        {
            NotSetUp();
            return;
        }
        var stage = m_layer.mainStage;
        if (stage is null)
            return;
        GLOBAL.iCurrentSelectGame = gl.iLevelID;
        stage.strGameLevelName = m_text;
        m_layer.SetText("Text_PageC_PlayLevel", m_text);
        m_layer.SetText("Text_PageC_Round", gl.iQsCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        m_layer.SetText("Text_PageC_Time", gl.iCountdown.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (stage.GetButton(EButton.Button_PageC_Start)?.GetComponent<Button>() is { } start)
        {
            start.OnClick.RemoveAllListeners();
            start.OnClick.AddListener(OnJoinGameStart);
        }
        stage.GetPanel(EPanel.Panel_DialogGameStart)?.SetActive(true);
        m_layer.Opened(this);
        ReadOnlySpan<string> ary_strStars = ["Image_PageC_Star_a", "Image_PageC_Star_b", "Image_PageC_Star_c"];
        for (int i = 0; i < ary_strStars.Length; i++)
            stage.GetCanvas("UI", ary_strStars[i])?.SetActive(gl.iStars > i);
        stage.PlaySE(ESound.ButtonClick);
    }

    /// <summary>A hard level picked on the menu: its level list is asked for, at most once per <see cref="CLICK_GUARD_MS"/>.</summary>
    public void OnClickBigLevel()
    {
        DOVANTH.Trace("BigLevel click GameLevel " + iGameNo, true);
        if (iGameNo <= 0)
        {
            NotSetUp();
            return;
        }
        int iNow = DOVANTH.TickCount();
        if (m_iTickClickBigLevel != 0 && unchecked(iNow - m_iTickClickBigLevel) < CLICK_GUARD_MS)
            return;
        m_iTickClickBigLevel = iNow == 0 ? 1 : iNow;
        DOVANTH.Trace("Send CLSV_SelectGame", true);
        m_layer.mainStage?.SendSelectGame(gl.iLevelID, iGameNo);
        m_layer.mainStage?.PlaySE(ESound.ButtonEffect);
    }

    /// <summary>The start dialog's start button: ask to play the level, and wait up to 10 s.</summary>
    public void OnJoinGameStart()
    {
        var stage = m_layer.mainStage;
        if (stage is null)
            return;
        stage.net.NewMsg(PKACT.CLSV_JoinGame);
        stage.net.AddInt(iGameNo);
        stage.net.AddInt(gl.iLevelID);
        stage.net.SendMsg(false);
        stage.GetButton(EButton.Button_PageC_Start)?.GetComponent<Button>()?.OnClick.RemoveListener(OnJoinGameStart);
        stage.GetPanel(EPanel.Panel_DialogGameStart)?.SetActive(false);
        stage.PlaySE(ESound.ButtonEffect);
        stage.ShowWaiting(JOIN_WAIT_SEC, LANGUAGE.GetString(StringList.Lobby_ShowLoading), TimeoutJoinGame);
    }

    public void TimeoutJoinGame() =>
        DOVANTH.Trace("TimeoutJoinGame " + m_text + " Game " + iGameNo + "-" + gl.iLevelID, true);

    private static void SetInteractable(Button? btn, bool b)
    {
        if (btn is not null)
            btn.Interactable = b;
    }

    private static void NotSetUp()
    {
        const string strErr = "GameLevel not set";
        DOVANTH.WriteLog(strErr, true);
        DVDebug.Error(strErr);
    }
}
