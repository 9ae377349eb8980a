using System.Collections;
using Dovanth5;
using HVX;
using HVX.Module;
using HVX.Net;
using Tovrik.Engine;
using Yorlan3;

namespace NUV_GamePK;

/// <summary>
/// The game's one stage: logs in as a guest, walks the lobby messages (hard-level menu, level
/// list, join, wait), loads the question assets of the level the server picked, shows the versus
/// screen and hands the match to <see cref="LayerGameMain"/>. Every game message reaches it
/// through <see cref="DispatchRead"/>.
/// </summary>
public partial class StageGamePK : HVXBaseStage
{
    public const int COUNT_PLAYERS = 2;
    public const int PLAYER_USER = 0;
    public const int PLAYER_ENEMY = 1;

    /// <summary>Tag groups the stage's objects are registered under, in the order lookups search them.</summary>
    public static readonly string[] SCENE_TAGS = ["Panel", "UI", "Image", "Button", "Text", "Animation"];

    /// <summary>
    /// Seconds the waiting panel allows for a login before LoginTimeout stops the attempt and
    /// offers a retry.
    /// </summary>
    private const float LOGIN_WAIT_SEC = 15f;
    /// <summary>
    /// Share of one asset's progress unit given to downloading its bundle; loading the bundle gets
    /// the remaining 0.3.
    /// </summary>
    private const float SOUND_BUNDLE_DOWNLOAD_SHARE = 0.7f;

    protected ModulePanelDialog? m_layerDialog;
    protected ModulePanelShowLoading? m_ModuleShowLoading;
    public string strGameLevelName;
    protected SceneObject? m_panelLoadingB;
    protected SceneObject? m_goStarRain;
    protected SceneObject? m_panelVS;
    protected LayerGameLevel? m_layerGameLevel;
    protected LayerGameMain? m_layerGameMain;
    protected LayerProfile? m_layerProfile;
    protected readonly CPlayer m_user;
    protected readonly CPlayer m_enemy;
    protected CDVAssets? m_assetsQA;
    protected readonly string[] m_ary_strSoundEffect;
    protected readonly float[] m_ary_fSoundVol;
    protected readonly SceneObject?[] m_ary_panels;
    protected readonly SceneObject?[] m_ary_buttons;
    protected AudioClip?[] m_ary_BGMLength = [];
    private Routine? m_routineLevel;
    private Routine? m_routineVersus;
    private bool m_bLevelLoadingShown;
    private readonly PKMatchTurn m_turn = new();
    // Logins of the stored guest in a row whose request the server took but never challenged:
    // a server that no longer knows the guest (its database reset or replaced) ends them so.
    private int m_iGuestUnanswered;
    private bool m_bStoredGuestLogin;
    private bool m_bOfferingNewGuest;
    // The server's last notice, while the dialog may still show it.
    private string? m_strServerNotice;
    // The server has started the lobby on this connection: from then on it takes the language.
    private bool m_bLobbyStarted;

    /// <summary>From this many unanswered logins of the stored guest on, the failure dialog offers a new guest.</summary>
    public const int GUEST_UNANSWERED_OFFER = 2;

    public StageGamePK()
    {
        strGameLevelName = "";
        m_user = new CPlayer();
        m_enemy = new CPlayer();
        // Must list an asset for each ESound value below Max, in enum order, because SetSound
        // reads names and volumes with the same index.
        m_ary_strSoundEffect = PKSounds.Assets.ToArray();
        m_ary_fSoundVol = new float[(int)ESound.Max];
        for (int i = 0; i < m_ary_fSoundVol.Length; i++)
            m_ary_fSoundVol[i] = PKSounds.Volume((ESound)i);
        m_ary_panels = new SceneObject?[(int)EPanel.Max];
        m_ary_buttons = new SceneObject?[(int)EButton.Max];
    }

    /// <summary>Question pictures and sounds of the level being played.</summary>
    public CDVAssets? assetsQA => m_assetsQA;

    public LayerGameLevel? layerGameLevel => m_layerGameLevel;

