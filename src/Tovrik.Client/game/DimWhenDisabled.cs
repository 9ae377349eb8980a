using Tovrik.Engine;

namespace NUV_GamePK;

/// <summary>
/// Fades a button, icon and all, while it cannot be pressed. A button tints only its own face, so
/// a round button's bright icon would still look pressable (the level map's page arrows with one
/// page, the review's arrows at either end). A button with a caption keeps the caption readable:
/// its face and icon fade, the caption turns dark ink (white on a faded face could not be read).
/// </summary>
public sealed class DimWhenDisabled : Component
{
    /// <summary>Alpha of a button that cannot be pressed.</summary>
    public const float DIM_ALPHA = 0.4f;

    /// <summary>The caption's colour while its button cannot be pressed: the game's dark ink.</summary>
    public static readonly Color DIM_LABEL = Color.FromHex("#243B6B");

    private Button? m_button;
    private CanvasGroup? m_group;
    private Image[] m_ary_images = [];
    private Color[] m_ary_imageColors = [];
    private Text[] m_ary_labels = [];
    private Color[] m_ary_labelColors = [];
    private bool? m_bShownEnabled;

    /// <summary>Adds the fading to the button's object (once); <paramref name="bReadableLabel"/> keeps its caption readable.</summary>
    public static void AddTo(Button? button, bool bReadableLabel = false)
    {
        if (button is null || button.SceneObject.GetComponent<DimWhenDisabled>() is not null)
            return;
        var dim = button.SceneObject.AddComponent<DimWhenDisabled>();
        dim.m_button = button;
        if (bReadableLabel)
        {
            dim.m_ary_images = button.SceneObject.GetComponentsInChildren<Image>(includeInactive: true);
            dim.m_ary_imageColors = [.. dim.m_ary_images.Select(i => i.Color)];
            dim.m_ary_labels = button.SceneObject.GetComponentsInChildren<Text>(includeInactive: true);
            dim.m_ary_labelColors = [.. dim.m_ary_labels.Select(t => t.Color)];
        }
        else
        {
            dim.m_group = button.SceneObject.GetComponent<CanvasGroup>() ?? button.SceneObject.AddComponent<CanvasGroup>();
        }
        dim.Apply();
    }

    /// <summary>The alpha the button (its face, with a readable caption) is drawn with now.</summary>
    public float alpha => m_group?.Alpha ?? (m_bShownEnabled == false ? DIM_ALPHA : 1f);

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (m_button is null)
            return;
        bool bEnabled = m_button.IsInteractable();
        if (m_group is not null)
        {
            m_group.Alpha = bEnabled ? 1f : DIM_ALPHA;
            return;
        }
        if (m_bShownEnabled == bEnabled)
            return;
        m_bShownEnabled = bEnabled;
        for (int i = 0; i < m_ary_images.Length; i++)
        {
            var c = m_ary_imageColors[i];
            m_ary_images[i].Color = bEnabled ? c : c.WithAlpha(c.A * DIM_ALPHA);
        }
        for (int i = 0; i < m_ary_labels.Length; i++)
            m_ary_labels[i].Color = bEnabled ? m_ary_labelColors[i] : DIM_LABEL;
    }
}
