using System.Globalization;
using MiniJSON;

namespace KV;

/// <summary>
/// The backend's configuration, read from the content's "Config/server.json" (the file the local
/// backend reads too) and "--server URL" on the command line. No address, token or secret lives in
/// code: a build points elsewhere by shipping another file.
/// </summary>
public sealed record ServerConfig
{
    public const string k_fileName = "server.json";

    private static ServerConfig? g_current;

    /// <summary>Base URL of the game server, ending in "/".</summary>
    public string Host { get; init; } = "";
    public int ApiVersion { get; init; } = 1;
    public string DevToken { get; init; } = "";
    public string AppSecret { get; init; } = "";

    /// <summary>The studio BI collector's developer token and production app token, and whether it is reached over TLS (unset: the tracker's own choice).</summary>
    public string BiDevToken { get; init; } = "";
    public string BiAppToken { get; init; } = "";
    public bool? BiUseSsl { get; init; }

    /// <summary>The NTP server used as the connectivity probe.</summary>
    public string NtpHost { get; init; } = "";
    public int NtpPort { get; init; } = 123;
    public int NtpTimeoutMs { get; init; } = 10000;

    /// <summary>Reached when a ping fails, to tell a dead server from a dead connection; empty means the game server's "ping".</summary>
    public string InternetCheckUrl { get; init; } = "";

    /// <summary>The Measurement Protocol collect endpoint of the publisher's analytics; empty means the game server's own collector.</summary>
    public string GaCollectUrl { get; init; } = "";

    /// <summary>The public IP-echo service; empty means no lookup.</summary>
    public string IpEchoUrl { get; init; } = "";

    /// <summary>Base addresses of the IP-geolocation services (each ending before the service's own path).</summary>
    public string GeoKeyCdnUrl { get; init; } = "";
    public string GeoFreeGeoIpUrl { get; init; } = "";
    public string GeoHostIpUrl { get; init; } = "";
    public string GeoIpInfoDbUrl { get; init; } = "";
    public string GeoIpInfoDbKey { get; init; } = "";

    /// <summary>S3 storage: bucket, service host, scheme, keys.</summary>
    public string S3Bucket { get; init; } = "";
    public string S3Host { get; init; } = "s3.amazonaws.com";
    public string S3Scheme { get; init; } = "https";
    public string S3Endpoint { get; init; } = "";
    public string S3AccessKeyId { get; init; } = "";
    public string S3SecretKey { get; init; } = "";

