using Tovrik.Engine;

namespace HVX.Module;

/// <summary>
/// Fades an image between transparent and its own colour over a time on the unscaled clock, so the
/// marquee's background follows its texts whatever the game's time scale.
/// </summary>
public class MarqueeFade : Component
{
    private float m_fBaseAlpha = -1f;
    private float m_fFactor = 1f;
    private float m_fFrom = 1f;
    private float m_fTo = 1f;
    private float m_fElapsed;
    private float m_fDuration;

    /// <summary>The share of the image's own alpha now drawn, 0..1.</summary>
    public float Factor => m_fFactor;

    /// <summary>Fades to <paramref name="fFactor"/> of the image's alpha; asked again for the same target, the fade runs on.</summary>
    public void FadeTo(float fFactor, float fSeconds)
    {
        if (fFactor == m_fTo)
            return;
        m_fFrom = m_fFactor;
        m_fTo = fFactor;
        m_fElapsed = 0f;
        m_fDuration = fSeconds;
        if (fSeconds <= 0f)
            Apply(fFactor);
    }

    protected override void Update()
    {
        if (m_fFactor == m_fTo)
            return;
        m_fElapsed += EngineLoop.Current?.Time.UnscaledDeltaTime ?? 0f;
        float k = m_fDuration <= 0f ? 1f : Math.Clamp(m_fElapsed / m_fDuration, 0f, 1f);
        Apply(m_fFrom + (m_fTo - m_fFrom) * k);
    }

    private void Apply(float fFactor)
    {
        if (GetComponent<Image>() is not { } image)
            return;
        if (m_fBaseAlpha < 0f)
            m_fBaseAlpha = image.Color.A;
        m_fFactor = fFactor;
        image.Color = image.Color.WithAlpha(m_fBaseAlpha * fFactor);
    }
}
