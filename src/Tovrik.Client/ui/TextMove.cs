using System.Numerics;
using Tovrik.Engine;

namespace HVX.Module;

/// <summary>
/// Moves a marquee slot: while it has text it goes left at <see cref="MoveSpeed"/> units a second;
/// once the text has wholly passed the left edge the slot empties (free again) and goes back to its
/// start at the right edge. The screen's width is taken in the canvas's units, so the band reads
/// alike at every window size.
/// </summary>
public class TextMove : Component
{
    public Text? selfText;
    public float MoveSpeed = 50f;
    public Vector3 m_DefaultPos;

    protected override void Start()
    {
        m_DefaultPos = new Vector3(MathF.Floor(ScreenWidth(SceneObject) / 2f), 2f, 0f);
        selfText = GetComponent<Text>();
    }

    protected override void Update()
    {
        if (selfText is null)
            return;
        // A resized window moves the right edge.
        m_DefaultPos = new Vector3(MathF.Floor(ScreenWidth(SceneObject) / 2f), 2f, 0f);
        var t = Transform;
        if (selfText.Content.Length != 0)
        {
            var p = t.LocalPosition;
            float fX = p.X - MoveSpeed * (EngineLoop.Current?.Time.DeltaTime ?? 0f);
            t.LocalPosition = new Vector3(fX, p.Y, p.Z);
            if (fX + selfText.PreferredWidth < -m_DefaultPos.X)
                selfText.Content = "";
        }
        if (selfText.Content.Length == 0 && t.LocalPosition != m_DefaultPos)
            t.LocalPosition = m_DefaultPos;
    }

    /// <summary>The screen's width in the units of the root canvas above <paramref name="go"/> (pixels without one).</summary>
    internal static float ScreenWidth(SceneObject? go)
    {
        Canvas? root = null;
        for (var o = go; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Canvas>() is { } canvas)
                root = canvas;
        }
        if (root is not null && root.Transform.Rect.Width > 0)
            return root.Transform.Rect.Width;
        return EngineLoop.Current?.Platform.ScreenWidth ?? 1280;
    }
}
