using Kerbside.Engine;

namespace KV;

/// <summary>
/// The player profile root, as far as the login, the backend and the cars need it so far: the name,
/// segment and creation time the account replies set, the banned message, the mailbox, the
/// balances (which go with every transaction) and the roster of owned cars.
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
    public PlayerResources m_resources = null!;
    public PlayerVehicleRoster m_vehicleRoster = null!;

    /// <summary>The message of a BANNED login reply.</summary>
    public string? BannedMessage { get; set; }

    public static PlayerData? Instance => g_instance.IsAlive() ? g_instance : null;

    public static Mailbox? GetMailbox() => Instance?.m_mailbox;

    public static PlayerResources? GetResources() => Instance?.m_resources;

    public static PlayerVehicleRoster? GetVehicleRoster() => Instance?.m_vehicleRoster;

    /// <summary>Manual gear changes are offered while racing.</summary>
    public static bool EnableGearChanges()
    {
        NetPlayer? player = WorldNetController.Instance?.LocalPlayer;
        return player != null && player.m_gameState == NetPlayer.eGameState.RACING;
    }

    public string GetPlayerName() => m_playerName;

    public bool HasSetPlayerName() => m_hasSetPlayerName;

    public int GetSegment() => m_segment;

    public double GetCreateTS() => m_createTS;

    protected override void OnCreated()
    {
        g_instance = this;
        // The parts register their server commands as they are made, so the controller must come first.
        m_resources = new PlayerResources();
        m_mailbox = new Mailbox();
        m_vehicleRoster = new PlayerVehicleRoster();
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
            m_resources.Destroy();
            m_mailbox?.Destroy();
            m_vehicleRoster.Destroy();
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

    /// <summary>Every request carries the balances as they are at that send attempt.</summary>
    public void SendPlayerTransactionData(Dictionary<string, object?> data)
    {
        data["d_gems"] = m_resources.GetResource(eResourceType.gems);
        data["d_cash"] = m_resources.GetResource(eResourceType.cash);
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