    public LayerGameMain? layerGameMain => m_layerGameMain;

    public LayerProfile? layerProfile => m_layerProfile;

    public CPlayer user => m_user;

    public CPlayer enemy => m_enemy;

    // ---- lifecycle ------------------------------------------------------------------------

    public override IEnumerator? Init(CDVStageData stageData)
    {
        // SetAvatar reads this table. Init clears it before filling it, so entering the stage
        // again yields the same entries.
        PKGameData.Init();
        SetSceneObjsTag(SCENE_TAGS);
        return base.Init(stageData);
    }

    public override IEnumerator? Enter(object? objArgs) => EnterSteps(objArgs);

    private IEnumerator EnterSteps(object? objArgs)
    {
        DOVANTH.Trace("Enter->StageGamePK", true);
        yield return base.Enter(objArgs);

        InitPanel();
        m_assetsQA = new CDVAssets(Main.downloader.dataPath);
        GLOBAL.iCurrentGame = -1;
        m_layerDialog = globalCanvas?.moduleDialog;
        m_ModuleShowLoading = globalCanvas?.m_ModuleShowLoading;
        yield return null;

        aspectRatio?.AddCamera(SceneObject.FindActive("Main Camera")?.GetComponent<Camera>());
        aspectRatio?.AddCanvasScaler(SceneObject.FindActive("Canvas")?.GetComponent<CanvasScaler>());
        m_panelLoadingB = GetCanvas("Panel", "Panel_Loading_B");
        m_panelVS = GetCanvas("Panel", "Panel_VS");
        m_goStarRain = GetCanvas("Animation", "StarRain");
        m_panelLoadingB?.SetActive(true);
        m_layerGameLevel = new LayerGameLevel(this);
        m_layerGameMain = new LayerGameMain(this);
        m_layerProfile = new LayerProfile(this);
        GetCanvas("Button", "Button_Menu_Player")?.GetComponent<Button>()?.OnClick.AddListener(OpenProfile);
        ButtonLift.AddToButtonsUnder(SceneObject.FindActive("Canvas"));
        // Picked names are up to twelve letters, wider than a guest's.
        FitOneLine.AddTo(NAME_LABELS.Select(l => GetCanvas(l.Tag, l.Name)));
        Main.SetMultilingualToScene(this);
        Main.LanguageChanged += OnLanguageChanged;
        SetSound();
        LoginGuest();
    }

    // The scene's own labels are relabelled by the main object; the level names come from messages,
    // a guest's name is shown in the language, and the server sends its next texts in it.
    private void OnLanguageChanged()
    {
        if (m_bLobbyStarted)
            SendLanguage();
        m_layerGameLevel?.Relabel();
        m_layerGameLevel?.SetPlayer(m_user);
        m_layerGameMain?.RelabelLevelName();
        m_layerGameMain?.RelabelPrompt();
        m_layerGameMain?.SetPlayer(m_user, m_enemy);
    }

    /// <summary>The labels that show a player's name, by the tag group each is registered under.</summary>
    public static readonly (string Tag, string Name)[] NAME_LABELS =
    [
        ("Text", "Text_Menu_Name"), ("Text", "Text_PageC_Name"), ("Panel", "VS_L_NameBar_Text"), ("Panel", "VS_R_NameBar_Text"),
        ("Panel", "Text_Main_LName"), ("Panel", "Text_Main_RName"), ("Panel", "Text_PageI_LName"), ("Panel", "Text_PageI_RName"),
    ];

    /// <summary>A player's name as the player sees it: a guest's in the current language.</summary>
    public string ShownName(CPlayer who) => PKPlayerNames.Shown(who.strName, m_layerProfile?.guestNameFormat);

    /// <summary>The profile panel, from the menu's player card.</summary>
    public void OpenProfile()
    {
        if (m_layerGameLevel is { isMenuShowing: true })
            m_layerProfile?.Open(m_user);
    }

    public override bool isTakingText => m_layerProfile is { isShowing: true };

    public override IEnumerator? Leave() => LeaveSteps();

