namespace Tovrik.Engine;

public sealed partial class EngineLoop
{
    private UiSystem? m_ui;
    private EventSystem? m_eventSystem;
    private TriggerSystem2D? m_triggers;
    private FocusSystem? m_focus;

    /// <summary>Layout, hit testing and the draw list of the loop's canvases (added on first use).</summary>
    public UiSystem Ui
    {
        get
        {
            if (m_ui is null)
            {
                m_ui = new UiSystem(this);
                AddSubsystem(m_ui);
            }
            return m_ui;
        }
    }

    /// <summary>Pointer events for the loop's canvases (added on first use, after <see cref="Ui"/>).</summary>
    public EventSystem EventSystem
    {
        get
        {
            if (m_eventSystem is null)
            {
                m_eventSystem = new EventSystem(this, Ui);
                AddSubsystem(m_eventSystem);
            }
            return m_eventSystem;
        }
    }

    /// <summary>The keyboard's focus over the loop's buttons (added on first use, after <see cref="EventSystem"/>; off until enabled).</summary>
    public FocusSystem Focus
    {
        get
        {
            if (m_focus is null)
            {
                _ = EventSystem;
                m_focus = new FocusSystem(this, Ui);
                AddSubsystem(m_focus);
            }
            return m_focus;
        }
    }

    /// <summary>2D trigger contacts between <see cref="TriggerBox2D"/>s (added on first use).</summary>
    public TriggerSystem2D Triggers
    {
        get
        {
            if (m_triggers is null)
            {
                m_triggers = new TriggerSystem2D(this);
                AddSubsystem(m_triggers);
            }
            return m_triggers;
        }
    }
}
