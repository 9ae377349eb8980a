using Tovrik.Engine;

namespace NUV_GamePK;

/// <summary>
/// Moves a score bar's upper edge to its new height over a short ease-out instead of in one jump,
/// so a player sees the bar rise.
/// </summary>
public sealed class BarRise : Component
{
    /// <summary>Seconds a rise takes.</summary>
    public float fDuration = 0.45f;

    private float m_fFrom;
    private float m_fTo;
    private float m_fElapsed;
    private bool m_bRising;

    public bool isRising => m_bRising;

    /// <summary>The upper offset the bar ends at.</summary>
    public float targetTop => m_bRising ? m_fTo : Transform.OffsetMax.Y;

    public void RiseTo(float fTop)
    {
        // A bar that is not drawn has nothing to show; it takes its height at once.
        if (!SceneObject.ActiveInHierarchy || fDuration <= 0f)
        {
            Set(fTop);
            m_bRising = false;
            return;
        }
        m_fFrom = Transform.OffsetMax.Y;
        m_fTo = fTop;
        m_fElapsed = 0f;
        m_bRising = true;
    }

    protected override void Update()
    {
        if (!m_bRising)
            return;
        m_fElapsed += EngineLoop.Current?.Time.DeltaTime ?? fDuration;
        float t = Math.Clamp(m_fElapsed / fDuration, 0f, 1f);
        float eased = 1f - (1f - t) * (1f - t);
        Set(m_fFrom + (m_fTo - m_fFrom) * eased);
        if (t >= 1f)
            m_bRising = false;
    }

    protected override void OnDisable()
    {
        if (m_bRising)
            Set(m_fTo);
        m_bRising = false;
    }

    private void Set(float fTop) => Transform.OffsetMax = new System.Numerics.Vector2(Transform.OffsetMax.X, fTop);
}
