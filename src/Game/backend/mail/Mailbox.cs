/*
 * Server messages reach the four handlers that the constructor registers and Destroy unregisters.
 * SetMail replaces the whole list, while the delete and read commands edit it by tag, or for read
 * marks also by position. Queries scan that list in place, and just the GetMail overloads that
 * take a single location leave out expired mail. Read state is held twice, as a flag on the Mail
 * and as a UID in a set, so that SetMail can mark a resent mail as read; SetMailRead keeps both in
 * step.
 */
using System.Globalization;
using MiniJSON;

namespace KV;

/// <summary>
/// The player's mail for one login: the list the server sends with "SetMail", its delete and read
/// commands, and the read marks this client made, which survive a fresh list from the server.
/// </summary>
public class Mailbox
{
    public class Mail
    {
        public GenericScreenData m_screenData = new();
        public List<string>? m_locations;
        public string? m_tag = "";
        public bool m_isRead;
        public double m_createdTime;
        public double m_expireTime;

        /// <summary>The client's own identity of a mail: tag and creation time; it never leaves the client.</summary>
        public string UID { get; private set; } = ":0";

        /// <summary>
        /// The UID is built last because it needs the tag and time just read. "R" and the invariant
        /// culture give the same text for the same time on any device: tag "gift" with time 1500.5
        /// gives "gift:1500.5".
        /// </summary>
        public static Mail Read(object? value)
        {
            var mail = new Mail();
            var reader = new DictReader(value as Dictionary<string, object?>);
            mail.m_screenData.Read(reader);
            reader.Serialise("locations", ref mail.m_locations);
            reader.Serialise("tag", ref mail.m_tag);
            reader.Serialise("read", ref mail.m_isRead);
            reader.Serialise("ts", ref mail.m_createdTime);
            reader.Serialise("expire", ref mail.m_expireTime);
            mail.UID = (mail.m_tag ?? "") + ":" + mail.m_createdTime.ToString("R", CultureInfo.InvariantCulture);
            return mail;
        }

        public bool ContainsLocation(string location) => m_locations != null && m_locations.Contains(location);

        public string? GetTag() => m_tag;

        public double GetExpireTime() => m_expireTime;

        public double GetCreatedTime() => m_createdTime;

        public bool IsRead() => m_isRead;

        public void _SetRead(bool read) => m_isRead = read;

        public bool HasRewards() =>
            m_screenData.m_variables.TryGetValue("rewards", out object? rewards) && rewards is Dictionary<string, object?> { Count: > 0 };
    }

    private static Mailbox? g_instance;
    private readonly List<Mail> m_mail = new(32);
    /// <summary>
    /// UIDs of mail marked read here, including mail that was then deleted locally; SetMail
    /// consults it for each new list.
    /// </summary>
    private readonly HashSet<string> m_readMail = new(StringComparer.Ordinal);
    /// <summary>
    /// Server time of the last real list; -1 until one arrives and again after ClearMail.
    /// </summary>
    private double m_lastUpdateTime = -1;

    public Mailbox()
    {
        g_instance = this;
        ServerTransactionController.RegisterResponse("SetMail", SetMail);
        ServerTransactionController.RegisterResponse("DeleteMail", DeleteMail);
        ServerTransactionController.RegisterResponse("SetMailRead", SetMailRead);
        ServerTransactionController.RegisterResponse("FetchMail", FetchMail);
    }

    public static Mailbox? Instance => g_instance;

    public IReadOnlyList<Mail> AllMail => m_mail;

    public void Destroy()
    {
        ServerTransactionController.UnregisterResponse("SetMail", SetMail);
        ServerTransactionController.UnregisterResponse("DeleteMail", DeleteMail);
        ServerTransactionController.UnregisterResponse("SetMailRead", SetMailRead);
        ServerTransactionController.UnregisterResponse("FetchMail", FetchMail);
    }

    public void ClearMail()
    {
        m_mail.Clear();
        m_readMail.Clear();
        m_lastUpdateTime = -1;
    }

    public double GetTimeLastUpdated() => m_lastUpdateTime;

    /// <summary>
    /// Appends without clearing the list or looking for duplicates, so one list passed for several
    /// locations gets a mail once per match. A mail whose expire time equals the current time is
    /// already left out.
    /// </summary>
    public void GetMail(string location, bool ignoreRead, List<Mail> list)
    {
        double now = ServerTime.GetCurrentTimeInSeconds();
        foreach (Mail mail in m_mail)
        {
            if (mail.ContainsLocation(location) && (!ignoreRead || !mail.m_isRead) && mail.m_expireTime > now)
            {
                list.Add(mail);
            }
        }
    }

    public List<Mail> GetMail(string location, bool ignoreRead)
    {
        var list = new List<Mail>(8);
        GetMail(location, ignoreRead, list);
        return list;
    }

    /// <summary>
    /// Includes read and expired mail, and adds a mail once for each wanted location it has: one in
    /// both "a" and "b" appears twice when both are asked for.
    /// </summary>
    public List<Mail> GetMail(IEnumerable<string> locations)
    {
        var list = new List<Mail>(8);
        string[] wanted = locations.ToArray();
        foreach (Mail mail in m_mail)
        {
            foreach (string location in wanted)
            {
                if (mail.ContainsLocation(location))
                {
                    list.Add(mail);
                }
            }
        }
        return list;
    }

