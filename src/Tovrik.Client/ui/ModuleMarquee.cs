using System.Numerics;
using Dovanth5;
using Tovrik.Engine;

namespace HVX.Module;

/// <summary>The phases of <see cref="ModuleMarquee"/>.</summary>
public enum ModuleMarqueeAnim
{
    MA_NONE = 0,
    /// <summary>Moving in from the right.</summary>
    MA_Start = 1,
    /// <summary>Pausing in the middle.</summary>
    MA_Stop = 2,
    /// <summary>Moving out to the left.</summary>
    MA_End = 3,
}

/// <summary>
/// A single-line marquee in a window: the text comes in from the right edge, pauses in the middle,
/// leaves to the left and stops; an optional action runs once a given time after each text is set.
/// </summary>
public class ModuleMarquee : Component
{
    public delegate void CallbackFunction();

    public SceneObject? m_goMarquee;
    public SceneObject? m_goMask;
    public Text? m_txtfMarquee;
    public CallbackFunction? MoveIntervalEvent;
    public bool m_bInit;
    public bool m_bStartPlay;
    public float m_iMarqueeX;
    public float m_fChangeTime;
    public float m_fMarqueeInterval;
    public float m_fMarqueeTotalTime = 5f;
    public float m_fMoveStopTime = 2f;
    public float m_fMoveTime;
    public float m_fMarqueeTotalWidth;
    public ModuleMarqueeAnim m_iMarqueeAnim;

    /// <param name="fInterval">Seconds after a text is set at which <see cref="MoveIntervalEvent"/> runs.</param>
    /// <param name="fMoveTotalTime">Seconds a text takes to cross the window.</param>
    /// <param name="fMoveStop">Seconds of the pause in the middle.</param>
    public void Init(SceneObject? goMarquee, SceneObject? goMask, float fInterval, float fMoveTotalTime, float fMoveStop)
    {
        if (m_bInit)
        {
            ModuleLog.Error("[ModuleMarquee] Init -> 已经进行过初始化设置了");
            return;
        }
        if (goMarquee is null || goMask is null)
        {
            ModuleLog.Error("[ModuleMarquee] Init -> 传入参数存在NULL！");
            return;
        }
        m_goMarquee = goMarquee;
        m_goMask = goMask;
        m_txtfMarquee = goMarquee.GetComponent<Text>();
        if (m_txtfMarquee is not null)
            m_txtfMarquee.Content = "";
        m_bInit = true;
        m_fMarqueeInterval = fInterval;
        m_fMarqueeTotalTime = fMoveTotalTime;
        m_fMoveStopTime = fMoveStop;
    }

    public void SetMarquee(string strMarquee)
    {
        if (string.IsNullOrEmpty(strMarquee))
        {
            DOVANTH.Trace("[ModuleMarquee] SetMarquee() -> 传入字串为空", false);
            return;
        }
        if (m_goMarquee is null || m_goMask is null)
            return;
        m_bStartPlay = true;
        if (m_txtfMarquee is not null)
            m_txtfMarquee.Content = strMarquee;
        m_goMarquee.SetActive(true);
        m_fChangeTime = Now;
        float fWindow = m_goMask.Transform.Rect.Width;
        m_iMarqueeX = (TextWidth + fWindow) / 2f;
        Place();
        m_fMarqueeTotalWidth = fWindow;
        m_iMarqueeAnim = ModuleMarqueeAnim.MA_Start;
    }

    protected override void Update()
    {
        if (!m_bInit || !m_bStartPlay)
            return;
        switch (m_iMarqueeAnim)
        {
            case ModuleMarqueeAnim.MA_NONE:
                break;
            case ModuleMarqueeAnim.MA_Stop:
                if (Now - m_fMoveTime >= m_fMoveStopTime)
                    m_iMarqueeAnim = ModuleMarqueeAnim.MA_End;
                break;
            case ModuleMarqueeAnim.MA_Start:
            case ModuleMarqueeAnim.MA_End:
                Move();
                break;
            default:
                DOVANTH.Trace("[ModuleMarquee] MarqueeAnim -> iMarqueeAnim赋值出错. iMarqueeAnim: " + (int)m_iMarqueeAnim, false);
                break;
        }
    }

    private void Move()
    {
        float fHalfTrip = (TextWidth + m_fMarqueeTotalWidth) / 2f;
        if (m_iMarqueeX < -fHalfTrip)
        {
            // Wholly out on the left: stopped, ready to come in again.
            m_bStartPlay = false;
            m_iMarqueeAnim = ModuleMarqueeAnim.MA_NONE;
            m_iMarqueeX = fHalfTrip;
        }
        else
        {
            float fStep = m_fMarqueeTotalTime <= 0f ? m_fMarqueeTotalWidth : m_fMarqueeTotalWidth / m_fMarqueeTotalTime * (EngineLoop.Current?.Time.DeltaTime ?? 0f);
            m_iMarqueeX -= fStep;
            if ((m_iMarqueeX >= 0f && m_iMarqueeX < fStep) || (m_iMarqueeX > -fStep && m_iMarqueeX <= 0f))
            {
                m_iMarqueeX = 0f;
                m_iMarqueeAnim = ModuleMarqueeAnim.MA_Stop;
                m_fMoveTime = Now;
            }
        }
        Place();
        if (m_fChangeTime != 0f && Now - m_fChangeTime >= m_fMarqueeInterval)
        {
            MoveIntervalEvent?.Invoke();
            m_fChangeTime = 0f;
        }
    }

    private float TextWidth => m_txtfMarquee?.PreferredWidth ?? 0f;

    private void Place()
    {
        if (m_goMarquee is not null)
            m_goMarquee.Transform.LocalPosition = new Vector3(m_iMarqueeX, 0f, 0f);
    }

    private static float Now => EngineLoop.Current?.Time.Time ?? 0f;
}
