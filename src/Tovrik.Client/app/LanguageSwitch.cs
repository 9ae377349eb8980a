using Dovanth5;
using Tovrik.Engine;

namespace HVX;

/// <summary>
/// The language button of the global canvas and its key: a press switches between the languages
/// of the language file at once. The button shows the language it switches to, and only once the
/// file is read and holds more than one language.
/// </summary>
public sealed class LanguageSwitch : Component
{
    /// <summary>The key that switches the language like the button.</summary>
    public const Key SWITCH_KEY = Key.L;

    /// <summary>The button (a child of this object) and its label; set by the scene.</summary>
    public Button? m_button;
    public Text? m_txtLabel;

    protected override void Start() => m_button?.OnClick.AddListener(Switch);

    protected override void Update()
    {
        string? strNext = Main?.NextLanguage;
        m_button?.SceneObject.SetActive(strNext is not null);
        if (strNext is null)
            return;
        string strLabel = Main!.LanguageText(strNext);
        if (m_txtLabel is not null && m_txtLabel.Content != strLabel)
            m_txtLabel.Content = strLabel;
        // An "L" typed into a name is a letter.
        if (DOVANTH.loop.Input.GetKeyDown(SWITCH_KEY) && Main!.stageNow is not HVXBaseStage { isTakingText: true })
            Switch();
    }

    private static HVXMain? Main => DOVANTH.main as HVXMain;

    private void Switch()
    {
        if (Main is { } main && main.SwitchLanguage())
            DOVANTH.Trace("[LanguageSwitch] " + GLOBAL.CurrLanguage, true);
    }
}
