using System.Globalization;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.Content.Chat;

/// <summary>The count of the world room's lines the player has not seen, on the chat button; hidden at none.</summary>
public sealed class UnseenChatBadge : Component
{
    private SceneObject? m_badge;
    private Label? m_count;
    private int m_shown = -1;

    public void Set(SceneObject badge, Label count)
    {
        m_badge = badge;
        m_count = count;
        badge.SetActive(false);
    }

    protected override void OnFrame()
    {
        int unseen = LumoChatController.Instance?.WorldChatRoom?.GetNumUnseenMessages() ?? 0;
        if (unseen == m_shown || m_badge == null || m_count == null)
        {
            return;
        }
        m_shown = unseen;
        m_badge.SetActive(unseen > 0);
        m_count.Text = unseen > 99 ? "99+" : unseen.ToString(CultureInfo.InvariantCulture);
    }
}
