using System.Numerics;

namespace Tovrik.Engine;

/// <summary>
/// The outline round the focused button (<see cref="FocusSystem"/>): a rounded band that follows
/// the button's shape a little outside it. It hangs under the button as its last child, so it grows,
/// moves and fades with the button, is drawn over the button's face and whatever the button holds,
/// and under what lies over the button (a figure standing on a card); it takes no pointer. Its
/// corners follow the button's face: the face's own corner radius where its picture is nine-sliced,
/// round for a round face, square for a plain one.
/// </summary>
public sealed class FocusOutline
{
    /// <summary>The name of the outline's object.</summary>
    public const string ObjectName = "FocusOutline";

    /// <summary>The band is never narrower than this many screen pixels, nor nearer the button than <see cref="MinGapPixels"/>.</summary>
    public const float MinWidthPixels = 5f, MinGapPixels = 2f;

    private readonly Dictionary<(int, int), Sprite> _sprites = new();
    private Image? _image;
    private Button? _on;
    private int _radius = -1, _width;
    private float _gap;

    internal FocusOutline()
    {
    }

    /// <summary>The band's outer colour (a strong one that shows on sky, cards and coloured faces alike).</summary>
    public Color Color { get; set; } = Color.FromHex("#FF9F1C");

    /// <summary>The thin line inside it, between the band and the button.</summary>
    public Color InnerColor { get; set; } = Color.White;

    /// <summary>Width of the band in the button's own units (the inner line included).</summary>
    public float Width { get; set; } = 7f;

    /// <summary>Space between the button and the band, in the same units.</summary>
    public float Gap { get; set; } = 3f;

    /// <summary>The button the outline is round; null while hidden.</summary>
    public Button? Target => _on;

    /// <summary>The outline's image (null until first shown), for tests and screenshots.</summary>
    public Image? Image => _image is { SceneObject.IsDestroyed: false } image ? image : null;

    internal void Follow(Button? target, EngineLoop loop)
    {
        if (target is null || target.SceneObject.IsDestroyed || !target.SceneObject.ActiveInHierarchy)
        {
            _on = null;
            if (Image is { } shown)
                shown.SceneObject.SetActive(false);
            return;
        }
        var image = Image ?? Build(target.SceneObject);
        var band = image.SceneObject;
        if (_on != target || band.Parent != target.SceneObject)
        {
            _on = target;
            band.SetParent(target.SceneObject, keepWorldPlacement: false);
            _radius = -1;
        }
        else if (band.SiblingIndex != band.Parent!.ChildCount - 1)
        {
            band.SetAsLastSibling();
        }
        band.SetActive(true);
        var size = target.Transform.Rect.Size;
        // On a small window the band keeps a few pixels at least.
        // Whole units, and at most three times as wide, so that a dialog popping in from nothing
        // draws a handful of bands, not a new one each frame.
        float scale = PixelsPerUnit(target.SceneObject);
        int width = (int)MathF.Ceiling(Math.Clamp(MinWidthPixels / scale, Width, 3f * Width));
        float gap = MathF.Ceiling(Math.Clamp(MinGapPixels / scale, Gap, 3f * Gap));
        int radius = Math.Clamp((int)MathF.Round(FaceRadius(target, size) + gap + width), 2, 400);
        if (radius != _radius || width != _width || gap != _gap)
        {
            (_radius, _width, _gap) = (radius, width, gap);
            image.Sprite = SpriteFor(radius, width);
            float pad = gap + width;
            var t = band.Transform;
            t.OffsetMin = new Vector2(-pad, -pad);
            t.OffsetMax = new Vector2(pad, pad);
        }
        // A slow breath, so that the eye finds it.
        float breath = 0.5f + 0.5f * MathF.Sin(loop.Time.UnscaledTime * 4f);
        image.Color = Color.White.WithAlpha(0.8f + 0.2f * breath);
    }

    private Image Build(SceneObject under)
    {
        var band = new SceneObject(ObjectName);
        band.SetParent(under, keepWorldPlacement: false);
        var t = band.Transform;
        t.AnchorMin = Vector2.Zero;
        t.AnchorMax = Vector2.One;
        t.Pivot = new Vector2(0.5f, 0.5f);
        _image = band.AddComponent<Image>();
        _image.RaycastTarget = false;
        _radius = -1;
        return _image;
    }

    // The corner radius of the button's face, in its own units.
    private static float FaceRadius(Button button, Vector2 size)
    {
        if ((button.TargetGraphic as Image)?.ActiveSprite is not { } sprite)
            return 0f;
        if (sprite.Border.X > 0f)
            return Math.Min(sprite.Border.X * 100f / sprite.PixelsPerUnit, Math.Min(size.X, size.Y) / 2f);
        // An unsliced picture with a see-through corner is a round face.
        var tex = sprite.Texture;
        int x = (int)sprite.Rect.X, y = (int)(tex.Height - sprite.Rect.Y - 1);
        bool cornerClear = (uint)x < (uint)tex.Width && (uint)y < (uint)tex.Height && tex.GetPixel(x, y).A < 0.1f;
        return cornerClear ? Math.Min(size.X, size.Y) / 2f : 0f;
    }

    private Sprite SpriteFor(int radius, int width)
    {
        if (!_sprites.TryGetValue((radius, width), out var sprite))
            _sprites[(radius, width)] = sprite = UiShapes.RoundedBand("focus_outline_" + radius + "_" + width, radius, width, width * 0.3f, Color, InnerColor);
        return sprite;
    }

    // Screen pixels per unit of the button: its root canvas's scale and the scales above it.
    private static float PixelsPerUnit(SceneObject obj)
    {
        var corners = obj.Transform.GetWorldRect();
        var size = obj.Transform.Rect.Size;
        return size.X > 0f ? MathF.Max(corners.Width / size.X, 0.01f) : 1f;
    }
}
