using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Vehicles;

/// <summary>
/// The desktop's way into the touch driving controls: each key presses and releases its on-screen button, so
/// the buttons' control scheme drives the car exactly as it would under a finger. While a text field has the
/// keyboard (the player typing a name or a chat line) no key drives, and keys held when it took the focus let go.
/// </summary>
public sealed class KeyboardCarButtons : Component
{
    private readonly List<(Key[] Keys, SimpleButton Button)> m_bindings = [];
    private PointerData? m_pointer;
    private readonly List<bool> m_held = [];

    public void Bind(SimpleButton button, params Key[] keys)
    {
        m_bindings.Add((keys, button));
        m_held.Add(false);
    }

    /// <summary>Whether a text field holds the keyboard.</summary>
    public static bool IsTyping => EventSystem.Current?.CurrentSelectedObject?.GetComponent<InputField>() is { IsFocused: true };

    protected override void OnFrame()
    {
        bool typing = IsTyping;
        for (int i = 0; i < m_bindings.Count; i++)
        {
            var (keys, button) = m_bindings[i];
            bool held = false;
            foreach (var key in keys)
            {
                held |= !typing && Input.KeyHeld(key);
            }
            if (held == m_held[i])
            {
                continue;
            }
            m_held[i] = held;
            // One press made once: the buttons read it while called and keep nothing of it.
            var pointer = m_pointer ??= new PointerData(null) { Button = PointerButton.Left };
            pointer.Reset();
            if (held)
            {
                button.OnPointerDown(pointer);
            }
            else
            {
                button.OnPointerUp(pointer);
            }
        }
    }
}
