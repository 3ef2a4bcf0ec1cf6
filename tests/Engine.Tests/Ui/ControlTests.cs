/*
 * Drives buttons, toggles, sliders, input fields and drop-downs through scripted pointer and
 * keyboard input and checks their state and events. Each test makes its own UiScene, places
 * controls with At at known screen positions, and then clicks or types at them. Key presses and
 * typed text are queued on ui.Input and take effect when the host steps, so a Step has to come
 * between the input and the assertion. Field builds the input field that the text tests share.
 */
using System.Numerics;
using Kerbside.Engine.Ui;

namespace Kerbside.Engine.Tests.Ui;

public class ControlTests
{
    /// <summary>
    /// Places the control with its lower-left corner at (x, y), so tests can work out pointer
    /// positions from these numbers. A selectable without a graphic gets an Image, which gives the
    /// pointer something to hit and the state colours something to tint. The null check keeps a
    /// second graphic off an object that already has one.
    /// </summary>
    static T At<T>(UiScene ui, string name, float x, float y, float w, float h, Transform? parent = null) where T : Component, new()
    {
        var c = ui.Add<T>(name, parent);
        c.SceneObject.GetComponent<RectTransform>()!.Place(UiAnchor.BottomLeft, new(x, y), new(w, h));
        if (c is Selectable s && c.SceneObject.GetComponent<Graphic>() is null)
            s.TargetGraphic = c.SceneObject.AddComponent<Image>();
        return c;
    }