    // These are asked every frame by the HUD's notices: plain loops, no closures.
    public int GetNumMail(string location, bool ignoreRead)
    {
        int n = 0;
        foreach (Mail m in m_mail)
        {
            // Unlike GetMail with one location, this counts expired mail too, so the number can
            // exceed what that call returns.
            if (m.ContainsLocation(location) && (!ignoreRead || !m.m_isRead))
            {
                n++;
            }
        }
        return n;
    }

    public int GetNumMail(IEnumerable<string> locations, bool ignoreRead) => locations.Sum(l => GetNumMail(l, ignoreRead));

    public bool HasMail(string location) => FirstIn(location, unreadOnly: false);

    public bool HasUnreadMail(string location) => FirstIn(location, unreadOnly: true);

    private bool FirstIn(string location, bool unreadOnly)
    {
        foreach (Mail m in m_mail)
        {
            if (m.ContainsLocation(location) && (!unreadOnly || !m.m_isRead))
            {
                return true;
            }
        }
        return false;
    }

    public void AddMailWithTagPrefix(List<Mail> list, string tag, bool ignoreRead)
    {
        foreach (Mail mail in m_mail)
        {
            // Contains compares references, as Mail defines no equality, so calls with overlapping
            // prefixes and the same list add a mail once. Expiry is not checked.
            if ((mail.m_tag ?? "").StartsWith(tag, StringComparison.Ordinal) && !list.Contains(mail) && (!ignoreRead || !mail.m_isRead))
            {
                list.Add(mail);
            }
        }
    }

    public bool HasMailWithTagPrefix(string tag, bool ignoreRead)
    {
        foreach (Mail m in m_mail)
        {
            if ((m.m_tag ?? "").StartsWith(tag, StringComparison.Ordinal) && (!ignoreRead || !m.m_isRead))
            {
                return true;
            }
        }
        return false;
    }

    public void SetMailRead(Mail mail)
    {
        mail.m_isRead = true;
        m_readMail.Add(mail.UID);
    }

    public void SetMailRead(List<Mail> mails)
    {
        foreach (Mail mail in mails)
        {
            SetMailRead(mail);
        }
    }

    public void DeleteMail(List<Mail> mails)
    {
        foreach (Mail mail in mails)
        {
            // Matched by UID because SetMail builds new Mail objects, so the caller may hold an
            // older one for the same mail.
            int index = m_mail.FindIndex(m => m.UID == mail.UID);
            if (index >= 0)
            {
                // Marked before removal, so the mail comes back as read if a later server list
                // still has it.
                SetMailRead(m_mail[index]);
                m_mail.RemoveAt(index);
            }
        }
    }

    public void SetMail(string? json, TransactionLogic? logic)
    {
        var reader = new DictReader(json);
        if (!reader.HasKey("mail"))
        {
            // No list is an empty list; the time of the last real list stays.
            m_mail.Clear();
            return;
        }
        // A value of the wrong type leaves the current mail and its update time as they were.
        if (reader.GetValue("mail") is not List<object?> records)
        {
            Assert.Test(false, "mail is not an array");
            return;
        }
        // Built in full before the old list is cleared, so an exception while reading a record
        // leaves the old mail in place. Null records take up no position.
        var fresh = new List<Mail>(records.Count);
        foreach (object? record in records)
        {
            if (record != null)
            {
                fresh.Add(Mail.Read(record));
            }
        }
        m_mail.Clear();
        m_mail.AddRange(fresh);
        foreach (Mail mail in m_mail)
        {
            if (!mail.m_isRead && m_readMail.Contains(mail.UID))
            {
                mail.m_isRead = true;
            }
        }
        m_lastUpdateTime = ServerTime.GetCurrentTimeInSeconds();
    }

    public void DeleteMail(string? json, TransactionLogic? logic)
    {
        List<string> tags = ReadTags(json);
        // The step back after a removal is needed because the next mail moves into the freed slot.
        // With mails tagged x, x, y and x to delete, i goes 0, -1, 0 and the second x is found.
        for (int i = 0; i < m_mail.Count; i++)
        {
            Mail mail = m_mail[i];
            m_readMail.Remove(mail.UID);
            if (tags.Contains(mail.m_tag ?? ""))
            {
                m_mail.RemoveAt(i);
                i--;
            }
        }
    }

    public void SetMailRead(string? json, TransactionLogic? logic)
    {
        List<string> tags = ReadTags(json);
        foreach (Mail mail in m_mail)
        {
            if (!mail.m_isRead && tags.Contains(mail.m_tag ?? ""))
            {
                SetMailRead(mail);
            }
        }
        // -1 stands for no index in the message. The index counts positions in m_mail as it is
        // now; one out of range is ignored.
        int index = -1;
        new DictReader(json).Serialise("index", ref index);
        if (index >= 0 && index < m_mail.Count)
        {
            SetMailRead(m_mail[index]);
        }
    }

    public void FetchMail(string? json, TransactionLogic? logic) => new FetchMailLogic().Submit(null);

    /// <summary>
    /// Returns a list even when the message has no tags, so both handlers can call Contains without
    /// a null check.
    /// </summary>
    private static List<string> ReadTags(string? json)
    {
        List<string>? tags = null;
        new DictReader(json).Serialise("tags", ref tags);
        return tags ?? [""];
    }
}
