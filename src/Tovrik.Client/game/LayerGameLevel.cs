using System.Globalization;
using Dovanth5;
using Tovrik.Engine;
using Yorlan3;

namespace NUV_GamePK;

/// <summary>
/// Level select: the menu of up to six hard levels, and the level page of one hard level, twelve
/// levels a page, each passed, current or locked, with the player's figure on the current one.
/// </summary>
public sealed class LayerGameLevel
{
    /// <summary>
    /// Slot i of either button array is found in the scene by letter i, so neither array may be
    /// longer than these twelve letters, or the constructor would index past the end.
    /// </summary>
    private const string LETTERS = "ABCDEFGHIJKL";

    public StageGamePK? mainStage;
    public SceneObject? m_panel;
    public Button? m_btnPageLeft;
    public Button? m_btnPageRight;
    public Text? m_txtPage;
    public int m_iPage;
    public int m_iPageMax;
    public readonly ButtonGameLevel[] m_ary_ButtonLevels;
    public SceneObject? m_goLevelChar;
    public GameLevel?[] m_ary_Levels = [];
    public int m_iPassCount;
    public SceneObject? m_panelBigLevel;
    public readonly ButtonGameLevel[] m_ary_ButtonBigLevels;
    public SceneObject? m_goBigLevelChar;
    public int m_iTickClickBtnBack;
    // The level whose start dialog was opened last on this page: the focus comes back to it.
    private ButtonGameLevel? m_btnOpened;

    public LayerGameLevel(StageGamePK stage)
    {
        mainStage = stage;
        m_panel = stage.GetCanvas("Panel", "Panel_GameLevel");
        m_btnPageLeft = stage.GetCanvas("Button", "Button_PageB_L")?.GetComponent<Button>();
        m_btnPageRight = stage.GetCanvas("Button", "Button_PageB_R")?.GetComponent<Button>();
        m_txtPage = stage.GetCanvas("Text", "Text_PageB_Page")?.GetComponent<Text>();
        m_btnPageLeft?.OnClick.AddListener(OnClick_PageLeft);
        m_btnPageRight?.OnClick.AddListener(OnClick_PageRight);
        DimWhenDisabled.AddTo(m_btnPageLeft);
        DimWhenDisabled.AddTo(m_btnPageRight);
        m_goLevelChar = stage.GetCanvas("Panel", "Panel_Move_Tovrik_Character_S");

        m_ary_ButtonLevels = new ButtonGameLevel[PKDEF.COUNT_LevelPerPage];
        for (int i = 0; i < m_ary_ButtonLevels.Length; i++)
        {
            char c = LETTERS[i];
            m_ary_ButtonLevels[i] = new ButtonGameLevel(this,
                stage.GetCanvas("Panel", "Panel_PageB_Main_" + c),
                stage.GetCanvas("Button", "BTN_PageB_Main_" + c + "1"),
                stage.GetCanvas("Button", "BTN_PageB_Main_" + c + "2"), bBigLevel: false);
        }

        m_panelBigLevel = stage.GetCanvas("Panel", "Panel_BigLevel");
        m_goBigLevelChar = stage.GetCanvas("Panel", "Panel_Move_Tovrik_BigLevel_Character_S");
        m_ary_ButtonBigLevels = new ButtonGameLevel[PKGameData.MAX_GAME_LEVEL];
        for (int i = 0; i < m_ary_ButtonBigLevels.Length; i++)
        {
            char c = LETTERS[i];
            m_ary_ButtonBigLevels[i] = new ButtonGameLevel(this,
                stage.GetCanvas("Panel", "Panel_BigLevel_BTN_" + c),
                stage.GetCanvas("Button", "Button_BigLevel_BTN_" + c + "1"),
                stage.GetCanvas("Button", "Button_BigLevel_BTN_" + c + "2"), bBigLevel: true);
        }

        stage.GetButton(EButton.Button_PageC_x)?.GetComponent<Button>()?.OnClick.AddListener(CloseDialogGameStart);
        stage.GetCanvas("Button", "Button_PageB_Back")?.GetComponent<Button>()?.OnClick.AddListener(GetAndroidBack);
        stage.GetCanvas("Button", "Button_BigLevel_Settings")?.GetComponent<Button>()?.OnClick.AddListener(OpenSettings);
        DOVANTH.Trace("LayerGameLevel", false);
    }

