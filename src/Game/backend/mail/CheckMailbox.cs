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
        m_mail = Open(m_location.Value ?? [], m_ignoreRead.Value, m_deleteAfterRead.Value);
        if (m_mail.Count == 0)
        {
            SendEvent(k_doneEvent);
        }
        Finish();
    }

    /// <summary>
    /// The check itself, for flow code that runs it inside an action of its own: collects the mail of the locations
    /// and, when there is any, opens "MailboxScreen" with it; the list it gave the screen (empty when none).
    /// </summary>
    public static List<Mailbox.Mail> Open(IEnumerable<string> locations, bool ignoreRead, bool deleteAfterRead)
    {
        // A fresh list each time: the mailbox screen keeps the list object it is given as its queue.
        var mail = new List<Mailbox.Mail>(8);
        Mailbox? mailbox = PlayerData.GetMailbox() ?? Mailbox.Instance;
        foreach (string location in locations)
        {
            mailbox?.GetMail(location, ignoreRead, mail);
        }
        if (mail.Count > 0)
        {
            MailboxScreen.InitScreen(mail, deleteAfterRead);
            FEScreenManager.Instance?.PushScreen(MailboxScreen.k_screenName, string.Empty);
        }
        return mail;
    }
}
