/*
 * On start, a routine loads the last stored external address, then asks an IP echo for a fresh one
 * and stores a good answer. The KeyCDN, FreeGeoIP and HostIP lookups go through StartLookup into
 * the Lookup routine, which sends one request, polls it once per frame and has ReadPosition turn
 * the JSON into a position. The busy flag joins the two stages: it starts true and falls when the
 * address fetch ends, so earlier lookups are dropped, not queued. Callers poll IsBusy, then check
 * HasGoodLonLat before using the position.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using MiniJSON;

namespace KV;

/// <summary>
/// Learns the device's external IP address and turns an IP address into an approximate position by
/// asking IP-geolocation services, one lookup at a time. Every service address is configuration.
/// </summary>
public class GeoIP : Component, IGeoIPLookups
{
    public enum eStatus
    {
        INITIALISING = 0,
        SUCCESS_CACHED = 1,
        SUCCESS_REAL = 2,
        FAILED = 3,
    }

    public const string k_lastGoodIpSetting = "LastGoodIpAddress";

    /// <summary>
    /// Lookup lower-cases these names to choose the address in BuildUrl, so KEYCDN becomes
    /// "keycdn"; a member renamed without its string there falls into the default branch.
    /// </summary>
    private enum eService
    {
        KEYCDN,
        FREEGEOIP,
        HOSTIP,
        IPINFODB,
    }

    private string m_externalIP = "";
    private bool m_isBusy = true;
    private bool m_hasGoodGPS;
    /// <summary>
    /// X is longitude and Y latitude. The starting value lies outside the range IsValid accepts,
    /// and a failed lookup leaves the last good pair in place.
    /// </summary>
    private Vector2 m_lastGoodGPS = new(float.MinValue, float.MinValue);
    private eStatus m_status = eStatus.INITIALISING;
    private static GeoIP? g_instance;

    public static GeoIP? Instance => g_instance.IsAlive() ? g_instance : null;

    public bool IsBusy() => m_isBusy;

    public bool HasGoodLonLat() => m_hasGoodGPS;

    public Vector2 GetLastGoodLonLat() => m_lastGoodGPS;

    public string GetExternalIP() => m_externalIP;

    public eStatus GetStatus() => m_status;

    protected override void OnStart() => StartRoutine(FetchExternalIP());

    private IEnumerator FetchExternalIP()
    {
        if (StoredSettings.Has(k_lastGoodIpSetting))
        {
            m_externalIP = StoredSettings.GetString(k_lastGoodIpSetting);
            m_status = eStatus.SUCCESS_CACHED;
        }
        g_instance = this;
        string url = ServerConfig.Current.ResolveIpEchoUrl();
        if (url.Length > 0)
        {
            var request = new HttpRequest(url);
            request.Send();
            while (!request.isDone)
            {
                yield return null;
            }
            // A failed request or a reply that is not an IP literal changes nothing, so a cached
            // address and SUCCESS_CACHED stay in force.
            if (request.error == null && NetworkUtils.ParseIPLiteral(request.Text) is { } ip)
            {
                m_externalIP = ip;
                m_status = eStatus.SUCCESS_REAL;
                StoredSettings.SetString(k_lastGoodIpSetting, ip);
            }
        }
        m_isBusy = false;
        if (m_externalIP.Length == 0)
        {
            m_status = eStatus.FAILED;
        }
    }

    public void Lookup_KeyCDN(string? ip) => StartLookup(eService.KEYCDN, ip);

    public void Lookup_FreeGeoIP(string? ip) => StartLookup(eService.FREEGEOIP, ip);

    public void Lookup_HostIP(string? ip) => StartLookup(eService.HOSTIP, ip);

    /// <summary>Not started by anything: the service needs a key the game does not use.</summary>
    public void Lookup_IPInfoDB(string? ip)
    {
    }

    private void StartLookup(eService service, string? ip)
    {
        // Null means this device's own address, when one is known; an address the caller gives,
        // even an empty one, is kept.
        if (ip == null && m_externalIP.Length > 0)
        {
            ip = m_externalIP;
        }
        // A request made while busy is dropped without a sign to the caller, who has to check
        // IsBusy and ask again.
        if (m_isBusy)
        {
            return;
        }
        StartRoutine(Lookup(service, ip ?? ""));
    }

    /// <summary>The request address for a service (an IP that is not a literal is left out).</summary>
    public static string BuildUrl(ServerConfig config, string service, string ip)
    {
        string escaped = Uri.EscapeDataString(ip);
        return service switch
        {
            "keycdn" => config.GeoKeyCdnUrl + "/geo.json?host=" + escaped,
            "freegeoip" => config.GeoFreeGeoIpUrl + "/json/" + escaped,
            "hostip" => ip.Length == 0 ? config.GeoHostIpUrl + "/get_json.php?position=true" : config.GeoHostIpUrl + "/get_json.php?ip=" + escaped + "&position=true",
            _ => config.GeoIpInfoDbUrl + "/v3/ip-city/?key=" + config.GeoIpInfoDbKey + "&ip=" + escaped + "&format=json",
        };
    }

    private IEnumerator Lookup(eService service, string ip)
    {
        m_isBusy = true;
        ServerConfig config = ServerConfig.Current;
        string name = service.ToString().ToLowerInvariant();
        string host = service switch
        {
            eService.KEYCDN => config.GeoKeyCdnUrl,
            eService.FREEGEOIP => config.GeoFreeGeoIpUrl,
            eService.HOSTIP => config.GeoHostIpUrl,
            _ => config.GeoIpInfoDbUrl,
        };
        if (service == eService.IPINFODB && ip.Length == 0)
        {
            Debug.LogError("ERROR: cannot query IPInfoDB without an ip address!");
        }
        // An empty host means the service is not configured. The flag must be cleared on this
        // early exit too, or later lookups would be refused.
        if (host.Length == 0)
        {
            m_isBusy = false;
            yield break;
        }
        var request = new HttpRequest(BuildUrl(config, name, ip));
        if (service == eService.IPINFODB)
        {
            request.AddHeader("Accept", "text/html,application/xhtml+xml,application/xml;q=0.9,*/*;q=0.8");
        }
        request.Send();
        while (!request.isDone)
        {
            yield return null;
        }
        // The request's error is already set for a status of 400 and above; IPINFODB accepts
        // nothing but 200, the others an error-free reply with a body.
        bool usable = service == eService.IPINFODB
            ? request.error == null && request.status == 200
            : request.error == null && request.Text.Length > 0;
        if (usable && ReadPosition(service, request.Text) is { } position)
        {
            m_lastGoodGPS = position;
            m_hasGoodGPS = true;
        }
        m_isBusy = false;
    }

    /// <summary>The valid (longitude, latitude) a service's reply holds; none for a malformed reply or an unusable pair.</summary>
    private static Vector2? ReadPosition(eService service, string text)
    {
        if (Json.Deserialize(text) is not Dictionary<string, object?> root)
        {
            return null;
        }
        Dictionary<string, object?> source = root;
        string latKey = "latitude";
        string lonKey = "longitude";
        // When true, a JSON number or a numeric string is accepted; when false, only a string, and
        // a JSON number reads as 0.
        bool numbers = true;
        switch (service)
        {
            case eService.KEYCDN:
                // KEYCDN nests the pair under "data", then "geo"; a missing or mistyped level ends
                // the read with no position.
                if (!root.TryGetValue("data", out object? data) || data is not Dictionary<string, object?> dataObject
                    || !dataObject.TryGetValue("geo", out object? geo) || geo is not Dictionary<string, object?> geoObject)
                {
                    return null;
                }
                source = geoObject;
                break;
            case eService.HOSTIP:
                latKey = "lat";
                lonKey = "lng";
                numbers = false;
                break;
            case eService.IPINFODB:
                numbers = false;
                break;
        }
        if (!source.TryGetValue(latKey, out object? latValue) || !source.TryGetValue(lonKey, out object? lonValue))
        {
            return null;
        }
        float lat = numbers ? ReadNumber(latValue) : ReadText(latValue);
        float lon = numbers ? ReadNumber(lonValue) : ReadText(lonValue);
        return IsValid(lon, lat) ? new Vector2(lon, lat) : null;
    }

    /// <summary>
    /// Both ends of each range are allowed, and NaN fails the comparisons. The pair (0, 0) is
    /// refused because unreadable values come back as 0: "abc" for both would otherwise pass as a
    /// real place.
    /// </summary>
    public static bool IsValid(float lon, float lat) =>
        lat >= -90f && lat <= 90f && lon >= -180f && lon <= 180f && !(lat == 0f && lon == 0f);

    private static float ReadNumber(object? value) => value switch
    {
        double d => (float)d,
        long l => l,
        string s => ReadText(s),
        _ => 0f,
    };

    /// <summary>
    /// The invariant culture makes "51.5" read the same on a device whose decimal sign is a comma.
    /// </summary>
    private static float ReadText(object? value) =>
        value is string s && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : 0f;
}