    private IEnumerator LeaveSteps()
    {
        // Tests the type instead of using Main, which throws when the main object is of another
        // type, so that leaving can go on.
        if (DOVANTH.main is HVXMain main)
            main.LanguageChanged -= OnLanguageChanged;
        m_layerGameLevel?.Leave();
        m_layerGameMain?.Leave();
        m_assetsQA?.Clear();
        // Null is what the loading helpers look for when they resume after a wait, so they give up
        // instead of filling a cleared cache.
        m_assetsQA = null;
        yield return base.Leave();
    }

    public override void UpdateByMain()
    {
        m_layerGameMain?.UpdateByMain();
        m_layerProfile?.UpdateByMain();
        UpdateKeys();
    }

    /// <summary>The wheel scrolls the answer records a row a notch (up shows earlier rows).</summary>
    public override void OnMouseWheel(float fValue) => m_layerGameMain?.ScrollAnsRecords(fValue > 0f ? -1 : 1);

    public override void GetAndroidBack()
    {
        // The app's message dialog is over everything: back is its Cancel where it has one, and
        // nothing where it has not (a retry the player must answer stays up).
        if (m_layerDialog is { Showing: true } dialog)
        {
            if (dialog.CancelShown)
                dialog.OnPointerCancel();
            return;
        }
        // A dialog over the page closes first; the page's own back step needs it gone.
        if (m_layerGameMain?.CloseReview() == true)
            return;
        if (m_layerProfile is { isShowing: true } profile)
        {
            profile.Close();
            return;
        }
        if (GetPanel(EPanel.Panel_DialogGameStart) is { ActiveSelf: true })
        {
            m_layerGameLevel?.CloseDialogGameStart();
            return;
        }
        m_layerGameLevel?.GetAndroidBack();
    }

    // ---- panels ---------------------------------------------------------------------------

    public void InitPanel()
    {
        // The enum member's name is also the name of the scene object, so renaming an EPanel or
        // EButton member without renaming its object leaves the entry null.
        for (int i = 0; i < (int)EPanel.Max; i++)
            m_ary_panels[i] = GetCanvas("Panel", ((EPanel)i).ToString());
        for (int i = 0; i < (int)EButton.Max; i++)
            m_ary_buttons[i] = GetCanvas("Button", ((EButton)i).ToString());
    }

    /// <summary>
    /// None, Max and values beyond them give null instead of an index error, so callers need only
    /// handle a missing panel.
    /// </summary>
    public SceneObject? GetPanel(EPanel ePanel) => ePanel is > EPanel.None and < EPanel.Max ? m_ary_panels[(int)ePanel] : null;

    public SceneObject? GetButton(EButton e) => e is > EButton.None and < EButton.Max ? m_ary_buttons[(int)e] : null;

    /// <summary>The first element of kind <typeparamref name="T"/> in a panel or its children.</summary>
    public T? GetPanelComponent<T>(EPanel ePanel) where T : Component =>
        GetPanel(ePanel)?.GetComponentInChildren<T>(includeInactive: true);

    /// <summary>The first element of kind <typeparamref name="T"/> in a button object or its children.</summary>
    public T? GetButtonComponent<T>(EButton e) where T : Component =>
        GetButton(e)?.GetComponentInChildren<T>(includeInactive: true);

    /// <summary>Dresses a figure: the avatar's body in "Panel_Character_Body", its colour layer in "Image_Character_Color".</summary>
    public void SetAvatar(CPlayer user, SceneObject? panelChar)
    {
        DOVANTH.Trace("[StageGamePK] SetAvatar(" + panelChar?.Name + ")", false);
        if (panelChar is null)
            return;
        // Without the atlas both images below are given a null sprite rather than keeping the
        // previous player's figure.
        var atlas = GetAsset(nameof(SpriteAtlas), PKGameData.ATLAS_CHARACTER) as SpriteAtlas;
        // The body image sits on the panel's first child, not on the panel itself; a panel without
        // children is skipped.
        if (panelChar.FindDescendant("Panel_Character_Body") is { ChildCount: > 0 } body
            && body.GetChild(0).GetComponent<Image>() is { } image)
            image.Sprite = atlas?.GetSprite(PKGameData.AvatarSprite(user.iAvatar, 0));
        if (panelChar.FindDescendant("Image_Character_Color")?.GetComponent<Image>() is { } color)
            color.Sprite = atlas?.GetSprite(PKGameData.AvatarSprite(user.iAvatar, PKGameData.AVATAR_BORDER));
    }

