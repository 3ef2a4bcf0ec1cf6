using Kerbside.Engine;

namespace KV;

/// <summary>
/// The driving HUD's chat pop-up: each new line of another player in the world room shows for
/// <see cref="m_showTime"/> seconds, one after the other. Lines that came before the HUD was shown never pop up.
/// Its first child is the visible pop-up.
/// </summary>
public class ChatHudPopup : Component
{
    public float m_showTime = 3f;
    public float m_timeRemaining;
    public bool m_markAllAsRead;
    public UIDataDictionary? m_dd;

    private SceneObject? Popup => Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject : null;

    protected override void OnEnabled()
    {
        m_dd ??= SceneObject.GetComponent<UIDataDictionary>();
        m_timeRemaining = 0f;
        Popup?.SetActive(false);
        m_markAllAsRead = true;
    }

    protected override void OnFrame()
    {
        ChatRoom? room = LumoChatController.Instance?.WorldChatRoom;
        if (room == null)
        {
            return;
        }
        if (m_markAllAsRead)
        {
            if (room.State != ChatRoom.eState.JOINED)
            {
                return;
            }
            room.RecordAllMessagesSeen(0);
            m_markAllAsRead = false;
        }
        if (m_timeRemaining > 0f)
        {
            m_timeRemaining -= Time.DeltaTime;
            if (m_timeRemaining <= 0f)
            {
                Popup?.SetActive(false);
            }
            return;
        }
        ChatRoom.Message? message = room.PopUnseenMessge();
        if (message == null)
        {
            return;
        }
        m_dd?.SetVariables(ChatMessageItem.ShownData(message.Data), true);
        m_timeRemaining = m_showTime;
        Popup?.SetActive(true);
    }
}
