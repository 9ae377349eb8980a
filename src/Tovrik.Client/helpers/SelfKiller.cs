/*
 * Measures engine time from Init and destroys the scene object in the first Update at or past the
 * lifetime; before Init, Update does nothing.
 */
using Tovrik.Engine;

namespace Dovanth5;

/// <summary>Destroys its object once its lifetime has passed.</summary>
public class SelfKiller : Component
{
    public float m_fLifeTime;
    public float m_fStartTime;
    public bool m_bInitialed;

    /// <summary>
    /// Calling it again restarts the countdown from the current time.
    /// </summary>
    public void Init(float fLifeTIme)
    {
        m_fLifeTime = fLifeTIme;
        m_fStartTime = EngineLoop.Current?.Time.Time ?? 0f;
        m_bInitialed = true;
    }

    protected override void Update()
    {
        if (m_bInitialed && (EngineLoop.Current?.Time.Time ?? 0f) - m_fStartTime >= m_fLifeTime)
            SceneObject.Destroy(SceneObject);
    }
}
