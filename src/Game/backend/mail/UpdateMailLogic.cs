/*
 * Carries a batch of mails and one flag through a transaction: GetData writes the tags and the
 * flag for the request, and Apply makes the matching change in the local Mailbox, deleting or
 * marking read.
 */
namespace KV;

/// <summary>"updateMail": tells the server which mails were read or deleted; the local change is made at once.</summary>
public class UpdateMailLogic : TransactionLogic
{
    public const string k_handlerId = "updateMail";

    private readonly List<Mailbox.Mail> m_mail;
    private readonly bool m_deleteMail = true;

    public UpdateMailLogic(List<Mailbox.Mail> mail, bool deleteMail) : base(eProperties.ORDER_DEPENDENT)
    {
        // The list is copied, so a caller that clears or reuses its own list afterwards does not
        // change this batch; the Mail objects stay shared.
        m_mail = new List<Mailbox.Mail>(mail);
        m_deleteMail = deleteMail;
    }

    public UpdateMailLogic(Mailbox.Mail mail, bool deleteMail) : this(new List<Mailbox.Mail> { mail }, deleteMail)
    {
    }

    public override string GetHandlerID() => k_handlerId;

    public override void GetData(DictWriter w)
    {
        List<string>? tags = m_mail.Select(m => m.GetTag() ?? "").ToList();
        w.Serialise("tags", ref tags);
        bool delete = m_deleteMail;
        w.Serialise("delete_mail", ref delete);
        AccountRequestFields.DataVersions(w);
    }

    public override void Apply()
    {
        Mailbox? mailbox = Mailbox.Instance;
        if (mailbox == null)
        {
            return;
        }
        if (m_deleteMail)
        {
            mailbox.DeleteMail(m_mail);
        }
        else
        {
            mailbox.SetMailRead(m_mail);
        }
    }

    /// <summary>
    /// The reply's content is ignored, null included, so it never undoes what Apply did.
    /// </summary>
    public override bool HandleResponse(string? json) => true;
}
