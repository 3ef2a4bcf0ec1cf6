/*
 * Checks the tutorial overlay over a running screen manager: where its highlight lies, which
 * touches it passes to the game below and when it closes. A test aims the overlay with one of its
 * Init calls, chooses a click mode where that matters, and runs frames until the transition ends.
 * It then clicks or drags with the rig's scripted mouse and reads the overlay's fields, the screen
 * stack or the list of clicks the buttons received. Geometry is compared in screen pixels, since
 * overlay and target can sit on different kinds of canvas.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Screens;

public sealed class TutorialScreenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one starts with its own
    /// host, an overlay not yet loaded and an empty click list.
    /// </summary>
    private readonly TutorialRig m_rig = new();

    /// <summary>
    /// Input source and template registrations outlive a test unless the rig is disposed, which
    /// also ends the host, as the rig made its own here.
    /// </summary>
    public void Dispose() => m_rig.Dispose();

    /// <summary>
    /// Aims the overlay at one button and returns it with its transition over. Settle steps while
    /// the manager is transitioning, up to 600 frames, and then 30 more for the fades, so a caller
    /// can click or measure at once.
    /// </summary>
    private TutorialScreen Highlight(Button target, TutorialScreen.eClickMode mode, bool exitOnPress = false)
    {
        TutorialScreen overlay = m_rig.Overlay;
        overlay.Init(target.Transform, target.TargetGraphic, "SelectTask", 1f, exitOnPress);
        overlay.ClickMode = mode;
        m_rig.Settle();
        return overlay;
    }

    /// <summary>
    /// The sheet is found as the image the first fade-out tween sits on, and its alpha tells how
    /// far it has faded. Reading it goes through Overlay, so it loads the overlay if nothing has
    /// yet.
    /// </summary>
    private Image Shade => m_rig.Overlay.m_fadeOutTweens[0].GetComponent<Image>()!;

    [Fact]
    public void The_overlay_loads_on_first_use_and_pushes_itself_once_over_the_game()
    {
        // This has to come before the first use of Overlay, whose Instance getter loads the
        // template; Loaded merely reports what is there.
        Assert.Null(TutorialScreen.Loaded);
        TutorialScreen overlay = m_rig.Overlay;
        m_rig.Host.Step();
        Assert.NotNull(overlay.m_canvas);
        Assert.Equal(TutorialScreen.k_maskLayerName, overlay.m_canvas!.Name);
        // Loading alone must not stack the overlay; that is left to Init, called below.
        Assert.False(m_rig.OverlayStacked);

        // Two highlights in a row must leave one overlay entry in the stack, so the expected list
        // has two names and not three.
        Highlight(m_rig.Left, TutorialScreen.eClickMode.Tutorial);
        Highlight(m_rig.Right, TutorialScreen.eClickMode.Tutorial);
        Assert.True(overlay.m_active);
        Assert.Equal(["Game", TutorialScreen.k_screenName], m_rig.Manager.GetScreenStack("game")!.Select(s => s.Name));
        // The game below keeps its focus, so the overlay can ray-cast it for the touches it passes on.
        Assert.True(m_rig.Layer.HasFocus());
    }

    [Fact]
    public void In_blocking_mode_no_touch_reaches_the_game_and_no_tap_closes_the_overlay()
    {
        TutorialScreen overlay = Highlight(m_rig.Left, TutorialScreen.eClickMode.Tutorial);
        // Blocking comes on top of an ordinary highlight, so the test also shows that the target
        // and the "SelectTask" message set before it no longer count.
        overlay.InitBlocking();
        m_rig.Settle();
        // The first tap hits the highlighted button, where tutorial mode would let it through; the
        // second lands elsewhere, where a tap might close the overlay.
        m_rig.Click(TutorialRig.Centre(m_rig.Left.TargetGraphic!));
        m_rig.Click(new Vector2(640, 360));
        m_rig.Settle();
        Assert.Empty(m_rig.Clicks);
        Assert.True(m_rig.OverlayStacked);
        // Invisible: the sheet is faded out and no message is shown.
        Assert.Equal(0f, Shade.Colour.A, 3);
        Assert.Equal("", overlay.m_dd!.GetString(TutorialScreen.k_messageStateVariable, null));
    }

    [Fact]
    public void In_tutorial_mode_a_tap_reaches_the_highlighted_button_and_the_overlay_stays()
    {
        Highlight(m_rig.Left, TutorialScreen.eClickMode.Tutorial);
        // Tapping twice shows that the first tap does not use up the highlight.
        m_rig.Click(TutorialRig.Centre(m_rig.Left.TargetGraphic!));
        m_rig.Click(TutorialRig.Centre(m_rig.Left.TargetGraphic!));
        m_rig.Settle();
        Assert.Equal(["Left", "Left"], m_rig.Clicks);
        Assert.True(m_rig.OverlayStacked);
        Assert.True(m_rig.Overlay.m_active);
    }

    [Fact]
    public void In_normal_mode_a_tap_closes_the_overlay_and_is_not_passed_on()
    {
        TutorialScreen overlay = Highlight(m_rig.Left, TutorialScreen.eClickMode.Normal);
        m_rig.Click(TutorialRig.Centre(m_rig.Left.TargetGraphic!));
        // Closing has two stages, so the order of the checks matters: right after the click the
        // overlay is inactive but still tweening, and it leaves the stack once the frames of
        // Settle have run.
        Assert.False(overlay.m_active);
        Assert.True(overlay.IsTweenActive);
        m_rig.Settle();
        Assert.Empty(m_rig.Clicks);
        Assert.False(m_rig.OverlayStacked);
    }

    [Fact]
    public void With_exit_on_press_the_first_press_closes_the_overlay_and_nothing_is_passed_on()
    {
        TutorialScreen overlay = Highlight(m_rig.Left, TutorialScreen.eClickMode.Tutorial, exitOnPress: true);
        // Press and release are done by hand instead of through Click, because the state between
        // them is what counts: the overlay is already closing and the button below must not be
        // held down. The later release must then not complete a click.
        m_rig.Input.MousePosition = TutorialRig.Centre(m_rig.Left.TargetGraphic!);
        m_rig.Host.Step();
        m_rig.Input.Press();
        m_rig.Host.Step();
        Assert.False(overlay.m_active);
        Assert.False(m_rig.Left.IsPressed());
        m_rig.Input.Release();
        m_rig.Settle();
        Assert.Empty(m_rig.Clicks);
        Assert.False(m_rig.OverlayStacked);
    }

    [Fact]
    public void A_tap_in_normal_mode_that_keeps_the_guide_going_also_closes_the_overlay()
    {
        TutorialScreen overlay = m_rig.Overlay;
        // With no target there is no button to pass the tap to, so a tap at any point will do to
        // close it.
        overlay.InitNoTarget("LadderRaceWon", true);
        overlay.ClickMode = TutorialScreen.eClickMode.NormalDontEndTutorial;
        m_rig.Settle();
        m_rig.Click(new Vector2(640, 360));
        m_rig.Settle();
        Assert.False(m_rig.OverlayStacked);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_message_without_a_target_fades_the_sheet_in_only_when_it_darkens_the_background(bool darken)
    {
        TutorialScreen overlay = m_rig.Overlay;
        overlay.InitNoTarget("SeasonRewardEpilogue", darken);
        // Stops at the first frame on which the overlay is active, to catch the sheet's alpha as
        // its fade begins; Settle would run past that moment. The limit of 600 keeps a broken
        // overlay from hanging the test.
        for (int i = 0; i < 600 && !overlay.m_active; i++) m_rig.Host.Step();
        float first = Shade.Colour.A;
        m_rig.Settle();
        float settled = Shade.Colour.A;
        if (darken)
        {
            Assert.True(first < 0.3f, "the sheet starts faded out: " + first);
            Assert.Equal(Kerbside.Content.Screens.TutorialOverlayScreen.ShadeColour.A, settled, 3);
        }
        else
        {
            Assert.Equal(0f, first, 3);
            Assert.Equal(0f, settled, 3);
        }
        // Single throws unless exactly one state machine is called "Messages", so a changed
        // template fails here and not with a misleading result below.
        SceneObject message = overlay.Transform.SceneObject.GetComponentsInChildren<SimpleStateMachine>(true)
            .Single(m => m.Name == "Messages").GetStateObject("SeasonRewardEpilogue")!;
        Assert.True(message.ActiveInHierarchy);
        // Without a target the cut-out must shrink to nothing and drop its sprite, or a hole from
        // an earlier highlight could stay in the sheet.
        Assert.Equal(Vector2.Zero, overlay.m_highlightRect[0].Rect.Size);
        Assert.Null(overlay.m_highlightGraphics[0].Sprite);
    }

    [Fact]
    public void The_highlight_covers_its_target_and_follows_it_within_the_frame_when_it_moves_or_the_canvas_rescales()
    {
        TutorialScreen overlay = Highlight(m_rig.Left, TutorialScreen.eClickMode.Tutorial);
        RectTransform frame = overlay.m_highlightRect[0];
        // Both rectangles are measured through the rig, which runs the pending canvas updates
        // first. Centre and size may each differ by less than half a pixel.
        void AssertCovers(string when)
        {
            UiRect target = TutorialRig.ScreenRect(m_rig.Left.TargetGraphic!.RectTransform);
            UiRect highlight = TutorialRig.ScreenRect(frame);
            Assert.True(Vector2.Distance(target.Centre, highlight.Centre) < 0.5f, when + ": " + target + " vs " + highlight);
            Assert.True(Vector2.Distance(target.Size, highlight.Size) < 0.5f, when + ": " + target + " vs " + highlight);
        }
        AssertCovers("placed");
        // The cut-out borrows the target's sprite so that the hole has the button's shape; a
        // target that is no Image would give null.
        Assert.Same(m_rig.Left.TargetGraphic is Image i ? i.Sprite : null, overlay.m_highlightGraphics[0].Sprite);

        // Each move gets a single frame. A highlight lagging one frame behind would be off by the
        // length of (37, 11), about 38.6 canvas units, far beyond the tolerance.
        for (int step = 1; step <= 5; step++)
        {
            m_rig.Left.GetComponent<RectTransform>()!.AnchoredPosition += new Vector2(37f, 11f);
            m_rig.Host.Step();
            AssertCovers("moved " + step);
        }
        // A change of resolution gets two frames before the check, where a move gets one.
        m_rig.Host.Runtime.ScreenWidth = 1920;
        m_rig.Host.Runtime.ScreenHeight = 1080;
        m_rig.Host.Step();
        m_rig.Host.Step();
        AssertCovers("rescaled");
    }

    [Fact]
    public void With_two_targets_a_tap_on_the_second_goes_to_it_and_a_tap_elsewhere_goes_to_the_first()
    {
        TutorialScreen overlay = m_rig.Overlay;
        // The two arrays pair up by index, and the first entry is the one that receives taps
        // landing on neither target.
        overlay.Init([m_rig.Left.Transform, m_rig.Right.Transform], [m_rig.Left.TargetGraphic, m_rig.Right.TargetGraphic], "", 1f, false);
        overlay.ClickMode = TutorialScreen.eClickMode.Tutorial;
        m_rig.Settle();

        // Traced in order: the tap on Right goes to Right, the one at (640, 600) hits neither and
        // falls to Left, and the one on Left goes to Left.
        m_rig.Click(TutorialRig.Centre(m_rig.Right.TargetGraphic!));
        m_rig.Click(new Vector2(640, 600));
        m_rig.Click(TutorialRig.Centre(m_rig.Left.TargetGraphic!));
        Assert.Equal(["Right", "Left", "Left"], m_rig.Clicks);

        // One box around both.
        UiRect left = TutorialRig.ScreenRect(m_rig.Left.TargetGraphic!.RectTransform);
        UiRect right = TutorialRig.ScreenRect(m_rig.Right.TargetGraphic!.RectTransform);
        UiRect highlight = TutorialRig.ScreenRect(overlay.m_highlightRect[0]);
        // The buttons share their height and vertical position, so the box runs from Left's left
        // edge to Right's right edge, 800 + 300 = 1100 canvas units wide, with the top and bottom
        // of either.
        Assert.Equal(left.XMin, highlight.XMin, 1);
        Assert.Equal(right.XMax, highlight.XMax, 1);
        Assert.Equal(left.YMin, highlight.YMin, 1);
        Assert.Equal(left.YMax, highlight.YMax, 1);
    }

    [Fact]
    public void Drags_reach_the_target_only_when_forwarded_and_never_in_blocking_mode()
    {
        var drags = m_rig.Left.SceneObject.AddComponent<DragCounter>();
        TutorialScreen overlay = Highlight(m_rig.Left, TutorialScreen.eClickMode.Tutorial);
        // Makes four moves of 15 pixels between press and release, one per frame, so a drag that
        // gets through counts as one begin, four drags and one end.
        void Drag()
        {
            Vector2 start = TutorialRig.Centre(m_rig.Left.TargetGraphic!);
            m_rig.Input.MousePosition = start;
            m_rig.Host.Step();
            m_rig.Input.Press();
            m_rig.Host.Step();
            for (int i = 1; i <= 4; i++)
            {
                m_rig.Input.MousePosition = start + new Vector2(i * 15f, 0f);
                m_rig.Host.Step();
            }
            m_rig.Input.Release();
            m_rig.Host.Step();
        }
        Drag();
        Assert.Equal(0, drags.Drags);
        overlay.DragsForwarded = true;
        Drag();
        Assert.Equal((1, 4, 1), (drags.Begins, drags.Drags, drags.Ends));
        // Forwarding is switched on again after the mode, so it is blocking itself that holds the
        // drag back. The count stays at the 4 from the drag before.
        overlay.ClickMode = TutorialScreen.eClickMode.Blocking;
        overlay.DragsForwarded = true;
        Drag();
        Assert.Equal(4, drags.Drags);
    }

    public sealed class DragCounter : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// The phases are counted apart, so a drag that begins but does not end shows up.
        /// </summary>
        public int Begins, Drags, Ends;

        public void OnBeginDrag(PointerData eventData) => Begins++;

        public void OnDrag(PointerData eventData) => Drags++;

        public void OnEndDrag(PointerData eventData) => Ends++;
    }

    [Fact]
    public void A_world_area_highlight_covers_the_areas_projected_rectangle_whatever_the_camera_angle()
    {
        // InitWorldArea is given no camera, so this one is marked by its tag as the main camera.
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera camera = cameraObject.AddComponent<Camera>();
        Canvas world = UiObjects.CreateCanvas("CarArea");
        world.RenderMode = CanvasRenderMode.WorldSpace;
        world.RectTransform.Place(UiAnchor.Centre, Vector2.Zero, new Vector2(4f, 2f));
        world.Transform.Position = new Vector3(0f, 1f, 0f);
        Image area = UiObjects.Create<Image>("Area", world.Transform);
        area.RectTransform.Stretch();
        TutorialScreen overlay = m_rig.Overlay;

        // The second view aims the same overlay again without closing it, so the rectangle of the
        // first must be replaced.
        foreach ((Vector3 eye, string name) in new[] { (new Vector3(0f, 3f, -8f), "behind"), (new Vector3(6f, 5f, -4f), "above the side") })
        {
            cameraObject.Transform.Position = eye;
            cameraObject.Transform.LookAt(new Vector3(0f, 1f, 0f));
            overlay.InitWorldArea(area.Transform, area, "");
            m_rig.Settle();
            // Starting from the opposite extremes lets the first corner set both bounds.
            // Perspective can skew the projected area, so the expected highlight is the upright
            // box around its corners.
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (Vector3 corner in area.RectTransform.GetWorldCorners())
            {
                Vector2 screen = UiSpace.WorldToScreenPoint(camera, corner);
                min = Vector2.Min(min, screen);
                max = Vector2.Max(max, screen);
            }
            UiRect highlight = TutorialRig.ScreenRect(overlay.m_highlightRect[0]);
            Assert.True(Vector2.Distance(min, highlight.Min) < 1.5f && Vector2.Distance(max, highlight.Max) < 1.5f,
                name + ": projected " + min + ".." + max + ", highlight " + highlight);
            Assert.Null(overlay.m_highlightGraphics[0].Sprite);
        }
    }

    [Fact]
    public void A_target_on_a_world_space_canvas_switches_the_cut_out_and_the_sheet_to_their_no_depth_test_looks_and_back()
    {
        Canvas world = UiObjects.CreateCanvas("Sign");
        world.RenderMode = CanvasRenderMode.WorldSpace;
        // A layer is set on the target's canvas so that the check below can tell whether the
        // overlay's canvas took it over.
        world.SceneObject.Layer = 5;
        Image sign = UiObjects.Create<Image>("Face", world.Transform);
        TutorialScreen overlay = m_rig.Overlay;
        Image cut = overlay.m_highlightGraphics[0];

        overlay.Init(sign.Transform, sign, "", 1f, false);
        // No frame runs between Init and these checks, so the materials, render mode and layer
        // must change within the call.
        Assert.Same(overlay.m_maskNoZTestMaterial, cut.Material);
        Assert.Same(overlay.m_maskedNoZTestMaterial, Shade.Material);
        Assert.Equal(CanvasRenderMode.WorldSpace, overlay.m_canvas!.RenderMode);
        Assert.Equal(5, overlay.m_canvas.SceneObject.Layer);

        overlay.Init(m_rig.Left.Transform, m_rig.Left.TargetGraphic, "", 1f, false);
        Assert.Same(overlay.m_maskMaterial, cut.Material);
        Assert.Same(overlay.m_maskedMaterial, Shade.Material);
        Assert.Equal(CanvasRenderMode.ScreenSpaceOverlay, overlay.m_canvas.RenderMode);
        m_rig.Settle();
        // The screen-space scale must be back too: 720 / 1080, about 0.667, and not whatever the
        // canvas had in the world.
        Assert.Equal(720f / 1080f, overlay.m_canvas.Transform.LossyScale.X, 3);
        UiRect target = TutorialRig.ScreenRect(m_rig.Left.TargetGraphic!.RectTransform);
        Assert.True(Vector2.Distance(target.Centre, TutorialRig.ScreenRect(overlay.m_highlightRect[0]).Centre) < 0.5f);
    }

    /// <summary>
    /// Init looks for a canvas above the target's graphic. Loose has an Image but no parent, so the
    /// message is logged and the highlight is left alone.
    /// </summary>
    [ExpectsLog("Failed to find canvas above Loose")]
    [Fact]
    public void A_target_graphic_without_a_canvas_is_reported_and_the_highlight_stays_where_it_was()
    {
        TutorialScreen overlay = Highlight(m_rig.Left, TutorialScreen.eClickMode.Tutorial);
        UiRect before = TutorialRig.ScreenRect(overlay.m_highlightRect[0]);
        var loose = new SceneObject("Loose");
        Image image = loose.AddComponent<Image>();
        overlay.Init(loose.Transform, image, "", 1f, false);
        m_rig.Host.Step();
        UiRect after = TutorialRig.ScreenRect(overlay.m_highlightRect[0]);
        // Compared without tolerance, since nothing may have moved.
        Assert.Equal(before, after);
    }

    [Fact]
    public void A_target_on_a_camera_canvas_is_highlighted_where_the_camera_shows_it()
    {
        var cameraObject = new SceneObject("UiCamera");
        Camera camera = cameraObject.AddComponent<Camera>();
        Canvas canvas = UiObjects.CreateCanvas("CameraCanvas");
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        // The canvas is what ties the target to this camera, which has no main camera tag.
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 10f;
        Image target = UiObjects.Create<Image>("Target", canvas.Transform);
        target.RectTransform.Place(UiAnchor.Centre, new Vector2(200f, -100f), new Vector2(160f, 90f));
        m_rig.Host.Step();
        TutorialScreen overlay = m_rig.Overlay;
        overlay.Init(target.Transform, target, "", 1f, false);
        m_rig.Settle();

        // The rig's ScreenRect passes no camera, which suits the overlay's canvas but not this
        // one. The target is therefore measured with its own camera, after the same canvas update
        // the rig would run.
        CanvasUpdates.PerformUpdate();
        UiRect shown = UiSpace.ScreenRect(target.RectTransform, camera);
        UiRect highlight = TutorialRig.ScreenRect(overlay.m_highlightRect[0]);
        Assert.True(Vector2.Distance(shown.Centre, highlight.Centre) < 1f, "target " + shown + ", highlight " + highlight);
        Assert.True(Vector2.Distance(shown.Size, highlight.Size) < 1f, "target " + shown + ", highlight " + highlight);
    }
}
