using System.Numerics;
using Tovrik.Engine;

namespace NUV_GamePK;

/// <summary>
/// Lets a button answer the pointer with motion: it grows a little while the pointer is over it
/// and sinks while it is held down. The hover tint alone hardly shows on the coloured faces.
/// </summary>
public sealed class ButtonLift : Component
{
    public const float HOVER_SCALE = 1.05f;
    public const float PRESSED_SCALE = 0.95f;

    /// <summary>How fast the scale follows the pointer, per second (a tenth of a second to settle).</summary>
    private const float FOLLOW_RATE = 24f;

    private Button? m_button;
    private float m_fScale = 1f;

    /// <summary>The scale the button is drawn at now.</summary>
    public float scale => m_fScale;

    /// <summary>
    /// Adds the lift to every button under <paramref name="root"/> that grows about its middle and
    /// that no animation moves.
    /// </summary>
    public static void AddToButtonsUnder(SceneObject? root)
    {
        if (root is null)
            return;
        foreach (var button in root.GetComponentsInChildren<Button>(includeInactive: true))
        {
            var go = button.SceneObject;
            if (go.Transform.Pivot == new Vector2(0.5f, 0.5f) && go.GetComponent<Animator>() is null && go.GetComponent<ButtonLift>() is null)
                go.AddComponent<ButtonLift>().m_button = button;
        }
    }

    protected override void LateUpdate()
    {
        if (m_button is null)
            return;
        float target = m_button.State switch
        {
            SelectionState.Highlighted => HOVER_SCALE,
            SelectionState.Pressed => PRESSED_SCALE,
            _ => 1f,
        };
        if (m_fScale == target)
            return;
        float dt = EngineLoop.Current?.Time.UnscaledDeltaTime ?? 1f;
        float step = Math.Min(1f, FOLLOW_RATE * dt);
        m_fScale = Math.Abs(target - m_fScale) < 0.002f ? target : m_fScale + (target - m_fScale) * step;
        Transform.LocalScale = new Vector3(m_fScale, m_fScale, 1f);
    }

    protected override void OnDisable()
    {
        m_fScale = 1f;
        Transform.LocalScale = Vector3.One;
    }
}
