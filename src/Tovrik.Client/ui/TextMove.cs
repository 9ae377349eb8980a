using System.Numerics;
using Tovrik.Engine;

namespace HVX.Module;

/// <summary>
/// Moves a marquee slot: while it has text it goes left at <see cref="MoveSpeed"/> units a second;
/// once the text has wholly passed the band's left edge the slot empties (free again) and goes back
/// to its start at the right edge. The slot hangs from the middle of its band (its parent), so the
/// edges are half the band's width either side, in the band's own units: the texts cross the band
/// alike at every window size, and on a band that stops short of the screen's edge.
/// </summary>
public class TextMove : Component
{
    public Text? selfText;
    public float MoveSpeed = 50f;
    public Vector3 m_DefaultPos;

    protected override void Start()
    {
        m_DefaultPos = new Vector3(MathF.Floor(BandWidth(SceneObject) / 2f), 2f, 0f);
        selfText = GetComponent<Text>();
    }

    protected override void Update()
    {
        if (selfText is null)
            return;
        // A resized window moves the right edge.
        m_DefaultPos = new Vector3(MathF.Floor(BandWidth(SceneObject) / 2f), 2f, 0f);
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

    /// <summary>The width of the band <paramref name="go"/> crosses: its parent's, else the screen's in the root canvas's units.</summary>
    internal static float BandWidth(SceneObject? go)
    {
        if (go?.Parent is { } band && band.Transform.Rect.Width > 0)
            return band.Transform.Rect.Width;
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
