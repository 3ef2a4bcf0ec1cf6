using Kerbside.Engine;
using KV;

namespace Kerbside.Content.Chat;

/// <summary>
/// The desktop's keys for chat: T opens the chat screen, Escape closes it (or the quick-chat panel), Q opens and
/// closes the quick-chat panel and 1 to 8 say its lines. Keys typed into a text field are left to the field.
/// </summary>
public sealed class ChatHudKeys : Component
{
    private static readonly Key[] s_presetKeys = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8];

    public QuickChatLayer? Quick { get; set; }

    protected override void OnFrame()
    {
        if (ChatScreens.IsChatOpen)
        {
            if (Input.KeyDown(Key.Escape))
            {
                ChatScreens.CloseChat();
            }
            return;
        }
        if (Quick != null && Quick.IsOpen && Input.KeyDown(Key.Escape))
        {
            Quick.OnCloseChat();
            return;
        }
        if (Vehicles.KeyboardCarButtons.IsTyping)
        {
            return;
        }
        if (Input.KeyDown(Key.T))
        {
            Quick?.OnCloseChat();
            ChatScreens.OpenChat();
            return;
        }
        if (Quick == null)
        {
            return;
        }
        if (Input.KeyDown(Key.Q))
        {
            if (Quick.IsOpen)
            {
                Quick.OnCloseChat();
            }
            else
            {
                Quick.OnOpenChat();
            }
            return;
        }
        if (!Quick.IsOpen || Quick.m_type != QuickChatLayer.eType.TEXT)
        {
            return;
        }
        for (int i = 0; i < s_presetKeys.Length && i < Quick.m_slots.Count; i++)
        {
            if (Input.KeyDown(s_presetKeys[i]))
            {
                Quick.OnSlotClicked(Quick.m_slots[i]);
                return;
            }
        }
    }
}
