using Dovanth5;
using Tovrik.Engine;
using Yorlan3;

namespace NUV_GamePK;

/// <summary>
/// The profile panel, opened from the menu's player card: the display name typed into its field
/// and one of the players' avatars. Save sends our profile message; the server's answer closes
/// the panel, or shows why it refused in the player's language while the player's typing stays.
/// </summary>
public sealed class LayerProfile
{
    private const int CARET_BLINK_MS = 500;

    private readonly StageGamePK m_stage;
    private readonly SceneObject? m_panel;
    private readonly Text? m_txtName;
    private readonly SceneObject? m_goPlaceholder;
    private readonly SceneObject? m_goCaret;
    private readonly Text? m_txtGuestName;
    private readonly Button? m_btnSave;
    private readonly (int Avatar, Button? Button, SceneObject? Figure, SceneObject? Picked)[] m_ary_Avatars;
    private readonly (int Result, SceneObject? Label)[] m_ary_Refusals;
    private string m_strTyped = "";
    private int m_iAvatar;
    private bool m_bWaiting;
    private int m_iTickTyped;

    public LayerProfile(StageGamePK stage)
    {
        m_stage = stage;
        m_panel = stage.GetCanvas("Panel", "Panel_Profile");
        m_txtName = stage.GetCanvas("Text", "Text_Profile_Name")?.GetComponent<Text>();
        m_goPlaceholder = stage.GetCanvas("Text", "Text_Profile_Placeholder");
        m_goCaret = m_panel?.FindDescendant("Image_Profile_Caret");
        m_txtGuestName = stage.GetCanvas("Text", "Text_Profile_GuestName")?.GetComponent<Text>();
        m_btnSave = stage.GetCanvas("Button", "Button_Profile_Save")?.GetComponent<Button>();
        m_btnSave?.OnClick.AddListener(Save);
        stage.GetCanvas("Button", "Button_Profile_x")?.GetComponent<Button>()?.OnClick.AddListener(Close);
        m_ary_Avatars = new (int, Button?, SceneObject?, SceneObject?)[PKEXT.PLAYER_AVATARS.Length];
        ReadOnlySpan<string> ary_strNames = ["Boy", "Girl"];
        for (int i = 0; i < m_ary_Avatars.Length; i++)
        {
            int iAvatar = PKEXT.PLAYER_AVATARS[i];
            var btn = stage.GetCanvas("Button", "Button_Profile_" + ary_strNames[i])?.GetComponent<Button>();
            btn?.OnClick.AddListener(() => Pick(iAvatar));
            m_ary_Avatars[i] = (iAvatar, btn, stage.GetCanvas("Panel", "Panel_Profile_" + ary_strNames[i]),
                btn?.SceneObject.Parent?.FindDescendant("Image_Profile_" + ary_strNames[i] + "_Picked"));
        }
        m_ary_Refusals =
        [
            (PKEXT.ERR_NameEmpty, stage.GetCanvas("Text", "Text_Profile_Refused_Empty")),
            (PKEXT.ERR_NameTooLong, stage.GetCanvas("Text", "Text_Profile_Refused_Long")),
            (PKEXT.ERR_NameBadChar, stage.GetCanvas("Text", "Text_Profile_Refused_Chars")),
            (PKEXT.ERR_AvatarUnknown, stage.GetCanvas("Text", "Text_Profile_Refused_Avatar")),
            // Whatever else the server answers (a failed write): the same "try again".
            (PKDEF.ERR_DBException, stage.GetCanvas("Text", "Text_Profile_Refused_Failed")),
        ];
        ShowRefusal(PKEXT.PROFILE_OK);
        m_panel?.SetActive(false);
    }

    public bool isShowing => m_panel is { ActiveInHierarchy: true };

    /// <summary>What the field holds.</summary>
    public string typed => m_strTyped;

    /// <summary>The avatar picked.</summary>
    public int avatar => m_iAvatar;

    public Button? saveButton => m_btnSave;

    /// <summary>The language table's way of showing a guest's name ("Challenger {0}"); null before the scene has it.</summary>
    public string? guestNameFormat => m_txtGuestName?.Content;

    /// <summary>Opens the panel on the player's name (empty for a guest's own) and avatar.</summary>
    public void Open(CPlayer user)
    {
        DOVANTH.Trace("[LayerProfile] Open", true);
        m_strTyped = PKPlayerNames.IsGuestName(user.strName) ? "" : user.strName;
        m_iAvatar = PKEXT.IsPlayerAvatar(user.iAvatar) ? user.iAvatar : PKEXT.PLAYER_AVATARS[0];
        m_bWaiting = false;
        foreach (var (iAvatar, _, goFigure, _) in m_ary_Avatars)
        {
            var who = new CPlayer();
            who.Set("", iAvatar, 0);
            m_stage.SetAvatar(who, goFigure);
        }
        ShowRefusal(PKEXT.PROFILE_OK);
        ShowPicked();
        Interactable(true);
        m_panel?.SetActive(true);
        m_iTickTyped = DOVANTH.TickCount();
        ShowTyped();
        m_stage.PlaySE(ESound.ButtonClick);
    }