    /// <summary>
    /// Only the stage reference is dropped; the listeners added in the constructor stay attached
    /// and find mainStage null.
    /// </summary>
    public void Leave()
    {
        DOVANTH.Trace("[LayerGameLevel] Leave", false);
        mainStage = null;
    }

    /// <summary>The level page shown or hidden; the hard-level menu hidden either way.</summary>
    public void Show(bool bShow)
    {
        DOVANTH.Trace("[LayerGameLevel] Show " + bShow, false);
        m_panel?.SetActive(bShow);
        m_panelBigLevel?.SetActive(false);
        m_iTickClickBtnBack = 0;
        m_btnOpened = null;
    }

    /// <summary>The hard-level menu shown or hidden; the level page hidden either way.</summary>
    public void ShowGameMenu(bool bShow)
    {
        DOVANTH.Trace("[LayerGameLevel] ShowGameMenu " + bShow, false);
        m_panelBigLevel?.SetActive(bShow);
        m_panel?.SetActive(false);
    }

    /// <summary>
    /// Tests the whole parent chain, so a panel switched on under a hidden parent does not count as
    /// showing, nor does one that was not found.
    /// </summary>
    public bool isMenuShowing => m_panelBigLevel is { ActiveInHierarchy: true };

    public bool isPageShowing => m_panel is { ActiveInHierarchy: true };

    public void CloseDialogGameStart() => mainStage?.GetPanel(EPanel.Panel_DialogGameStart)?.SetActive(false);

    /// <summary>A level's start dialog was opened.</summary>
    internal void Opened(ButtonGameLevel btn) => m_btnOpened = btn;

    /// <summary>
    /// Where the focus starts on the level page: the level whose start dialog was just closed, else
    /// the level to play when it is on this page, else the page's first level that can be played,
    /// else the way back.
    /// </summary>
    public Button? FocusStart()
    {
        if (m_btnOpened?.pressable is { } opened)
            return opened;
        foreach (var btn in m_ary_ButtonLevels)
        {
            if (btn.state == EBGLState.LevelNow && btn.pressable is { } now)
                return now;
        }
        foreach (var btn in m_ary_ButtonLevels)
        {
            if (btn.pressable is { } first)
                return first;
        }
        return mainStage?.GetCanvas("Button", "Button_PageB_Back")?.GetComponent<Button>();
    }

    /// <summary>Where the focus starts on the hard-level menu: the hard level to play, else the last one passed, else the first.</summary>
    public Button? MenuFocusStart()
    {
        Button? passed = null;
        foreach (var btn in m_ary_ButtonBigLevels)
        {
            if (btn.state == EBGLState.LevelNow && btn.pressable is { } now)
                return now;
            if (btn.state == EBGLState.Passed && btn.pressable is { } p)
                passed = p;
        }
        return passed ?? m_ary_ButtonBigLevels[0].pressable;
    }

    /// <summary>
    /// The back key: on the menu it asks whether to stop playing (OK quits the app), the level page
    /// goes back to the menu (at most once per 2 s).
    /// </summary>
    public void GetAndroidBack()
    {
        if (isMenuShowing)
        {
            AskQuit();
            return;
        }
        if (!isPageShowing)
            return;
        int iNow = DOVANTH.TickCount();
        if (m_iTickClickBtnBack != 0 && unchecked(iNow - m_iTickClickBtnBack) < ButtonGameLevel.CLICK_GUARD_MS)
            return;
        m_iTickClickBtnBack = iNow == 0 ? 1 : iNow;
        DOVANTH.Trace("LayerGameLevel.GetAndroidBack > Back to BigLevel", true);
        mainStage?.SendSelectGame(0);
    }

    /// <summary>The menu's gear: the settings panel.</summary>
    public void OpenSettings()
    {
        DOVANTH.Trace("[LayerGameLevel] OpenSettings", true);
        mainStage?.globalCanvas?.moduleSettings?.Show();
        mainStage?.PlaySE(ESound.ButtonClick);
    }

