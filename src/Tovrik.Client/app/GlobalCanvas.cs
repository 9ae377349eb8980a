using System.Globalization;
using Dovanth5;
using HVX.Module;
using Tovrik.Engine;

namespace HVX;

/// <summary>
/// The script of the scene's global UI canvas: it survives scene changes, owns the app's shared
/// panels, and offers a mask, a preloading indicator and a simple confirm dialog. The object
/// references below are wired by the scene, not by code.
/// </summary>
public class GlobalCanvas : Component
{
    protected bool m_bInitialed;
    public SceneObject? m_goMask;
    public SceneObject? m_goPreloading;
    public Text? m_txtPreloading;
    public SceneObject? m_goDialog;
    public Animator? m_aniDialog;
    public SceneObject? m_goDialogConfirm;
    public MouseEventHandler? m_ehDialogConfirm;
    public Text? m_txtDialog;
    public SceneObject? m_goFloatWindow;
    public ModulePanelDialog? moduleDialog;
    /// <summary>Made over a stage by whoever needs it; <see cref="Init"/> leaves it alone.</summary>
    public ModulePanelFloatWindow? moduleFloatWindow;
    /// <summary>Made over a stage by whoever needs it; <see cref="Init"/> leaves it alone.</summary>
    public ModulePanelNetworkQuality? moduleNetworkQuality;
    public ModulePanelLoading? m_Loading;
    public ModulePanelShowLoading? m_ModuleShowLoading;
    /// <summary>The player's settings panel.</summary>
    public ModulePanelSettings? moduleSettings;
    private MouseEventHandler.CallbackFunction? m_fnDialogConfirm;

    public bool isInitialed => m_bInitialed;

    protected override void Start() => SceneObject.KeepAcrossSceneLoads();

    /// <summary>Creates the shared panels, once.</summary>
    public void Init()
    {
        if (m_bInitialed)
            return;
        m_Loading = new ModulePanelLoading();
        moduleDialog = new ModulePanelDialog();
        m_ModuleShowLoading = new ModulePanelShowLoading(this);
        moduleSettings = new ModulePanelSettings();
        m_bInitialed = true;
    }

    /// <summary>The confirm button's click: 1 does nothing more (an update), anything else quits. Listeners accumulate.</summary>
    public void SetDialogListener(int iFunc)
    {
        if (m_ehDialogConfirm is null)
            return;
        // The handler keeps one click callback, a new one replacing the old: the canvas chains its listeners into it.
        m_fnDialogConfirm += iFunc == 1 ? OnConfirmUpdate : OnConfirmExit;
        m_ehDialogConfirm.AddEventListener(MouseEvent.CLICK, m_fnDialogConfirm, 0, 0);
    }

    /// <returns>The child of the canvas with that name; null when there is none.</returns>
    public SceneObject? GetChild(string strChildName) => SceneObject.Find(strChildName);

    public void ShowMask() => m_goMask?.SetActive(true);

    public void HideMask() => m_goMask?.SetActive(false);

    /// <summary>Shows the overall share as a percentage with two decimals ("50.00%").</summary>
    public void PreloadingProgress(string strBundleName, float fBundlePercent, float fTotalPercent)
    {
        if (m_txtPreloading is not null)
            m_txtPreloading.Content = fTotalPercent.ToString("N2", CultureInfo.InvariantCulture) + "%";
    }

    public void ShowPreloading() => m_goPreloading?.SetActive(true);

    public void HidePreloading() => m_goPreloading?.SetActive(false);

    public void ShowDialog(string strMessage)
    {
        if (m_goDialog is null)
            return;
        m_goDialog.SetActive(true);
        if (m_txtDialog is not null)
            m_txtDialog.Content = strMessage;
        m_aniDialog?.SetTrigger("up");
    }

    public void HideDialog() => m_goDialog?.SetActive(false);

    public void OnConfirmUpdate(SceneObject target)
    {
    }

    public void OnConfirmExit(SceneObject target) => DOVANTH.loop.Platform.Quit();
}
