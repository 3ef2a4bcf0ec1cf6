/*
 * Checks how pointer input finds its target and what it sets off there: hit testing, clicks,
 * drags, scrolling and the switching off of the event system. Box places images at known screen
 * pixels and ScrollList builds a filled scroll view; the tests then press, move and release
 * through UiScene. Recorders that share one log show the order of events across objects. Two tests
 * measure allocated bytes, since hit testing runs in each frame.
 */
using System.Numerics;
using Kerbside.Engine.Ui;

namespace Kerbside.Engine.Tests.Ui;

public class EventSystemTests
{
    /// <summary>An image with its lower-left corner at (x, y) in screen pixels (the canvas scale is 1).</summary>
    static Image Box(UiScene ui, string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var img = ui.Add<Image>(name, parent);
        var rt = img.RectTransform;
        if (parent is null) rt.Place(UiAnchor.BottomLeft, new(x, y), new(w, h));
        else rt.Place(UiAnchor.BottomLeft, new(x, y), new(w, h));
        return img;
    }

    static int Clicks(Button b)
    {
        int n = 0;
        b.OnClick.AddListener(() => n++);
        return n;
    }

    [Theory]
    // where the click lands -> which button counts it (panel, cover) ; the icon has no handler of its own
    [InlineData(50, 50, "Panel")]     // on the icon: passes up to the panel's button
    [InlineData(150, 150, "Panel")]   // on the panel itself
    [InlineData(250, 150, "Cover")]   // where the cover overlaps the panel: the topmost wins
    [InlineData(150, 20, "Panel")]    // through the decoration, which is no raycast target
    [InlineData(500, 500, "")]        // nothing there
    public void AClickReachesTheTopmostTargetAndPassesUpToTheFirstHandler(float x, float y, string expected)
    {
        using var ui = new UiScene();
        var panel = Box(ui, "Panel", 0, 0, 300, 300);
        var panelButton = panel.SceneObject.AddComponent<Button>();
        Box(ui, "Icon", 20, 20, 60, 60, panel.Transform);
        // Created after the panel and so drawn above it. It spans x 200 to 400 and y 100 to 200,
        // which puts (250, 150) inside both.
        var cover = Box(ui, "Cover", 200, 100, 200, 100);
        var coverButton = cover.SceneObject.AddComponent<Button>();
        var deco = Box(ui, "Decoration", 100, 0, 100, 40);
        deco.RaycastTarget = false;
        var hits = new List<string>();
        panelButton.OnClick.AddListener(() => hits.Add("Panel"));
        coverButton.OnClick.AddListener(() => hits.Add("Cover"));
        ui.Host.Step();

        ui.Click(x, y);

        Assert.Equal(expected == "" ? [] : new[] { expected }, hits);
    }

    [Fact]
    public void CanvasGroupsBlockOrDisableAndTheInputGateStopsEverything()
    {
        using var ui = new UiScene();
        var back = Box(ui, "Back", 0, 0, 400, 400).SceneObject.AddComponent<Button>();
        var front = Box(ui, "Front", 100, 100, 100, 100).SceneObject.AddComponent<Button>();
        var log = new List<string>();
        back.OnClick.AddListener(() => log.Add("back"));
        front.OnClick.AddListener(() => log.Add("front"));
        var group = front.SceneObject.AddComponent<CanvasGroup>();
        ui.Host.Step();

        ui.Click(150, 150);
        group.BlocksRaycasts = false;
        ui.Click(150, 150);     // the front one lets the pointer through
        group.BlocksRaycasts = true;
        group.Interactable = false;
        // The step after the group change comes before the click, so the button has taken on its
        // disabled state by then.
        ui.Host.Step();
        ui.Click(150, 150);     // it catches the click but does nothing with it
        Assert.Equal(SelectionState.Disabled, front.CurrentSelectionState);
        ui.Events.Enabled = false;
        ui.Click(50, 50);       // the gate is shut
        ui.Events.Enabled = true;
        ui.Click(50, 50);

        // Five clicks leave three entries. The first hits the front, the second falls through to
        // the back, the third is swallowed, the fourth meets a closed gate, and the fifth lands at
        // (50, 50), outside the front button's 100 to 200.
        Assert.Equal(["front", "back", "back"], log);
    }

    [Fact]
    public void AClickThatShutsTheGateEndsTheFramesProcessingAndTheNextOpeningWorksAgain()
    {
        using var ui = new UiScene();
        var button = Box(ui, "Button", 0, 0, 100, 100).SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() =>
        {
            clicks++;
            ui.Events.Enabled = false; // as a screen change does: the module is deactivated mid-press
        });
        ui.Host.Step();