    // A back key pressed by mistake must not end the game: the player says so first.
    private void AskQuit()
    {
        if (mainStage?.globalCanvas?.moduleDialog is not { } dialog)
        {
            QuitApp();
            return;
        }
        DOVANTH.Trace("LayerGameLevel.GetAndroidBack > Ask to quit", true);
        dialog.ShowMessage(HVX.Module.DialogType.GENERAL, HVX.LANGUAGE.GetString(HVX.StringList.Lobby_Logout_ConfirmMsg), false, true, true);
        dialog.PointerConfirmEvent = QuitApp;
    }

    private void QuitApp()
    {
        DOVANTH.Trace("LayerGameLevel.GetAndroidBack > Quit App", true);
        mainStage?.net.Disconnect();
        DOVANTH.loop.Platform.Quit();
    }

    /// <summary>
    /// The player's small figure on both pages, name, level and large figure in the start dialog,
    /// and the menu's player card: figure, name, LV, and the stars and diamonds when the server says.
    /// </summary>
    public void SetPlayer(CPlayer user)
    {
        DOVANTH.Trace("[LayerGameLevel] SetPlayer", false);
        var stage = mainStage;
        if (stage is null)
            return;
        string strSprite = PKGameData.AvatarSprite(user.iAvatar, PKGameData.AVATAR_SMALL);
        SetAvatar_S(stage.GetCanvas("Panel", "Panel_Tovrik_Character_S"), strSprite);
        SetAvatar_S(stage.GetCanvas("Panel", "Panel_Tovrik_BigLevel_Character_S"), strSprite);
        string strName = stage.ShownName(user);
        SetText("Text_PageC_Name", strName);
        SetText("Text_PageC_NameLevel", PKTexts.CharLevel(user.iLevel));
        stage.SetAvatar(user, stage.GetCanvas("Panel", "PageC_Tovrik_Character"));

        stage.SetAvatar(user, stage.GetCanvas("Panel", "Panel_Menu_Figure"));
        SetText("Text_Menu_Name", strName);
        SetText("Text_Menu_LV", PKTexts.CharLevel(user.iLevel));
        ShowTotal("Star", user.iStars);
        ShowTotal("Diamond", user.iDiamonds);
    }

    // A total on the player card, with its icon; both hidden while the server does not say.
    private void ShowTotal(string strWhat, int iTotal)
    {
        mainStage?.GetCanvas("Text", "Text_Menu_" + strWhat + "s")?.SetActive(iTotal >= 0);
        mainStage?.GetCanvas("Button", "Button_Menu_Player")?.FindDescendant("Image_Menu_" + strWhat)?.SetActive(iTotal >= 0);
        if (iTotal >= 0)
            SetText("Text_Menu_" + strWhat + "s", iTotal.ToString(CultureInfo.InvariantCulture));
    }

    public void SetAvatar_S(SceneObject? panel, string strSprite)
    {
        if (panel?.Find("Tovrik_Character_S/Character_Body_S")?.GetComponent<Image>() is not { } image)
            return;
        var atlas = mainStage?.GetAsset(nameof(SpriteAtlas), PKGameData.ATLAS_CHARACTER) as SpriteAtlas;
        // Without an atlas the sprite becomes null, so the figure is cleared and does not keep the
        // previous player's look.
        image.Sprite = atlas?.GetSprite(strSprite);
    }

    /// <summary>The hard-level buttons from <c>SVCL_GameMenu</c>; rows past the sixth have no button.</summary>
    public bool SetGameMenu(CYLMessage msg)
    {
        DOVANTH.Trace("LayerGameLevel.SetGameMenu", false);
        var menu = PKGameMenu.Read(msg);
        DOVANTH.Trace("Read BigLevel Count=" + menu.ary_Rows.Length, false);
        m_goBigLevelChar?.SetActive(false);
        int n = Math.Min(menu.ary_Rows.Length, m_ary_ButtonBigLevels.Length);
        for (int i = 0; i < n; i++)
        {
            var row = menu.ary_Rows[i];
            var btn = m_ary_ButtonBigLevels[i];
            string strState = Enum.IsDefined((EGameLevelState)row.iState) ? ((EGameLevelState)row.iState).ToString() : row.iState.ToString(CultureInfo.InvariantCulture);
            DOVANTH.Trace("HardLevel " + row.iHardLevel + " " + strState, false);
            btn.iGameNo = menu.iGameNo;
            btn.gl = new GameLevel { iLevelID = row.iHardLevel, strLevelName = "Level " + row.iHardLevel };
            // The card says the hard level's name in the player's language only.
            btn.SetText(PKLevelNames.HardLevel(row.iHardLevel));
            btn.SetDone(row.iDone, row.iLevels);
            switch ((EGameLevelState)row.iState)
            {
                case EGameLevelState.Passed:
                    btn.SetPassed(true);
                    break;
                case EGameLevelState.Proceeding:
                    btn.SetLevelNow();
                    MoveCharTo(m_goBigLevelChar, btn.goLevel);
                    break;
                case EGameLevelState.Locked:
                    btn.SetPassed(false);
                    break;
                default:
                    DOVANTH.Trace("Wrong state " + row.iState, false);
                    break;
            }
        }
        return true;
    }

