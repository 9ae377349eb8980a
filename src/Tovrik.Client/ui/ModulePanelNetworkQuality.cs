using System.Collections;
using Dovanth5;
using Tovrik.Engine;

namespace HVX.Module;

/// <summary>
/// A second-by-second countdown panel made from the stage's template "Panel_NetworkQuality" under
/// the global canvas, with the stage's digit sprites "NetworkQuality0" … "NetworkQuality9"; at 0 it
/// stays up and the global canvas's mask shows. One countdown runs at a time.
/// </summary>
public partial class ModulePanelNetworkQuality
{
    public const string PanelName = "Panel_NetworkQuality";
    public const string NumberName = "Image_Network";

    public CDVStage? mainStage;
    public SceneObject? m_goPanelNetworkQuality;
    public SceneObject? m_goImageNetworkCD;
    public ModuleImageNumber? m_minImageNetworkCD;
    public Sprite[] m_ary_spNetworkNumber = new Sprite[10];
    public int m_iCountDown;
    public bool m_bCountDownEnabled;

    private Routine? m_routine;

    public ModulePanelNetworkQuality(CDVStage stage)
    {
        mainStage = stage;
        Init();
    }

    public void Init()
    {
        if (mainStage is null)
            return;
        m_ary_spNetworkNumber = ModulePanels.Digits(mainStage, "NetworkQuality", nameof(ModulePanelNetworkQuality));
        m_goPanelNetworkQuality = ModulePanels.FromTemplate(mainStage, PanelName, nameof(ModulePanelNetworkQuality));
        if (m_goPanelNetworkQuality is null)
            return;
        m_goImageNetworkCD = ModuleCanvas.Child(m_goPanelNetworkQuality, NumberName, nameof(ModulePanelNetworkQuality));
        if (m_goImageNetworkCD is not null)
        {
            m_minImageNetworkCD = m_goImageNetworkCD.AddComponent<ModuleImageNumber>();
            m_minImageNetworkCD.Init(m_goImageNetworkCD, m_ary_spNetworkNumber, false, "00");
        }
        m_goPanelNetworkQuality.SetActive(false);
    }

    /// <summary>Counts down from <paramref name="iSec"/>; ignored while a countdown runs or after one reached 0 without a stop.</summary>
    public void StartCountDown(int iSec)
    {
        if (m_bCountDownEnabled)
            return;
        var routine = CountDown(iSec);
        m_routine = DOVANTH.main is { IsActiveAndEnabled: true } main ? main.StartRoutine(routine) : EngineLoop.Current?.StartRoutine(routine);
    }

    /// <summary>Hides the panel; a running countdown ends now, so a new one cannot share its count.</summary>
    public void StopCountDown()
    {
        m_bCountDownEnabled = false;
        m_routine?.Stop();
        m_routine = null;
        m_goPanelNetworkQuality?.SetActive(false);
    }

    private IEnumerator CountDown(int iSec)
    {
        m_goPanelNetworkQuality?.SetActive(true);
        m_bCountDownEnabled = true;
        m_iCountDown = iSec;
        while (m_iCountDown > 0)
        {
            m_minImageNetworkCD?.Show(m_iCountDown);
            m_iCountDown--;
            yield return new WaitSeconds(1f);
            if (!m_bCountDownEnabled)
                yield break;
        }
        m_minImageNetworkCD?.Show(0);
        ModuleCanvas.Find(nameof(ModulePanelNetworkQuality))?.GetComponent<GlobalCanvas>()?.ShowMask();
        m_routine = null;
    }
}
