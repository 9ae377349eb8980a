using Dovanth5;
using Tovrik.Engine;

namespace HVX.Module;

/// <summary>The rows of the settings panel, top to bottom.</summary>
public enum ESettingsRow
{
    Music = 0,
    Effects = 1,
    FullScreen = 2,
    Language = 3,
    LargeText = 4,
    Done = 5,
}

/// <summary>
/// The settings panel: music and effects volume in tenths with their mute, full screen, the
/// language and larger text, kept in the player's settings (<see cref="PlayerSettings"/>) as they
/// change. Opened by the game's gear and by <see cref="OPEN_KEY"/>; while it is up it takes the
/// keys: Up and Down (and Tab) move the highlighted row, Left and Right change its value, Enter
/// presses it, Escape or the key again closes it.
/// </summary>
public partial class ModulePanelSettings : ModuleForLanguage
{
    public const string PanelName = "Panel_Settings";
    public const string CardName = "Panel_Settings_Card";
    public const string FocusName = "Image_Focus";
    public const string MinusName = "Button_Minus";
    public const string PlusName = "Button_Plus";
    public const string TrackName = "Image_Track";
    public const string VolumeName = "Image_Volume";
    public const string ToggleName = "Button_Toggle";
    public const string ToggleLabelName = "Text_Toggle";
    public const string LanguageName = "Button_Language";
    public const string DoneName = "Button_Settings_Done";

    /// <summary>The key that opens the panel (and closes it again).</summary>
    public const Key OPEN_KEY = Key.S;

    private const int ROWS = (int)ESettingsRow.Done + 1;

    private SceneObject? m_goPanel;
    private readonly SceneObject?[] m_ary_goFocus = new SceneObject?[ROWS];
    private readonly Image?[] m_ary_imgVolume = new Image?[ROWS];
    private readonly Text?[] m_ary_txtToggle = new Text?[ROWS];
    private readonly Image?[] m_ary_imgToggle = new Image?[ROWS];

    /// <summary>A switch that is on shows green with a white caption; off, white with dark ink.</summary>
    private static readonly Color s_colOn = ModuleStyle.Confirm;

    /// <summary>A volume whose sound is off shows its bar greyed.</summary>
    private static readonly Color s_colVolumeOff = Color.FromHex("#B7C3D6");
    private Text? m_txtLanguage;
    private ESettingsRow m_eFocus;

    public ModulePanelSettings() => SetSceneObject();

    public static string RowName(ESettingsRow row) => "Panel_Settings_" + row;

    public static string LabelName(ESettingsRow row) => "Text_Settings_" + row;

    /// <summary>True while the panel is up.</summary>
    public bool isShowing => m_goPanel is { ActiveSelf: true };

    /// <summary>The row the keys work on.</summary>
    public ESettingsRow focus => m_eFocus;

    private static HVXMainCore? Main => DOVANTH.main as HVXMainCore;

    private static PlayerSettings? Settings => Main?.settings;

    public void SetSceneObject()
    {
        PrefabName = PanelName;
        m_goPanel = ModuleCanvas.Child(ModuleCanvas.Find(nameof(ModulePanelSettings)), PanelName, nameof(ModulePanelSettings));
        if (m_goPanel is null)
            return;
        var card = m_goPanel.Find(CardName);
        if (card?.Find("Text_Settings_Title")?.GetComponent<Text>() is { } title)
            TextForLanguageList.Add(title);
        for (int i = 0; i < ROWS; i++)
        {
            var row = (ESettingsRow)i;
            var goRow = card?.Find(RowName(row));
            m_ary_goFocus[i] = goRow?.Find(FocusName);
            if (goRow?.Find(LabelName(row))?.GetComponent<Text>() is { } label)
                TextForLanguageList.Add(label);
            m_ary_imgVolume[i] = goRow?.Find(VolumeName)?.GetComponent<Image>();
            m_ary_txtToggle[i] = goRow?.Find(ToggleName + "/" + ToggleLabelName)?.GetComponent<Text>();
            m_ary_imgToggle[i] = goRow?.Find(ToggleName)?.GetComponent<Image>();
            Bind(goRow, MinusName, () => Press(row, -1));
            Bind(goRow, PlusName, () => Press(row, 1));
            Bind(goRow, ToggleName, () => Press(row, 0));
            Bind(goRow, LanguageName, () => Press(row, 0));
        }
        m_txtLanguage = card?.Find(RowName(ESettingsRow.Language) + "/" + LanguageName)?.GetComponentInChildren<Text>(includeInactive: true);
        if (Bind(card?.Find(RowName(ESettingsRow.Done)), DoneName, Hide) is { } done && done.SceneObject.GetComponentInChildren<Text>(includeInactive: true) is { } doneLabel)
            TextForLanguageList.Add(doneLabel);
        m_goPanel.SetActive(false);
    }

    private Button? Bind(SceneObject? goRow, string strName, Action fn)
    {
        var button = goRow?.Find(strName)?.GetComponent<Button>();
        button?.OnClick.AddListener(fn);
        return button;
    }

    /// <summary>Shows the panel with the settings as they are, the keys on its first row.</summary>
    public void Show()
    {
        if (m_goPanel is null || isShowing)
            return;
        DOVANTH.Trace("[ModulePanelSettings] Show", true);
        m_goPanel.SetActive(true);
        m_eFocus = ESettingsRow.Music;
        Refresh();
    }

