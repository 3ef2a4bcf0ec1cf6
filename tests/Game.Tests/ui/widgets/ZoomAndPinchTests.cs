/*
 * Checks zooming a map image by wheel and by two fingers, the PinchZoomInput that turns a pair of
 * touches into changes of spread and angle, and a mesh skew effect. The zoom tests build their
 * scene with Map and call the pointer handlers directly, so they must update the PointerData
 * themselves before each drag call. The touch tests feed one PinchZoomInput a frame's touches at a
 * time, where the order of the calls matters because changes are measured from the frame before.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Ui;

public sealed class ZoomAndPinchTests
{
    /// <summary>A 400 x 400 map image in a 400 x 400 scroll view at the canvas centre (640, 360).</summary>
    static UIZoomImage Map()
    {
        Canvas canvas = UiObjects.CreateCanvas("C");
        RectTransform root = UiObjects.Create("Scroll", canvas.Transform);
        root.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400));
        ScrollView scroll = root.SceneObject.AddComponent<ScrollView>();
        scroll.MovementType = ScrollMovementType.Unrestricted;
        RectTransform map = UiObjects.Create("Map", root.Transform);
        map.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400));
        // Kept inactive until it is the scroll view's content and has its zoom component, so that
        // the component first becomes active in a finished scene.
        map.SceneObject.SetActive(false);
        scroll.Content = map;
        UIZoomImage zoom = map.SceneObject.AddComponent<UIZoomImage>();
        map.SceneObject.SetActive(true);
        return zoom;
    }

    static PointerData Finger(int id, Vector2 at, SceneObject on) => new(null) { PointerId = id, Position = at, PointerPress = on, PointerDrag = on };

    [Fact]
    public void The_wheel_zooms_between_the_starting_scale_and_max_zoom_times_it()
    {
        using var host = new HeadlessHost();
        UIZoomImage zoom = Map();
        // The map is already at its starting scale of 1, so scrolling down must change nothing.
        var wheel = new PointerData(null) { Position = new Vector2(640, 360), ScrollDelta = new Vector2(0, -5) };
        zoom.OnScroll(wheel);
        Assert.Equal(1, zoom.CurrentZoom);
        // Far more than is needed to reach the top, which shows that the scale stops at 1 x 10.
        wheel.ScrollDelta = new Vector2(0, 500);
        zoom.OnScroll(wheel);
        Assert.Equal(10, zoom.CurrentZoom);
        Assert.Equal(10, zoom.MaxZoom);
    }

    [Fact]
    public void A_smaller_minimum_keeps_the_largest_scale()
    {
        using var host = new HeadlessHost();
        UIZoomImage zoom = Map();
        zoom.SetMinZoomScale(0.5f);
        Assert.Equal(new Vector3(0.5f), zoom.initialScale);
        // The factor grows as the minimum shrinks: 0.5 x 20 still gives a largest scale of 10.
        Assert.Equal(20, zoom.maxZoom);
        Assert.Equal(10, zoom.MaxZoom);
    }

    [Fact]
    public void A_pinch_that_doubles_the_spread_doubles_the_scale_about_the_other_finger_and_one_finger_pans_on()
    {
        using var host = new HeadlessHost();
        UIZoomImage zoom = Map();
        SceneObject map = zoom.SceneObject;
        // The fingers are 50 to the left and 50 to the right of the map's centre at x = 640.
        PointerData a = Finger(0, new Vector2(590, 360), map), b = Finger(1, new Vector2(690, 360), map);
        zoom.OnInitialiseDrag(a);
        zoom.OnBeginDrag(a);
        zoom.OnInitialiseDrag(b);
        // Finger b counts from OnInitialiseDrag on; it has had no OnBeginDrag.
        Assert.Equal(2, zoom.FingerCount);
        // Finger b moves right by 100: the spread goes from 100 to 200.
        b.Delta = new Vector2(100, 0);
        b.Position = new Vector2(790, 360);
        host.Step();
        zoom.OnDrag(b);
        Assert.Equal(2, zoom.CurrentZoom, 3);
        // The point under finger a (50 left of centre) stays under it: 50 x 2 from the new centre.
        Vector2 underA = new Vector2(590, 360) - new Vector2(640 + zoom.Transform.LocalPosition.X, 360 + zoom.Transform.LocalPosition.Y);
        Assert.Equal(-100, underA.X / 1, 1);
        Assert.Equal(-50 * 2, (-50f) * zoom.CurrentZoom, 1);
        // The point under finger a was 50 left of the map's centre and is 100 left of it at double
        // scale. The centre therefore moves to 590 + 100 = 690, which is 50 right of where it was.
        Assert.Equal(50, zoom.Transform.LocalPosition.X, 1);

        ScrollView scroll = zoom.Transform.Parent!.SceneObject.GetComponent<ScrollView>()!;
        zoom.OnEndDrag(b);
        Assert.Equal(1, zoom.FingerCount);
        // Inertia is off just after the second finger lifts and is back within ten frames, even
        // though finger a is still down.
        Assert.False(scroll.Inertia);
        host.Step(10);
        Assert.True(scroll.Inertia);
    }

    [Fact]
    public void Fingers_moving_apart_report_the_spread_change_and_a_turn_reports_half_its_angle()
    {
        var pinch = new PinchZoomInput();
        // A single touch is no pair, so there is nothing to measure.
        Assert.False(pinch.Calculate([new Touch(0, Vector2.Zero, Vector2.Zero, TouchPhase.Began)]));
        Touch[] begin = [new(0, new Vector2(100, 100), Vector2.Zero, TouchPhase.Began), new(1, new Vector2(200, 100), Vector2.Zero, TouchPhase.Began)];
        Assert.True(pinch.Calculate(begin));
        // A touch carries both its new position and its move since the last frame. Each finger
        // goes 5 outwards, so the spread grows from 100 to 110.
        Touch[] apart = [new(0, new Vector2(95, 100), new Vector2(-5, 0), TouchPhase.Moved), new(1, new Vector2(205, 100), new Vector2(5, 0), TouchPhase.Moved)];
        Assert.True(pinch.Calculate(apart));
        Assert.Equal(10, pinch.PinchDistanceDelta, 3);
        Assert.Equal(110, pinch.PinchDistance, 3);
        Assert.Equal(0, pinch.TurnAngleDelta);

        // Turn the pair 20 degrees counter-clockwise about its centre.
        Vector2 centre = new(150, 100);
        Vector2 Rotate(Vector2 p, float deg)
        {
            float r = deg * MathF.PI / 180, c = MathF.Cos(r), s = MathF.Sin(r);
            Vector2 d = p - centre;
            return centre + new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
        }
        Vector2 a1 = Rotate(new Vector2(95, 100), 20), b1 = Rotate(new Vector2(205, 100), 20);
        // The moves are worked out as new position less old, to agree with the positions as a real
        // frame's would.
        Touch[] turned = [new(0, a1, a1 - new Vector2(95, 100), TouchPhase.Moved), new(1, b1, b1 - new Vector2(205, 100), TouchPhase.Moved)];
        pinch.Calculate(turned);
        // The pair turned by 20 degrees: the delta reports half of that, while TurnAngle gives the
        // full direction from the first finger to the second. Turning about the centre keeps the
        // spread at 110, so its delta is 0.
        Assert.Equal(10, pinch.TurnAngleDelta, 2);
        Assert.Equal(20, pinch.TurnAngle, 2);
        Assert.Equal(0, pinch.PinchDistanceDelta, 3);
        // Angles run from 0 to 360, so straight down is 270 and not -90.
        Assert.Equal(270, PinchZoomInput.Angle(Vector2.Zero, new Vector2(0, -1)), 3);
    }

    [Fact]
    public void The_desktop_pinch_comes_from_the_mouse_with_left_control_held()
    {
        using var host = new HeadlessHost();
        var input = new ScriptedUiInput { MousePosition = new Vector2(600, 300) };
        UiInput.Source = input;
        var pinch = new PinchZoomInput();
        input.PressKey(UiKey.LeftControl);
        input.Press();
        // The key and the press need a frame to take effect before the first Calculate, which sets
        // the starting spread.
        host.Step();
        Assert.True(pinch.Calculate());
        input.MousePosition = new Vector2(580, 300);
        host.Step();
        Assert.True(pinch.Calculate());
        // The mouse moved 20 and its mirrored finger 20 the other way, so the spread grows by 40.
        Assert.Equal(40, pinch.PinchDistanceDelta, 2); // finger 1 mirrors the mouse about the press point's partner
    }

    [Fact]
    public void A_skew_of_zero_leaves_the_mesh_alone()
    {
        using var host = new HeadlessHost();
        Image image = UiObjects.Create<Image>("Road", UiObjects.CreateCanvas("C").Transform);
        ScreenSkewEffect skew = image.SceneObject.AddComponent<ScreenSkewEffect>();
        host.Step();
        var mesh = new UiMesh();
        mesh.AddQuad(new Vector2(-50, -50), new Vector2(50, 50), Colour.White, Vector2.Zero, Vector2.One);
        // ToList copies the positions now; a lazy query would read the vertices after ModifyMesh
        // had changed them.
        var before = mesh.Vertices.Select(v => v.Position).ToList();
        skew.ModifyMesh(mesh);
        // The new positions are rounded to three places so that tiny float errors do not count as
        // movement.
        Assert.Equal(before.Select(p => p.X), mesh.Vertices.Select(v => v.Position.X).Select(x => MathF.Round(x, 3)));
        skew.m_angle = 30;
        skew.ModifyMesh(mesh);
        Assert.True(mesh.Vertices[0].Position.X > before[0].X, "the bottom-left corner moves in");
    }
}
