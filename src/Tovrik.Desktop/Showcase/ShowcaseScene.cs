using System.Numerics;
using Tovrik.Engine;
using static Tovrik.Desktop.Showcase.ShowcaseLayout;

namespace Tovrik.Desktop.Showcase;

/// <summary>
/// The first scene until the client's boot exists: one of every UI element the layer has, laid out
/// at known places (<see cref="ShowcaseLayout"/>) so that it doubles as the desktop backend's visual test.
/// </summary>
public sealed class ShowcaseScene
{
    private const string English = "The quick brown fox";
    private const string Chinese = "你好，世界！词汇对战";

    private ShowcaseScene(SceneObject root) => Root = root;

    public SceneObject Root { get; }

    /// <summary>The button that plays the click sound.</summary>
    public Button SoundButton { get; private set; } = null!;

    public AudioSource ClickSource { get; private set; } = null!;

    /// <summary>Builds the scene into the loop's active scene.</summary>
    public static ShowcaseScene Build()
    {
        var canvasObject = new SceneObject("ShowcaseCanvas");
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(Width, Height);
        canvasObject.AddComponent<FitStage>();
        var scene = new ShowcaseScene(canvasObject);
        scene.Populate(canvasObject);
        return scene;
    }

    private void Populate(SceneObject root)
    {
        // Everything sits on a centred stage of the reference size that the scaler fits into the
        // screen; other aspects add background margins, and the bands run on into the side margins.
        Band(root, "Background", Vector2.Zero, Vector2.One, 0f, Background, 0f);
        var screen = new Box(0, 0, Width, Height);
        var canvas = Element(root, screen, "Stage", screen);
        canvas.Transform.AnchorMin = canvas.Transform.AnchorMax = canvas.Transform.Pivot = new Vector2(0.5f, 0.5f);
        canvas.Transform.AnchoredPosition = Vector2.Zero;
        Band(canvas, "Header", new Vector2(0, 1), Vector2.One, HeaderBox.H, HeaderColor, Width);
        Band(canvas, "Footer", Vector2.Zero, new Vector2(1, 0), FooterBox.H, FooterColor, Width);

        Label(canvas, screen, "Title", TitleBox, "Tovrik · UI showcase · 界面展示", 32, Color.White, TextAnchor.MiddleLeft);
        Label(canvas, screen, "Hint", FooterText, "F11 or Alt+Enter: full screen   ·   Esc: quit   ·   Play sound: a click",
            18, new Color(0.8f, 0.85f, 0.9f), TextAnchor.MiddleLeft);

        // A gradient panel under a nine-sliced frame, with text in English, Chinese and both.
        var panelTexture = ProceduralArt.Gradient(8, 128, Color.FromHex("#34495E"), Color.FromHex("#22303C"), "panel");
        // Inset so that the square gradient stays inside the frame's rounded corners.
        var inset = new Box(PanelBox.X + 6, PanelBox.Y + 6, PanelBox.W - 12, PanelBox.H - 12);
        Picture(canvas, screen, "Panel", inset, Sprite.Create(panelTexture, "panel"));
        var frame = ProceduralArt.NineSliceFrame(48, 16, Color.FromHex("#90CAF9"), new Color(1f, 1f, 1f, 0.04f));
        Picture(canvas, screen, "PanelFrame", PanelBox, frame);
        Label(canvas, screen, "English", EnglishText, English, 32, Color.White, TextAnchor.MiddleLeft);
        Label(canvas, screen, "Chinese", ChineseText, Chinese, 32, ChineseColor, TextAnchor.MiddleLeft);
        Label(canvas, screen, "Mixed", MixedText, "Apple 苹果 <color=#ff7043>red 红</color> <size=40>big 大</size>", 26, Color.White, TextAnchor.MiddleLeft, rich: true);
        Label(canvas, screen, "Right", RightText, "right aligned 右对齐", 22, new Color(0.75f, 0.85f, 1f), TextAnchor.MiddleRight);
        Label(canvas, screen, "Centre", CentreText, "centred 居中", 22, new Color(0.75f, 0.85f, 1f), TextAnchor.MiddleCenter);

        Picture(canvas, screen, "WrappedPanel", WrappedPanel, frame);
        Label(canvas, screen, "Wrapped", WrappedText,
            "Every word has a picture, a sound and a meaning. 每个单词都有图片、声音和意思。Long lines wrap between words, and Chinese between characters: 汉字可以在任意两个字之间换行。",
            22, Color.White, TextAnchor.UpperLeft, wrap: true);

        // Swatches: plain colours, an inactive one and a fully transparent one (neither may show), a group at half alpha.
        Solid(canvas, screen, "Red", RedSwatch, Red);
        Solid(canvas, screen, "Green", GreenSwatch, Green);
        Solid(canvas, screen, "Yellow", YellowSwatch, Yellow);
        Solid(canvas, screen, "Inactive", InactiveSwatch, Red).SceneObject.SetActive(false);
        Solid(canvas, screen, "Transparent", TransparentSwatch, Red.WithAlpha(0f));
        var group = Element(canvas, screen, "Group", GroupSwatch);
        group.AddComponent<CanvasGroup>().Alpha = GroupAlpha;
        Solid(group, GroupSwatch, "GroupWhite", GroupSwatch, Color.White);

        // An animated star: the animator turns and pulses it.
        var star = Sprite.Create(ProceduralArt.Star(96, StarColor), "star");
        var spinner = Picture(canvas, screen, "Spinner", SpinnerBox, star).SceneObject;
        PivotAtCentre(spinner);
        var animator = spinner.AddComponent<Animator>();
        animator.Controller = SpinController();

        // Fill amount: 60 % of the bar from the left.
        Solid(canvas, screen, "Track", FillBar, Track);
        var fill = Solid(canvas, screen, "Fill", FillBar, Fill);
        fill.Sprite = Sprite.Create(ProceduralArt.Gradient(4, 4, Color.White, Color.White, "white"), "white");
        fill.FillAmount = FillAmount;

        // Masks: a checkerboard larger than its mask, and a nested mask that pokes out of the outer one.
        var outer = Element(canvas, screen, "OuterMask", OuterMask);
        outer.AddComponent<RectMask>();
        var checker = Sprite.Create(ProceduralArt.Checker(MaskedChecker.W, MaskedChecker.H, 25, CheckerA, CheckerB), "checker");
        Picture(outer, OuterMask, "Checker", MaskedChecker, checker);
        var inner = Element(outer, OuterMask, "InnerMask", InnerMask);
        inner.AddComponent<RectMask>();
        Solid(inner, InnerMask, "Magenta", InnerMask, Magenta);

        BuildScrollView(canvas, screen);

        // Buttons: one plays the click sound, one is not interactable and shows the disabled tint.
        var face = ProceduralArt.ButtonFace(64, 32, 12);
        SoundButton = MakeButton(canvas, screen, "SoundButton", SoundButtonBox, face, "Play sound 播放");
        ClickSource = SoundButton.SceneObject.AddComponent<AudioSource>();
        ClickSource.Clip = ProceduralArt.ClickSound();
        SoundButton.OnClick.AddListener(ClickSource.Play);
        MakeButton(canvas, screen, "DisabledButton", DisabledButtonBox, face, "Disabled 禁用").Interactable = false;

        // Preserve aspect: a square icon in a wide box stays square and centred. It is the override
        // sprite; the sprite under it (the checkerboard) must not show.
        var icon = Picture(canvas, screen, "AspectIcon", AspectIcon, checker);
        icon.OverrideSprite = star;
        icon.PreserveAspect = true;
        PivotAtCentre(icon.SceneObject);

        // A line renderer: a zigzag of two-point lines across a box.
        var lines = Element(canvas, screen, "Lines", LineBox);
        for (int i = 0; i < 8; i++)
        {
            var segment = Element(lines, LineBox, "Segment" + i, LineBox);
            var line = segment.AddComponent<LineRenderer>();
            line.UseWorldSpace = false;
            line.Width = 4f;
            line.Color = Color.Lerp(Fill, Yellow, i / 7f);
            line.SetPosition(0, new Vector3(i * LineBox.W / 8f, i % 2 == 0 ? 10f : LineBox.H - 10f, 0f));
            line.SetPosition(1, new Vector3((i + 1) * LineBox.W / 8f, i % 2 == 0 ? LineBox.H - 10f : 10f, 0f));
        }
    }