    /// <summary>One page of <c>SVCL_GameList</c>; true once the list's last page is in and the page is laid out.</summary>
    public bool SetGameList(CYLMessage msg)
    {
        DOVANTH.Trace("LayerGameLevel.SetGameList", false);
        var page = PKGameListPage.Read(msg);
        // A negative total is treated as an empty list, because it could not be used as an array
        // length below.
        int L = Math.Max(0, page.iTotal), P = page.iPage, C = page.ary_Levels.Length;
        if (P == 0)
        {
            m_iPage = 0;
            m_iPassCount = 0;
            // Rounds up, so a part-filled page counts: with twelve a page, 30 levels give 41 / 12
            // = 3 pages, 24 give 35 / 12 = 2 and 0 give 11 / 12 = 0.
            m_iPageMax = (L + PKDEF.COUNT_LevelPerPage - 1) / PKDEF.COUNT_LevelPerPage;
            m_ary_Levels = new GameLevel?[L];
        }
        int R = page.ary_Results.Length;
        // Adds up across pages: results of 12, 5 and 0 make 17, which SetPageButtons reads as
        // index 17, the sixth button of the second page.
        m_iPassCount += R;
        DOVANTH.Trace("Read GameLevel LevelCount=" + L + " Page=" + P + " Count=" + C, false);
        int iFirst = P * PKDEF.COUNT_LevelPerPage;
        for (int j = 0; j < C; j++)
        {
            // The unsigned compare rejects negative and too large indices in one test, so entries
            // that do not fit the total announced by page 0 are dropped.
            if ((uint)(iFirst + j) < (uint)m_ary_Levels.Length)
                m_ary_Levels[iFirst + j] = page.ary_Levels[j];
        }
        DOVANTH.Trace("Read PassedLevel PassCount=" + R, false);
        for (int k = 0; k < R; k++)
        {
            // Result k belongs to level k of the same page, so the levels have to be stored by the
            // loop above before their results can be set.
            if ((uint)(iFirst + k) < (uint)m_ary_Levels.Length && m_ary_Levels[iFirst + k] is { } level)
                level.SetResult(page.ary_Results[k]);
        }
        // Opens the map where the player stands, on the page that is only partly passed: 12
        // results of 12 and then 5 of 12 select page index 1. Once a page after the first is
        // chosen, later ones do not replace it.
        if (R > 0 && R < C && m_iPage == 0)
            m_iPage = P;
        // An empty list (no page at all) is complete too, so its page shows instead of the loading cover staying up.
        if (P + 1 < m_iPageMax)
            return false;
        // Completeness is judged by the page number and not by the slots filled, which is why the
        // layout still tests each slot for null.
        SetPageTitle();
        SetPageButtons();
        return true;
    }

