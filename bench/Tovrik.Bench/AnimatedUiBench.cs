/*
 * Measures what a frame of a busy UI costs, with and without a running animator. Setup builds the
 * whole canvas through Place, adds the controller from SpinController when Animated is set, and
 * then calls the benchmark method itself 300 times, so that measuring starts on a settled scene.
 * Frame steps the loop in _loop and rebuilds the draw list in _list; both live across calls, so a
 * measured frame carries on from the one before it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tovrik.Engine;

namespace Tovrik.Bench;

/// <summary>
/// One frame of an animated UI, as the desktop runs it: a step of the loop, then the draw list. The
/// scene is a small showcase on a 1280 x 720 canvas: about 300 glyphs of Latin and CJK text, a nested
/// mask, a scroll view with its bar, buttons, and (when <see cref="Animated"/>) a star turned and
/// pulsed by an animator. The steady case is the same tree without the animator.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class AnimatedUiBench
{
    private EngineLoop _loop = null!;
    /// <summary>
    /// Reused from frame to frame, so the allocation figure is not charged with a new list per
    /// call.
    /// </summary>
    private readonly UiRenderList _list = new();

    /// <summary>
    /// BenchmarkDotNet runs Setup for each value, so the two cases have scenes of their own and
    /// differ by the animator and the work its changes cause.
    /// </summary>
    [Params(false, true)]
    public bool Animated { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop(new EngineLoopOptions { Clock = new ManualClock(), DataPath = Path.GetTempPath(), ScreenWidth = 1280, ScreenHeight = 720 });
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().MatchWidthOrHeight = 1f;
        var sprite = Sprite.Create(new Texture2D(32, 32));

        // Twelve labels of 25 characters: about 300 glyph quads.
        for (int i = 0; i < 12; i++)
        {
            var label = Place(canvas, "Label" + i, new Vector2(20, 700 - i * 40), new Vector2(600, 36)).AddComponent<Text>();
            label.FontSize = 22;
            label.HorizontalOverflow = HorizontalWrapMode.Overflow;
            // Alternating the two strings puts Latin and CJK glyphs into the same frame.
            label.Content = i % 2 == 0 ? "The quick brown fox jumps" : "你好，世界！词汇对战 Vocabulary";
        }

        var outer = Place(canvas, "OuterMask", new Vector2(700, 500), new Vector2(200, 150));
        outer.AddComponent<RectMask>();
        // Larger than the 200 x 150 mask on all four sides (x from -20 to 240, y from -20 to 180),
        // so the picture has to be clipped at each edge.
        Place(outer, "Checker", new Vector2(-20, -20), new Vector2(260, 200)).AddComponent<Image>().Sprite = sprite;
        // Reaches to (240, 180), past the outer mask's corner, so only the 80 x 70 overlap of the
        // two masks can show. This makes the nested clip differ from either mask alone.
        var inner = Place(outer, "InnerMask", new Vector2(120, 80), new Vector2(120, 100));
        inner.AddComponent<RectMask>();
        Place(inner, "Magenta", Vector2.Zero, new Vector2(120, 100)).AddComponent<Image>();

        var view = Place(canvas, "ScrollView", new Vector2(700, 100), new Vector2(300, 300));
        view.AddComponent<Image>();
        var viewport = Place(view, "Viewport", Vector2.Zero, new Vector2(300, 300));
        viewport.AddComponent<RectMask>();
        // The 900 high content sits 600 below the 300 high viewport's origin, so their top edges
        // meet. Rows count upwards from the bottom: rows 7 to 9 are in view, row 6 is cut by the
        // lower edge, and the others are clipped away.
        var content = Place(viewport, "Content", new Vector2(0, -600), new Vector2(300, 900));
        for (int i = 0; i < 10; i++)
        {
            Place(content, "Row" + i, new Vector2(0, i * 90), new Vector2(300, 90)).AddComponent<Image>();
            var text = Place(content, "RowText" + i, new Vector2(10, i * 90), new Vector2(280, 90)).AddComponent<Text>();
            text.FontSize = 18;
            text.Content = "Row " + (i + 1) + " 第" + (i + 1) + "行";
        }
        var barObject = Place(canvas, "ScrollBar", new Vector2(1000, 100), new Vector2(20, 300));
        barObject.AddComponent<Image>();
        var handle = Place(barObject, "Handle", Vector2.Zero, new Vector2(20, 300));
        handle.AddComponent<Image>();
        var bar = barObject.AddComponent<ScrollBar>();
        bar.Direction = ScrollBarDirection.BottomToTop;
        bar.HandleRect = handle.Transform;
        // Zero offsets drop the 20 x 300 size that Place gave the handle and leave its rectangle
        // to its anchors alone.
        handle.Transform.OffsetMin = Vector2.Zero;
        handle.Transform.OffsetMax = Vector2.Zero;
        var scroll = view.AddComponent<ScrollView>();
        scroll.Viewport = viewport.Transform;
        scroll.Content = content.Transform;
        scroll.Horizontal = false;
        scroll.VerticalScrollBar = bar;

        for (int i = 0; i < 2; i++)
        {
            var button = Place(canvas, "Button" + i, new Vector2(1050, 200 + i * 80), new Vector2(200, 60));
            button.AddComponent<Image>().Sprite = sprite;
            // The first button is live and the second disabled, so the frame holds both states.
            button.AddComponent<Button>().Interactable = i == 0;
            var caption = Place(button, "Caption", Vector2.Zero, new Vector2(200, 60)).AddComponent<Text>();
            caption.Alignment = TextAnchor.MiddleCenter;
            caption.Content = i == 0 ? "Play sound 播放" : "Disabled 禁用";
        }

        var star = Place(canvas, "Spinner", new Vector2(1100, 500), new Vector2(96, 96));
        // Place leaves the pivot in the lower left corner; centred, the star turns and shrinks
        // about its own middle.
        star.Transform.Pivot = new Vector2(0.5f, 0.5f);
        star.AddComponent<Image>().Sprite = sprite;
        if (Animated)
            star.AddComponent<Animator>().Controller = SpinController();

        // Past the first cycle of the loop clip, where the steady state of the animator lies.
        for (int i = 0; i < 300; i++)
            Frame();
    }

    /// <summary>
    /// Puts an object under its parent with anchors and pivot all at the lower left corner. The
    /// position is therefore the distance between the two lower left corners, with y upwards, and
    /// SizeDelta is the real size, whatever the size of the parent.
    /// </summary>
    private static SceneObject Place(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent, false);
        var t = obj.Transform;
        t.AnchorMin = t.AnchorMax = t.Pivot = Vector2.Zero;
        t.AnchoredPosition = position;
        t.SizeDelta = size;
        return obj;
    }

    private static AnimatorController SpinController()
    {
        // The cycle must stay shorter than Setup's run-in: 300 frames of 16 ms are 4.8 s, so
        // measuring begins 0.8 s into the second cycle.
        var spin = new AnimationClip("Spin", 4f, loop: true);
        // One full turn per cycle: -360 degrees looks the same as 0, so the loop has no visible
        // jump. The scale track likewise ends on the value it starts from.
        spin.AddTrack(new AnimationTrack("", AnimationProperty.Rotation).Add(AnimationKey.Of(0f, 0f)).Add(AnimationKey.Of(4f, -360f)));
        spin.AddTrack(new AnimationTrack("", AnimationProperty.Scale, AnimationCurve.EaseInOut)
            .Add(new AnimationKey(0f, Vector3.One)).Add(new AnimationKey(2f, new Vector3(0.8f, 0.8f, 1f))).Add(new AnimationKey(4f, Vector3.One)));
        // DefaultState picks its state by name, so it must match the name given to the
        // AnimatorState below.
        var layer = new AnimatorLayer("Base") { DefaultState = "Spin" };
        layer.AddState(new AnimatorState("Spin", spin));
        return new AnimatorController { Name = "Spinner" }.AddLayer(layer);
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    /// <summary>A 16 ms step of the loop, then the frame's draw list.</summary>
    [Benchmark]
    public int Frame()
    {
        // The step comes first so that the list is built from this frame's animated values.
        _loop.StepFor(16);
        UiDrawListBuilder.Build(_loop, _list);
        return _list.Count;
    }
}
