using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>A button on a mail screen: clicking it takes the mail screen away, so the mailbox screen shows the next mail.</summary>
public class RemoveCurrentMailOnClick : Component, IPointerClickHandler
{
    public MailboxScreen? m_mailScreen;

    protected override void OnEnabled() => Find();

    protected override void OnDisabled() => m_mailScreen = null;

    public void OnPointerClick(PointerData eventData) => OnClick();

    public void OnClick()
    {
        if (!m_mailScreen.IsAlive()) Find();
        if (m_mailScreen.IsAlive()) m_mailScreen.RemoveCurrentMailScreen();
    }

    private void Find() => m_mailScreen = FEScreenManager.Instance?.GetComponentOnActiveScreen<MailboxScreen>();
}
