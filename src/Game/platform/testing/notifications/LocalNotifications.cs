/*
 * Schedules a test notification when the app is paused after a button press. OnButton arms the
 * component, a pause disarms it and adds the notification, and a resume restores the label and has
 * received notifications processed. The request is held only in m_armed between the press and the
 * pause.
 */
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace TormelPlatform.Testing.Notifications;

/// <summary>Arms a test notification that is scheduled when the app goes to the background (once per press).</summary>
public class LocalNotifications : Component
{
    public const string k_idleText = "Local notification";
    public const string k_armedText = "Background the app";

    public string m_testNotificationName = "TestAppNotification";
    public Label? m_buttonText;

    private bool m_armed;

    public bool IsArmed => m_armed;

    protected override void OnCreated()
    {
        TormelNotifications.Create();
        SetText(k_idleText);
    }

    protected override void OnEnabled() => TormelNotifications.NotificationReceived += OnReceived;

    protected override void OnDisabled() => TormelNotifications.NotificationReceived -= OnReceived;

    private void OnReceived(Dictionary<string, string> extraData)
    {
    }

    public void OnButton()
    {
        // Pressing again before the pause changes nothing: the flag is already set, so one
        // notification is added, not two.
        m_armed = true;
        SetText(k_armedText);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            if (!m_armed) return;
            // Cleared as the request is used, so a second pause without a new press returns early.
            m_armed = false;
            TormelNotifications.AddLocalNotification(m_testNotificationName, "Title", "Body", 1, null, 1);
        }
        else
        {
            SetText(k_idleText);
            TormelNotifications.ProcessReceivedNotifications();
        }
    }

    private void SetText(string text)
    {
        if (m_buttonText != null) m_buttonText.Text = text;
    }
}