    private void BuildScrollView(SceneObject canvas, Box screen)
    {
        var view = Element(canvas, screen, "ScrollView", ScrollBox);
        Solid(view, ScrollBox, "ScrollBackground", ScrollBox, Color.FromHex("#263445"));
        var viewport = Element(view, ScrollBox, "Viewport", ScrollBox);
        viewport.AddComponent<RectMask>();
        var contentBox = new Box(ScrollBox.X, ScrollBox.Y, ScrollBox.W, ScrollRows * ScrollRowHeight);
        var content = Element(viewport, ScrollBox, "Content", contentBox);
        // Content hangs from the top of the viewport.
        content.Transform.AnchorMin = new Vector2(0, 1);
        content.Transform.AnchorMax = new Vector2(0, 1);
        content.Transform.Pivot = new Vector2(0, 1);
        content.Transform.AnchoredPosition = Vector2.Zero;
        for (int i = 0; i < ScrollRows; i++)
        {
            var row = new Box(contentBox.X, contentBox.Y + i * ScrollRowHeight, contentBox.W, ScrollRowHeight);
            Solid(content, contentBox, "Row" + i, row, i % 2 == 0 ? Color.FromHex("#2F4156") : Color.FromHex("#283849"));
            Label(content, contentBox, "RowText" + i, row with { X = row.X + 10, W = row.W - 20 }, $"Row {i + 1} · 第{i + 1}行", 18, Color.White, TextAnchor.MiddleLeft);
        }

        var barObject = Element(canvas, screen, "ScrollBar", ScrollBarBox);
        Solid(barObject, ScrollBarBox, "BarTrack", ScrollBarBox, Color.FromHex("#1F2A36"));
        var handle = Solid(barObject, ScrollBarBox, "Handle", ScrollBarBox, Color.FromHex("#78909C"));
        var bar = barObject.AddComponent<ScrollBar>();
        bar.Direction = ScrollBarDirection.BottomToTop;
        bar.HandleRect = handle.Transform;
        // The bar moves the handle by its anchors; the handle fills the span between them.
        handle.Transform.OffsetMin = Vector2.Zero;
        handle.Transform.OffsetMax = Vector2.Zero;

        var scroll = view.AddComponent<ScrollView>();
        scroll.Viewport = viewport.Transform;
        scroll.Content = content.Transform;
        scroll.Horizontal = false;
        scroll.VerticalScrollBar = bar;
        scroll.VerticalNormalizedPosition = 1f;
    }

