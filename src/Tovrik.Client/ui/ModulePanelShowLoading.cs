using System.Collections;
using System.Globalization;
using Dovanth5;
using Tovrik.Engine;

namespace HVX.Module;

/// <summary>
/// The timed waiting panel: a text and a bar that fills over a given number of seconds, with an
/// action when the time runs out. One timer runs at a time: showing again restarts it, so an older
/// timer can neither count twice nor hide the panel it no longer owns.
/// </summary>
public partial class ModulePanelShowLoading
{
    public const string PanelName = "Panel_Help_Loading";
    public const string CardName = "Panel_Help+";

    public delegate void CallShowLoadingEvent();

    public CallShowLoadingEvent? PointEvent_TimeOver;
    /// <summary>Declared for callers; never run.</summary>
    public CallShowLoadingEvent? PointEvent_TimeStop;
    /// <summary>The object whose routine runs the timer (the global canvas).</summary>
    public Component? monTemp;
    public SceneObject? m_goLoadingBG;
    /// <summary>The bar, drawn by fill amount.</summary>
    public Image? m_ImgLoadingBar;
    public Text? m_TxtShowContent;
    /// <summary>Seconds to wait; 0 means stopped.</summary>
    public float m_fTotalTime;
    public float m_fTime;

    private Routine? m_routine;

    public ModulePanelShowLoading(Component? mon)
    {
        monTemp = mon;
        SetSceneObject();
    }

    public bool M_bShow => m_goLoadingBG is { ActiveSelf: true };

    public void SetSceneObject()
    {
        DOVANTH.Trace("[ModulePanelShowLoading] SetSceneObject", false);
        m_goLoadingBG = ModuleCanvas.Child(ModuleCanvas.Find(nameof(ModulePanelShowLoading)), PanelName, nameof(ModulePanelShowLoading));
        m_ImgLoadingBar = ModuleCanvas.Component<Image>(m_goLoadingBG, CardName + "/Image_Loading01", nameof(ModulePanelShowLoading));
        m_TxtShowContent = ModuleCanvas.Component<Text>(m_goLoadingBG, CardName + "/Text_Content", nameof(ModulePanelShowLoading));
        m_goLoadingBG?.SetActive(false);
    }

    public void ShowLoading(float fTotalTime, string sContents, CallShowLoadingEvent? TimeOverFunc)
    {
        DOVANTH.Trace("[ModulePanelShowLoading] ShowLoading  fTotalTime: " + fTotalTime.ToString(CultureInfo.InvariantCulture) + " sContents: " + sContents, false);
        m_fTotalTime = fTotalTime;
        m_fTime = 0;
        if (m_TxtShowContent is not null)
            m_TxtShowContent.Content = sContents;
        m_goLoadingBG?.SetActive(true);
        SetBar(0f);
        m_routine?.Stop();
        m_routine = StartTimer();
        PointEvent_TimeOver = TimeOverFunc;
    }

    public void HideLoading()
    {
        DOVANTH.Trace("[ModulePanelShowLoading] HideLoading", false);
        if (M_bShow)
        {
            // The timer sees the 0 at its next frame and ends without the time-over action.
            m_fTotalTime = 0;
            SetBar(1f);
        }
        else
        {
            DOVANTH.Trace("[MdoulePanelShowLoading] HideLoading -> Hide调用时机错误 m_goLoadingBG.activeSelf: " + (m_goLoadingBG?.ActiveSelf ?? false), false);
        }
    }

    private Routine? StartTimer()
    {
        var routine = WaitTimeFunc();
        if (monTemp is { IsActiveAndEnabled: true } mon)
            return mon.StartRoutine(routine);
        return EngineLoop.Current?.StartRoutine(routine);
    }

    private IEnumerator WaitTimeFunc()
    {
        DOVANTH.Trace("[ModulePanelShowLoading] WaitTimeFunc", false);
        while (m_fTime <= m_fTotalTime && m_fTotalTime != 0)
        {
            yield return null;
            m_fTime += EngineLoop.Current?.Time.DeltaTime ?? 0f;
            if (m_fTotalTime != 0)
                SetBar(m_fTime / m_fTotalTime);
        }
        if (m_fTime >= m_fTotalTime && m_fTotalTime != 0)
        {
            DOVANTH.Trace("[ModulePanelShowLoading] WaitTimeFunc  ->  等待时间过长，计时结束", false);
            if (PointEvent_TimeOver is { } fn)
            {
                DOVANTH.Trace("[ModulePanelShowLoading] WaitTimeFunc -> 触发超时Func", false);
                fn();
            }
        }
        else
        {
            DOVANTH.Trace("[ModulePanelShowLoading] WaitTimeFunc  ->  提前结束计时", false);
        }
        yield return new WaitSeconds(0.1f);
        m_goLoadingBG?.SetActive(false);
        m_routine = null;
    }

    private void SetBar(float fFill)
    {
        if (m_ImgLoadingBar is not null)
            m_ImgLoadingBar.FillAmount = fFill;
    }
}