        ui.Click(50, 50);
        Assert.Equal(1, clicks);
        // The handler ran in the middle of the module's own processing, so the rest of that frame
        // must cope with a module that has just been deactivated.
        Assert.False(ui.Events.Enabled);
        ui.Events.Enabled = true;
        // Gives the event system a frame to take up its module again before the next click.
        ui.Host.Step();
        ui.Click(50, 50);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void TheEnginesOwnMouseDrivesTheUi()
    {
        using var ui = new UiScene(800, 600);
        UiInput.Reset(); // back from the scripted input to the engine's
        // The scene is 600 high, so this button covers y 500 to 600, the top strip of the window.
        var button = Box(ui, "Button", 0, 500, 100, 100).SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The engine's mouse counts y down from the window's top: 50 px from the top is y 550 here.
        ui.Host.Input.MoveMouse(new Vector2(50, 50));
        ui.Host.Input.PressMouse(0);
        // Press and release go into separate frames, so the UI sees both the button going down and
        // its coming up.
        ui.Host.Step();
        ui.Host.Input.ReleaseMouse(0);
        ui.Host.Step();
        Assert.Equal(1, clicks);
        Assert.True(ui.Events.IsPointerOverObject());
    }

    [Fact]
    public void ClosingTheGateDeactivatesTheModuleWhichCanEndDrags()
    {
        using var ui = new UiScene();
        // The standard module is switched off so that the one added next is the module the event
        // system runs.
        ui.Events.SceneObject.GetComponent<StandardInputModule>()!.Enabled = false;
        ui.Events.SceneObject.AddComponent<EndDragOnDeactivateModule>();
        var list = Box(ui, "List", 0, 0, 400, 400);
        var rec = list.SceneObject.AddComponent<DragRecorder>();
        var button = list.SceneObject.AddComponent<Button>();
        ui.Host.Step();
        ui.Press(50, 50);
        // 50 px is past the drag threshold, so a drag is really running when the gate closes.
        ui.MoveTo(50, 100);
        Assert.Equal(list.SceneObject, ui.Events.CurrentSelectedObject);
        // Closing the gate has to leave nothing hanging: the drag ends, the pointer exits, the
        // selection is cleared and the button is no longer pressed. No Step follows, so this
        // happens within the assignment.
        ui.Events.Enabled = false;
        Assert.Contains("List:end", rec.Log);
        Assert.Contains("List:exit", rec.Log);
        Assert.Null(ui.Events.CurrentSelectedObject);
        Assert.False(button.IsPressed());
    }

    [Fact]
    public void HigherSortOrderCanvasesAreHitFirst()
    {
        using var ui = new UiScene();
        var top = UiObjects.CreateCanvas("Top", sortingOrder: 5);
        var under = Box(ui, "Under", 0, 0, 100, 100).SceneObject.AddComponent<EventRecorder>();
        var over = UiObjects.Create<Image>("Over", top.Transform);
        over.RectTransform.Place(UiAnchor.BottomLeft, Vector2.Zero, new(100, 100));
        var rec = over.SceneObject.AddComponent<EventRecorder>();
        // Both recorders write to one list, so the absence of "Under:click" can be checked in the
        // same place as "Over:click".
        rec.Log = under.Log;
        ui.Host.Step();

        var hits = new List<UiHit>();
        ui.Events.RaycastAll(new PointerData(ui.Events) { Position = new(50, 50) }, hits);
        // Both boxes cover the same square on different canvases, so the sorting order of 5 alone
        // puts Over first.
        Assert.Equal(["Over", "Under"], hits.Select(h => h.Object!.Name));
        ui.Click(50, 50);
        Assert.Contains("Over:click", under.Log);
        Assert.DoesNotContain("Under:click", under.Log);
    }

    [Fact]
    public void HitTestingDoesNotAllocatePerObjectUnderTheCanvas()
    {
        // The mouse is hit-tested every frame, so the walk over the canvas must not make
        // garbage for each object it passes; only the result lists may grow.
        using var ui = new UiScene();
        const int count = 400;
        // The boxes are no raycast targets and the pointer is far from them, so the cost measured
        // is that of walking past them, not of reporting hits.
        for (int i = 0; i < count; i++) Box(ui, "Item" + i, 0, 0, 10, 10).RaycastTarget = false;
        ui.Host.Step();
        var hits = new List<UiHit>();
        var pointer = new PointerData(ui.Events) { Position = new(500, 500) };
        // A first run outside the measurement lets lists grow and one-time setup happen.
        ui.Events.RaycastAll(pointer, hits);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) ui.Events.RaycastAll(pointer, hits);
        // Ten runs over 400 objects make 4000 visits, so the bound of 40 bytes allows under
        // 160,000 bytes in total.
        long perObject = (GC.GetAllocatedBytesForCurrentThread() - before) / (10 * count);

