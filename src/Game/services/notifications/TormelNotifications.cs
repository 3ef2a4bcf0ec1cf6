/*
 * Schedules and cancels local notifications by name, over a plug-in that knows them by number. Two
 * records link the two: m_notifications maps this run's names to ids, and numbered slots in
 * TormelPlayerPrefs hold ids that outlast the run. Scheduling writes both, removal by name starts
 * from the first, and removal of all works from the slots. Received data goes the other way:
 * ProcessReceivedNotifications has the plug-in deliver its queue, and
 * AndroidNotificationReceivedEvent turns the JSON into a string map for NotificationReceived.
 */
using System.Globalization;
using Kerbside.Engine;

/// <summary>
/// The publisher's local notifications: schedules and cancels them through the notifications plug-in
/// (on the desktop, <see cref="DesktopLocalNotifications"/>) and keeps the plug-in's ids in the
/// publisher's stored settings, so that a later run can cancel what an earlier one scheduled.
/// </summary>
public class TormelNotifications : TormelSingleton<TormelNotifications>
{
    public class TormelNotification
    {
        public int m_nAndroidNotificationID;
    }

    public class TormelHashEntryDef
    {
        public string m_sKey = "";
        public string m_sValue = "";
    }

    public class TormelNotificationDef
    {
        public string m_sNotificationName = "OneDayPrompt";
        public string m_sTitle = "";
        public string m_sBody = "";
        public int m_nFireSecondsFromNow = 86400;
        public int m_nBadgeNumber = 1;
        public TormelHashEntryDef[] m_parameters = [];
    }

    /// <summary>Home-screen tile layouts of other platforms' live tiles.</summary>
#pragma warning disable IDE1006 // the publisher layer's names
    public enum EMetroTileTemplate
    {
        k_eFlip = 0,
        k_eIconic = 1,
        k_eCycle = 2,
    }

    public enum EWP8TileTemplate
    {
        k_eFlip = 0,
        k_eIconic = 1,
        k_eCycle = 2,
    }
#pragma warning restore IDE1006

    /// <summary>A home-screen tile of other platforms; this platform has none, so nothing uses it (<see cref="UpdateTile"/> returns false).</summary>
    public class TormelTileDef
    {
        public string m_sName = "Stats";
        public int m_nExpirySeconds = -1;
        public Colour m_iconicColour = new(0f, 1f, 1f, 1f);
        public EMetroTileTemplate m_eMetroTemplate = EMetroTileTemplate.k_eFlip;
        public EWP8TileTemplate m_eWP8Template = EWP8TileTemplate.k_eFlip;
    }

    /// <summary>
    /// Counts the slots handed out since the last full removal, not the live notifications: slots 0
    /// to count - 1 are the ones to look through, and some may be empty.
    /// </summary>
    public const string m_sAndroidNumLiveNotifsKey = "NumLiveNotifications";
    public const string m_sAndroidLiveNotifIDBaseKey = "LiveNotificationID";

    /// <summary>A received notification's extra data.</summary>
    public static event Action<Dictionary<string, string>>? NotificationReceived;

    public bool m_bTileLogging;

    public TormelTileDef[] m_tiles = [];

    /// <summary>
    /// Knows only this run's notifications; those of an earlier run are reachable through the
    /// stored slots alone.
    /// </summary>
    private Dictionary<string, TormelNotification> m_notifications = new();

    protected override void OnCreated()
    {
        m_notifications = new Dictionary<string, TormelNotification>();
        DesktopLocalNotifications.NotificationReceived += AndroidNotificationReceivedEvent;
    }

    /// <summary>
    /// The plug-in's event is static, so without this step it would keep calling, and keep alive, a
    /// destroyed instance.
    /// </summary>
    protected override void OnDestroyed() => DesktopLocalNotifications.NotificationReceived -= AndroidNotificationReceivedEvent;

    /// <summary>The names of the notifications this run scheduled and has not cancelled.</summary>
    public IReadOnlyCollection<string> NotificationNames => m_notifications.Keys;

