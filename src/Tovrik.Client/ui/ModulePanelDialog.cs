using Dovanth5;
using Tovrik.Engine;

namespace HVX.Module;

/// <summary>The kind of message <see cref="ModulePanelDialog.ShowMessage(DialogType, string, bool, bool, bool, bool, bool)"/> shows; all show the general panel.</summary>
public enum DialogType
{
    LOGIN = 0,
    SHOP = 1,
    GENERAL = 2,
}

/// <summary>The kind of the second <c>ShowMessage</c>.</summary>
public enum PanelDialogType
{
    LOGIN = 0,
    /// <summary>
    /// GENERAL is 1 here but 2 in DialogType, so a cast between the two enums changes the kind:
    /// this GENERAL would become SHOP.
    /// </summary>
    GENERAL = 1,
    TASK = 2,
    COUNT = 3,
}

/// <summary>
/// The message dialog: a text, up to three buttons (OK, Cancel, Close) and an action per button.
/// A press takes the actions, clears them and hides the dialog, then runs what it took, so an action
/// runs at most once per setting and one that shows the next dialog keeps it.
/// </summary>
public partial class ModulePanelDialog : ModuleForLanguage
{
    public const string PanelName = "Panel_Dialog_General";
    public const string CardName = "Panel_Help+";

    public delegate void CallbackFunction();

    public CallbackFunction? PointerCloseEvent;
    public CallbackFunction? PointerConfirmEvent;
    public CallbackFunction? PointerConfirmEvent2;
    public CallbackFunction? PointerCancelEvent;
    public CallbackFunction? PointerRechargeEvent;
    public CallbackFunction? PointerGiveUpEvent;

    public Animator? m_goPanelDialog_General;
    public Text? m_TxtMessage_General;
    public Button? m_goBtnClose_General;
    public Button? m_goBtnOK_General;
    public Button? m_goBtnCancel_General;
    public bool m_bShowing;
    public string m_strCacheMessage;
    private Text? m_txtTitle;
    private Text? m_txtOK;
    private Text? m_txtCancel;
    // The question shown by ShowChoice, kept so that a change of language says it again.
    private (Func<string> Message, ClientText Confirm, ClientText? Cancel)? m_choice;

    public ModulePanelDialog()
    {
        m_strCacheMessage = "";
        SetSceneObject();
    }

    /// <summary>
    /// Follows the flag that ShowMessage sets and Hide clears, not the panel's active state, which
    /// HideButton changes without touching the flag.
    /// </summary>
    public bool Showing => m_bShowing;

    /// <summary>The button a player presses next: OK where shown, else Cancel, else Close; none while hidden.</summary>
    public Button? MainButton
    {
        get
        {
            if (!m_bShowing)
                return null;
            foreach (var b in (ReadOnlySpan<Button?>)[m_goBtnOK_General, m_goBtnCancel_General, m_goBtnClose_General])
            {
                if (b is { SceneObject.ActiveSelf: true })
                    return b;
            }
            return null;
        }
    }

    /// <summary>True while the dialog shows its Cancel button.</summary>
    public bool CancelShown => m_bShowing && m_goBtnCancel_General is { SceneObject.ActiveSelf: true };

    public string CacheMessage => m_strCacheMessage;

    /// <summary>
    /// Reached through the animator field, so it is null when SetSceneObject found no panel;
    /// showing and hiding then only change the flag and the cached text.
    /// </summary>
    private SceneObject? Panel => m_goPanelDialog_General?.SceneObject;

    public void SetSceneObject()
    {
        DOVANTH.Trace("[LayerPanelDialog] SetSceneObject", false);
        PrefabName = PanelName;
        var goPanel = ModuleCanvas.Child(ModuleCanvas.Find(nameof(ModulePanelDialog)), PanelName, nameof(ModulePanelDialog));
        if (goPanel is null)
            return;
        m_goPanelDialog_General = goPanel.GetComponent<Animator>() ?? goPanel.AddComponent<Animator>();
        m_TxtMessage_General = ModuleCanvas.Component<Text>(goPanel, CardName + "/Text_Content", nameof(ModulePanelDialog));
        if (m_TxtMessage_General is not null)
            m_TxtMessage_General.Content = "";
        m_goBtnOK_General = Bind(goPanel, CardName + "/Panel_Button/Button_OK", OnClick_General_Ok);
        m_goBtnCancel_General = Bind(goPanel, CardName + "/Panel_Button/Button_Cancel", OnClick_General_Cancel);
        m_goBtnClose_General = Bind(goPanel, CardName + "/Button_Close", OnClick_General_Close);

        m_txtTitle = ModuleCanvas.Component<Text>(goPanel, CardName + "/Text_Dialog_Title", nameof(ModulePanelDialog));
        if (m_txtTitle is not null)
            TextForLanguageList.Add(m_txtTitle);
        m_txtOK = m_goBtnOK_General?.SceneObject.GetComponentInChildren<Text>(includeInactive: true);
        m_txtCancel = m_goBtnCancel_General?.SceneObject.GetComponentInChildren<Text>(includeInactive: true);
        foreach (Text? label in (Text?[])[m_txtOK, m_txtCancel])
        {
            if (label is not null)
                TextForLanguageList.Add(label);
        }
        goPanel.SetActive(false);
    }

