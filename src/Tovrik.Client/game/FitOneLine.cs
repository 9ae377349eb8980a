using Tovrik.Engine;

namespace NUV_GamePK;

/// <summary>
/// Keeps a one-line text inside its box: when its text changes, its size comes down from the
/// scene's size until it fits (a name of twelve wide letters), and no lower than three fifths of it.
/// </summary>
public sealed class FitOneLine : Component
{
    private Text? m_text;
    private int m_iSize;
    private string? m_strFitted;

    /// <summary>Adds the fit to the texts of these objects (each object or its first text below).</summary>
    public static void AddTo(IEnumerable<SceneObject?> objects)
    {
        foreach (var go in objects)
        {
            if (go?.GetComponentInChildren<Text>(includeInactive: true) is not { } text || text.SceneObject.GetComponent<FitOneLine>() is not null)
                continue;
            var fit = text.SceneObject.AddComponent<FitOneLine>();
            fit.m_text = text;
            fit.m_iSize = text.FontSize;
        }
    }

    public int designSize => m_iSize;

    protected override void LateUpdate()
    {
        // The same string object as last time: nothing to measure (no work on most frames).
        if (m_text is null || ReferenceEquals(m_text.Content, m_strFitted))
            return;
        m_strFitted = m_text.Content;
        m_text.FontSize = m_iSize;
        float fWidth = m_text.Transform.Rect.Width;
        int iMin = Math.Max(1, m_iSize * 3 / 5);
        while (m_text.FontSize > iMin && m_text.PreferredWidth > fWidth)
            m_text.FontSize--;
    }
}
