/*
 * Fills and plays a reward notice for one stage. The constructor runs Init, which builds the
 * window from the stage's template and looks up its parts; Show can then be called repeatedly on
 * the same window. Parts that were not found stay null and Show skips them.
 */
using Dovanth5;
using Tovrik.Engine;

namespace HVX.Module;

/// <summary>
/// An animated notice with a mission text and a reward number, made from the stage's template
/// "Panel_FloatWindow" under the global canvas; the reward digits are the stage's sprites
/// "Reward0" … "Reward9".
/// </summary>
public partial class ModulePanelFloatWindow
{
    public const string PanelName = "Panel_FloatWindow";
    public const string MissionName = "FloatWindowMission";
    public const string RewardName = "Image_RewardNum";

    public CDVStage? mainStage;
    public SceneObject? m_goFloatWindow;
    public Animator? m_aniFloatWindow;
    public SceneObject? m_goFloatWindowMission;
    public Text? m_txtFloatWindowMission;
    public Sprite[] m_ary_spReward = new Sprite[10];
    public SceneObject? m_goReward;
    public ModuleImageNumber? m_minReward;

    public ModulePanelFloatWindow(CDVStage stage)
    {
        mainStage = stage;
        Init();
    }

    public void Init()
    {
        if (mainStage is null)
            return;
        m_goFloatWindow = ModulePanels.FromTemplate(mainStage, PanelName, nameof(ModulePanelFloatWindow));
        if (m_goFloatWindow is null)
            return;
        m_aniFloatWindow = m_goFloatWindow.GetComponent<Animator>();
        m_goFloatWindowMission = ModuleCanvas.Child(m_goFloatWindow, MissionName, nameof(ModulePanelFloatWindow));
        m_txtFloatWindowMission = m_goFloatWindowMission?.GetComponent<Text>();
        m_ary_spReward = ModulePanels.Digits(mainStage, "Reward", nameof(ModulePanelFloatWindow));
        m_goReward = ModuleCanvas.Child(m_goFloatWindow, RewardName, nameof(ModulePanelFloatWindow));
        // Without the reward row the number stays null, and Show still plays the notice with its
        // mission text.
        if (m_goReward is null)
            return;
        m_minReward = m_goReward.AddComponent<ModuleImageNumber>();
        // The seven zeros match the seven digit images, Num0 to Num6, that Definition puts in the
        // row.
        m_minReward.Init(m_goReward, m_ary_spReward, false, "0000000");
    }

    public void Show(string strMission, int iReward)
    {
        // When the animator has left its initial state, a notice has already been played, so it is
        // sent back first and the "show" trigger below can start it over.
        if (m_aniFloatWindow is not null && m_aniFloatWindow.GetCurrentStateName(0) != ModuleAnimations.FloatWindowInit)
            m_aniFloatWindow.SetTrigger("reset");
        if (m_txtFloatWindowMission is not null)
            m_txtFloatWindowMission.Content = strMission;
        // Text and number are written before "show" is triggered, so the window does not pop in
        // with the previous notice's content.
        m_minReward?.Show(iReward);
        m_aniFloatWindow?.SetTrigger("show");
    }
}
