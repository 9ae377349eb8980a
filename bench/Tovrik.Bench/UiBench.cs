using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tovrik.Engine;

namespace Tovrik.Bench;

/// <summary>
/// A 500-object UI (20 rows laid out by horizontal groups, 24 cells each: images, buttons, labels)
/// on a 1280 x 720 canvas: the per-frame layout and hit testing, a full relayout after a screen
/// resize, the draw list, and the measurement of one 40-character mixed Latin / CJK line.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class UiBench
{
    private const string MixedLine = "Apple 苹果 and banana 香蕉 are fruit 水果 ok!!";

    private EngineLoop _loop = null!;
    private UiSystem _ui = null!;
    private readonly UiRenderList _list = new();
    private readonly TextLayout _layout = new();
    private TextSettings _settings;
    private Vector2[] _points = [];
    private bool _wide;

    public int ObjectCount { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop(new EngineLoopOptions { Clock = new ManualClock(), ScreenWidth = 1280, ScreenHeight = 720 });
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        ObjectCount = 1;
        var sprite = Sprite.Create(new Texture2D(32, 32));
        for (int r = 0; r < 20; r++)
        {
            var row = Place(new SceneObject("Row" + r), canvas, new Vector2(0, 1), new Vector2(1240, 30), new Vector2(20, -20 - r * 34));
            row.Transform.Pivot = new Vector2(0, 1);
            row.AddComponent<HorizontalLayoutGroup>().Spacing = 2;
            ObjectCount++;
            for (int c = 0; c < 24; c++)
            {
                var cell = Place(new SceneObject("Cell" + c), row, Vector2.Zero, new Vector2(48, 30), Vector2.Zero);
                ObjectCount++;
                if (c % 3 == 0)
                {
                    var text = cell.AddComponent<Text>();
                    text.FontSize = 14;
                    text.Content = c % 2 == 0 ? "No. " + c : "第" + c + "题";
                }
                else
                {
                    cell.AddComponent<Image>().Sprite = sprite;
                    if (c % 3 == 1)
                        cell.AddComponent<Button>();
                }
            }
        }
        if (ObjectCount < 500)
            throw new InvalidOperationException("the bench tree has " + ObjectCount + " objects");
        _ui = _loop.Ui;
        _points = [new(100, 700), new(640, 360), new(1200, 60), new(5, 5)];
        _settings = new TextSettings
        {
            Fonts = FontChain.Default,
            FontSize = 24,
            Color = Color.White,
            RichText = true,
            HorizontalOverflow = HorizontalWrapMode.Overflow,
        };
        _loop.Step();
        UiDrawListBuilder.Build(_loop, _list);
    }

    private static SceneObject Place(SceneObject obj, SceneObject parent, Vector2 anchor, Vector2 size, Vector2 position)
    {
        obj.SetParent(parent, false);
        obj.Transform.AnchorMin = anchor;
        obj.Transform.AnchorMax = anchor;
        obj.Transform.SizeDelta = size;
        obj.Transform.AnchoredPosition = position;
        return obj;
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    /// <summary>One frame of a steady UI: scaler, layout groups and tints, then four hit tests.</summary>
    [Benchmark]
    public SceneObject? LayoutAndHitTest()
    {
        _ui.Update();
        SceneObject? hit = null;
        foreach (var p in _points)
            hit = _ui.Raycast(p) ?? hit;
        return hit;
    }

    /// <summary>The screen changed size: every rectangle of the tree is placed again, then hit tested.</summary>
    [Benchmark]
    public SceneObject? FullRelayoutAndHitTest()
    {
        _wide = !_wide;
        _loop.Platform.SetScreenSize(_wide ? 1920 : 1280, _wide ? 1080 : 720);
        _ui.Update();
        SceneObject? hit = null;
        foreach (var p in _points)
            hit = _ui.Raycast(p) ?? hit;
        return hit;
    }

    /// <summary>The frame's draw list of the same tree.</summary>
    [Benchmark]
    public int DrawList()
    {
        UiDrawListBuilder.Build(_loop, _list);
        return _list.Count;
    }

    /// <summary>Layout of one 40-character line of Latin and CJK text (face lookup, advances, kerning, metrics).</summary>
    [Benchmark]
    public float MeasureMixedLine()
    {
        _layout.Generate(MixedLine, _settings, float.PositiveInfinity, 0);
        return _layout.Width;
    }
}
