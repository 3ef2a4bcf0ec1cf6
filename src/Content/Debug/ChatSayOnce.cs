using Kerbside.Content.Chat;
using Kerbside.Engine;
using KV;

namespace Kerbside.Content.Debug;

/// <summary>
/// The desktop's --say (debug builds): once the player is in the world and its room is joined, the player says the
/// text in the city chat and as a quick chat, opens the chat screen, and logs each line other players say
/// ("ChatSayOnce: heard NAME: TEXT"). Two seconds after hearing another player it writes the screenshot (when one is
/// asked for) and quits, so that two desktops on one server can be checked talking to each other unattended.
/// </summary>
public sealed class ChatSayOnce : Component
{
    public const string ObjectName = "ChatSayOnce";

    public const float LingerSeconds = 2f;

    private string m_text = "";
    private string? m_screenshot;
    private float m_quitAt = -1f;
    private bool m_captured;
    private bool m_said;
    private bool m_quickSaid;
    private readonly HashSet<ChatRoom.Message> m_heard = [];

    public static ChatSayOnce Install(string text, string? screenshotPath)
    {
        ChatSayOnce say = DebugRoot.Add<ChatSayOnce>(ObjectName);
        say.m_text = text;
        say.m_screenshot = screenshotPath;
        return say;
    }

    protected override void OnFrame()
    {
        if (m_quitAt >= 0f && Time.RealTimeSinceStartup >= m_quitAt)
        {
            if (!m_captured)
            {
                m_captured = true;
                if (m_screenshot != null)
                {
                    Screenshot.Capture(m_screenshot);
                }
                return;
            }
            Application.Quit();
            return;
        }
        ChatRoom? room = LumoChatController.Instance?.WorldChatRoom;
        FEScreenManager? screens = FEScreenManager.Instance;
        bool inWorld = screens != null && screens.IsScreenOnStack(Boot.GameFlows.WorldHud, false) && !screens.IsTransitioning();
        if (room == null || room.State != ChatRoom.eState.JOINED || (!m_said && !inWorld))
        {
            return;
        }
        if (!m_said)
        {
            m_said = true;
            room.SendMessageToRoom(m_text, "msg");
            ChatScreens.OpenChat();
            Log.Info("ChatSayOnce: said " + m_text + " in " + room.Id);
        }
        if (!m_quickSaid && WorldNetController.Instance?.LocalPlayer is { } me)
        {
            m_quickSaid = true;
            me.SetQuickChat(m_text);
        }
        foreach (ChatRoom.Message line in room.Messages)
        {
            if (line.m_playerId != ChatRoom.LocalPlayerId && m_heard.Add(line))
            {
                Log.Info("ChatSayOnce: heard " + line.GetStringData("name", "") + ": " + line.GetStringData("message", ""));
                if (m_quitAt < 0f)
                {
                    m_quitAt = Time.RealTimeSinceStartup + LingerSeconds;
                }
            }
        }
    }
}
