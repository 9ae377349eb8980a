using Tovrik.Engine;

namespace HVX.Module;

/// <summary>The panel behind the framework's loading display: a progress bar and a status line, driven by the main object's loading hooks.</summary>
public partial class ModulePanelLoading
{
    public const string PanelName = "Panel_Loading";
    public const string BarName = "Image_Loading_Bar";
    public const string TextName = "Text_Help";
    public const string TaglineName = "Text_Tagline";

    public SceneObject? m_goLoadingBG;
    /// <summary>The bar, drawn by fill amount.</summary>
    public Image? m_goLoadingProgress;
    public Text? m_TxtShowContent;
    private Text? m_txtTagline;

    public ModulePanelLoading()
    {
        Init();
    }

    public void Init()
    {
        m_goLoadingBG = ModuleCanvas.Child(ModuleCanvas.Find(nameof(ModulePanelLoading)), PanelName, nameof(ModulePanelLoading));
        m_goLoadingBG?.SetActive(false);
        m_goLoadingProgress = ModuleCanvas.Component<Image>(m_goLoadingBG, BarName, nameof(ModulePanelLoading));
        m_TxtShowContent = ModuleCanvas.Component<Text>(m_goLoadingBG, TextName, nameof(ModulePanelLoading));
        m_txtTagline = ModuleCanvas.Component<Text>(m_goLoadingBG, TaglineName, nameof(ModulePanelLoading));
    }

    /// <summary>The line under the game's name ("Vocabulary duel"), in one language.</summary>
    public void SetTagline(string str)
    {
        if (m_txtTagline is not null)
            m_txtTagline.Content = str;
    }

    /// <summary>Shows the panel with the bar filled to <paramref name="fTotalPercent"/> (0..1).</summary>
    public void SetLoadingProgress(float fTotalPercent)
    {
        m_goLoadingBG?.SetActive(true);
        if (m_goLoadingProgress is not null)
            m_goLoadingProgress.FillAmount = fTotalPercent;
    }

    public void SetLoadingShowContent(string sShowCentent)
    {
        if (m_TxtShowContent is not null)
            m_TxtShowContent.Content = sShowCentent;
    }
}