    private static Button? Bind(SceneObject goPanel, string strPath, Action fn)
    {
        var button = ModuleCanvas.Component<Button>(goPanel, strPath, nameof(ModulePanelDialog));
        button?.OnClick.AddListener(fn);
        return button;
    }

    public void ShowMessage(DialogType PanelType, string strMessage, bool bShowClose = false, bool bShowConfirm = true, bool bShowCancel = false,
        bool bShowRecharge = false, bool bShowGiveUp = false)
    {
        Hide();
        m_choice = null;
        Panel?.SetActive(false);
        SetMessageAlign(TextAnchor.MiddleCenter);
        m_strCacheMessage = strMessage;
        m_bShowing = true;
        if (PanelType is not (DialogType.LOGIN or DialogType.SHOP or DialogType.GENERAL))
        {
            DOVANTH.Trace("目前没有该类型的弹窗", false);
            return;
        }
        Panel?.SetActive(true);
        (DOVANTH.main as HVXMain)?.SetMultilingualToPrefab(this);
        if (m_TxtMessage_General is not null)
            m_TxtMessage_General.Content = strMessage;
        m_goBtnCancel_General?.SceneObject.SetActive(bShowCancel);
        m_goBtnClose_General?.SceneObject.SetActive(bShowClose);
        m_goBtnOK_General?.SceneObject.SetActive(bShowConfirm);
    }

    /// <summary>
    /// A question with the client's own answers (Retry and Quit, say), whose texts do not depend on
    /// the language file: it may be what failed to arrive. The message is asked for again when the
    /// language changes. Without <paramref name="eCancel"/> only the confirm button shows.
    /// </summary>
    public void ShowChoice(Func<string> fnMessage, ClientText eConfirm, CallbackFunction onConfirm, ClientText? eCancel = null,
        CallbackFunction? onCancel = null)
    {
        ShowMessage(DialogType.GENERAL, fnMessage(), false, true, eCancel is not null);
        PointerConfirmEvent = onConfirm;
        PointerCancelEvent = onCancel;
        m_choice = (fnMessage, eConfirm, eCancel);
        RelabelChoice();
    }

    /// <summary>True while a <see cref="ShowChoice"/> question is shown.</summary>
    public bool ShowingChoice => m_bShowing && m_choice is not null;

    /// <summary>Says a shown <see cref="ShowChoice"/> question again in the current language.</summary>
    public void RelabelChoice()
    {
        if (!m_bShowing || m_choice is not { } choice)
            return;
        var (fnMessage, eConfirm, eCancel) = choice;
        m_strCacheMessage = fnMessage();
        if (m_TxtMessage_General is not null)
            m_TxtMessage_General.Content = m_strCacheMessage;
        if (m_txtTitle is not null)
            m_txtTitle.Content = ClientTexts.Get(ClientText.Notice);
        if (m_txtOK is not null)
            m_txtOK.Content = ClientTexts.Get(eConfirm);
        if (m_txtCancel is not null && eCancel is { } cancel)
            m_txtCancel.Content = ClientTexts.Get(cancel);
    }

    /// <summary>
    /// The kind makes no difference: each value ends up as DialogType.GENERAL.
    /// </summary>
    public void ShowMessage(PanelDialogType PanelType, string strMessage, bool bShowClose = false, bool bShowConfirm = true, bool bShowCancel = false,
        bool bShowRecharge = false, bool bShowGiveUp = false) =>
        ShowMessage(DialogType.GENERAL, strMessage, bShowClose, bShowConfirm, bShowCancel);