    /// <summary>The configuration in force: the packaged file with the command line applied, read on first use.</summary>
    public static ServerConfig Current
    {
        get => g_current ??= LoadDefault();
        set => g_current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The configuration in force when one has been read, without reading it (so without logging).</summary>
    public static ServerConfig? CurrentIfLoaded => g_current;

    /// <summary>Where the packaged settings file sits next to the program.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Config", k_fileName);

    private static ServerConfig LoadDefault()
    {
        ServerConfig config = File.Exists(DefaultPath) ? Load(DefaultPath) : new ServerConfig();
        if (config.Host.Length == 0)
        {
            Debug.LogError("ServerConfig: no server address in " + DefaultPath);
        }
        return config.WithCommandLine(Environment.GetCommandLineArgs());
    }

    /// <summary>Reads a settings file; unreadable text or a wrong kind is logged with the file named and the defaults kept.</summary>
    public static ServerConfig Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("ServerConfig: cannot read " + path + ": " + e.Message);
            return new ServerConfig();
        }
        return Parse(text, path);
    }

    public static ServerConfig Parse(string text, string source)
    {
        if (Json.Deserialize(text) is not Dictionary<string, object?> root)
        {
            Debug.LogError("ServerConfig: " + source + " is not a JSON object");
            return new ServerConfig();
        }
        var d = new ServerConfig();
        return d with
        {
            Host = WithTrailingSlash(Text(root, "host", d.Host, source)),
            ApiVersion = Int(root, "api_version", d.ApiVersion, source),
            DevToken = Text(root, "dev_token", d.DevToken, source),
            AppSecret = Text(root, "app_secret", d.AppSecret, source),
            BiDevToken = Text(root, "bi_dev_token", d.BiDevToken, source),
            BiAppToken = Text(root, "bi_app_token", d.BiAppToken, source),
            BiUseSsl = Bool(root, "bi_use_ssl", source),
            NtpHost = Text(root, "ntp_host", d.NtpHost, source),
            NtpPort = Int(root, "ntp_port", d.NtpPort, source),
            NtpTimeoutMs = Int(root, "ntp_timeout_ms", d.NtpTimeoutMs, source),
            InternetCheckUrl = Text(root, "internet_check_url", d.InternetCheckUrl, source),
            GaCollectUrl = Text(root, "ga_collect_url", d.GaCollectUrl, source),
            IpEchoUrl = Text(root, "ip_echo_url", d.IpEchoUrl, source),
            GeoKeyCdnUrl = Text(root, "geo_keycdn_url", d.GeoKeyCdnUrl, source),
            GeoFreeGeoIpUrl = Text(root, "geo_freegeoip_url", d.GeoFreeGeoIpUrl, source),
            GeoHostIpUrl = Text(root, "geo_hostip_url", d.GeoHostIpUrl, source),
            GeoIpInfoDbUrl = Text(root, "geo_ipinfodb_url", d.GeoIpInfoDbUrl, source),
            GeoIpInfoDbKey = Text(root, "geo_ipinfodb_key", d.GeoIpInfoDbKey, source),
            S3Bucket = Text(root, "s3_bucket", d.S3Bucket, source),
            S3Host = Text(root, "s3_host", d.S3Host, source),
            S3Scheme = Text(root, "s3_scheme", d.S3Scheme, source),
            S3Endpoint = Text(root, "s3_endpoint", d.S3Endpoint, source),
            S3AccessKeyId = Text(root, "s3_access_key_id", d.S3AccessKeyId, source),
            S3SecretKey = Text(root, "s3_secret_key", d.S3SecretKey, source),
        };
    }

    /// <summary>"--server URL" replaces the server address; anything but an absolute http or https address is refused.</summary>
    public ServerConfig WithCommandLine(IReadOnlyList<string> args)
    {
        for (int i = 0; i + 1 < args.Count; i++)
        {
            if (args[i] != "--server")
            {
                continue;
            }
            string value = args[i + 1];
            if (Uri.TryCreate(value, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            {
                string url = uri.AbsoluteUri;
                return this with { Host = WithTrailingSlash(url) };
            }
            Debug.LogError("ServerConfig: --server wants an http or https address, not '" + value + "'");
        }
        return this;
    }

    /// <summary>The internet check: the configured address, else the game server's "ping" (which answers a GET).</summary>
    /// <summary>A base address ends with "/", so that "ping" and "api/..." are appended below it, not beside it.</summary>
    public static string WithTrailingSlash(string url) => url.Length == 0 || url.EndsWith('/') ? url : url + "/";

    public string ResolveInternetCheckUrl() => InternetCheckUrl.Length > 0 ? InternetCheckUrl : Host.Length > 0 ? Host + "ping" : "";

    /// <summary>The analytics collect endpoint: the configured address, else the game server's "ga/collect"; "" without either.</summary>
    public string ResolveGaCollectUrl() => GaCollectUrl.Length > 0 ? GaCollectUrl : Host.Length > 0 ? Host + "ga/collect" : "";

    /// <summary>The IP echo, or "" when none is configured.</summary>
    public string ResolveIpEchoUrl() => IpEchoUrl;

    private static string Text(Dictionary<string, object?> root, string key, string fallback, string source)
    {
        if (!root.TryGetValue(key, out object? value))
        {
            return fallback;
        }
        if (value is string text)
        {
            return text;
        }
        Debug.LogError("ServerConfig: \"" + key + "\" in " + source + " is not text; default kept");
        return fallback;
    }

    // A record prints every property; the tokens, secrets and keys must never reach a log this way.
    public override string ToString() => "ServerConfig { Host = " + Host + ", ApiVersion = " + ApiVersion.ToString(CultureInfo.InvariantCulture) + " }";

    private static bool? Bool(Dictionary<string, object?> root, string key, string source)
    {
        if (!root.TryGetValue(key, out object? value))
        {
            return null;
        }
        if (value is bool b)
        {
            return b;
        }
        Debug.LogError("ServerConfig: \"" + key + "\" in " + source + " is not true or false; ignored");
        return null;
    }

    private static int Int(Dictionary<string, object?> root, string key, int fallback, string source)
    {
        if (!root.TryGetValue(key, out object? value))
        {
            return fallback;
        }
        if (value is long l && l >= int.MinValue && l <= int.MaxValue)
        {
            return (int)l;
        }
        Debug.LogError("ServerConfig: \"" + key + "\" in " + source + " is not a whole number; default kept (" + fallback.ToString(CultureInfo.InvariantCulture) + ")");
        return fallback;
    }
}
