using Kerbside.Engine;
using KV;

/// <summary>
/// The phone's inbox: the list of inbox mail, one message in full, claiming rewards, deleting, links and
/// surveys. Mails read here are reported read in one "updateMail" when the screen goes, and then forgotten.
/// </summary>
public class InboxScreen : Component
{
    public InboxItem? m_fullMessage;
    public UIDataDictionary? m_dd;
    public List<Mailbox.Mail> m_mail = new(16);
    public List<Mailbox.Mail> m_readMail = new(8);

    protected override void OnCreated() => m_dd = GetComponent<UIDataDictionary>();

    private void OnTransitionInStarted()
    {
        PlayerData.Instance?.GetInboxMail(m_mail);
        PushMail();
        ShowFullMessage(false);
    }

    private void OnTransitionOutStarted()
    {
        if (m_readMail.Count == 0) return;
        new UpdateMailLogic(m_readMail, false).Submit(null);
        // Reported once: a later exit must not report these again (nor ones deleted since).
        m_readMail.Clear();
    }

    public void OnMessageClicked(InboxItem item)
    {
        Mailbox.Mail? mail = item.Mail;
        if (mail == null) return;
        ShowFullMessage(true);
        m_fullMessage?.OnInitItem(mail);
        if (!mail.IsRead() && !mail.HasRewards())
        {
            if (!m_readMail.Contains(mail)) m_readMail.Add(mail);
            PlayerData.GetMailbox()?.SetMailRead(mail);
        }
        item.OnInitItem(mail);
    }

    public void OnClaimRewards()
    {
        Mailbox.Mail? mail = m_fullMessage?.Mail;
        if (mail != null && mail.HasRewards() && !mail.IsRead())
        {
            new UpdateMailLogic(mail, false).Submit(null);
        }
        PushMail();
        ShowFullMessage(false);
    }

    public void OnDeleteMessage()
    {
        Mailbox.Mail? mail = m_fullMessage?.Mail;
        if (mail != null)
        {
            new UpdateMailLogic(mail, true).Submit(null);
            m_mail.Remove(mail);
            m_readMail.Remove(mail);
        }
        PushMail();
        ShowFullMessage(false);
    }

    public void OnCloseMessage() => ShowFullMessage(false);

    public void OnSendSurvey()
    {
        m_fullMessage?.SendSurveyResults();
        OnDeleteMessage();
    }

    public void OnOpenURL()
    {
        string? url = GetOpenableUrl(m_fullMessage?.Mail);
        if (url != null) UrlOpener.Open(url);
    }

    /// <summary>The mail's "url" when it is an absolute http or https address; none otherwise (a mail is outside data).</summary>
    public static string? GetOpenableUrl(Mailbox.Mail? mail)
    {
        if (mail == null || !mail.m_screenData.m_variables.TryGetValue("url", out object? value) || value == null) return null;
        if (GameManager.TryGetOpenableUrl(UIDataValue.ToText(value), out string url)) return url;
        Debug.LogWarning("InboxScreen: the mail's url '" + UIDataValue.ToText(value) + "' is no http or https address; nothing is opened");
        return null;
    }

    private void PushMail()
    {
        if (m_dd == null) return;
        m_dd.SetVariable("mail", m_mail, true);
        m_dd.SetVariable("has_messages", m_mail.Count > 0, true);
    }

    private void ShowFullMessage(bool show)
    {
        if (m_fullMessage.IsAlive()) m_fullMessage.SceneObject.SetActive(show);
    }
}