    /// <summary>
    /// Only the text is used; the buttons are OK and Cancel, without Close.
    /// </summary>
    public void ShowShopMessage(string strMessage, int iMode, int iProduct, int iValue, Sprite? ShowSprite) =>
        ShowMessage(DialogType.SHOP, strMessage, false, true, true);

    /// <summary>A message with only the close button; a second text (not shown) aligns the message to the left.</summary>
    public void ShowMailMessage(string strMessage, string strDownMessage)
    {
        ShowMessage(DialogType.GENERAL, strMessage, true, false, false);
        // Must come after ShowMessage, which centres the text again.
        if (strDownMessage != "")
            SetMessageAlign(TextAnchor.MiddleLeft);
    }

    public void SetMessageAlign(TextAnchor txtAnchor)
    {
        if (m_TxtMessage_General is not null)
            m_TxtMessage_General.Alignment = txtAnchor;
    }

    public void Hide()
    {
        if (!m_bShowing)
            return;
        m_bShowing = false;
        Panel?.SetActive(false);
    }

    public void HideButton() => Panel?.SetActive(false);

    /// <summary>
    /// Showing or hiding a message does not call this, so an action set earlier stays until a
    /// button press or a direct call clears it.
    /// </summary>
    public void ClearEvent()
    {
        PointerCloseEvent = null;
        PointerConfirmEvent = null;
        PointerConfirmEvent2 = null;
        PointerCancelEvent = null;
        PointerRechargeEvent = null;
        PointerGiveUpEvent = null;
    }

    public void OnClick_General_Ok()
    {
        DOVANTH.Trace("[ModulePanelDialog] OnClick_General_OK ", false);
        OnPointerConfrim();
    }

    public void OnClick_General_Cancel()
    {
        DOVANTH.Trace("[ModulePanelDialog] OnClick_General_Cancel", false);
        OnPointerCancel();
    }

    public void OnClick_General_Close()
    {
        DOVANTH.Trace("[ModulePanelDialog] OnClick_General_Close", false);
        OnPointerClose();
    }

    /// <summary>
    /// Both delegates are read as arguments before Press clears the fields. OK is the one button
    /// with two actions, run in this order.
    /// </summary>
    public void OnPointerConfrim() => Press(PointerConfirmEvent, PointerConfirmEvent2);

    public void OnPointerCancel() => Press(PointerCancelEvent, null);

    public void OnPointerClose() => Press(PointerCloseEvent, null);

    /// <summary>Gives <paramref name="obj"/> a mouse-event handler whose click goes to <see cref="OnClick"/>.</summary>
    public void SetBtnEvent(SceneObject? obj)
    {
        if (obj is null)
            return;
        var handler = obj.GetComponent<MouseEventHandler>() ?? obj.AddComponent<MouseEventHandler>();
        handler.AddEventListener(MouseEvent.CLICK, OnClick);
    }

    public void OnClick(SceneObject obj)
    {
        // Two object names lead to each press, and any other name is only traced. The dialog's own
        // buttons do not come this way; Bind connects them to the OnClick_General methods.
        switch (obj.Name)
        {
            case "m_btnLoginCloseDialog":
            case "m_btnNormalCloseDialog":
                OnPointerClose();
                break;
            case "m_btnLoginConfirm":
            case "m_btnNormalConfirm":
                OnPointerConfrim();
                break;
            case "m_btnLoginCancel":
            case "m_btnNormalCancel":
                OnPointerCancel();
                break;
            default:
                DOVANTH.Trace("[LayerPanelDialog] OnClick 点击按钮错误 -> obj.name: " + obj.Name, false);
                break;
        }
    }

    /// <summary>Hides the global canvas's mask and destroys the dialog panel.</summary>
    public void Final()
    {
        ModuleCanvas.Find(nameof(ModulePanelDialog))?.GetComponent<GlobalCanvas>()?.HideMask();
        SceneObject.Destroy(Panel);
    }

    // The actions are taken and cleared before they run: one that shows the next dialog and sets its
    // actions keeps them, and none can run twice for one setting.
    private void Press(CallbackFunction? fnFirst, CallbackFunction? fnSecond)
    {
        // Hiding comes before the actions too, since hiding afterwards would close a dialog that
        // an action had just opened. If the first action throws, the second does not run.
        Hide();
        ClearEvent();
        fnFirst?.Invoke();
        fnSecond?.Invoke();
    }
}
