/*
 * Checks that opening a second on-screen keyboard cancels the first and makes the second the one
 * held in m_lastOpenedKeyboard, and that its placeholder and secure arguments reach the keyboard
 * returned. xUnit builds the class anew for each test, so each gets its own host.
 */
using Kerbside.Engine;

namespace Kerbside.Game.Tests.Platform;

public sealed class KeyboardTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void Opening_a_keyboard_closes_the_one_still_open_and_remembers_the_new_one()
    {
        var first = KV.Keyboard.Open("a", ScreenKeyboardType.Default, true, false, false, false, null);
        var second = KV.Keyboard.Open("b", ScreenKeyboardType.EmailAddress, false, false, true, false, "name@example");

        Assert.Equal(ScreenKeyboardStatus.Cancelled, first.Status);
        Assert.True(second.Active);
        Assert.Same(second, KV.Keyboard.m_lastOpenedKeyboard.Value);
        Assert.Equal("name@example", second.Placeholder);
        Assert.True(second.Secure);
    }
}