    public void SetPageButtons()
    {
        DOVANTH.Trace("[LayerGameLevel] SetPageButtons: Level Pages " + m_iPage + " / " + m_iPageMax, false);
        if (m_btnPageLeft is not null)
            m_btnPageLeft.Interactable = m_iPage > 0;
        if (m_btnPageRight is not null)
            m_btnPageRight.Interactable = m_iPage + 1 < m_iPageMax;
        if (m_txtPage is not null)
            m_txtPage.Content = (m_iPage + 1).ToString(CultureInfo.InvariantCulture) + "/" + m_iPageMax.ToString(CultureInfo.InvariantCulture);
        int iFirst = m_iPage * PKDEF.COUNT_LevelPerPage;
        int iEnd = Math.Min(m_ary_Levels.Length, iFirst + PKDEF.COUNT_LevelPerPage);
        DOVANTH.Trace("Set Panel GameLevel: " + iFirst + " to " + iEnd, false);
        // The buttons show other levels now.
        m_btnOpened = null;
        m_goLevelChar?.SetActive(false);
        for (int b = 0; b < m_ary_ButtonLevels.Length; b++)
        {
            var btn = m_ary_ButtonLevels[b];
            int index = iFirst + b;
            if (index >= iEnd || m_ary_Levels[index] is not { } level)
            {
                btn.Show(false);
                continue;
            }
            btn.Show(true);
            btn.SetText(PKLevelNames.Level(level.iLevelID, level.strLevelName));
            btn.iGameNo = (int)EGameNo.Tovrik;
            btn.gl = level;
            if (index == m_iPassCount)
            {
                btn.SetLevelNow();
                MoveCharTo(m_goLevelChar, btn.goLevel);
            }
            else
            {
                btn.SetPassed(index < m_iPassCount);
            }
            SetStars(btn, level.iStars);
        }
    }

    private void SetPageTitle()
    {
        if (m_ary_Levels.FirstOrDefault(l => l is not null) is { } first)
            SetText("Text_PageB_Title", PKLevelNames.HardLevel(PKDEF.LevelID_GetHardLevel(first.iLevelID)));
    }

    /// <summary>
    /// The names and numbers shown, in the language just chosen: the hard levels' cards, the level
    /// map's title and buttons, and the start dialog's level and player's level.
    /// </summary>
    public void Relabel()
    {
        foreach (var btn in m_ary_ButtonBigLevels)
        {
            if (btn.iGameNo > 0)
                btn.SetText(PKLevelNames.HardLevel(btn.gl.iLevelID));
        }
        if (mainStage is { } stage)
            SetText("Text_PageC_NameLevel", PKTexts.CharLevel(stage.user.iLevel));
        SetPageTitle();
        foreach (var btn in m_ary_ButtonLevels)
        {
            if (btn.iGameNo > 0)
                btn.SetText(PKLevelNames.Level(btn.gl.iLevelID, btn.gl.strLevelName));
            if (btn.iGameNo > 0 && btn.gl.iLevelID == HVX.GLOBAL.iCurrentSelectGame && mainStage?.GetPanel(EPanel.Panel_DialogGameStart) is { ActiveSelf: true })
                SetText("Text_PageC_PlayLevel", btn.m_text);
        }
    }

    public void OnClick_PageLeft()
    {
        DOVANTH.Trace("[LayerGameLevel] OnClick_PageLeft", false);
        TurnPage(-1);
    }

    public void OnClick_PageRight()
    {
        DOVANTH.Trace("[LayerGameLevel] OnClick_PageRight", false);
        TurnPage(1);
    }

    private void TurnPage(int iStep)
    {
        int iPage = m_iPage + iStep;
        // The click handlers are public and can be called while their button is disabled, so the
        // range is checked here too; a refused turn neither redraws nor plays the sound.
        if (iPage < 0 || iPage >= m_iPageMax)
            return;
        m_iPage = iPage;
        SetPageButtons();
        mainStage?.PlaySE(ESound.ButtonClick);
    }

    internal void SetText(string strName, string str)
    {
        if (mainStage?.GetCanvas("Text", strName)?.GetComponent<Text>() is { } text)
            text.Content = str;
    }

    // The passed look holds three stars "Star_1".."Star_3", lit by the level's result.
    private static void SetStars(ButtonGameLevel btn, int iStars)
    {
        if (btn.goButtonPass is not { } pass)
            return;
        for (int i = 0; i < 3; i++)
        {
            // Each star is set either way, so a button reused for another page loses its old
            // stars: a result of 2 lights the first two and turns the third off.
            if (pass.FindDescendant("Star_" + (i + 1).ToString(CultureInfo.InvariantCulture) + "_On") is { } star)
                star.SetActive(iStars > i);
        }
    }

    private static void MoveCharTo(SceneObject? goChar, SceneObject? goHolder)
    {
        if (goChar is null || goHolder is null)
            return;
        // Keeping the local placement and not the world one puts the figure at the same spot on
        // whichever button holds it; it is shown only after the move, so it is not seen at the old
        // one.
        goChar.SetParent(goHolder, keepWorldPlacement: false);
        goChar.SetActive(true);
    }
}
