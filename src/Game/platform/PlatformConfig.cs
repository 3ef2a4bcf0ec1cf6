/*
 * Serves string settings by name from a JSON file that the first lookup loads into a table, which
 * later lookups reuse.
 */
using System.Text.Json;
using Kerbside.Engine;

/// <summary>
/// The publisher layer's configuration, read once from "Config/platform.json" next to the program:
/// values the phone build kept as constants (the settings check constant, the support address).
/// </summary>
public static class PlatformConfig
{
    private static Dictionary<string, string>? g_values;

    /// <summary>
    /// Set this before the first Get: once the table is loaded, a new path changes only the error
    /// text.
    /// </summary>
    public static string ConfigPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "Config", "platform.json");

    public static string PrefsIntegrityKey => Get("prefs_integrity_key");

    public static string SupportEmailAddress => Get("support_email");

    public static string Get(string key)
    {
        // A failed read also leaves a table, an empty one, so the file is not tried again.
        g_values ??= Load();
        if (g_values.TryGetValue(key, out string? value)) return value;
        Log.Error("PlatformConfig: \"" + key + "\" is missing from " + ConfigPath);
        return string.Empty;
    }

    private static Dictionary<string, string> Load()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(ConfigPath));
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                // A number such as 5 is skipped, so Get reports its key as missing; when a name
                // repeats, the last string wins.
                if (property.Value.ValueKind == JsonValueKind.String) values[property.Name] = property.Value.GetString() ?? string.Empty;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error("PlatformConfig: could not read " + ConfigPath + ": " + e.Message);
        }
        return values;
    }
}
