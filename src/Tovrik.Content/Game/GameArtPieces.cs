using System.Numerics;
using SkiaSharp;
using Tovrik.Engine;

namespace Tovrik.Content;

/// <summary>
/// The larger drawn pictures of the game: the hills, the path of the level map, the avatars'
/// colour discs, and the sprite atlas "Character" with the nine figures the game dresses players in.
/// </summary>
public static class GameArtPieces
{
    public const string CharacterAtlas = "Character";

    /// <summary>The three avatars: sprite letter, emoji and colour.</summary>
    public static readonly (string Letter, string Icon, string Colour)[] Avatars =
    [
        ("A", "robot", "#38C9B8"), ("B", "boy", "#4FA8FF"), ("G", "girl", "#FF86C2"),
    ];

    private const int BodyPx = 256, SmallPx = 128;

    public static Sprite Hills(GameArt art) => art.Drawn("hills", 1280, 190, c =>
    {
        using var back = new SKPaint { IsAntialias = true, Color = GameArt.ToSk(Color.FromHex("#9BE07A")) };
        using var front = new SKPaint { IsAntialias = true, Color = GameArt.ToSk(Color.FromHex("#6CCB4F")) };
        using var path = new SKPathBuilder();
        path.MoveTo(0, 80);
        path.CubicTo(220, 10, 420, 10, 640, 70);
        path.CubicTo(860, 130, 1060, 20, 1280, 60);
        path.LineTo(1280, 190);
        path.LineTo(0, 190);
        path.Close();
        using (var p = path.Detach())
            c.DrawPath(p, back);
        using var path2 = new SKPathBuilder();
        path2.MoveTo(0, 140);
        path2.CubicTo(300, 80, 500, 120, 760, 130);
        path2.CubicTo(1000, 140, 1150, 90, 1280, 120);
        path2.LineTo(1280, 190);
        path2.LineTo(0, 190);
        path2.Close();
        using (var p2 = path2.Detach())
            c.DrawPath(p2, front);
    });

    /// <summary>A dotted road through the twelve level spots of <see cref="GameScene.LevelSpot"/>, drawn in the 1100 x 500 box that holds it.</summary>
    public static Sprite LevelPath(GameArt art) => art.Drawn("level_path", 1100, 500, c =>
    {
        // Spots are centre-relative with y up; the box is centred at (0, -80).
        static SKPoint At(int i)
        {
            var (x, y) = GameScene.LevelSpot(i);
            return new SKPoint(x + 550, 250 - (y + 80));
        }
        using var road = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 30, StrokeCap = SKStrokeCap.Round, Color = new SKColor(255, 255, 255, 150) };
        using var dots = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8, StrokeCap = SKStrokeCap.Round,
            Color = new SKColor(255, 200, 61), PathEffect = SKPathEffect.CreateDash([1, 22], 0),
        };
        using var path = new SKPathBuilder();
        path.MoveTo(At(0));
        for (int i = 1; i < 12; i++)
        {
            var a = At(i - 1);
            var b = At(i);
            if (MathF.Abs(a.Y - b.Y) < 1)
                path.LineTo(b);
            else
            {
                // Turn around at the row's end in a half circle.
                float side = a.X > 550 ? 1 : -1;
                path.CubicTo(a.X + side * 130, a.Y, b.X + side * 130, b.Y, b.X, b.Y);
            }
        }
        using var done = path.Detach();
        c.DrawPath(done, road);
        c.DrawPath(done, dots);
    });

    /// <summary>An avatar's colour layer: a soft disc in its colour with a white rim.</summary>
    public static Sprite AvatarColour(GameArt art, string icon)
    {
        var colour = Color.FromHex(Avatars.First(a => a.Icon == icon).Colour);
        return art.Drawn("colour_" + icon, 200, 200, c => DrawColourDisc(c, 200, colour));
    }

    private static void DrawAt(SKCanvas canvas, SKBitmap bitmap, float x, float y)
    {
        using var image = SKImage.FromBitmap(bitmap);
        canvas.DrawImage(image, x, y, new SKSamplingOptions(SKFilterMode.Linear));
    }

    private static void DrawColourDisc(SKCanvas c, float size, Color colour)
    {
        float r = size / 2f;
        using var rim = new SKPaint { IsAntialias = true, Color = SKColors.White };
        c.DrawCircle(r, r, r, rim);
        using var fill = new SKPaint { IsAntialias = true };
        var sk = GameArt.ToSk(colour);
        fill.Shader = SKShader.CreateRadialGradient(new SKPoint(r * 0.8f, r * 0.7f), r,
            [sk.WithAlpha(170), sk], SKShaderTileMode.Clamp);
        c.DrawCircle(r, r, r * 0.9f, fill);
    }

    /// <summary>
    /// The atlas "Character": per avatar its body ("A_001"), its small figure ("S_A_001") and its
    /// colour layer ("A_001_Color"), packed in one picture.
    /// </summary>
    public static (byte[] Png, byte[] AtlasJson) Character(GameArt art)
    {
        int w = BodyPx * Avatars.Length, h = BodyPx * 2 + SmallPx;
        using var bitmap = GameArt.NewBitmap(w, h);
        var sprites = new List<(string Name, Rect Rect)>();
        using (var canvas = new SKCanvas(bitmap))
        {
            for (int i = 0; i < Avatars.Length; i++)
            {
                var (letter, icon, colour) = Avatars[i];
                int x = i * BodyPx;
                // Rows top-down in the picture; rectangles count from its lower-left corner.
                using (var body = art.EmojiBitmap(icon, BodyPx))
                    DrawAt(canvas, body, x, 0);
                sprites.Add((letter + "_001", new Rect(x, h - BodyPx, BodyPx, BodyPx)));
                canvas.Save();
                canvas.Translate(x, BodyPx);
                DrawColourDisc(canvas, BodyPx, Color.FromHex(colour));
                canvas.Restore();
                sprites.Add((letter + "_001_Color", new Rect(x, h - 2 * BodyPx, BodyPx, BodyPx)));
                using (var small = art.EmojiBitmap(icon, SmallPx))
                    DrawAt(canvas, small, x, 2 * BodyPx);
                sprites.Add(("S_" + letter + "_001", new Rect(x, 0, SmallPx, SmallPx)));
            }
        }
        var json = new System.Text.StringBuilder("{ \"texture\": \"art/Character.png\", \"sprites\": [");
        for (int i = 0; i < sprites.Count; i++)
        {
            var (name, r) = sprites[i];
            json.Append(i == 0 ? "" : ",").Append(System.FormattableString.Invariant(
                $"\n  {{ \"name\": \"{name}\", \"rect\": [{r.X}, {r.Y}, {r.Width}, {r.Height}], \"pivot\": [0.5, 0.5] }}"));
        }
        json.Append("\n] }\n");
        return (GameArt.Encode(bitmap), System.Text.Encoding.UTF8.GetBytes(json.ToString()));
    }
}
