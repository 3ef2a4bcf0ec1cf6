/*
 * Checks that a camera turns world points into pixels plus a depth, and that Camera.Main finds the
 * tagged camera while it is enabled. The headless host supplies the 800 × 600 screen, so the
 * view's middle is (400, 300). Pixel y grows downwards, and depth is negative behind the camera.
 */
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Engine.Tests.Rendering;

public class CameraProjectionTests
{
    [Fact]
    public void Points_project_to_pixels_with_right_on_the_right_and_up_at_the_top()
    {
        using var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = 800, ScreenHeight = 600 });
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = o.AddComponent<Camera>();
        o.Transform.Position = new Vector3(0, 0, -10);

        var centre = camera.WorldToScreenPoint(Vector3.Zero);
        var right = camera.WorldToScreenPoint(new Vector3(1, 0, 0));
        var up = camera.WorldToScreenPoint(new Vector3(0, 1, 0));
        var behind = camera.WorldToScreenPoint(new Vector3(0, 0, -20));

        Assert.Same(camera, Camera.Main);
        Assert.Equal(400f, centre.X, 3);
        Assert.Equal(300f, centre.Y, 3);
        Assert.Equal(10f, centre.Z, 3);
        Assert.True(right.X > 400f);
        Assert.True(up.Y < 300f);
        Assert.True(behind.Z < 0f);

        o.Transform.EulerAngles = new Vector3(0, 90, 0); // now looking along +x
        // From (0, 0, −10) this point lies straight along +x, so after the turn it must land on
        // the middle column.
        Assert.Equal(400f, camera.WorldToScreenPoint(new Vector3(5, 0, -10)).X, 3);
        camera.Enabled = false;
        Assert.Null(Camera.Main);
    }
}