    public void HideShowMsg() => m_layerDialog?.Hide();

    /// <summary>
    /// Throws instead of returning null, so that sending before the stage has entered fails at the
    /// call and is not silently lost.
    /// </summary>
    internal NetworkSystem net => network ?? throw new InvalidOperationException("StageGamePK::net == the stage has not entered");

    internal HVXMain Main => DOVANTH.main as HVXMain ?? throw new InvalidOperationException("StageGamePK::Main == the main object is not the app's");

    internal void PlaySE(ESound e) => sound?.PlaySE((int)e, false);

    internal void PlayBGM(EBGM e) => sound?.PlayBGM((int)e);

    internal void StopBGM() => sound?.StopBGM();

    internal void ShowWaiting(float fSec, string strText, ModulePanelShowLoading.CallShowLoadingEvent? fnTimeOver) =>
        m_ModuleShowLoading?.ShowLoading(fSec, strText, fnTimeOver);

    /// <summary>
    /// Does nothing unless the panel is showing, so a message handler can call it without knowing
    /// whether anyone is waiting.
    /// </summary>
    internal void HideWaiting()
    {
        if (m_ModuleShowLoading is { M_bShow: true } waiting)
            waiting.HideLoading();
    }

    // ---- sounds ---------------------------------------------------------------------------

    public void SetSound()
    {
        DOVANTH.Trace("[StageGamePK] SetSound()", true);
        if (sound is not { } sm)
            return;
        sm.ClearSE();
        sm.ClearBGM();
        string[] ary_strBGM = CONFIG.bgmLobby;
        float[] ary_fVol = CONFIG.bgmVolumn;
        m_ary_BGMLength = new AudioClip?[ary_strBGM.Length];
        for (int i = 0; i < ary_strBGM.Length; i++)
        {
            var clip = GetAsset(nameof(AudioClip), ary_strBGM[i]) as AudioClip;
            sm.AddBGM(clip, i < ary_fVol.Length ? ary_fVol[i] : 1f);
            m_ary_BGMLength[i] = clip;
        }
        for (int i = 0; i < (int)ESound.Max; i++)
            sm.AddSE(GetAsset(nameof(AudioClip), m_ary_strSoundEffect[i]) as AudioClip, m_ary_fSoundVol[i]);
        // The player's volumes and mutes (full volume without stored settings).
        if (Main.settings is { } settings)
        {
            settings.ApplySound(sm);
            return;
        }
        sm.ChangeBGMVolume(1f);
        sm.ChangeSEVolume(1f);
    }

    // ---- login ----------------------------------------------------------------------------

    public void LoginGuest()
    {
        DOVANTH.Trace("LoginGuest", true);
        GLOBAL.USERNAME = GLOBAL_FUNC.GetLocalSetting("GENERAL_USERNAME");
        GLOBAL.PASSWORD = GLOBAL_FUNC.GetLocalSetting("GENERAL_PASSWORD");
        if (string.IsNullOrEmpty(GLOBAL.USERNAME))
        {
            LoginNewGuest();
            return;
        }
        BeginLogin(bStoredGuest: true);
        GLOBAL.LOGINNAME = GLOBAL_FUNC.GetLoginName(GLOBAL.USERNAME.ToLowerInvariant());
        DOVANTH.Trace("Login Guest: ID " + GLOBAL.USERNAME, true);
        net.ConnectGuest(GLOBAL.LOGINNAME, GLOBAL.PASSWORD);
    }

