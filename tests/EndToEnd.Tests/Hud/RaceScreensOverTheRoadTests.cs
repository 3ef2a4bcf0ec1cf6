using Kerbside.EndToEnd.Tests.Support;
using Kerbside.EndToEnd.Tests.Window;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Hud;

/// <summary>
/// The race screens as the content builds them, over the test road on the headless host (the race data set by hand, as
/// the window checks' scenes set it): what they show as the race's state changes.
/// </summary>
public sealed class RaceScreensOverTheRoadTests
{
    [Fact]
    public void The_start_lines_count_disc_goes_while_the_launch_lesson_holds_the_count_and_comes_back_with_it()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 1f / 30f });
        ContentOnce.Register();
        HudScenes.RegisterOnce();
        SceneManager.LoadNow(HudScenes.Startline);
        host.Step(40);
        StartlineScreen startline = SceneObject.FindFirst<StartlineScreen>()!;
        Image disc = SceneObject.FindAll<Image>(includeInactive: true).Single(i => i.Name == "Count" && i.Transform.IsChildOf(startline.Transform));
        Assert.True(disc.SceneObject.ActiveInHierarchy, "the count's disc is not shown while the start line counts");

        startline.SetShowTime(false);
        host.Step(2);
        Assert.False(disc.SceneObject.ActiveInHierarchy, "an empty count disc stands over the start line while the count is hidden");

        startline.SetShowTime(true);
        host.Step(2);
        Assert.True(disc.SceneObject.ActiveInHierarchy, "the count's disc never came back with the count");
        Assert.NotEqual("", disc.GetComponentInChildren<Label>()!.Text);
    }
}
