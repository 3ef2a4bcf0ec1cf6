/*
 * Checks that a held W key presses the on-screen gas button, except while an input field has the
 * focus. One headless host carries the driving controls, a canvas, an event system and the field.
 * A host step follows each change of key or focus, because the button's state is read only after a
 * frame has run.
 */
using Kerbside.Content.Vehicles;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Content;

public class KeyboardCarButtonsTests
{
    [Fact]
    public void Keys_drive_the_on_screen_buttons_except_while_a_text_field_has_the_keyboard()
    {
        using var host = new HeadlessHost();
        SceneObject controls = KeyboardDrivingControls.Build();
        ButtonCarControls buttons = controls.GetComponent<ButtonCarControls>()!;
        Canvas canvas = UiObjects.CreateCanvas("Canvas");
        EventSystem events = UiObjects.CreateEventSystem();
        InputField field = UiObjects.Create<InputField>("Name", canvas.Transform);
        field.TextComponent = UiObjects.Create<Label>("Text", field.Transform);
        host.Step();

        host.Runtime.Input.Press(Key.W);
        host.Step();
        Assert.True(buttons.m_gasButton!.IsDown());

        // Typing a name: the held key lets go, and W types instead of driving.
        events.SetSelectedObject(field.SceneObject);
        field.ActivateInputField();
        host.Step();
        Assert.True(field.IsFocused);
        Assert.False(buttons.m_gasButton.IsDown());

        // W is still held from the single Press above, so the button must go down again without a
        // new key press.
        field.DeactivateInputField();
        events.SetSelectedObject(null);
        host.Step();
        Assert.True(buttons.m_gasButton.IsDown());
    }
}
