using System.Collections;
using System.Numerics;
using Kerbside.Engine;

namespace KV;

/// <summary>
/// Keeps the player's coarse position: at once the last good one from an earlier run, then a fresh
/// one from the IP-geolocation services tried in turn. No satellite positioning is used. Start-up
/// never waits for it: the lookups run in the background, and without a geolocation service the
/// chain ends at once with the stored or built-in position.
/// </summary>
public class GPSController : Component
{
    public enum eStatus
    {
        UNINITIALISED = 0,
        INITIALISING = 1,
        FAILED = 2,
        SUCCESSFUL_CACHED = 3,
        SUCCESSFUL_IP = 4,
        SUCCESSFUL_GPS = 5,
    }

    public const string k_lastGoodLonKey = "LastGoodGpsLon";
    public const string k_lastGoodLatKey = "LastGoodGpsLat";

    /// <summary>Central London, used until a position is known.</summary>
    public static readonly Vector2 k_defaultLonLat = new(-0.1276f, 51.5072f);

    private static GPSController? g_instance;

    public bool m_useFakeGPS;
    public Vector2 m_FakeLonLat = k_defaultLonLat;
    public eStatus m_status = eStatus.UNINITIALISED;
    public Vector2 m_lonLat = k_defaultLonLat;
    public bool m_gpsBusy;
    public bool m_ipBusy;

    public static GPSController? Instance => g_instance.IsAlive() ? g_instance : null;

    public eStatus GetStatus() => m_status;

    public bool GetSuccessful() => m_status is eStatus.SUCCESSFUL_CACHED or eStatus.SUCCESSFUL_IP or eStatus.SUCCESSFUL_GPS;

    public bool IsIPBusy() => m_ipBusy;

    /// <summary>x longitude, y latitude.</summary>
    public Vector2 GetLonLat() => m_lonLat;

    protected override void OnCreated()
    {
        g_instance = this;
        // The IP-geolocation lookups live beside the controller; a scene may bring its own.
        if (GetComponent<IGeoIPLookups>() == null) SceneObject.AddComponent<GeoIP>();
    }

    protected override void OnDestroyed()
    {
        if (g_instance == this) g_instance = null;
    }

    protected override void OnStart()
    {
        if (m_useFakeGPS)
        {
            m_status = eStatus.SUCCESSFUL_GPS;
            m_lonLat = m_FakeLonLat;
            return;
        }
        m_status = eStatus.INITIALISING;
        if (ReadStoredLonLat() is { } stored)
        {
            m_lonLat = stored;
            m_status = eStatus.SUCCESSFUL_CACHED;
        }
        StartRoutine(FindLocationFromIP());
    }

    /// <summary>The lookup chain: each service in turn until one gives a good position.</summary>
    public IEnumerator FindLocationFromIP()
    {
        IGeoIPLookups? geo = GetComponent<IGeoIPLookups>();
        if (geo is null)
        {
            Debug.LogWarning("GPSController: no geolocation service on this object; keeping the stored or built-in position");
            Finish(null);
            yield break;
        }
        while (geo.IsBusy()) yield return null;

        m_ipBusy = true;
        Action<string?>[] chain = [geo.Lookup_KeyCDN, geo.Lookup_FreeGeoIP, geo.Lookup_HostIP, geo.Lookup_IPInfoDB];
        foreach (Action<string?> lookup in chain)
        {
            lookup(null);
            while (geo.IsBusy()) yield return null;
            if (IsGood(geo)) break;
        }
        Finish(geo);
        m_ipBusy = false;
    }

    private void Finish(IGeoIPLookups? geo)
    {
        if (geo is not null && geo.HasGoodLonLat())
        {
            if (m_gpsBusy || m_status != eStatus.SUCCESSFUL_GPS)
            {
                m_lonLat = geo.GetLastGoodLonLat();
                m_status = eStatus.SUCCESSFUL_IP;
                StoredSettings.SetFloat(k_lastGoodLonKey, m_lonLat.X);
                StoredSettings.SetFloat(k_lastGoodLatKey, m_lonLat.Y);
            }
        }
        else if (!m_gpsBusy && m_status == eStatus.INITIALISING)
        {
            m_status = eStatus.FAILED;
        }
    }

    /// <summary>A good answer that is not (0, 0), which services give when they know nothing.</summary>
    private static bool IsGood(IGeoIPLookups geo) => geo.HasGoodLonLat() && geo.GetLastGoodLonLat().LengthSquared() >= 1e-10f;

    /// <summary>The stored last good position; a stored pair that is not a position on the globe is ignored.</summary>
    private static Vector2? ReadStoredLonLat()
    {
        if (!StoredSettings.Has(k_lastGoodLonKey) || !StoredSettings.Has(k_lastGoodLatKey)) return null;
        var lonLat = new Vector2(StoredSettings.GetFloat(k_lastGoodLonKey, float.NaN), StoredSettings.GetFloat(k_lastGoodLatKey, float.NaN));
        if (lonLat.X is >= -180f and <= 180f && lonLat.Y is >= -90f and <= 90f) return lonLat;
        Debug.LogWarning($"GPSController: stored position ({lonLat.X}, {lonLat.Y}) is not a longitude and latitude; ignored");
        return null;
    }
}
