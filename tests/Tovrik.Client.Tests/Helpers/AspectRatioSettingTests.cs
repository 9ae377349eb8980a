/*
 * Runs AspectRatioSetting inside a ModuleWorld and reads back what it does to canvas scalers and
 * cameras. The component picks up the global canvas by itself, while other scalers and cameras are
 * registered through AddCanvasScaler and AddCamera. A test creates the component, steps the world,
 * registers its objects, changes the screen size and steps again before it asserts, because the
 * adaptation happens during a step. Log lines collected by the world show whether it ran.
 */
using Dovanth5;
using Tovrik.Client.Tests.Modules;
using Tovrik.Engine;

namespace Tovrik.Client.Tests.Helpers;

/// <summary>Scalers and cameras against the 1280 x 720 reference on screens of other shapes.</summary>
[Collection("Engine")]
public sealed class AspectRatioSettingTests
{
    /// <summary>
    /// A screen wider than 16:9 matches height (1) and leaves cameras alone. A narrower one matches
    /// width (0) and multiplies both camera values by the ratio of the shapes: for 4:3 that is
    /// 1.7778 / 1.3333 = 1.3333, so 5 becomes 6.6667 and 60 becomes 80.
    /// </summary>
    [Theory]
    // screen, scalers' match, the orthographic camera's size (registered 5), the perspective one's field of view (registered 60)
    [InlineData(2400, 1080, 1f, 5f, 60f)]
    [InlineData(1024, 768, 0f, 6.6667f, 80f)]
    [InlineData(1440, 1080, 0f, 6.6667f, 80f)]
    public void Each_screen_gets_the_scalers_and_cameras_that_fit_it(int w, int h, float fMatch, float fSize, float fFov)
    {
        using var world = new ModuleWorld();
        var global = world.Canvas.GetComponent<CanvasScaler>()!;
        // Starting from 0.5 makes either expected result, 0 or 1, a visible change.
        global.MatchWidthOrHeight = 0.5f;
        var aspect = new SceneObject("AspectRatioSetting").AddComponent<AspectRatioSetting>();
        var stageScaler = new UiCanvas("StageCanvas") { Match = 0.5f }.Build().GetComponent<CanvasScaler>()!;
        var ortho = new SceneObject("Camera2D").AddComponent<Camera>();
        var perspective = new SceneObject("Camera3D").AddComponent<Camera>();
        perspective.Orthographic = false;
        world.Step();

        aspect.AddCamera(ortho);
        aspect.AddCamera(perspective);
        aspect.AddCanvasScaler(stageScaler);
        world.Loop.Platform.SetScreenSize(w, h);
        world.Step();

        Assert.Equal((fMatch, fMatch), (stageScaler.MatchWidthOrHeight, global.MatchWidthOrHeight));
        Assert.Equal(fSize, ortho.OrthographicSize, 3);
        Assert.Equal(fFov, perspective.FieldOfView, 3);
        Assert.Contains($"[AspectRatioSetting] SetScreenSizeFunc > Width: {w} Height: {h}", world.Lines);
    }

    [Fact]
    public void A_screen_of_the_reference_size_is_left_alone_and_cleared_registrations_adapt_again()
    {
        using var world = new ModuleWorld();
        var aspect = new SceneObject("AspectRatioSetting").AddComponent<AspectRatioSetting>();
        var scaler = new UiCanvas("StageCanvas") { Match = 0.5f }.Build().GetComponent<CanvasScaler>()!;
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        world.Step();
        aspect.AddCamera(camera);
        aspect.AddCanvasScaler(scaler);

        // No screen size has been set here, so the world still has the reference size and the
        // match must keep its 0.5.
        world.Step();
        Assert.Equal(0.5f, scaler.MatchWidthOrHeight);
        Assert.DoesNotContain(world.Lines, l => l.StartsWith("[AspectRatioSetting] SetScreenSizeFunc", StringComparison.Ordinal));

        world.Loop.Platform.SetScreenSize(2400, 1080);
        world.Step();
        // The screen size does not change after the clear, so the new scaler reaches 1 only if
        // registrations made afterwards are adapted without a new resize.
        aspect.ClearList();
        var next = new UiCanvas("NextStageCanvas") { Match = 0.5f }.Build().GetComponent<CanvasScaler>()!;
        aspect.AddCamera(camera);
        aspect.AddCanvasScaler(next);
        world.Step();
        Assert.Equal(1f, next.MatchWidthOrHeight);
    }

    [Fact]
    public void Missing_canvas_and_null_registrations_are_logged_and_ignored()
    {
        using var world = new ModuleWorld();
        // The rename comes before the component's first step, so its lookup of the global canvas
        // finds nothing and is logged.
        world.Canvas.Name = "SomeOtherCanvas";
        var aspect = new SceneObject("AspectRatioSetting").AddComponent<AspectRatioSetting>();
        world.Step();

        aspect.AddCamera(null);
        aspect.AddCanvasScaler(null);

        Assert.Null(aspect.m_GlobalCanvas);
        Assert.Empty(aspect.m_ListAllCamera);
        Assert.Contains("[AspectRatioSetting] m_GlobalCanvas 未正确设置", world.Lines);
        Assert.Contains("[AspectRatioSetting] AddCamera 失败 CameraTemp为空", world.Lines);
        Assert.Contains("[AspectRatioSetting] AddCanvasScaler 失败 CanvasTemp为空", world.Lines);
    }
}
