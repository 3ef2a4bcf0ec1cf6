/*
 * Exercises how pointer events travel between scene objects: sent directly to an object, passed on
 * by an overlay, and found by ray casting one canvas. Box builds the rectangles in a headless
 * UiScene, and Forwarder relays what it receives to its Target. The tests then look at recorded
 * events, the button's pressed state and the order of hits.
 */
using System.Numerics;
using Kerbside.Engine.Ui;

namespace Kerbside.Engine.Tests.Ui;

public class PointerForwardingTests
{
    /// <summary>Passes every press it gets on to a chosen object, as an overlay over a highlighted button does.</summary>
    sealed class Forwarder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public SceneObject? Target;

        /// <summary>
        /// The same PointerData is handed on for down, up and click. The button needs all three
        /// relayed: down to become pressed, up to be let go, and click to run its listeners.
        /// </summary>
        public void OnPointerDown(PointerData d) => UiEvents.SendPointer(Target, d, PointerEventKind.Down);
        public void OnPointerUp(PointerData d) => UiEvents.SendPointer(Target, d, PointerEventKind.Up);
        public void OnPointerClick(PointerData d) => UiEvents.SendPointer(Target, d, PointerEventKind.Click);
    }

    /// <summary>
    /// Anchors at the bottom left, so for a box placed straight on the full-screen canvas x and y
    /// are screen pixels, counted upwards from the lower-left corner.
    /// </summary>
    static Image Box(UiScene ui, string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var img = ui.Add<Image>(name, parent);
        img.RectTransform.Place(UiAnchor.BottomLeft, new(x, y), new(w, h));
        return img;
    }

    [Theory]
    [InlineData(PointerEventKind.Down, true, "Button:down")]
    [InlineData(PointerEventKind.Click, true, "Button:click")]
    [InlineData(PointerEventKind.Up, false, "")]
    [InlineData(PointerEventKind.Enter, true, "Button:enter")]
    public void A_pointer_event_sent_to_a_label_reaches_its_button_only_when_sent_upwards(PointerEventKind kind, bool upwards, string expected)
    {
        using var ui = new UiScene();
        var log = new List<string>();
        var button = Box(ui, "Button", 0, 0, 200, 100);
        button.SceneObject.AddComponent<EventRecorder>().Log = log;
        // The label has no handler of its own, so an event gets to the recorder on its parent only
        // by climbing.
        var label = Box(ui, "Label", 10, 10, 100, 50, button.Transform);

        SceneObject? handled = UiEvents.SendPointer(label.SceneObject, new PointerData(ui.Events), kind, upwards);

        Assert.Equal(expected == "" ? [] : new[] { expected }, log);
        // The return value names the object that handled the event, here the button and not the
        // label it was sent to, or null when nobody did.
        Assert.Equal(expected == "" ? null : button.SceneObject, handled);
    }

    [Fact]
    public void An_overlay_that_forwards_presses_makes_a_click_on_it_click_the_button_beneath_it()
    {
        using var ui = new UiScene();
        var target = Box(ui, "Target", 100, 100, 100, 100).SceneObject.AddComponent<Button>();
        int clicks = 0;
        target.OnClick.AddListener(() => clicks++);
        // Added after the target and covering the whole 800x600 screen, the overlay is what a
        // press at (150, 150) hits; the button gets nothing unless it is forwarded.
        var overlay = Box(ui, "Overlay", 0, 0, 800, 600);
        overlay.SceneObject.AddComponent<Forwarder>().Target = target.SceneObject;
        ui.Host.Step();

        ui.Press(150, 150);
        // Checked while the pointer is still held, which proves the down event was relayed
        // separately from the click.
        Assert.True(target.IsPressed());
        ui.Release(150, 150);

        Assert.Equal(1, clicks);
        Assert.False(target.IsPressed());
    }

    [Fact]
    public void A_canvas_ray_cast_sees_only_that_canvas_topmost_first_and_a_hit_can_be_skipped()
    {
        using var ui = new UiScene();
        var below = Box(ui, "Below", 0, 0, 300, 300);
        var above = Box(ui, "Above", 0, 0, 300, 300);
        Canvas other = UiObjects.CreateCanvas("Other");
        // The cover lies under the tested point and sorts above the first canvas, so it would show
        // up in the hits if the cast looked beyond the canvas it was given.
        other.SortingOrder = 5;
        var cover = UiObjects.Create<Image>("Cover", other.Transform);
        cover.RectTransform.Place(UiAnchor.BottomLeft, Vector2.Zero, new(800, 600));
        ui.Host.Step();
        var data = new PointerData(ui.Events) { Position = new Vector2(100, 100) };
        var hits = new List<UiHit>();

        UiEvents.RaycastCanvas(ui.Canvas, data, hits);

        Assert.Equal(["Above", "Below"], hits.Select(h => h.Object!.Name));
        // Skipping the topmost object yields the next one down; with no hits at all the result is
        // an invalid hit, not an exception.
        Assert.Equal(below.SceneObject, UiEvents.FirstHitExcept(hits, above.SceneObject).Object);
        Assert.False(UiEvents.FirstHitExcept([], null).IsValid);
        // The list still holds two hits here, so a null canvas must clear it as well as add
        // nothing.
        UiEvents.RaycastCanvas(null, data, hits);
        Assert.Empty(hits);
    }
}