    [Fact]
    public void ButtonColoursFollowHoverPressAndInteractable()
    {
        using var ui = new UiScene();
        var b = At<Button>(ui, "Button", 200, 200, 100, 50);
        var g = b.TargetGraphic!;
        // With no fade the new colour is there at once, so the test can compare colours right
        // after each pointer move without waiting for a transition.
        b.Colours = ColourBlock.Default with { FadeDuration = 0 };
        ui.Host.Step();
        Assert.Equal(b.Colours.Normal, g.RendererColour);
        ui.MoveTo(210, 210);
        Assert.Equal(SelectionState.Highlighted, b.CurrentSelectionState);
        Assert.Equal(b.Colours.Highlighted, g.RendererColour);
        ui.Press(210, 210);
        Assert.True(b.IsPressed());
        Assert.Equal(b.Colours.Pressed, g.RendererColour);
        ui.Release(210, 210);
        Assert.Equal(SelectionState.Selected, b.CurrentSelectionState); // clicking selects it
        // The button is still selected at this point, so the disabled colour has to win over the
        // selected one, and without a Step.
        b.Interactable = false;
        Assert.Equal(b.Colours.Disabled, g.RendererColour);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        ui.Click(210, 210);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void SubmitAndArrowKeysWorkOnTheSelectedControl()
    {
        using var ui = new UiScene();
        var a = At<Button>(ui, "A", 0, 100, 100, 50);
        var below = At<Button>(ui, "Below", 0, 0, 100, 50);
        int clicks = 0;
        below.OnClick.AddListener(() => clicks++);
        ui.Host.Step();
        a.Select();
        // Below sits 100 px under A, so the Down key finds it by position. No explicit link
        // between the two buttons is set up.
        ui.Input.PressKey(UiKey.Down);
        ui.Host.Step();
        Assert.Equal(below.SceneObject, ui.Events.CurrentSelectedObject);
        // Enter submits the selected button, which raises the same OnClick as a pointer click.
        ui.Input.PressKey(UiKey.Enter);
        ui.Host.Step();
        Assert.Equal(1, clicks);
        ui.Click(700, 500); // clicking empty space clears the selection
        Assert.Null(ui.Events.CurrentSelectedObject);
    }

    /// <summary>
    /// The second click on B tells the cases apart. Without switching off, B stays on and logs
    /// nothing; with it, B logs False and no toggle is left on.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "A:False", "B:True" }, false)]
    [InlineData(true, new[] { "A:False", "B:True", "B:False" }, true)]
    public void ToggleGroupsKeepOneOn(bool allowSwitchOff, string[] expected, bool noneOnAtEnd)
    {
        using var ui = new UiScene();
        var group = ui.Add<ToggleGroup>("Group");
        group.AllowSwitchOff = allowSwitchOff;
        var a = At<Toggle>(ui, "A", 0, 0, 50, 50);
        var b = At<Toggle>(ui, "B", 100, 0, 50, 50);
        // A is switched on before the listeners are added, so the log holds just what the two
        // clicks cause.
        a.IsOn = true;
        a.Group = group;
        b.Group = group;
        var log = new List<string>();
        a.OnValueChanged.AddListener(v => log.Add("A:" + v));
        b.OnValueChanged.AddListener(v => log.Add("B:" + v));
        ui.Host.Step();
        ui.Click(110, 10);      // B comes on, A goes off
        ui.Click(110, 10);      // B again: off only when the group allows it
        Assert.Equal(expected, log);
        Assert.Equal(noneOnAtEnd, !group.AnyTogglesOn());
        // Turning everything off from code works even when AllowSwitchOff is false. That rule
        // holds back a click, not this call.
        group.SetAllTogglesOff();
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void SliderFollowsThePointerAndSnapsToWholeNumbers()
    {
        using var ui = new UiScene();
        var s = At<Slider>(ui, "Slider", 100, 100, 200, 20);
        var fillArea = ui.Add("Fill Area", s.Transform).Stretch();
        var fill = ui.Add<Image>("Fill", fillArea.Transform);
        fill.RectTransform.SizeDelta = Vector2.Zero;
        s.FillRect = fill.RectTransform;
        s.MinValue = 0;
        s.MaxValue = 10;
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);
        ui.Host.Step();
        // The slider runs from x 100 to 300, so x 150 is (150 - 100) / 200 = 0.25 of the range 0
        // to 10, which is 2.5.
        ui.Press(150, 110);                 // a quarter along
        Assert.Equal(2.5f, s.Value, 3);
        ui.MoveTo(250, 110);                // dragging follows at once (no threshold)
        Assert.Equal(7.5f, s.Value, 3);
        ui.MoveTo(400, 110);                // past the end: clamped
        ui.Release(400, 110);
        Assert.Equal(10f, s.Value);
        // The fill shows the value through its anchor: at the maximum the right anchor reaches 1.
        // The size was set to zero so that the anchors alone decide the fill's extent.
        Assert.Equal(new Vector2(1, 1), fill.RectTransform.AnchorMax);
        s.WholeNumbers = true;
        // 0.44 of 0 to 10 is 4.4, which rounds to 4.
        s.NormalisedValue = 0.44f;
        Assert.Equal(4f, s.Value);
        // The event fires for real changes: releasing at the same spot, or turning on whole
        // numbers while at 10, adds no entry.
        Assert.Equal(new[] { 2.5f, 7.5f, 10f, 4f }, values);
    }

    /// <summary>
    /// Builds a 300 x 40 field in the lower-left corner, so a click at (10, 10) focuses it. The
    /// closing Step lays out the label before a test clicks or types. Returns the field together
    /// with the label that displays its text, because the two can differ, as with a password.
    /// </summary>
    static (InputField, Label) Field(UiScene ui)
    {
        var f = At<InputField>(ui, "Field", 0, 0, 300, 40);
        var text = ui.Add<Label>("Text", f.Transform);
        text.RectTransform.Stretch();
        text.FontSize = 20;
        f.TextComponent = text;
        var placeholder = ui.Add<Label>("Placeholder", f.Transform);
        placeholder.Text = "Type here";
        f.Placeholder = placeholder;
        ui.Host.Step();
        return (f, text);
    }

    [Fact]
    public void A_field_focused_while_the_event_system_is_off_takes_the_keyboard_once_it_is_back()
    {
        using var ui = new UiScene();
        var (f, _) = Field(ui);
        // A screen transitioning in switches the UI input off; the screen focuses its field meanwhile.
        ui.Events.Enabled = false;
        // With the event system off the field cannot become the selected object yet. It has to
        // remember its focus and claim the selection after the system is back, or typed text would
        // go nowhere.
        f.ActivateInputField();
        ui.Host.Step();
        ui.Events.Enabled = true;
        ui.Host.Step();
        Assert.Same(f.SceneObject, ui.Events.CurrentSelectedObject);
        ui.Input.Type("hello");
        ui.Host.Step();
        Assert.Equal("hello", f.Text);

        // Focused without the selection while something else holds it, the field lets the keyboard go.
        var other = At<Button>(ui, "Other", 0, 200, 100, 40);
        f.DeactivateInputField();
        ui.Events.Enabled = false;
        f.ActivateInputField();
        ui.Events.Enabled = true;
        // The button takes the selection before the field has had a frame in which to claim it.
        // The field must then give up its focus and not steal the selection back.
        ui.Events.SetSelectedObject(other.SceneObject);
        ui.Host.Step();
        Assert.False(f.IsFocused);
    }

    [Fact]
    public void InputFieldEditsWithCaretSelectionAndClipboard()
    {
        using var ui = new UiScene();
        var (f, text) = Field(ui);
        var ended = new List<string>();
        f.OnEndEdit.AddListener(ended.Add);
        Assert.True(f.Placeholder!.Enabled);
        ui.Click(10, 10);
        Assert.True(f.IsFocused);
        ui.Input.Type("hello world");
        ui.Host.Step();
        Assert.Equal("hello world", f.Text);
        Assert.False(f.Placeholder.Enabled);
        ui.Input.PressKey(UiKey.LeftShift);
        // The caret starts at the end, 11. Five presses with Shift held move it to 6 and select
        // characters 6 to 11, "world". Each press needs its own Step to count as a separate move.
        for (int i = 0; i < 5; i++)
        {
            ui.Input.PressKey(UiKey.Left);
            ui.Host.Step();
        }
        ui.Input.ReleaseKey(UiKey.LeftShift);
        Assert.Equal("world", f.SelectedText);
        ui.Input.PressKey(UiKey.LeftControl);
        ui.Input.PressKey(UiKey.X);
        ui.Host.Step();
        ui.Input.ReleaseKey(UiKey.LeftControl);
        Assert.Equal("hello ", f.Text);
        Assert.Equal("world", UiClipboard.Text);
        // Home takes the caret to 0, so the paste goes in front of "hello " and leaves the caret
        // at 5.
        ui.Input.PressKey(UiKey.Home);
        ui.Host.Step();
        ui.Input.PressKey(UiKey.LeftControl);
        ui.Input.PressKey(UiKey.V);
        ui.Host.Step();
        ui.Input.ReleaseKey(UiKey.LeftControl);
        Assert.Equal("worldhello ", f.Text);
        Assert.Equal("world", text.Text[..5]);
        // The caret sits after the pasted word, on the label's own glyph positions.
        var caret = f.CaretRect();
        // Index 5 is the h of "hello", the first glyph after the five pasted letters, so the caret
        // must stand at its left.
        var wGlyph = text.Layout.Glyphs[5];
        Assert.Equal(wGlyph.Baseline.X, caret.X, 3);
        ui.Input.PressKey(UiKey.Backspace);
        ui.Host.Step();
        Assert.Equal("worlhello ", f.Text);
        ui.Input.PressKey(UiKey.Enter);
        ui.Host.Step();
        Assert.False(f.IsFocused);
        // Editing ended once, with the Enter key, so there is a single entry holding the final
        // text.
        Assert.Equal(["worlhello "], ended);
    }

    /// <summary>
    /// Characters are dropped or altered by what precedes them: a minus counts at the start alone,
    /// a second decimal point or @ is refused, and so is a dot right after a dot or a second space
    /// in a name. Names also get their letter case corrected. A limit of 0 means no limit; 5 keeps
    /// the first five characters.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, 0, "-12a3-4", "-1234")]
    [InlineData(InputContentType.DecimalNumber, 0, "3.1.4x", "3.14")]
    [InlineData(InputContentType.Alphanumeric, 0, "ab_c 9!", "abc9")]
    [InlineData(InputContentType.Name, 0, "jOHN  smith", "John Smith")]
    [InlineData(InputContentType.EmailAddress, 0, "a..b@@c.d", "a.b@c.d")]
    [InlineData(InputContentType.Standard, 5, "abcdefgh", "abcde")]
    public void ContentTypesValidateEachCharacterAndTheLimitHolds(InputContentType type, int limit, string typed, string expected)
    {
        using var ui = new UiScene();
        var (f, _) = Field(ui);
        f.ContentType = type;
        f.CharacterLimit = limit;
        ui.Click(10, 10);
        ui.Input.Type(typed);
        ui.Host.Step();
        Assert.Equal(expected, f.Text);
    }

    [Fact]
    public void HeldBackspaceRepeatsAfterADelay()
    {
        using var ui = new UiScene();
        var (f, _) = Field(ui);
        ui.Click(10, 10);
        ui.Input.Type("abcdefghij");
        ui.Host.Step();
        ui.Input.PressKey(UiKey.Backspace);
        ui.Host.Step();
        Assert.Equal("abcdefghi", f.Text);
        // The press itself deleted one character. After 0.4 s the half-second delay is still
        // running, so nothing more may go.
        ui.Host.StepSeconds(0.4f);
        Assert.Equal("abcdefghi", f.Text);
        ui.Host.StepSeconds(0.25f);          // past the half-second delay, then every 0.05 s
        // About 0.65 s after the press, some 0.15 s of repeating at 0.05 s has deleted three or
        // four more of the nine characters. The range leaves room for frame rounding.
        Assert.InRange(f.Text.Length, 5, 7);
        ui.Input.ReleaseKey(UiKey.Backspace);
        int left = f.Text.Length;
        ui.Host.StepSeconds(0.5f);
        Assert.Equal(left, f.Text.Length);
    }

    [Fact]
    public void PasswordsShowStarsAndEscapeRestoresTheText()
    {
        using var ui = new UiScene();
        var (f, text) = Field(ui);
        f.ContentType = InputContentType.Password;
        // This text is in place before the field gets focus, so it is what Escape brings back.
        f.Text = "abc";
        ui.Click(10, 10);
        ui.Input.Type("def");
        ui.Host.Step();
        // Six stars show that "def" was added to "abc" and did not replace it. The label gets the
        // stars while the field keeps the real text.
        Assert.Equal("***" + "***", text.Text);
        ui.Input.PressKey(UiKey.Escape);
        ui.Host.Step();
        Assert.Equal("abc", f.Text);
        Assert.False(f.IsFocused);
    }

    [Fact]
    public void DropdownListsItsOptionsAndPicksOne()
    {
        using var ui = new UiScene();
        var d = At<Dropdown>(ui, "Dropdown", 100, 400, 200, 30);
        var caption = ui.Add<Label>("Label", d.Transform);
        caption.RectTransform.Stretch();
        d.CaptionText = caption;
        // With the pivot at its top edge and the anchor along the drop-down's bottom, the list
        // hangs downwards from y 400.
        var template = ui.Add("Template", d.Transform).Place(UiAnchor.StretchBottom.WithPivot(new(0.5f, 1)), Vector2.Zero, new(0, 150));
        template.SceneObject.AddComponent<Image>();
        var item = ui.Add<Toggle>("Item", template.Transform).RectTransform.Place(UiAnchor.StretchTop, Vector2.Zero, new(0, 30));
        item.SceneObject.AddComponent<Image>();
        var itemLabel = ui.Add<Label>("Item Label", item.Transform);
        itemLabel.RectTransform.Stretch();
        d.Template = template;
        d.ItemText = itemLabel;
        // Hidden before the first Step, so the template does not show or catch clicks while the
        // list is closed.
        template.SceneObject.SetActive(false);
        d.AddOptions(["Red", "Green", "Blue"]);
        var picked = new List<int>();
        d.OnValueChanged.AddListener(picked.Add);
        ui.Host.Step();
        // The value starts at index 0, so the caption shows the first option before anything is
        // picked.
        Assert.Equal("Red", caption.Text);

        ui.Click(150, 415);
        Assert.True(d.IsExpanded);
        // Items hang below the drop-down, 30 high each: the third one is 60 to 90 below it.
        ui.Click(150, 400 - 75);
        Assert.False(d.IsExpanded);
        // 75 px below the edge with rows of 30 is row 75 / 30 = 2, counted from 0, which is
        // "Blue".
        Assert.Equal([2], picked);
        Assert.Equal("Blue", caption.Text);

        ui.Click(150, 415);
        ui.Click(700, 100); // outside the list: closes without a change
        Assert.False(d.IsExpanded);
        Assert.Equal([2], picked);
    }
}
