using System.Text.Json;

namespace Kerbside.LocalServer.Settings;

/// <summary>The server's settings: the shared development file the client also reads its defaults from.</summary>
public sealed record ServerSettings
{
    /// <summary>Where the settings file sits next to the server's own assembly.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "ServerConfig", "server.json");

    public required string DevToken { get; init; }
    public required string AppSecret { get; init; }
    public required int ApiVersion { get; init; }
    public string StoreUrl { get; init; } = "";
    public double AuthTokenLifetimeSeconds { get; init; } = 86400;

    /// <summary>The developer token the BI collector expects in "X-Q7-Developer"; empty refuses every record.</summary>
    public string BiDevToken { get; init; } = "";

    /// <summary>Reads the settings file; a file that is missing or lacks a value fails the start with the file named.</summary>
    public static ServerSettings Load(string path)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"LocalServer: settings file not found: {path}", path);
        }
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("the file is not a JSON object");
            }
            var settings = new ServerSettings
            {
                DevToken = RequiredText(root, "dev_token"),
                AppSecret = RequiredText(root, "app_secret"),
                ApiVersion = root.TryGetProperty("api_version", out var api) && api.TryGetInt32(out var apiVersion)
                    ? apiVersion
                    : throw new InvalidDataException("\"api_version\" must be an integer"),
                StoreUrl = root.TryGetProperty("store_url", out var store) && store.ValueKind == JsonValueKind.String
                    ? store.GetString()!
                    : "",
                BiDevToken = root.TryGetProperty("bi_dev_token", out var bi) && bi.ValueKind == JsonValueKind.String
                    ? bi.GetString()!
                    : "",
            };
            if (root.TryGetProperty("auth_token_lifetime_seconds", out var lifetime))
            {
                if (!lifetime.TryGetDouble(out var seconds) || seconds <= 0)
                {
                    throw new InvalidDataException("\"auth_token_lifetime_seconds\" must be a positive number");
                }
                settings = settings with { AuthTokenLifetimeSeconds = seconds };
            }
            return settings;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException)
        {
            throw new InvalidDataException($"LocalServer: bad settings file {path}: {e.Message}", e);
        }
    }

    private static string RequiredText(JsonElement root, string key)
    {
        if (root.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text)
        {
            return text;
        }
        throw new InvalidDataException($"\"{key}\" must be non-empty text");
    }

    // Never print the secrets, not even by accident through a record's generated ToString.
    public override string ToString() => $"ServerSettings {{ ApiVersion = {ApiVersion}, StoreUrl = {StoreUrl} }}";
}
