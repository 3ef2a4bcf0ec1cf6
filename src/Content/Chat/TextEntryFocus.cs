using Kerbside.Engine.Ui;

namespace Kerbside.Content.Chat;

/// <summary>Whether the player is typing into a text field: keys then belong to the text, not to the car or the HUD.</summary>
public static class TextEntryFocus
{
    public static bool IsTyping =>
        EventSystem.Current?.CurrentSelectedObject?.GetComponent<InputField>() is { IsFocused: true };
}
