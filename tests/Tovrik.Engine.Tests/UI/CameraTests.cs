using System.Numerics;
using Tovrik.Engine;

namespace Tovrik.Engine.Tests.UI;

public class CameraTests
{
    // 1280 x 720 screen; the camera stands at (10, 20, -10) looking along +z.
    [Theory]
    [InlineData(true, 10f, 20f, 0f, 640f, 360f)]          // straight ahead: the centre
    [InlineData(true, 10f, 25f, 0f, 640f, 720f)]          // orthographic size 5 up: the top edge
    [InlineData(true, 1.1111112f, 20f, 0f, 0f, 360f)]     // 5 x 16/9 to the left: the left edge
    [InlineData(false, 10f, 25.773503f, 0f, 640f, 720f)]  // 60 degrees at depth 10: tan(30) x 10 up is the top edge
    [InlineData(false, 10f, 20f + 11.547005f, 10f, 640f, 720f)] // twice as deep, twice as far up
    public void World_points_project_to_the_screen_and_back(bool orthographic, float x, float y, float z, float sx, float sy)
    {
        var obj = SceneObject.CreateDetached("Camera");
        obj.Transform.LocalPosition = new Vector3(10, 20, -10);
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = orthographic;

        var screen = camera.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(sx, screen.X, 2);
        Assert.Equal(sy, screen.Y, 2);
        var back = camera.ScreenToWorldPoint(screen);
        Assert.Equal(x, back.X, 3);
        Assert.Equal(y, back.Y, 3);
    }

    [Fact]
    public void Aspect_follows_the_screen_until_set()
    {
        var camera = SceneObject.CreateDetached("Camera").AddComponent<Camera>();
        Assert.Equal(16f / 9f, camera.Aspect, 5);
        camera.Aspect = 4f / 3f;
        Assert.Equal(4f / 3f, camera.Aspect, 5);
        camera.ResetAspect();
        Assert.Equal(16f / 9f, camera.Aspect, 5);
    }
}