    public void Hide()
    {
        if (!isShowing)
            return;
        DOVANTH.Trace("[ModulePanelSettings] Hide", true);
        m_goPanel!.SetActive(false);
    }

    /// <summary>
    /// The keys while the panel is up (the main object gives it them before any stage sees them).
    /// Escape closes on its release, as the back key acts, so that its release does not reach the screen below.
    /// </summary>
    public void UpdateKeys(InputState input)
    {
        if (input.GetKeyUp(Key.Escape) || input.GetKeyDown(OPEN_KEY))
        {
            Hide();
            return;
        }
        bool bShift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetKeyDown(Key.Down) || (input.GetKeyDown(Key.Tab) && !bShift))
            MoveFocus(1);
        if (input.GetKeyDown(Key.Up) || (input.GetKeyDown(Key.Tab) && bShift))
            MoveFocus(-1);
        if (input.GetKeyDown(Key.Left))
            Press(m_eFocus, -1);
        if (input.GetKeyDown(Key.Right))
            Press(m_eFocus, 1);
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter))
            Press(m_eFocus, 0);
    }

    private void MoveFocus(int iStep)
    {
        m_eFocus = (ESettingsRow)(((int)m_eFocus + iStep + ROWS) % ROWS);
        Refresh();
    }

    /// <summary>
    /// A row's action: −1 and +1 step a volume down or up (and switch a choice), 0 presses the row:
    /// a volume's mute, a choice, or Done. The row pressed gets the keys.
    /// </summary>
    public void Press(ESettingsRow row, int iStep)
    {
        m_eFocus = row;
        if (row == ESettingsRow.Done)
        {
            if (iStep == 0)
                Hide();
            return;
        }
        if (Settings is not { } settings || EngineLoop.Current is not { } loop)
            return;
        switch (row)
        {
            case ESettingsRow.Music:
                if (iStep != 0)
                    settings.iMusicVolume = PlayerSettings.StepVolume(settings.iMusicVolume, iStep);
                else
                    settings.bMusicOn = !settings.bMusicOn;
                break;
            case ESettingsRow.Effects:
                if (iStep != 0)
                    settings.iEffectsVolume = PlayerSettings.StepVolume(settings.iEffectsVolume, iStep);
                else
                    settings.bEffectsOn = !settings.bEffectsOn;
                break;
            case ESettingsRow.FullScreen:
                settings.SetFullScreen(loop, !settings.bFullScreen);
                break;
            case ESettingsRow.Language:
                if (Main is HVXMain main && (iStep < 0 ? main.PreviousLanguage : main.NextLanguage) is { } strLanguage)
                    main.SetLanguage(strLanguage);
                break;
            case ESettingsRow.LargeText:
                settings.bLargeText = !settings.bLargeText;
                break;
        }
        DOVANTH.Trace("[ModulePanelSettings] " + row + " " + iStep, true);
        if (row is ESettingsRow.Music or ESettingsRow.Effects or ESettingsRow.LargeText)
        {
            settings.ApplySound(Main?.soundManager);
            settings.ApplyScreen(loop);
            settings.Save();
        }
        Refresh();
    }

    /// <summary>The settings as they are now, in the current language; the highlight on the keys' row.</summary>
    public void Refresh()
    {
        (Main as HVXMain)?.SetMultilingualToPrefab(this);
        for (int i = 0; i < ROWS; i++)
            m_ary_goFocus[i]?.SetActive(i == (int)m_eFocus);
        if (Settings is not { } settings)
            return;
        SetFill(m_ary_imgVolume[(int)ESettingsRow.Music], settings.musicVolume, settings.bMusicOn);
        SetFill(m_ary_imgVolume[(int)ESettingsRow.Effects], settings.effectsVolume, settings.bEffectsOn);
        SetOnOff(ESettingsRow.Music, settings.bMusicOn);
        SetOnOff(ESettingsRow.Effects, settings.bEffectsOn);
        SetOnOff(ESettingsRow.FullScreen, settings.bFullScreen);
        SetOnOff(ESettingsRow.LargeText, settings.bLargeText);
        if (m_txtLanguage is not null && Main is HVXMain main && HVX.GLOBAL.CurrLanguage is { } strLanguage)
            m_txtLanguage.Content = main.LanguageText(strLanguage);
    }

    private static void SetFill(Image? image, float fValue, bool bOn)
    {
        if (image is null)
            return;
        image.FillAmount = fValue;
        image.Color = bOn ? ModuleStyle.Accent : s_colVolumeOff;
    }

    private void SetOnOff(ESettingsRow row, bool bOn)
    {
        if (m_ary_txtToggle[(int)row] is { } text)
        {
            text.Content = TemplateText(bOn ? "Text_Settings_On" : "Text_Settings_Off", bOn ? "On" : "Off");
            text.Color = bOn ? Color.White : ModuleStyle.Ink;
        }
        if (m_ary_imgToggle[(int)row] is { } face)
            face.Color = bOn ? s_colOn : Color.White;
    }

    private static string TemplateText(string strName, string strDefault) => Main?.PrefabText(PanelName, strName) ?? strDefault;
}
