using System.Text;

namespace KV;

/// <summary>
/// Takes the secrets this client holds out of text that leaves it (the engine-error reports to BI): the
/// auth token, the account's secret key, the developer tokens, the app secret and the storage key. Each
/// known value, wherever it appears, reads "[secret]". The values are read when the text is scrubbed, so
/// a token received after the line was logged is still caught.
/// </summary>
public static class LogSecrets
{
    public const string k_mask = "[secret]";

    /// <summary>Shorter values are not taken for secrets: masking them would shred ordinary text.</summary>
    private const int k_minLength = 6;

    /// <summary>The secrets known now, longest first (so a secret holding another is masked whole).</summary>
    public static List<string> Known()
    {
        var values = new List<string>();
        if (ServerController.Instance is { } server)
        {
            values.Add(server.GetAuthToken());
            values.Add(server.GetSecretKey());
        }
        if (ServerSettings.Instance is { } settings)
        {
            values.Add(settings.m_devToken);
            values.Add(settings.m_appSecret);
        }
        if (AnalyticsTracker.Instance is { } tracker)
        {
            values.Add(tracker.m_devToken);
            values.Add(tracker.m_appTokenLocal);
            values.Add(tracker.m_appTokenDevelopment);
            values.Add(tracker.m_appTokenStaging);
            values.Add(tracker.m_appTokenProduction);
        }
        if (ServerConfig.CurrentIfLoaded is { } config)
        {
            values.Add(config.DevToken);
            values.Add(config.AppSecret);
            values.Add(config.BiDevToken);
            values.Add(config.BiAppToken);
            values.Add(config.S3SecretKey);
        }
        return values.Where(v => v != null && v.Length >= k_minLength).Distinct(StringComparer.Ordinal)
            .OrderByDescending(v => v.Length).ToList();
    }

    /// <summary>The text with every known secret masked.</summary>
    public static string Scrub(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        List<string> secrets = Known();
        if (secrets.Count == 0) return text;
        var result = new StringBuilder(text);
        foreach (string secret in secrets)
        {
            result.Replace(secret, k_mask);
        }
        return result.ToString();
    }
}
