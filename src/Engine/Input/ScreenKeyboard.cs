namespace Kerbside.Engine;

/// <summary>
/// An on-screen keyboard. The desktop has a real keyboard, so an open one collects what is typed:
/// text entry appends, Backspace deletes, Enter finishes (a multi-line keyboard takes Enter as a new
/// line and finishes on Control+Enter), Escape cancels. Only the keyboard opened last takes keys.
/// </summary>
public sealed class ScreenKeyboard
{
    // The keyboard that has the focus belongs to the run that opened it.
    private static readonly RunLocal<ScreenKeyboard?> s_focused = new(() => null);

    private ScreenKeyboard(string text, ScreenKeyboardType type, bool autocorrection, bool multiline, bool secure, bool alert, string? placeholder)
    {
        Text = text ?? string.Empty;
        Type = type;
        Autocorrection = autocorrection;
        Multiline = multiline;
        Secure = secure;
        Alert = alert;
        Placeholder = placeholder;
    }

    public string Text { get; set; }

    public ScreenKeyboardType Type { get; }

    public bool Autocorrection { get; }

    public bool Multiline { get; }

    public bool Secure { get; }

    public bool Alert { get; }

    public string? Placeholder { get; }

    public ScreenKeyboardStatus Status { get; private set; } = ScreenKeyboardStatus.Visible;

    /// <summary>True while the keyboard is open and taking keys.</summary>
    public bool Active => Status == ScreenKeyboardStatus.Visible;

    /// <summary>Maximum characters; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Opens a keyboard; the one open before it loses focus.</summary>
    public static ScreenKeyboard Open(string text, ScreenKeyboardType type = ScreenKeyboardType.Default, bool autocorrection = true,
        bool multiline = false, bool secure = false, bool alert = false, string? placeholder = null)
    {
        if (s_focused.Value is { Active: true } previous) previous.Status = ScreenKeyboardStatus.LostFocus;
        var keyboard = new ScreenKeyboard(text, type, autocorrection, multiline, secure, alert, placeholder);
        s_focused.Value = keyboard;
        ScreenKeyboardPump.Ensure();
        return keyboard;
    }

    /// <summary>Closes the keyboard as the player dismissing it would.</summary>
    public void Close()
    {
        if (Active) Status = ScreenKeyboardStatus.Cancelled;
    }

    /// <summary>Applies one frame of keyboard input to the keyboard that has focus.</summary>
    internal static void Pump()
    {
        var keyboard = s_focused.Value;
        if (keyboard is null || !keyboard.Active) return;
        if (Input.KeyDown(Key.Escape))
        {
            keyboard.Status = ScreenKeyboardStatus.Cancelled;
            return;
        }
        // Within one frame, what was typed comes before the editing keys pressed after it.
        if (Input.TextEntered.Length > 0) keyboard.Append(Input.TextEntered);
        if (Input.KeyDown(Key.Backspace) && keyboard.Text.Length > 0)
        {
            keyboard.Text = keyboard.Text[..^1];
        }
        if (Input.KeyDown(Key.Enter))
        {
            bool control = Input.KeyHeld(Key.LeftControl) || Input.KeyHeld(Key.RightControl);
            if (keyboard.Multiline && !control) keyboard.Append("\n");
            else keyboard.Status = ScreenKeyboardStatus.Done;
        }
    }

    private void Append(string typed)
    {
        foreach (char c in typed)
        {
            if (char.IsControl(c) && !(c == '\n' && Multiline)) continue;
            if (CharacterLimit > 0 && Text.Length >= CharacterLimit) break;
            Text += c;
        }
    }
}