    /// <summary>
    /// A login as a new guest: on first start, and when the player takes the offer after the
    /// server no longer knew the stored one. The stored guest is replaced only once the server has
    /// made the new one.
    /// </summary>
    public void LoginNewGuest()
    {
        BeginLogin(bStoredGuest: false);
        string strPlatform = DOVANTH.loop.Platform.PlatformName;
        DOVANTH.Trace("Login NewGuest: Device " + strPlatform, true);
        net.ConnectNewGuest(strPlatform, "GU");
    }

    private void BeginLogin(bool bStoredGuest)
    {
        m_bLobbyStarted = false;
        m_bStoredGuestLogin = bStoredGuest;
        m_bOfferingNewGuest = false;
        ShowWaiting(LOGIN_WAIT_SEC, LANGUAGE.GetString(StringList.Login_LoginGame_Wait), LoginTimeout);
        net.SetLoginResultFunc(OnLoginFail);
    }

    public void LoginTimeout()
    {
        DOVANTH.Trace("LoginTimeout", true);
        // The request went out and the challenge never came: the server is silent about the guest.
        bool bUnanswered = net.connectState == EDVNetworkConnect.DispatchComplete;
        net.StopLogin();
        if (!GuestUnanswered(bUnanswered))
            ShowRetryDialog(DialogType.GENERAL, LANGUAGE.GetString(StringList.Login_LoginGame_TimeOut));
    }

    public void OnLoginFail(int iResult, string strMsg)
    {
        DOVANTH.Trace("OnLoginFail " + iResult + " " + strMsg, true);
        HideWaiting();
        if (!GuestUnanswered(iResult == CDVNetwork.ERR_LostBeforeCheckKey))
            ShowRetryDialog(DialogType.LOGIN, string.IsNullOrEmpty(strMsg) ? LANGUAGE.GetString(StringList.Login_LoginGame_TimeOut) : strMsg);
    }

    /// <summary>Counts a stored guest's login the server took and never challenged; true once the new-guest offer is up.</summary>
    private bool GuestUnanswered(bool bUnanswered)
    {
        if (!bUnanswered || !m_bStoredGuestLogin)
            return false;
        m_iGuestUnanswered++;
        DOVANTH.Trace("Stored guest unanswered " + m_iGuestUnanswered, true);
        if (m_iGuestUnanswered < GUEST_UNANSWERED_OFFER || m_layerDialog is not { } dialog)
            return false;
        m_bOfferingNewGuest = true;
        dialog.ShowChoice(static () => ClientTexts.Get(ClientText.GuestUnknown), ClientText.NewGuest, LoginNewGuest, ClientText.Retry, LoginGuest);
        return true;
    }

    private void ShowRetryDialog(DialogType eType, string strMsg)
    {
        if (m_layerDialog is not { } dialog)
            return;
        // Confirming runs the whole login again, waiting panel included, so the player can retry
        // as often as needed. Without a dialog module nothing is shown and no retry is offered.
        dialog.PointerConfirmEvent = LoginGuest;
        dialog.ShowMessage(eType, strMsg, false, true, false, false, false);
    }

    // ---- messages -------------------------------------------------------------------------

