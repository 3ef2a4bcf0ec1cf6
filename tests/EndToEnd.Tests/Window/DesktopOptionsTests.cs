using Kerbside.Desktop;

namespace Kerbside.EndToEnd.Tests.Window;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void The_scene_options_choose_what_opens_and_refuse_two_choices()
    {
        var demo = DesktopOptions.Parse(["--demo", "--frames", "3"], out var error)!;
        Assert.Null(error);
        Assert.True(demo.Demo);
        Assert.Null(demo.Scene);

        // The test projects build Debug, where any registered scene may be opened.
        Assert.True(DesktopOptions.OpensAnyScene);
        var scene = DesktopOptions.Parse(["--scenes-from", "a.dll", "--scene", "Tests.Showcase.Shapes", "--scenes-from", "b.dll"], out error)!;
        Assert.Equal("Tests.Showcase.Shapes", scene.Scene);
        Assert.Equal([Path.GetFullPath("a.dll"), Path.GetFullPath("b.dll")], scene.SceneAssemblies);
        Assert.False(scene.DebugPanel);
        Assert.True(DesktopOptions.Parse(["--debug-panel", "--scene", "X"], out error)!.DebugPanel);

        Assert.Null(DesktopOptions.Parse(["--demo", "--scene", "X"], out error));
        Assert.Equal("--demo and --scene each choose the scene; give one", error);
        Assert.Null(DesktopOptions.Parse(["--scene"], out error));
        Assert.Equal("--scene needs a value", error);
    }
}
