using Kerbside.Engine.Fsm;

namespace KV;

/// <summary>Flow action: collects the unread, unexpired mail of some locations and opens "MailboxScreen", or sends "ON_DONE" when there is none.</summary>
public class CheckMailbox : StateMachineAction
{
    public const string k_doneEvent = "ON_DONE";

    public Parameter<string[]> m_location = new(Array.Empty<string>());
    public Parameter<bool> m_deleteAfterRead = new(true);
    public Parameter<bool> m_ignoreRead = new(true);
    public List<Mailbox.Mail> m_mail = new(8);

    protected override void OnEnter()
    {
        // A fresh list each time: the mailbox screen keeps the list object it is given as its queue.
        m_mail = new List<Mailbox.Mail>(8);
        Mailbox? mailbox = PlayerData.GetMailbox() ?? Mailbox.Instance;
        foreach (string location in m_location.Value ?? [])
        {
            mailbox?.GetMail(location, m_ignoreRead.Value, m_mail);
        }
        if (m_mail.Count == 0)
        {
            SendEvent(k_doneEvent);
        }
        else
        {
            MailboxScreen.InitScreen(m_mail, m_deleteAfterRead.Value);
            FEScreenManager.Instance?.PushScreen(MailboxScreen.k_screenName, string.Empty);
        }
        Finish();
    }
}
