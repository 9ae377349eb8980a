namespace Tovrik.Engine;

/// <summary>
/// Fades and switches a UI subtree: the alpha of everything below is the product of the groups
/// above it; a group that is not interactable turns its buttons and bars off; one that does not
/// block the pointer lets it through to what lies underneath.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float m_alpha = 1f;

    /// <summary>0..1.</summary>
    public float Alpha
    {
        get => m_alpha;
        set => m_alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    /// <summary>Whether elements below can receive the pointer.</summary>
    public bool BlocksPointer { get; set; } = true;

    /// <summary>Stops the groups above from affecting this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The alpha the subtree is drawn with: this group's alpha times those above.</summary>
    public float EffectiveAlpha => UiGroups.Alpha(SceneObject);

    /// <summary>The alpha applied to an object by the enabled groups on it and above it.</summary>
    public static float AlphaOf(SceneObject obj) => UiGroups.Alpha(obj);
}

/// <summary>Walks the groups above an object.</summary>
internal static class UiGroups
{
    public static float Alpha(SceneObject? obj)
    {
        float alpha = 1f;
        for (; obj is not null; obj = obj.Parent)
        {
            foreach (var c in obj.m_components)
            {
                if (c is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    alpha *= g.Alpha;
                    if (g.IgnoreParentGroups)
                        return alpha;
                }
            }
        }
        return alpha;
    }

    /// <summary>False when an enabled group on the object or above it is not interactable.</summary>
    public static bool Interactable(SceneObject? obj)
    {
        for (; obj is not null; obj = obj.Parent)
        {
            foreach (var c in obj.m_components)
            {
                if (c is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!g.Interactable)
                        return false;
                    if (g.IgnoreParentGroups)
                        return true;
                }
            }
        }
        return true;
    }
}