    /// <summary>
    /// A name stands for one notification at a time: scheduling under a name already in use cancels
    /// the earlier one and reuses its record for the new id.
    /// </summary>
    public static void AddLocalNotification(string name, string title, string body, int secondsFromNow, Dictionary<string, string>? extraData, int badgeNumber)
    {
        TormelNotifications? manager = Get();
        if (manager == null) return;
        if (manager.m_notifications.TryGetValue(name, out TormelNotification? record))
        {
            DesktopLocalNotifications.Cancel(record.m_nAndroidNotificationID);
        }
        else
        {
            record = new TormelNotification();
            manager.m_notifications[name] = record;
        }
        string? largeIcon = extraData?.GetValueOrDefault("largeIcon");
        string? smallIcon = extraData?.GetValueOrDefault("smallIcon");
        record.m_nAndroidNotificationID = DesktopLocalNotifications.Schedule(title, body, title, largeIcon, smallIcon, 0, secondsFromNow);
        // Appends the id as a new slot. With a count of 2 it goes to LiveNotificationID2 and the
        // count becomes 3.
        int count = TormelPlayerPrefs.GetInt(m_sAndroidNumLiveNotifsKey, 0);
        TormelPlayerPrefs.SetInt(SlotKey(count), record.m_nAndroidNotificationID);
        TormelPlayerPrefs.SetInt(m_sAndroidNumLiveNotifsKey, count + 1);
        TormelCore.Log("TormelNotifications: Scheduled local notification: " + title + " : " + body + " in "
            + secondsFromNow.ToString(CultureInfo.InvariantCulture) + " seconds.", Array.Empty<string>());
    }

    public static void AddLocalNotification(TormelNotificationDef definition)
    {
        var extra = new Dictionary<string, string>();
        // When two entries share a key, the later one wins.
        foreach (TormelHashEntryDef entry in definition.m_parameters) extra[entry.m_sKey] = entry.m_sValue;
        AddLocalNotification(definition.m_sNotificationName, definition.m_sTitle, definition.m_sBody, definition.m_nFireSecondsFromNow, extra, definition.m_nBadgeNumber);
    }

    /// <summary>
    /// Works only for names scheduled in this run; an unknown name is ignored.
    /// </summary>
    public static void RemoveLocalNotification(string name)
    {
        TormelNotifications? manager = Get();
        if (manager == null || !manager.m_notifications.TryGetValue(name, out TormelNotification? record)) return;
        int count = TormelPlayerPrefs.GetInt(m_sAndroidNumLiveNotifsKey, 0);
        for (int i = 0; i < count; i++)
        {
            // Deleting the slot leaves a gap and the count as it was, so the slots after it keep
            // their numbers. Readers get -1 for the gap, which is no real id because the plug-in
            // counts up from 1.
            if (TormelPlayerPrefs.GetInt(SlotKey(i), -1) == record.m_nAndroidNotificationID) TormelPlayerPrefs.DeleteKey(SlotKey(i));
        }
        DesktopLocalNotifications.Cancel(record.m_nAndroidNotificationID);
        manager.m_notifications.Remove(name);
    }

    /// <summary>
    /// Cancels by stored id rather than by name, which is how notifications from an earlier run are
    /// reached too. Setting the count to 0 makes the next notification start again at slot 0.
    /// </summary>
    public static void RemoveAllLocalNotifications()
    {
        int count = TormelPlayerPrefs.GetInt(m_sAndroidNumLiveNotifsKey, 0);
        for (int i = 0; i < count; i++)
        {
            int id = TormelPlayerPrefs.GetInt(SlotKey(i), -1);
            if (id == -1) continue;
            TormelPlayerPrefs.DeleteKey(SlotKey(i));
            DesktopLocalNotifications.Cancel(id);
        }
        TormelPlayerPrefs.SetInt(m_sAndroidNumLiveNotifsKey, 0);
        Get()?.m_notifications.Clear();
    }

    public static void ProcessReceivedNotifications()
    {
        // An instance must exist before the check, because OnCreated subscribes the handler. The
        // plug-in empties its queue before raising the event, so data delivered with nobody
        // listening would be lost.
        Get();
        DesktopLocalNotifications.CheckForNotifications();
        RemoveAllLocalNotifications();
    }

    public static void RegisterForLocalNotifications()
    {
    }

    public static bool UpdateTile(string tileName, params string[] texts) => false;

    private void AndroidNotificationReceivedEvent(string extraData)
    {
        if (string.IsNullOrEmpty(extraData)) return;
        TormelCore.Log("TormelNotifications: Local notification was received: " + extraData, Array.Empty<string>());
        if (MiniJSON.Json.Deserialize(extraData) is not Dictionary<string, object?> decoded)
        {
            TormelCore.LogError("TormelNotifications: a received notification's data is not a JSON object; it is dropped", Array.Empty<string>());
            return;
        }
        // Values become culture-independent text and a null becomes an empty string, so handlers
        // get no null values.
        NotificationReceived?.Invoke(decoded.ToDictionary(p => p.Key, p => Convert.ToString(p.Value, CultureInfo.InvariantCulture) ?? ""));
    }

    private static string SlotKey(int slot) => m_sAndroidLiveNotifIDBaseKey + slot.ToString(CultureInfo.InvariantCulture);
}
