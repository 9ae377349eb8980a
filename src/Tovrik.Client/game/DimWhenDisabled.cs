using Tovrik.Engine;

namespace NUV_GamePK;

/// <summary>
/// Fades a button, icon and all, while it cannot be pressed. A button tints only its own face, so
/// a round button's bright icon would still look pressable (the level map's page arrows with one
/// page, the review's arrows at either end).
/// </summary>
public sealed class DimWhenDisabled : Component
{
    /// <summary>Alpha of a button that cannot be pressed.</summary>
    public const float DIM_ALPHA = 0.4f;

    private Button? m_button;
    private CanvasGroup? m_group;

    /// <summary>Adds the fading to the button's object (once).</summary>
    public static void AddTo(Button? button)
    {
        if (button is null || button.SceneObject.GetComponent<DimWhenDisabled>() is not null)
            return;
        var dim = button.SceneObject.AddComponent<DimWhenDisabled>();
        dim.m_button = button;
        dim.m_group = button.SceneObject.GetComponent<CanvasGroup>() ?? button.SceneObject.AddComponent<CanvasGroup>();
        dim.Apply();
    }

    /// <summary>The alpha the button is drawn with now.</summary>
    public float alpha => m_group?.Alpha ?? 1f;

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (m_button is not null && m_group is not null)
            m_group.Alpha = m_button.IsInteractable() ? 1f : DIM_ALPHA;
    }
}