    public override void DispatchRead(TYLMQMessage cDispatchMsg)
    {
        DOVANTH.Trace("[StageGamePK] 收到消息", false);
        var msg = cDispatchMsg.Msg;
        int iGameAct = msg.Action == PKACT.SVCL_GameAction && msg.IntCount > 0 ? msg.GetInt(0) : -1;
        if (!m_turn.Take(msg.Action, iGameAct))
        {
            DOVANTH.Trace("[StageGamePK] Out of turn, dropped: " + msg.Action + (iGameAct >= 0 ? " " + iGameAct : "") + " in " + m_turn.phase, true);
            return;
        }
        switch (msg.Action)
        {
            case YLS_WebSocket.CWSConnManager.YLMQ_DISCONNECT:
                Recv_YLMQ_DISCONNECT();
                break;
            case NET_PROTOCOL.SVCL_ShowSYSMSG:
                DOVANTH.Trace("收到Action-->SVCL_ShowSYSMSG", true);
                HideWaiting();
                m_strServerNotice = msg.GetString(0);
                m_layerDialog?.ShowMessage(DialogType.GENERAL, m_strServerNotice, true, false, false, false, false);
                break;
            case PKACT.SVCL_ConnectOK:
                Recv_DPCL_ConnectOK();
                break;
            case PKACT.SVCL_LobbyStart:
                Recv_SVCL_LobbyStart();
                break;
            case PKACT.SVCL_CharInfo:
                Recv_SVCL_CharInfo(msg);
                break;
            case PKACT.SVCL_GameMenu:
                Recv_SVCL_GameMenu(msg);
                break;
            case PKACT.SVCL_GameList:
                Recv_SVCL_GameList(msg);
                break;
            case PKACT.SVCL_JoinGameResult:
                Recv_SVCL_JoinGameResult(msg);
                break;
            case PKACT.SVCL_EnterGame:
                Recv_SVCL_EnterGame(cDispatchMsg);
                break;
            case PKACT.SVCL_GameStart:
                Recv_SVCL_GameStart();
                break;
            case PKACT.SVCL_GameAction:
                m_layerGameMain?.Recv_SVCL_GameAction(msg);
                break;
            case PKEXT.SVCL_SetProfileResult:
                m_layerProfile?.Recv_SVCL_SetProfileResult(msg);
                break;
        }
    }

    private void Recv_YLMQ_DISCONNECT()
    {
        DOVANTH.Trace("StageGamePK.Recv_YLMQ_DISCONNECT", true);
        m_bLobbyStarted = false;
        HideWaiting();
        // Its answer will not come on this connection; the player opens it again once logged in.
        m_layerProfile?.Close();
        // A match cannot go on without the server: its screens go under the loading cover, so no
        // countdown ticks on behind the dialog; a new login brings the lobby back.
        if (m_layerGameMain is { } match && (match.isShowing || m_panelVS is { ActiveSelf: true }))
        {
            m_panelVS?.SetActive(false);
            match.Hide();
            m_panelLoadingB?.SetActive(true);
            StopBGM();
        }
        // The login this connection ended has put its offer up already; both its answers log in again.
        if (m_bOfferingNewGuest)
            return;
        // A server that ends the connection says why first ("logged in somewhere else"): the reason
        // stays above the question, which would otherwise replace it before it could be read.
        string strLost = LANGUAGE.GetString(StringList.Sys_Disconnect);
        if (m_strServerNotice is { } strNotice && m_layerDialog is { Showing: true } shown && shown.CacheMessage == strNotice)
            strLost = strNotice + "\n" + strLost;
        m_strServerNotice = null;
        ShowRetryDialog(DialogType.LOGIN, strLost);
    }

    private void Recv_DPCL_ConnectOK()
    {
        DOVANTH.Trace("Recv_DPCL_ConnectOK " + GLOBAL.LOGINNAME, true);
        m_iGuestUnanswered = 0;
        HideWaiting();
        GLOBAL_FUNC.SetLocalSetting("GENERAL_USERNAME", GLOBAL.USERNAME);
        GLOBAL_FUNC.SetLocalSetting("GENERAL_PASSWORD", GLOBAL.PASSWORD);
    }

    private void Recv_SVCL_LobbyStart()
    {
        DOVANTH.Trace("Recv_SVCL_LobbyStart", true);
        if (m_layerDialog is { Showing: true } dialog)
            dialog.Hide();
        m_panelLoadingB?.SetActive(true);
        EndMatchUnderWay();
        m_layerGameMain?.Hide();
        // Once a connection, before the lobby's start is confirmed: the welcome that answers it
        // comes in the language, and the server keeps it for the connection.
        if (!m_bLobbyStarted)
        {
            m_bLobbyStarted = true;
            SendLanguage();
        }
        DOVANTH.Trace("Send CLSV_LobbyStartOK", true);
        net.NewMsg(PKACT.CLSV_LobbyStartOK);
        net.SendMsg(false);
        DOVANTH.Trace("Send CLSV_SelectGame", true);
        SendSelectGame(GLOBAL.iCurrentGame > 0 ? PKDEF.LevelID_GetHardLevel(GLOBAL.iCurrentGame) : 0);
        PlayBGM(EBGM.Lobby);
        DOVANTH.Trace("Recv_SVCL_LobbyStart Done", true);
    }