        Assert.True(perObject < 40, $"{perObject} bytes per object and hit test");
    }

    [Fact]
    public void AFrameOfAStillMouseOverABigScreenMakesLittleGarbage()
    {
        // The mouse is hit-tested every frame even when it does not move: a screen's size must
        // not show in the garbage each frame leaves.
        using var ui = new UiScene();
        for (int i = 0; i < 400; i++) Box(ui, "Item" + i, i, 0, 10, 10);
        ui.MoveTo(500, 500);
        // Lets the layout and the pointer settle, so that one-time work does not count towards the
        // measured frames.
        ui.Host.Step(3);

        long before = GC.GetAllocatedBytesForCurrentThread();
        ui.Host.Step(10);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 10;

        // 1024 bytes over 400 boxes is about 2.5 bytes a box, so even one small object allocated
        // per box would fail.
        Assert.True(perFrame < 1024, $"{perFrame} bytes per frame");
    }

    [Fact]
    public void EnterAndExitFollowThePointer()
    {
        using var ui = new UiScene();
        var outer = Box(ui, "Outer", 0, 0, 200, 200);
        var rec = outer.SceneObject.AddComponent<EventRecorder>();
        var inner = Box(ui, "Inner", 50, 50, 50, 50, outer.Transform);
        inner.SceneObject.AddComponent<EventRecorder>().Log = rec.Log;
        ui.MoveTo(10, 10);
        ui.MoveTo(60, 60);   // into the child: the parent stays entered
        // Inner exits, but Outer does not enter a second time because the pointer never left it.
        ui.MoveTo(10, 10);
        ui.MoveTo(500, 500);
        Assert.Equal(["Outer:enter", "Inner:enter", "Inner:exit", "Outer:exit"], rec.Log);
    }

    /// <summary>
    /// The item handles presses but not drags, so drag events pass up to the list. At 5 px the drag
    /// threshold is not reached and the release is a click. At 30 px the drag begins, the item gets
    /// its up early because the press is called off, and no click follows. On release the drop
    /// comes before the end.
    /// </summary>
    [Theory]
    [InlineData(5f, new[] { "Item:down", "List:init", "Item:up", "Item:click" })]
    [InlineData(30f, new[] { "Item:down", "List:init", "List:begin", "Item:up", "List:drag", "List:drop", "List:end" })]
    public void ADragPastTheThresholdStartsADragNotAClick(float distance, string[] expected)
    {
        using var ui = new UiScene();
        var list = Box(ui, "List", 0, 0, 400, 400);
        var drags = list.SceneObject.AddComponent<DragRecorder>();
        var rec = Box(ui, "Item", 0, 0, 200, 200, list.Transform).SceneObject.AddComponent<EventRecorder>();
        rec.Log = drags.Log;
        ui.Press(50, 50);
        ui.MoveTo(50 + distance, 50);
        ui.Release(50 + distance, 50);
        // Hover events are filtered out, since they depend on where the pointer travels and not on
        // the threshold.
        Assert.Equal(expected, rec.Log.Where(e => !e.EndsWith("enter") && !e.EndsWith("exit")).ToArray());
    }

    [Fact]
    public void DraggingAButtonInAScrollViewScrollsInsteadOfClicking()
    {
        using var ui = new UiScene();
        var (scroll, content) = ScrollList(ui, 20);
        var buttons = content.Transform.Children.Select(c => c.SceneObject.GetComponent<Button>()!).ToArray();
        var clicked = new List<int>();
        for (int i = 0; i < buttons.Length; i++)
        {
            // A copy for each pass of the loop. The handlers would otherwise share i and report
            // its final value.
            int index = i;
            buttons[i].OnClick.AddListener(() => clicked.Add(index));
        }
        var first = buttons[0];
        ui.Host.Step();
        var before = content.AnchoredPosition;

        // y 380 lies in the first entry, which covers 370 to 400. The 60 px of movement upwards
        // must turn the press into a scroll.
        ui.Press(100, 380);
        ui.MoveTo(100, 400);
        ui.MoveTo(100, 440);
        ui.Release(100, 440);

        Assert.Empty(clicked);
        Assert.True(content.AnchoredPosition.Y > before.Y + 30, $"content moved to {content.AnchoredPosition}");
        Assert.False(first.IsPressed());
        // Stops the coasting left from the release, so the content stays put between measuring and
        // clicking.
        scroll.StopMovement();
        ui.Host.Step();
        // The entry now under the pointer is the one the content brought there.
        float moved = content.AnchoredPosition.Y - before.Y;
        ui.Click(100, 385);
        // The click is 15 px below the top of the view at 400, and the content has moved up by
        // moved. With 60 px that gives (15 + 60) / 30 = 2, the third entry.
        Assert.Equal([(int)((15 + moved) / 30)], clicked);
    }

    [Fact]
    public void ScrollVelocityDecaysAfterAFling()
    {
        using var ui = new UiScene();
        // Fifty entries are 1500 px high in a view of 400, so the fling has room to coast before
        // it meets an edge.
        var (scroll, content) = ScrollList(ui, 50);
        ui.Press(100, 200);
        for (int i = 1; i <= 5; i++) ui.MoveTo(100, 200 + i * 20);
        ui.Release(100, 300);
        float v0 = scroll.Velocity.Y;
        Assert.True(v0 > 100, $"fling velocity {v0}");
        var speeds = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            ui.Host.Step();
            speeds.Add(scroll.Velocity.Y);
        }
        // Each frame keeps 0.135^(1/60) of the speed.
        Assert.Equal(v0 * MathF.Pow(0.135f, 1 / 60f), speeds[0], 1);
        // 0.135^(1/60) is about 0.967, so each frame loses some 3% and every speed must be below
        // the one before.
        for (int i = 1; i < speeds.Count; i++) Assert.True(speeds[i] < speeds[i - 1]);
        ui.Host.StepSeconds(10);
        // Decay alone would leave a tiny remainder after 10 s. The exact 0 shows that a slow
        // enough movement is stopped outright.
        Assert.Equal(0, scroll.Velocity.Y);
    }

    [Fact]
    public void ElasticEdgesSpringBackAndClampedEdgesHold()
    {
        using var ui = new UiScene();
        var (scroll, content) = ScrollList(ui, 50);
        // 1 is the top of the list and 0 the bottom.
        Assert.Equal(1f, scroll.VerticalNormalisedPosition, 3);
        // Pull the top of the list down past its edge.
        ui.Press(100, 300);
        ui.MoveTo(100, 250);
        ui.MoveTo(100, 200);
        // The pointer went 100 px down, but past the edge the content follows by less, so it ends
        // between -100 and 0.
        float pulled = content.AnchoredPosition.Y;
        Assert.True(pulled < 0 && pulled > -100, $"rubber band gives less than the pointer moved: {pulled}");
        ui.Release(100, 200);
        ui.Host.StepSeconds(2);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);

        scroll.MovementType = ScrollMovementType.Clamped;
        // The list is at its top already, so scrolling up must not move it once the edges are
        // clamped.
        ui.Input.Scroll(new Vector2(0, 5));
        ui.Host.Step();
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
        ui.Input.Scroll(new Vector2(0, -5));  // the wheel towards the user shows what is below
        ui.Host.Step();
        // Five notches at a sensitivity of 10 move the content by 50 px.
        Assert.Equal(5 * scroll.ScrollSensitivity, content.AnchoredPosition.Y, 3);

        scroll.VerticalNormalisedPosition = 0;
        // The furthest position is the content height less the view height: 1500 - 400 = 1100.
        Assert.Equal(50 * 30 - 400, content.AnchoredPosition.Y, 1);
        Assert.Equal(0, scroll.VerticalNormalisedPosition, 3);
    }

    /// <summary>A 200 x 400 vertical scroll view at (0, 0) whose content holds n buttons 30 high.</summary>
    internal static (ScrollView, RectTransform) ScrollList(UiScene ui, int n)
    {
        var view = Box(ui, "Scroll", 0, 0, 200, 400);
        view.SceneObject.AddComponent<RectMask>();
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        // Vertical movement alone, so a sideways slip of the pointer does not shift the content.
        scroll.Horizontal = false;
        scroll.ScrollSensitivity = 10;
        // The height starts at 0 because the size fitter below sets it from the entries, 30 px
        // each. The content hangs from the top edge, so a positive y means it was scrolled up.
        var content = ui.Add("Content", view.Transform).Place(UiAnchor.StretchTop, Vector2.Zero, new(0, 0));
        var group = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        // Without this the layout group could stretch the entries beyond 30 px, and the row
        // arithmetic in the tests would no longer hold.
        group.ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        for (int i = 0; i < n; i++)
        {
            var item = ui.Add<Image>("Entry " + i, content.Transform);
            item.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 30;
            item.SceneObject.AddComponent<Button>();
        }
        // Runs the layout, so the content has its full height before a caller scrolls or reads
        // positions.
        ui.Host.Step();
        return (scroll, content);
    }
}
