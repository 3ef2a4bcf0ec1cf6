/*
 * Checks text entry through ScreenKeyboard, driven by the headless host's key and text events.
 * Opening a keyboard gives it the input, and queued events reach it only when the host steps, so
 * each test steps before it reads text or status.
 */
using Kerbside.Engine;

namespace Kerbside.Engine.Tests.Controls;

public sealed class ScreenKeyboardTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void Typed_text_and_backspace_edit_the_open_keyboard_and_enter_finishes_it()
    {
        var keyboard = ScreenKeyboard.Open("Ab");
        m_host.Input.EnterText("cd");
        m_host.Step();
        // The text is "Abcd" by now, and backspace takes off the "d".
        m_host.Input.Tap(Key.Backspace);
        m_host.Step();
        Assert.Equal("Abc", keyboard.Text);
        Assert.True(keyboard.Active);

        m_host.Input.Tap(Key.Enter);
        m_host.Step();
        Assert.Equal(ScreenKeyboardStatus.Done, keyboard.Status);
        // Text entered after Done must leave the finished result alone.
        m_host.Input.EnterText("x");
        m_host.Step();
        Assert.Equal("Abc", keyboard.Text);
    }

    [Fact]
    public void A_multi_line_keyboard_takes_enter_as_a_new_line_and_escape_cancels()
    {
        var keyboard = ScreenKeyboard.Open("", multiline: true);
        m_host.Input.EnterText("a");
        // With multiline set, Enter adds "\n" and the keyboard stays open.
        m_host.Input.Tap(Key.Enter);
        m_host.Step();
        Assert.Equal("a\n", keyboard.Text);
        m_host.Input.Tap(Key.Escape);
        m_host.Step();
        Assert.Equal(ScreenKeyboardStatus.Cancelled, keyboard.Status);
    }

    [Fact]
    public void Only_the_keyboard_opened_last_takes_keys_and_the_limit_holds()
    {
        var first = ScreenKeyboard.Open("1");
        var second = ScreenKeyboard.Open("2");
        // The limit counts the initial text too: "2" plus "abc" stops at three characters, "2ab",
        // and the "c" is dropped.
        second.CharacterLimit = 3;
        m_host.Input.EnterText("abc");
        m_host.Step();
        Assert.Equal(ScreenKeyboardStatus.LostFocus, first.Status);
        Assert.Equal("1", first.Text);
        Assert.Equal("2ab", second.Text);
    }
}
