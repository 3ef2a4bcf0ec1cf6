/*
 * Rebuilds a list of tag-matched mails on every OnMailUpdated call, which the transition-in
 * handler also makes, and publishes state, count and mails to the UIDataDictionary fetched in
 * OnCreated.
 */
using Kerbside.Engine;

namespace KV;

/// <summary>Lists the mails whose tags begin with any of its prefixes, newest first, on its own dictionary ("state", "num", "mail").</summary>
public class MailboxList : Component
{
    public List<string> m_tagPrefix = new();
    public bool m_ignoreRead = true;
    public UIDataDictionary? m_dictionary;

    protected override void OnCreated() => m_dictionary = GetComponent<UIDataDictionary>();

    private void OnTransitionInStarted() => OnMailUpdated(null);

    public void OnMailUpdated(ServerDataBucket? bucket)
    {
        var list = new List<Mailbox.Mail>(16);
        // With no mailbox from either source the list stays empty, so the dictionary gets
        // "NO_MAIL" and 0 instead of keeping its old values.
        Mailbox? mailbox = PlayerData.GetMailbox() ?? Mailbox.Instance;
        foreach (string prefix in m_tagPrefix)
        {
            mailbox?.AddMailWithTagPrefix(list, prefix, m_ignoreRead);
        }
        list.SortDescending(m => m.GetCreatedTime());
        if (m_dictionary == null) return;
        m_dictionary.SetVariable("state", list.Count > 0 ? "HAS_MAIL" : "NO_MAIL", false);
        m_dictionary.SetVariable("num", list.Count, false);
        m_dictionary.SetVariable("mail", list, false);
        m_dictionary.UpdateVariables();
    }
}