    /// <summary>
    /// A new login brings the lobby back wherever the last connection left off: a level still
    /// loading stops (it would tell the server it is ready for a match that is gone), its loading
    /// display goes, and a versus screen ends instead of opening the match over the lobby.
    /// </summary>
    private void EndMatchUnderWay()
    {
        m_routineLevel?.Stop();
        m_routineVersus?.Stop();
        m_routineLevel = m_routineVersus = null;
        m_panelVS?.SetActive(false);
        // The loading display belongs to the app's main object, so it is hidden only when this
        // stage put it up.
        if (m_bLevelLoadingShown)
        {
            m_bLevelLoadingShown = false;
            Main.HideLoading();
        }
    }

    /// <summary>
    /// Tells the server the player's language (our extension), so that its own texts, the welcome,
    /// its notices and refusals, come in that language only.
    /// </summary>
    private void SendLanguage()
    {
        if (GLOBAL.CurrLanguage is not { Length: > 0 and <= PKEXT.MAX_LANGUAGE_LENGTH } strLanguage)
            return;
        DOVANTH.Trace("Send CLSV_SetLanguage " + strLanguage, true);
        net.NewMsg(PKEXT.CLSV_SetLanguage);
        net.AddString(strLanguage);
        net.SendMsg(false);
    }

    /// <summary>Every game command the stage sends: the command and its answer index (-1 without).</summary>
    internal event Action<int, int>? CommandSent;

    /// <summary>
    /// The server reads the values by position: game number first, then hard level. Keep the order
    /// of the AddInt calls.
    /// </summary>
    internal void SendSelectGame(int iHardLevel, int iGameNo = (int)EGameNo.Tovrik)
    {
        net.NewMsg(PKACT.CLSV_SelectGame);
        net.AddInt(iGameNo);
        net.AddInt(iHardLevel);
        net.SendMsg(false);
    }

    internal void SendGameCommand(int iCommand)
    {
        net.NewMsg(PKACT.CLSV_GameCommand);
        net.AddInt(iCommand);
        net.SendMsg(false);
        // Raised after the message has been handed to the network, with -1 because these commands
        // carry no answer index.
        CommandSent?.Invoke(iCommand, -1);
    }

    /// <summary>
    /// Uses the same action as SendGameCommand but adds a second number, the chosen answer, after
    /// the command. CommandSent reports that index as well.
    /// </summary>
    internal void SendAnswer(int iIndex)
    {
        net.NewMsg(PKACT.CLSV_GameCommand);
        net.AddInt(GCMD.Answer);
        net.AddInt(iIndex);
        net.SendMsg(false);
        CommandSent?.Invoke(GCMD.Answer, iIndex);
    }

    private void Recv_SVCL_CharInfo(CYLMessage msg)
    {
        DOVANTH.Trace("[StageGamePK] Recv_SVCL_CharInfo", true);
        var info = PKCharInfo.Read(msg);
        m_user.Set(info.strName, info.iAvatar, info.iLevel);
        m_user.SetTotals(info.iDiamonds, info.iStars);
        m_layerGameLevel?.SetPlayer(m_user);
    }

    private void Recv_SVCL_GameMenu(CYLMessage msg)
    {
        DOVANTH.Trace("Recv_SVCL_GameMenu", true);
        try
        {
            m_layerGameLevel?.SetGameMenu(msg);
        }
        catch (FormatException e)
        {
            LobbyMessageBad(e);
            return;
        }
        HideWaiting();
        m_layerGameLevel?.ShowGameMenu(true);
        m_panelLoadingB?.SetActive(false);
    }

    private void Recv_SVCL_GameList(CYLMessage msg)
    {
        DOVANTH.Trace("Recv_SVCL_GameList", true);
        bool bLast;
        try
        {
            bLast = m_layerGameLevel?.SetGameList(msg) == true;
        }
        catch (FormatException e)
        {
            LobbyMessageBad(e);
            return;
        }
        if (!bLast)
            return;
        HideWaiting();
        m_layerGameLevel?.Show(true);
        m_panelLoadingB?.SetActive(false);
    }

