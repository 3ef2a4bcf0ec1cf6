/*
 * Tests an input module that works with a UI camera, where moving the camera during a press acts
 * as a drag. Rig builds a panel that handles dragging, a child button that handles presses, and an
 * event system with the module. Both handlers append to one list, so the tests compare the exact
 * order of events across the two objects. Input and camera changes take effect at the next
 * host.Step.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Ui;

public sealed class CrosshairInputModuleTests
{
    /// <summary>The drag and drop side: a panel, whose child button takes the presses.</summary>
    public sealed class Target : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
    {
        public List<string> m_events = new();

        public void OnBeginDrag(PointerData eventData) => m_events.Add("begin");
        public void OnDrag(PointerData eventData) => m_events.Add("drag");
        public void OnEndDrag(PointerData eventData) => m_events.Add("end");
        public void OnDrop(PointerData eventData) => m_events.Add("drop");
    }

    public sealed class Press : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> m_events = new();

        public void OnPointerDown(PointerData eventData) => m_events.Add("down");
        public void OnPointerUp(PointerData eventData) => m_events.Add("up");
        public void OnPointerClick(PointerData eventData) => m_events.Add("click");
    }

    /// <summary>
    /// Needs a running HeadlessHost. The returned target's list also holds the button's events.
    /// </summary>
    static (Target, Camera, ScriptedUiInput) Rig()
    {
        var input = new ScriptedUiInput();
        UiInput.Source = input;
        var cameraObject = new SceneObject("UiCamera");
        Camera camera = cameraObject.AddComponent<Camera>();
        Canvas canvas = UiObjects.CreateCanvas("C");
        Image image = UiObjects.Create<Image>("Panel", canvas.Transform);
        image.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400));
        Target target = image.SceneObject.AddComponent<Target>();
        Image button = UiObjects.Create<Image>("Button", image.Transform);
        button.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        // Sharing the list makes the order between panel and button visible, such as the button's
        // "up" falling between the panel's "begin" and "drag".
        button.SceneObject.AddComponent<Press>().m_events = target.m_events;
        var es = new SceneObject("EventSystem");
        // Inactive until the module has its camera, so it is not enabled without one.
        es.SetActive(false);
        es.AddComponent<EventSystem>();
        CrosshairInputModule module = es.AddComponent<CrosshairInputModule>();
        module.m_uiCamera = camera;
        es.SetActive(true);
        return (target, camera, input);
    }

    [Fact]
    public void A_press_and_release_with_the_camera_still_clicks_without_a_drag()
    {
        using var host = new HeadlessHost();
        (Target target, _, ScriptedUiInput input) = Rig();
        host.Step(2);
        input.Press();
        host.Step(3);
        input.Release();
        host.Step();
        Assert.Equal(["down", "up", "click"], target.m_events);
    }

    [Fact]
    public void Moving_the_camera_while_pressed_drags_and_the_release_drops_instead_of_clicking()
    {
        using var host = new HeadlessHost();
        (Target target, Camera camera, ScriptedUiInput input) = Rig();
        host.Step(2);
        input.Press();
        // The move falls in the same frame as the press and must not start a drag.
        camera.Transform.Position += new Vector3(1, 0, 0);
        host.Step();
        Assert.Equal(["down"], target.m_events); // never a drag in the update the button went down
        // A move in a later frame starts the drag on the panel. The button gets its "up" right
        // away, before the first "drag".
        camera.Transform.Position += new Vector3(1, 0, 0);
        host.Step();
        Assert.Equal(["down", "begin", "up", "drag"], target.m_events);
        input.Release();
        host.Step();
        // The release adds "drop" and then "end". The button was already let go when the drag
        // began, so no second "up" and no click follow.
        Assert.Equal(["down", "begin", "up", "drag", "drop", "end"], target.m_events);
        Assert.DoesNotContain("click", target.m_events);
    }
}
