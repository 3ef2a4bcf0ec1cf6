using Kerbside.Engine;

namespace KV;

/// <summary>
/// The player profile root, as far as the login and the backend need it so far: the name, segment
/// and creation time the account replies set, the banned message, the mailbox, and the balances the
/// profile adds to every transaction.
/// </summary>
public class PlayerData : Component
{
    private static PlayerData? g_instance;

    public Action? m_playerDetailsUpdatedEvent;
    private string m_playerName = "";
    private bool m_hasSetPlayerName;
    private int m_segment = -1;
    private double m_createTS;
    private Mailbox? m_mailbox;

    /// <summary>The message of a BANNED login reply.</summary>
    public string? BannedMessage { get; set; }

    public static PlayerData? Instance => g_instance.IsAlive() ? g_instance : null;

    public static Mailbox? GetMailbox() => Instance?.m_mailbox;

    public string GetPlayerName() => m_playerName;

    public bool HasSetPlayerName() => m_hasSetPlayerName;

    public int GetSegment() => m_segment;

    public double GetCreateTS() => m_createTS;

    /// <summary>The gem and cash balances sent with every transaction; the resources part of the profile keeps them.</summary>
    public int m_gems;
    public int m_cash;

    protected override void OnCreated()
    {
        g_instance = this;
        m_mailbox = new Mailbox();
        if (ServerTransactionController.Instance is { } controller)
        {
            controller.m_addGlobalTransactionData += SendPlayerTransactionData;
        }
    }

    protected override void OnDestroyed()
    {
        if (ServerTransactionController.Instance is { } controller)
        {
            controller.m_addGlobalTransactionData -= SendPlayerTransactionData;
            m_mailbox?.Destroy();
        }
        if (g_instance == this)
        {
            g_instance = null;
        }
    }

    /// <summary>From the "login" and "createAccount" replies, before their callbacks run.</summary>
    public void _Login(string playerName, int segment, double createTS)
    {
        _SetName(playerName);
        m_segment = segment;
        m_createTS = createTS;
    }

    public void _SetName(string? playerName)
    {
        if (string.IsNullOrEmpty(playerName))
        {
            m_playerName = Localization.Get("TEXT_DefaultPlayerName");
            m_hasSetPlayerName = false;
        }
        else
        {
            m_playerName = playerName;
            m_hasSetPlayerName = true;
        }
        m_playerDetailsUpdatedEvent?.Invoke();
    }

    public void SendPlayerTransactionData(Dictionary<string, object?> data)
    {
        data["d_gems"] = m_gems;
        data["d_cash"] = m_cash;
    }

    /// <summary>The inbox: every mail for "inbox", read or not, without those whose "expire_ts" has passed.</summary>
    public void GetInboxMail(List<Mailbox.Mail> list)
    {
        list.Clear();
        m_mailbox?.GetMail("inbox", false, list);
        double now = ServerTime.GetCurrentTimeInSeconds();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].m_screenData.m_variables.TryGetValue("expire_ts", out object? value) && value != null
                && Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture) < now)
            {
                list.RemoveAt(i);
            }
        }
    }
}