    private static AnimatorController SpinController()
    {
        var spin = new AnimationClip("Spin", 4f, loop: true);
        spin.AddTrack(new AnimationTrack("", AnimationProperty.Rotation).Add(AnimationKey.Of(0f, 0f)).Add(AnimationKey.Of(4f, -360f)));
        spin.AddTrack(new AnimationTrack("", AnimationProperty.Scale, AnimationCurve.EaseInOut)
            .Add(new AnimationKey(0f, Vector3.One)).Add(new AnimationKey(2f, new Vector3(0.8f, 0.8f, 1f))).Add(new AnimationKey(4f, Vector3.One)));
        var layer = new AnimatorLayer("Base") { DefaultState = "Spin" };
        layer.AddState(new AnimatorState("Spin", spin));
        return new AnimatorController { Name = "Spinner" }.AddLayer(layer);
    }

    private Button MakeButton(SceneObject parent, Box parentBox, string name, Box box, Sprite face, string caption)
    {
        var image = Picture(parent, parentBox, name, box, face);
        image.Color = ButtonColor;
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.ApplyTint();
        Label(image.SceneObject, box, name + "Text", box, caption, 22, Color.White, TextAnchor.MiddleCenter);
        return button;
    }

    /// <summary>Keeps the whole stage on screen: fit the width on screens narrower than the reference, else the height.</summary>
    private sealed class FitStage : Component
    {
        protected override void Update()
        {
            if (EngineLoop.Current is not { } loop || GetComponent<CanvasScaler>() is not { } scaler)
                return;
            var platform = loop.Platform;
            bool narrower = (long)platform.ScreenWidth * Height < (long)platform.ScreenHeight * Width;
            scaler.MatchWidthOrHeight = narrower ? 0f : 1f;
        }
    }

    /// <summary>
    /// A plain band stretched between two anchors: full size along the stretched axis plus
    /// <paramref name="overhang"/> on both sides, <paramref name="height"/> across it.
    /// </summary>
    private static void Band(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, float height, Color color, float overhang)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent, false);
        var t = obj.Transform;
        t.AnchorMin = anchorMin;
        t.AnchorMax = anchorMax;
        t.Pivot = new Vector2(0.5f, anchorMin.Y);
        t.SizeDelta = new Vector2(2f * overhang, anchorMin.Y == anchorMax.Y ? height : 0f);
        t.AnchoredPosition = Vector2.Zero;
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
    }

    /// <summary>Moves the pivot to the centre without moving the element (it turns, scales and aligns about its centre).</summary>
    private static void PivotAtCentre(SceneObject obj)
    {
        var t = obj.Transform;
        t.AnchoredPosition += (new Vector2(0.5f, 0.5f) - t.Pivot) * t.SizeDelta;
        t.Pivot = new Vector2(0.5f, 0.5f);
    }

    /// <summary>An empty element covering <paramref name="box"/>, placed inside a parent covering <paramref name="parentBox"/>.</summary>
    private static SceneObject Element(SceneObject parent, Box parentBox, string name, Box box)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent, false);
        var t = obj.Transform;
        t.AnchorMin = Vector2.Zero;
        t.AnchorMax = Vector2.Zero;
        t.Pivot = Vector2.Zero;
        // Boxes are top-left based; the UI model is y-up from the lower-left corner.
        t.AnchoredPosition = new Vector2(box.X - parentBox.X, parentBox.Y + parentBox.H - (box.Y + box.H));
        t.SizeDelta = new Vector2(box.W, box.H);
        return obj;
    }

    private static Image Solid(SceneObject parent, Box parentBox, string name, Box box, Color color)
    {
        var image = Element(parent, parentBox, name, box).AddComponent<Image>();
        image.Color = color;
        return image;
    }

    private static Image Picture(SceneObject parent, Box parentBox, string name, Box box, Sprite sprite)
    {
        var image = Element(parent, parentBox, name, box).AddComponent<Image>();
        image.Sprite = sprite;
        return image;
    }

    private static Text Label(SceneObject parent, Box parentBox, string name, Box box, string content, int size, Color color,
        TextAnchor alignment, bool rich = false, bool wrap = false)
    {
        var text = Element(parent, parentBox, name, box).AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.SupportRichText = rich;
        text.HorizontalOverflow = wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        text.RaycastTarget = false;
        return text;
    }
}
