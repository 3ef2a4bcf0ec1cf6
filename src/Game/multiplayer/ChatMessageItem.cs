using System.Collections;
using System.Globalization;
using Kerbside.Engine;

namespace KV;

/// <summary>
/// One line of the chat list: the message's keys in its data dictionary (the player's name and text as
/// <see cref="PlayerText"/>, so markup shows as typed), whether it is new, and its age, brought up to date every minute.
/// </summary>
public class ChatMessageItem : Component, IGridPopulatorItem
{
    public const float k_ageInterval = 60f;

    /// <summary>The text id shown for a sender without a name.</summary>
    public const string k_defaultNameKey = "TEXT_DefaultPlayerName";

    // The keys players write: shown as text, never read as markup or a text id.
    private static readonly string[] g_playerTextKeys = ["message", "name"];

    private static readonly RunLocal<int> g_lastSeenTS = new(() => 0);

    public UIDataDictionary? m_dd;
    public double m_ts;
    public ChatRoom.Message? m_message;
    private RoutineHandle? m_ageRoutine;

    /// <summary>The newest line the player had seen when the list was opened: later lines are marked "is_new".</summary>
    public static int LastSeenTS
    {
        get => g_lastSeenTS.Value;
        set => g_lastSeenTS.Value = value;
    }

    public void OnInitItem(object? data)
    {
        if (data is not ChatRoom.Message message)
        {
            Debug.LogError("ChatMessageItem: expects a chat message, got " + (data?.GetType().Name ?? "nothing"));
            return;
        }
        m_message = message;
        m_dd ??= SceneObject.GetComponent<UIDataDictionary>();
        if (m_dd != null)
        {
            m_dd.SetVariables(ShownData(message.Data), true);
        }
        m_ts = message.m_ts;
        m_dd?.SetVariable("is_new", message.m_ts > LastSeenTS && message.m_playerId != ChatRoom.LocalPlayerId, true);
        if (m_ageRoutine != null)
        {
            StopRoutine(m_ageRoutine);
        }
        m_ageRoutine = StartRoutine(AgeRoutine());
    }

    /// <summary>A message's keys as the widgets show them: what players wrote goes in as <see cref="PlayerText"/>.</summary>
    public static Dictionary<string, object?> ShownData(IDictionary data)
    {
        var shown = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (DictionaryEntry entry in data)
        {
            if (entry.Key is string key)
            {
                shown[key] = Array.IndexOf(g_playerTextKeys, key) >= 0 ? new PlayerText(Convert.ToString(entry.Value, CultureInfo.InvariantCulture)) : entry.Value;
            }
        }
        // A player who has not chosen a name yet is shown as the game names such players.
        if (shown.GetValueOrDefault("name") is not PlayerText { Text.Length: > 0 })
        {
            shown["name"] = k_defaultNameKey;
        }
        return shown;
    }

    private IEnumerator AgeRoutine()
    {
        while (true)
        {
            m_dd?.SetVariable("time_label", AgeLabel(ServerTime.GetCurrentTimeInSecondsUnsafe() - m_ts), true);
            yield return new WaitForSeconds(k_ageInterval);
        }
    }

    /// <summary>"TEXT_now" under a minute, else the localised "TEXT_X_ago" with the age in whole minutes.</summary>
    public static string AgeLabel(double ageSeconds)
    {
        int minutes = (int)Math.Floor(ageSeconds / 60.0);
        if (minutes <= 0)
        {
            return "TEXT_now";
        }
        return Localization.Format("TEXT_X_ago", TimeString.FormatSecondsAsTime(minutes * 60, null, null));
    }
}
