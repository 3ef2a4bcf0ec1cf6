using Kerbside.Engine;

/// <summary>
/// Logs one publisher event per app-open attribution, with the campaign and deep-link fields under
/// keys of its own, to the default providers. Scenes place it; it listens only while enabled.
/// </summary>
public class LogDeepLink : Component
{
    private static readonly (string Source, string Key)[] g_fields =
    {
        ("c", "Campaign"),
        ("media_source", "MediaSource"),
        ("af_sub0", "SubscriberParameter 0"),
        ("af_sub1", "SubscriberParameter 1"),
        ("af_sub2", "SubscriberParameter 2"),
        ("af_sub3", "SubscriberParameter 3"),
        ("af_sub4", "SubscriberParameter 4"),
        ("deep_link_value", "DeepLinkValue"),
        ("deep_link_sub1", "DeepLinkSubscriberParam"),
    };

    public string m_eventName = "DeepLink.Received";

    /// <summary>Extra properties merged into every event (theirs win on a shared key); nothing sets it in the game.</summary>
    public Func<Dictionary<string, object?>>? GetAdditionalEventProperties;

    protected override void OnEnabled() => TormelAnalytics.OnAppOpenAttribution += OnAppOpenAttribution;

    protected override void OnDisabled() => TormelAnalytics.OnAppOpenAttribution -= OnAppOpenAttribution;

    /// <summary>The success flag is not looked at: a failed attribution still logs its (empty) event.</summary>
    public void OnAppOpenAttribution(bool success, Dictionary<string, object?> conversionData)
    {
        var properties = new Dictionary<string, object?>();
        foreach ((string source, string key) in g_fields)
        {
            if (conversionData.TryGetValue(source, out object? value)) properties[key] = value;
        }
        if (GetAdditionalEventProperties?.Invoke() is { Count: > 0 } additional)
        {
            foreach (KeyValuePair<string, object?> pair in additional) properties[pair.Key] = pair.Value;
        }
        TormelAnalytics.Log(m_eventName, properties, TormelAnalytics.EAnalyticsProvider.k_eNone);
    }
}
