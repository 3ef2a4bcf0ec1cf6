/*
 * Checks two links between the screen manager and UI input. Pushing a screen closes the input
 * gate, which must end a running drag within the same call, and a manager that wakes up next to a
 * StandardInputModule must log an error. The drag is played through ScriptedUiInput, one mouse
 * state per frame.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Ui;

public class FEInputModuleTests
{
    /// <summary>
    /// Counts the two ends of a drag, so one begin without an end means that the drag is still
    /// running.
    /// </summary>
    public class Draggable : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public int Begins, Ends;

        public void OnBeginDrag(PointerData eventData) => Begins++;

        public void OnDrag(PointerData eventData)
        {
        }

        public void OnEndDrag(PointerData eventData) => Ends++;
    }

    [Fact]
    public void Closing_the_input_gate_ends_a_drag_in_progress()
    {
        using var host = new HeadlessHost();
        var input = new ScriptedUiInput();
        UiInput.Source = input;
        ScreenRig rig = ScreenRig.Build(["game"], ("A", ["la"], false), ("B", ["lb"], false));
        Canvas canvas = UiObjects.CreateCanvas("Canvas");
        Image handle = UiObjects.Create<Image>("Handle", canvas.Transform);
        handle.RectTransform.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200));
        Draggable drag = handle.SceneObject.AddComponent<Draggable>();
        rig.Manager.PushScreen("A", "");
        // Screen A has to settle first, because the gate is closed while it comes in and the press
        // would not start a drag.
        host.Step(2);
        Assert.True(rig.Manager.IsInputEnabled);

        // The handle starts at (100, 100) and is 200 wide and high, so this is its centre. The
        // pointer gets a frame to arrive before the button goes down.
        input.MousePosition = new Vector2(200, 200);
        host.Step();
        input.Press();
        host.Step();
        for (int i = 1; i <= 5; i++)
        {
            input.MousePosition = new Vector2(200 + i * 20, 200);
            host.Step();
        }
        Assert.Equal(1, drag.Begins);
        Assert.Equal(0, drag.Ends);

        // No frame follows, so the drag must be ended by the push itself.
        rig.Manager.PushScreen("B", "");
        Assert.Equal(1, drag.Ends);
    }

    [ExpectsLog("use FEInputModule instead of the standard input module")]
    [Fact]
    public void A_manager_beside_the_standard_input_module_says_to_use_its_own()
    {
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        var o = new SceneObject("Manager");
        // Inactive while the components are added, so the manager finds the standard module
        // already there when it wakes up.
        o.SetActive(false);
        o.AddComponent<EventSystem>();
        o.AddComponent<StandardInputModule>();
        o.AddComponent<FEScreenManager>();
        o.SetActive(true);
        Assert.Single(logs.Errors, e => e.Contains("use FEInputModule instead of the standard input module", StringComparison.Ordinal));
    }
}
