using System.Numerics;

namespace Tovrik.Engine;

/// <summary>
/// The UI of a loop: each frame (before events and again before drawing) it fits every root canvas
/// to the screen, runs the layout groups top-down and refreshes button tints. It finds what the
/// pointer hits and builds the frame's draw list. Registered on the loop when the first canvas is
/// enabled (<see cref="EngineLoop.Ui"/>).
/// </summary>
public sealed class UiSystem : IEngineSubsystem
{
    private readonly EngineLoop _loop;
    // Root canvases by sort order, then hierarchy order; world-space lines outside canvases.
    private readonly List<Canvas> _canvases = new();
    private readonly List<LineRenderer> _worldLines = new();
    private Camera? _mainCamera;

    internal UiSystem(EngineLoop loop) => _loop = loop;

    /// <summary>Root canvases in drawing order (back to front), as of the last update.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The first active camera, as of the last update.</summary>
    public Camera? MainCamera => _mainCamera;

    /// <summary>
    /// Larger text for small windows: a text whose em would cover fewer screen pixels than this is
    /// laid out larger, by at most <see cref="MaximumTextGrowth"/> (0: every text at its own size).
    /// </summary>
    public float MinimumTextPixels { get; set; }

    /// <summary>The most <see cref="MinimumTextPixels"/> enlarges a text: its boxes were made for its own size.</summary>
    public float MaximumTextGrowth { get; set; } = 1.5f;

    void IEngineSubsystem.EarlyUpdate() => Update();

    void IEngineSubsystem.PostLateUpdate() => Update();

    /// <summary>Finds the canvases and lays every one out for the current screen size.</summary>
    public void Update()
    {
        int w = _loop.Platform.ScreenWidth, h = _loop.Platform.ScreenHeight;
        Collect(w, h);
        foreach (var canvas in _canvases)
        {
            if (canvas.GetComponent<CanvasScaler>() is { Enabled: true } scaler)
                scaler.Apply(w, h);
            else
                canvas.FitScreen(w, h, 1f);
            LayoutTree(canvas.SceneObject);
        }
    }

    private void Collect(int w, int h)
    {
        _canvases.Clear();
        _worldLines.Clear();
        _mainCamera = null;
        // Objects kept across scene loads (the global canvas: loading panel, dialogs) come last, over
        // the loaded scenes' canvases of the same sort order.
        var scenes = _loop.Scenes;
        for (int i = 0; i < scenes.SceneCount; i++)
            CollectScene(scenes.GetSceneAt(i), w, h);
        CollectScene(scenes.KeepScene, w, h);
        // Stable insertion sort: equal sort orders keep hierarchy order.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private void CollectScene(Scene scene, int w, int h)
    {
        var roots = scene.m_roots;
        for (int i = 0; i < roots.Count; i++)
            CollectObject(roots[i], w, h);
    }

    private void CollectObject(SceneObject obj, int w, int h)
    {
        if (!obj.ActiveSelf)
            return;
        var comps = obj.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas canvas when canvas.Enabled:
                    _canvases.Add(canvas);
                    return; // its subtree is the canvas's
                case Camera camera when camera.Enabled:
                    camera.SetScreen(w, h);
                    _mainCamera ??= camera;
                    break;
                case LineRenderer line when line.Enabled:
                    _worldLines.Add(line);
                    break;
            }
        }
        var children = obj.m_children;
        for (int i = 0; i < children.Count; i++)
            CollectObject(children[i], w, h);
    }

    private static void LayoutTree(SceneObject obj)
    {
        if (!obj.ActiveSelf)
            return;
        var comps = obj.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case HorizontalLayoutGroup group when group.Enabled:
                    group.Layout();
                    break;
                case Button button when button.Enabled:
                    button.ApplyTint();
                    break;
            }
        }
        var children = obj.m_children;
        for (int i = 0; i < children.Count; i++)
            LayoutTree(children[i]);
    }

    /// <summary>
    /// The top-most object under a screen point that receives the pointer: an active, enabled graphic
    /// with <see cref="Graphic.RaycastTarget"/>, inside every mask above it, not under a group that lets
    /// the pointer through; canvases by sort order, then later siblings and children first.
    /// </summary>
    public SceneObject? Raycast(Vector2 screenPoint)
    {
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            if (HitTree(_canvases[i].SceneObject, screenPoint, true) is { } hit)
                return hit;
        }
        return null;
    }

    private static SceneObject? HitTree(SceneObject obj, Vector2 point, bool receives)
    {
        if (!obj.ActiveSelf)
            return null;
        var comps = obj.m_components;
        bool masked = false;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.Enabled:
                    receives = g.IgnoreParentGroups ? g.BlocksPointer : receives && g.BlocksPointer;
                    break;
                case RectMask m when m.Enabled:
                    masked |= !UiGeometry.Contains(obj.Transform, point);
                    break;
            }
        }
        if (masked)
            return null;
        var children = obj.m_children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (HitTree(children[i], point, receives) is { } hit)
                return hit;
        }
        if (!receives)
            return null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic { Enabled: true, RaycastTarget: true } && UiGeometry.Contains(obj.Transform, point))
                return obj;
        }
        return null;
    }

    /// <summary>Fills a draw list with the current frame: world-space lines first, then the canvases back to front.</summary>
    public void BuildRenderList(UiRenderList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.ScreenWidth = _loop.Platform.ScreenWidth;
        list.ScreenHeight = _loop.Platform.ScreenHeight;
        // A glyph atlas that starts over mid-frame leaves earlier glyph quads pointing at stale cells: draw again.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            int resets = Font.AtlasResets;
            list.Clear();
            var none = new UiDrawState(1f, default, false);
            foreach (var line in _worldLines)
                line.Populate(list, new UiDrawState(UiGroups.Alpha(line.SceneObject), default, false), _mainCamera, false);
            foreach (var canvas in _canvases)
                DrawTree(canvas.SceneObject, list, none);
            if (resets == Font.AtlasResets)
                break;
        }
    }

    private static void DrawTree(SceneObject obj, UiRenderList list, UiDrawState state)
    {
        if (!obj.ActiveSelf)
            return;
        var comps = obj.m_components;
        float alpha = state.Alpha;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup { Enabled: true } g)
                alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        }
        if (alpha <= 0f)
            return;
        state = new UiDrawState(alpha, state.Clip, state.HasClip);
        bool masks = false;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Graphic { Enabled: true } graphic:
                    graphic.Populate(list, state);
                    break;
                case LineRenderer { Enabled: true } line:
                    line.Populate(list, state, null, true);
                    break;
                case RectMask { Enabled: true }:
                    masks = true;
                    break;
            }
        }
        var children = obj.m_children;
        if (children.Count == 0)
            return;
        if (masks)
        {
            var r = obj.Transform.GetWorldRect();
            var clip = state.HasClip ? UiGeometry.Intersect(state.Clip, r) : r;
            if (clip.Width <= 0 || clip.Height <= 0)
                return;
            state = new UiDrawState(alpha, clip, true);
        }
        for (int i = 0; i < children.Count; i++)
            DrawTree(children[i], list, state);
    }
}

/// <summary>Builds the frame's draw list for a backend.</summary>
public static class UiDrawListBuilder
{
    /// <summary>Lays the loop's UI out and fills <paramref name="list"/> with it.</summary>
    public static void Build(EngineLoop loop, UiRenderList list)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var ui = loop.Ui;
        ui.Update();
        ui.BuildRenderList(list);
    }
}
