/*
 * Drives the demo overlay without a window, by putting a ScriptedUiInput in the place of the UI's
 * input source. Each change of the scripted mouse is followed by host.Step, because the UI sees
 * input when a frame runs. The test clicks the counter, turns the wheel over the list, then drags
 * the list to its end, and reads the results from the widgets themselves.
 */
using System.Numerics;
using Kerbside.Content.Demo;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.EndToEnd.Tests.Ui;

public sealed class DemoUiTests
{
    [Fact]
    public void The_demo_overlay_counts_clicks_and_scrolls_its_list_with_the_mouse()
    {
        using var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = 1280, ScreenHeight = 720, DataFolder = Path.Combine(Path.GetTempPath(), "kerbside-demo-" + Guid.NewGuid().ToString("N")) });
        var input = new ScriptedUiInput();
        UiInput.Source = input;
        var canvas = DemoUi.Build();
        host.Step(2);

        var button = SceneObject.Find("Counter")!.GetComponent<Button>()!;
        var caption = button.Transform.Find("Caption")!.SceneObject.GetComponent<Label>()!;
        var centre = UiSpace.ScreenRect(button.RectTransform, null).Centre;
        for (int i = 0; i < 3; i++)
        {
            // Press and release each get a frame of their own, so that the button sees both halves
            // of a click.
            input.MousePosition = centre;
            input.Press();
            host.Step();
            input.Release();
            host.Step();
        }
        Assert.Equal("Clicked 3 times", caption.Text);

        var scroll = SceneObject.Find("List")!.GetComponent<ScrollView>()!;
        Assert.Equal(DemoUi.EntryCount, scroll.Content!.Transform.ChildCount);
        // The position is 1 at the top of the list and 0 at its end, so scrolling down lowers it.
        Assert.Equal(1f, scroll.VerticalNormalisedPosition, 3);
        input.MousePosition = UiSpace.ScreenRect(scroll.Viewport!, null).Centre;
        input.Scroll(new Vector2(0, -3));
        host.Step(30);
        Assert.True(scroll.VerticalNormalisedPosition < 0.9f, $"the wheel scrolled to {scroll.VerticalNormalisedPosition}");

        // Dragging the list up to its end shows the last entry.
        var view = UiSpace.ScreenRect(scroll.Viewport!, null);
        for (int round = 0; round < 4; round++)
        {
            input.MousePosition = new Vector2(view.Centre.X, view.YMin + 10);
            input.Press();
            host.Step();
            for (int y = 1; y <= 10; y++)
            {
                // Ten equal moves carry the pointer from 10 units above the lower edge to 10 below
                // the upper one, a travel of the height less 20, so it stays inside the viewport.
                input.MousePosition = new Vector2(view.Centre.X, view.YMin + 10 + y * (view.Height - 20) / 10);
                host.Step();
            }
            input.Release();
            // Gives the list time to come to rest before the next drag or the final check.
            host.Step(60);
        }
        Assert.Equal(0f, scroll.VerticalNormalisedPosition, 2);
        var last = scroll.Content.Transform.GetChild(DemoUi.EntryCount - 1).SceneObject.GetComponent<RectTransform>()!;
        Assert.True(view.Contains(UiSpace.ScreenRect(last, null).Centre));
        // Neither the wheel nor the drags may have counted as a click on the button.
        Assert.Equal("Clicked 3 times", caption.Text);
        Assert.True(canvas.ScaleFactor > 0);
    }
}