    /// <summary>
    /// A menu or level page whose counts make no sense: nothing of it is shown, the player is told
    /// and Retry asks the server for the hard-level menu again.
    /// </summary>
    private void LobbyMessageBad(FormatException e)
    {
        string strErr = "[StageGamePK] Malformed lobby message: " + e.Message;
        DOVANTH.WriteLog(strErr, true);
        DVDebug.Error(strErr);
        HideWaiting();
        m_layerDialog?.ShowChoice(static () => ClientTexts.Get(ClientText.ServerMessageBad), ClientText.Retry, RetryLobby);
    }

    private void RetryLobby()
    {
        DOVANTH.Trace("RetryLobby", true);
        SendSelectGame(0);
    }

    private void Recv_SVCL_JoinGameResult(CYLMessage msg)
    {
        DOVANTH.Trace("Recv_SVCL_JoinGameResult", true);
        // A negative result means the join failed: only the waiting panel goes and the player
        // stays on the current page. Zero or more goes on to ask for a match, leaving any waiting
        // panel up until SVCL_EnterGame.
        if (msg.GetInt(0) < 0)
        {
            HideWaiting();
            return;
        }
        net.NewMsg(PKACT.CLSV_WaitGame);
        net.SendMsg(false);
        PlayBGM(EBGM.JoiningGame);
    }

    private void Recv_SVCL_EnterGame(TYLMQMessage cDispatchMsg)
    {
        DOVANTH.Trace("Recv_SVCL_EnterGame", true);
        HideWaiting();
        Main.ShowLoading(false);
        // The stage entry left the line empty: the panel says what it waits for.
        Main.SetStatusText(LANGUAGE.GetString(StringList.Lobby_EnterGame_Wait2));
        Main.SetLoading(0, null, 0, 1000);
        // The queue item is reused once the pump moves on; the routine reads a copy.
        var copy = new CYLMessage(CYLMessage.YLMSG_DefaultSize, 65001);
        copy.Copy(cDispatchMsg.Msg, true);
        m_bLevelLoadingShown = true;
        m_routineLevel = StartRoutine(LoadGameLevelThenWait(copy));
    }

    // The server's start answers the ready: it is in turn once the loading has sent it.
    private IEnumerator LoadGameLevelThenWait(CYLMessage msg)
    {
        yield return LoadGameLevel(msg);
        m_turn.LevelReady();
    }

    private void Recv_SVCL_GameStart()
    {
        DOVANTH.Trace("[StageGamePK] Recv_SVCL_GameStart", true);
        Main.HideLoading();
        m_bLevelLoadingShown = false;
        // The versus screen comes up before the level page and any earlier match are hidden, so it
        // covers the change of screens.
        m_panelVS?.SetActive(true);
        m_layerGameLevel?.Show(false);
        m_layerGameMain?.Hide();
        // Kept so that a new lobby start can stop the versus sequence before it opens the match.
        m_routineVersus = StartRoutine(EnterGameMain());
    }

    private IEnumerator EnterGameMain()
    {
        DOVANTH.Trace("[StageGamePK] EnterGameMain", true);
        PlayBGM(EBGM.JoiningGame);
        // The versus screen stays for three seconds in all: the boom sounds at 0.5 s, the electric
        // effect at 1.5 s, and the match opens at 3 s.
        yield return new WaitSeconds(0.5f);
        PlaySE(ESound.VSBoom);
        yield return new WaitSeconds(1f);
        PlaySE(ESound.VSElectry);
        yield return new WaitSeconds(1.5f);
        // The versus screen is gone already when the connection was lost meanwhile.
        if (m_panelVS is not { ActiveSelf: true })
            yield break;
        // Both calls run in the same step, match first, so no frame shows neither screen and
        // Recv_YLMQ_DISCONNECT finds at least one of them up.
        m_layerGameMain?.Show();
        m_panelVS?.SetActive(false);
    }
}