    public void Close()
    {
        if (!isShowing)
            return;
        DOVANTH.Trace("[LayerProfile] Close", true);
        m_panel?.SetActive(false);
        m_bWaiting = false;
    }

    /// <summary>While the panel is up: the typed characters and Backspace edit the name, and the caret blinks.</summary>
    public void UpdateByMain()
    {
        if (!isShowing)
            return;
        var input = DOVANTH.loop.Input;
        bool bChanged = false;
        foreach (char c in input.TypedText)
        {
            // The field ends at the longest name; control characters (Enter, Tab) are keys, not text.
            if (char.IsControl(c) || m_strTyped.Length >= PKName.MAX_LENGTH)
                continue;
            m_strTyped += c;
            bChanged = true;
        }
        if (input.GetKeyDown(Key.Backspace) && m_strTyped.Length > 0)
        {
            int n = m_strTyped.Length > 1 && char.IsLowSurrogate(m_strTyped[^1]) ? 2 : 1;
            m_strTyped = m_strTyped[..^n];
            bChanged = true;
        }
        if (bChanged)
        {
            m_iTickTyped = DOVANTH.TickCount();
            ShowRefusal(PKEXT.PROFILE_OK);
        }
        ShowTyped();
    }

    public void Pick(int iAvatar)
    {
        if (!PKEXT.IsPlayerAvatar(iAvatar) || m_bWaiting)
            return;
        m_iAvatar = iAvatar;
        ShowPicked();
        m_stage.PlaySE(ESound.ButtonClick);
    }

    /// <summary>Sends the name and avatar; the panel waits for the server's answer.</summary>
    public void Save()
    {
        if (!isShowing || m_bWaiting)
            return;
        DOVANTH.Trace("[LayerProfile] Send CLSV_SetProfile " + m_iAvatar, true);
        m_bWaiting = true;
        Interactable(false);
        m_stage.net.NewMsg(PKEXT.CLSV_SetProfile);
        m_stage.net.AddInt(m_iAvatar);
        m_stage.net.AddString(m_strTyped);
        m_stage.net.SendMsg(false);
        m_stage.PlaySE(ESound.ButtonEffect);
    }

    /// <summary><c>SVCL_SetProfileResult</c>: taken closes the panel (the new character info follows); a refusal says why.</summary>
    public void Recv_SVCL_SetProfileResult(CYLMessage msg)
    {
        int iResult = msg.IntCount > 0 ? msg.GetInt(0) : PKDEF.ERR_DBException;
        DOVANTH.Trace("[LayerProfile] Recv_SVCL_SetProfileResult " + iResult, true);
        if (!isShowing)
            return;
        m_bWaiting = false;
        Interactable(true);
        if (iResult == PKEXT.PROFILE_OK)
        {
            Close();
            return;
        }
        ShowRefusal(iResult);
        m_stage.PlaySE(ESound.Warning);
    }

    /// <summary>The refusal's text shown, or none for <see cref="PKEXT.PROFILE_OK"/>; a result the panel has no text of says "try again".</summary>
    private void ShowRefusal(int iResult)
    {
        bool bKnown = false;
        foreach (var (iCode, _) in m_ary_Refusals)
            bKnown |= iCode == iResult;
        foreach (var (iCode, goLabel) in m_ary_Refusals)
            goLabel?.SetActive(iResult != PKEXT.PROFILE_OK && (iCode == iResult || (!bKnown && iCode == PKDEF.ERR_DBException)));
    }

    /// <summary>The refusal on show, or <see cref="PKEXT.PROFILE_OK"/> for none.</summary>
    public int refusalShown
    {
        get
        {
            foreach (var (iCode, goLabel) in m_ary_Refusals)
            {
                if (goLabel is { ActiveSelf: true })
                    return iCode;
            }
            return PKEXT.PROFILE_OK;
        }
    }

    private void ShowPicked()
    {
        foreach (var (iAvatar, _, _, goPicked) in m_ary_Avatars)
            goPicked?.SetActive(iAvatar == m_iAvatar);
    }

    private void Interactable(bool b)
    {
        if (m_btnSave is not null)
            m_btnSave.Interactable = b;
        foreach (var (_, btn, _, _) in m_ary_Avatars)
        {
            if (btn is not null)
                btn.Interactable = b;
        }
    }

    // The name, the hint while it is empty, and the caret after the last character, blinking but steady while typing.
    private void ShowTyped()
    {
        if (m_txtName is null)
            return;
        if (m_txtName.Content != m_strTyped)
            m_txtName.Content = m_strTyped;
        m_goPlaceholder?.SetActive(m_strTyped.Length == 0);
        if (m_goCaret is null)
            return;
        bool bOn = !m_bWaiting && unchecked(DOVANTH.TickCount() - m_iTickTyped) / CARET_BLINK_MS % 2 == 0;
        m_goCaret.SetActive(bOn);
        var rt = m_goCaret.Transform;
        float x = m_txtName.Transform.OffsetMin.X + Math.Min(m_txtName.PreferredWidth, m_txtName.Transform.Rect.Width);
        if (rt.AnchoredPosition.X != x)
            rt.AnchoredPosition = new System.Numerics.Vector2(x, rt.AnchoredPosition.Y);
    }
}
