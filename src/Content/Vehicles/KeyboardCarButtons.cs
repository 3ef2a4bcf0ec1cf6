using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Vehicles;

/// <summary>
/// The desktop's way into the touch driving controls: each key presses and releases its on-screen button, so
/// the buttons' control scheme drives the car exactly as it would under a finger.
/// </summary>
public sealed class KeyboardCarButtons : Component
{
    private readonly List<(Key[] Keys, SimpleButton Button)> m_bindings = [];
    private readonly List<bool> m_held = [];

    public void Bind(SimpleButton button, params Key[] keys)
    {
        m_bindings.Add((keys, button));
        m_held.Add(false);
    }

    protected override void OnFrame()
    {
        for (int i = 0; i < m_bindings.Count; i++)
        {
            var (keys, button) = m_bindings[i];
            bool held = false;
            // Keys typed into a chat line or a name are the text's, not the car's.
            if (!Chat.TextEntryFocus.IsTyping)
            {
                foreach (var key in keys)
                {
                    held |= Input.KeyHeld(key);
                }
            }
            if (held == m_held[i])
            {
                continue;
            }
            m_held[i] = held;
            var pointer = new PointerData(null) { Button = PointerButton.Left };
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
