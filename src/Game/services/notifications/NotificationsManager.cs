using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Kerbside.Engine;
using KV;

/// <summary>
/// Reminds a player who leaves the game: a pause while logged in cancels every scheduled local
/// notification and schedules one reminder for 24 hours later; a start or a resume clears them all.
/// </summary>
public partial class NotificationsManager : SingletonBehaviour<NotificationsManager>
{
    public enum eType
    {
        LN_Callback_1 = 0,
    }

    public const string kNotificationsEnabledKey = "LocalNotificationsEnabled";
    public const int k_reminderDelaySeconds = 86400;
    public const int k_minimumDelaySeconds = 60;
    public const float k_tokenPollSeconds = 5f;

    private bool m_notificationsEnabled;
    private bool m_pushRegistered;
    private string m_notificationToken = "";
    private bool m_tokenSubscribed;

    protected override void OnCreated()
    {
        base.OnCreated();
        StartRoutine(StartUp());
    }

    protected override void OnDestroyed()
    {
        if (m_tokenSubscribed) PushMessagingTokens.TokenReceived -= OnTokenReceived;
        if (m_pushRegistered) TormelNotifications.NotificationReceived -= LocalNotificationReceived;
    }

    private IEnumerator StartUp()
    {
        bool enabled = !TormelPlayerPrefs.HasKey(kNotificationsEnabledKey) || TormelPlayerPrefs.GetInt(kNotificationsEnabledKey, 0) == 1;
        TormelNotifications.Get();
        TormelNotifications.RemoveAllLocalNotifications();
        while (ServerController.Instance is not { HasAuth: true }) yield return null;
        // Subscribed first: enabling stops this component's routines, this one among them.
        PushMessagingTokens.TokenReceived += OnTokenReceived;
        m_tokenSubscribed = true;
        SetNotificationsEnabled(enabled);
    }

    private void OnTokenReceived(string token) => m_notificationToken = token ?? "";

    public bool AreNotificationsEnabled() => m_notificationsEnabled;

    public void SetNotificationsEnabled(bool enabled)
    {
        m_notificationsEnabled = enabled;
        TormelPlayerPrefs.SetInt(kNotificationsEnabledKey, enabled ? 1 : 0);
        StopAllRoutines();
        if (!enabled) return;
        if (!m_pushRegistered)
        {
            TormelNotifications.NotificationReceived += LocalNotificationReceived;
            if (TormelPushRegistration.Create() is { } push) push.DeviceRegistrationSucceeded += _ => { };
            m_pushRegistered = true;
        }
        StartRoutine(WaitForToken());
    }

    private IEnumerator WaitForToken()
    {
        while (true)
        {
            if (m_notificationToken.Length > 0)
            {
                SendPushToken(m_notificationToken);
                yield break;
            }
            float until = Time.GameTime + k_tokenPollSeconds;
            while (Time.GameTime < until) yield return null;
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!m_notificationsEnabled) return;
        if (!paused)
        {
            TormelNotifications.ProcessReceivedNotifications();
            return;
        }
        if (PlayerData.Instance == null || ServerController.Instance is not { IsLoggedIn: true }) return;
        TormelNotifications.RemoveAllLocalNotifications();
        AddLocalNotification(eType.LN_Callback_1, (Localization.Get("TEXT_Notification_Callback_D1") ?? string.Empty), k_reminderDelaySeconds);
        // The recorded ids must survive the application being killed in the background.
        TormelPlayerPrefs.LocalPrefs?.Save(true);
    }

    /// <summary>Schedules one notification, named after its delay and a fixed hash of its body (the same in every run).</summary>
    public void AddLocalNotification(eType type, string body, int delaySeconds, Dictionary<string, string>? extraData = null)
    {
        if (delaySeconds < k_minimumDelaySeconds) return;
        extraData ??= new Dictionary<string, string>();
        extraData["largeIcon"] = "app_icon";
        extraData["smallIcon"] = "ic_stat_cl";
        string title = (Localization.Get("TEXT_AppName") ?? string.Empty);
        string name = NotificationName(delaySeconds, body);
        TormelNotifications.AddLocalNotification(name, ConvertSpecialCharacters(title) ?? "", ConvertSpecialCharacters(body) ?? "", delaySeconds, extraData, 0);
    }

    /// <summary>The delay in decimal followed by the body's 32-bit FNV-1a hash as a signed number.</summary>
    public static string NotificationName(int delaySeconds, string body) =>
        delaySeconds.ToString(CultureInfo.InvariantCulture) + unchecked((int)FNV1a_32.GetHash(body ?? "")).ToString(CultureInfo.InvariantCulture);

    public void CancelLocalNotification(string name) => TormelNotifications.RemoveLocalNotification(name);

    [GeneratedRegex("<size=\"?[^>]*\"?> </size>")]
    private static partial Regex SizeTagSpace();

    /// <summary>Text that leaves the game: the size-tagged spaces go, and the currency glyphs become "$" and "G".</summary>
    public static string? ConvertSpecialCharacters(string? text)
    {
        if (text == null) return null;
        return SizeTagSpace().Replace(text, "").Replace("¤", "$", StringComparison.Ordinal).Replace("¦", "G", StringComparison.Ordinal);
    }

    public void LocalNotificationReceived(Dictionary<string, string> extraData)
    {
    }

    public void SendPushToken(string token)
    {
    }
}
