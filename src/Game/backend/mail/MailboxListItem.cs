/*
 * Binds one list entry to a mail: OnInitItem stores it and fills the dictionary, and the other
 * handlers then act on the stored mail, submitting an UpdateMailLogic or handing it to
 * MailboxScreen.
 */
using Kerbside.Engine;

namespace KV;

/// <summary>One mail of a <see cref="MailboxList"/>: shows the mail's variables and opens, marks or deletes it.</summary>
public class MailboxListItem : Component, IGridPopulatorItem
{
    public const string k_showMailEvent = "ON_SHOW_MAIL";

    public UIDataDictionary? m_dictionary;
    public Mailbox.Mail? m_mail;

    public void OnInitItem(object? data)
    {
        m_mail = data as Mailbox.Mail;
        m_dictionary ??= GetComponent<UIDataDictionary>();
        if (m_mail == null || m_dictionary == null) return;
        m_dictionary.SetVariables(m_mail.m_screenData.m_variables, false);
        m_dictionary.UpdateVariables();
    }

    public void OnDeleteClicked()
    {
        if (m_mail != null) new UpdateMailLogic(m_mail, true).Submit(null);
    }

    public void OnViewMailClicked()
    {
        if (m_mail == null) return;
        // The queue must be set before the event goes out, since MailboxScreen reads it from
        // shared static state; false makes that screen mark the mail read rather than delete it.
        MailboxScreen.InitScreen(new List<Mailbox.Mail> { m_mail }, false);
        FEFlowController.Instance?.SendFlowEvent(k_showMailEvent, string.Empty);
    }

    public void SetRead()
    {
        if (m_mail != null && !m_mail.IsRead()) new UpdateMailLogic(m_mail, false).Submit(null);
    }
}
