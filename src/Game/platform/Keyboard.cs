/*
 * Remembers the last keyboard opened through it, so that each new request first closes that one if
 * it is still active.
 */
using Kerbside.Engine;

namespace KV;

/// <summary>Opens the on-screen keyboard, making sure only one is open.</summary>
public static class Keyboard
{
    public static readonly RunLocal<ScreenKeyboard?> m_lastOpenedKeyboard = new(() => null);

    public static ScreenKeyboard Open(string text, ScreenKeyboardType keyboardType, bool autocorrection, bool multiline, bool secure, bool alert, string? textPlaceholder)
    {
        if (m_lastOpenedKeyboard.Value is { Active: true } open) open.Close();
        // Only a null placeholder takes the shorter overload; an empty one is still passed on as a
        // placeholder.
        m_lastOpenedKeyboard.Value = textPlaceholder != null
            ? ScreenKeyboard.Open(text, keyboardType, autocorrection, multiline, secure, alert, textPlaceholder)
            : ScreenKeyboard.Open(text, keyboardType, autocorrection, multiline, secure, alert);
        return m_lastOpenedKeyboard.Value;
    }
}
