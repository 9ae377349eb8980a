using Tovrik.Engine;

namespace Dovanth5;

/// <summary>Trigger contact names passed to <see cref="TriggerEventHandler.TriggerEvent"/>.</summary>
public static class TriggerState
{
    public const string ENTER = "TRIGGER_ENTER";
    public const string EXIT = "TRIGGER_EXIT";
    public const string STAY = "TRIGGER_STAY";
}

/// <summary>Reports the 2D trigger contacts of its object with a fixed set of target objects (its object needs a <see cref="TriggerBox2D"/>).</summary>
public class TriggerEventHandler : Component, ITriggerHandler2D
{
    public delegate void CallbackFunction(SceneObject target, string triggerState);

    public CallbackFunction? TriggerEvent;
    public SceneObject[] m_ary_goTarget = [];
    public bool m_bInitialed;

    public void Init(SceneObject goTarget, CallbackFunction fn) => Init([goTarget], fn);

    /// <summary>Once; refused when its own object is among the targets.</summary>
    public void Init(SceneObject[] ary_goTarget, CallbackFunction fn)
    {
        if (m_bInitialed || Array.IndexOf(ary_goTarget, SceneObject) >= 0)
            return;
        m_ary_goTarget = ary_goTarget;
        TriggerEvent = fn;
        m_bInitialed = true;
    }

    public void OnTriggerEnter2D(TriggerBox2D other) => Report(other, TriggerState.ENTER);

    public void OnTriggerStay2D(TriggerBox2D other) => Report(other, TriggerState.STAY);

    public void OnTriggerExit2D(TriggerBox2D other) => Report(other, TriggerState.EXIT);

    private void Report(TriggerBox2D other, string strState)
    {
        if (!m_bInitialed || TriggerEvent is not { } fn)
            return;
        foreach (var target in m_ary_goTarget)
        {
            if (ReferenceEquals(target, other.SceneObject))
                fn(target, strState);
        }
    }
}
