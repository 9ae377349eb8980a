using System.Numerics;
using Tovrik.Engine;

namespace Tovrik.Engine.Tests.UI;

/// <summary>A loop with a screen, a canvas and scripted input, and helpers to place UI objects.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1280, int height = 720, float match = 0f, bool scaler = true)
    {
        Engine = new TestEngine();
        Loop.Platform.SetScreenSize(width, height);
        Loop.InputSource = Input;
        CanvasObject = new SceneObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        if (scaler)
            CanvasObject.AddComponent<CanvasScaler>().MatchWidthOrHeight = match;
    }

    public TestEngine Engine { get; }

    public EngineLoop Loop => Engine.Loop;

    public ScriptedInput Input { get; } = new();

    public SceneObject CanvasObject { get; }

    public Canvas Canvas { get; }

    /// <summary>A child with its anchors at one point and a size, placed by its pivot at the anchor plus an offset.</summary>
    public SceneObject Add(string name, SceneObject? parent, Vector2 anchor, Vector2 size, Vector2 position = default,
        Vector2? pivot = null)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent ?? CanvasObject, false);
        var t = obj.Transform;
        t.AnchorMin = anchor;
        t.AnchorMax = anchor;
        t.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        t.SizeDelta = size;
        t.AnchoredPosition = position;
        return obj;
    }

    /// <summary>A child covering a rectangle given in its parent's lower-left corner coordinates.</summary>
    public SceneObject AddAt(string name, SceneObject? parent, float x, float y, float w, float h) =>
        Add(name, parent, Vector2.Zero, new Vector2(w, h), new Vector2(x, y), Vector2.Zero);

    public Image AddImage(string name, SceneObject? parent, float x, float y, float w, float h) =>
        AddAt(name, parent, x, y, w, h).AddComponent<Image>();

    public void Step(int frames = 1) => Engine.Steps(frames, 16);

    /// <summary>Steps until the scripted input has played out, plus one frame.</summary>
    public void RunInput()
    {
        for (int i = 0; i < 1000 && !Input.IsIdle; i++)
            Step();
        Step();
    }

    public UiRenderList Draw()
    {
        var list = new UiRenderList();
        UiDrawListBuilder.Build(Loop, list);
        return list;
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Logs every pointer event it gets as "Object:Event".</summary>
public sealed class PointerLog : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public List<string> Log { get; set; } = new();

    private void Write(string e) => Log.Add(Name + ":" + e);

    public void OnPointerEnter(PointerEventData d) => Write("enter");

    public void OnPointerExit(PointerEventData d) => Write("exit");

    public void OnPointerDown(PointerEventData d) => Write("down");

    public void OnPointerUp(PointerEventData d) => Write("up");

    public void OnPointerClick(PointerEventData d) => Write("click" + (d.ClickCount > 1 ? d.ClickCount.ToString() : ""));

    public void OnBeginDrag(PointerEventData d) => Write("begindrag");

    public void OnDrag(PointerEventData d) => Write("drag");

    public void OnEndDrag(PointerEventData d) => Write("enddrag");

    public void OnScroll(PointerEventData d) => Write("scroll");
}

/// <summary>An input source that plays, in each frame, what a backend's queue held since the last poll; then nothing.</summary>
internal sealed class QueuedInput(params Action<InputState>[] frames) : IInputSource
{
    private int m_frame;

    public void Poll(InputState state)
    {
        if (m_frame < frames.Length)
            frames[m_frame++](state);
    }
}
