using System.Numerics;

namespace KV;

/// <summary>
/// The IP-geolocation services the location controller runs through, one after another: what the
/// backend's geolocation component offers. The controller finds it on its own scene object.
/// </summary>
public interface IGeoIPLookups
{
    bool IsBusy();

    /// <summary>True once a lookup in this run found a valid position.</summary>
    bool HasGoodLonLat();

    /// <summary>The last good position: x longitude, y latitude.</summary>
    Vector2 GetLastGoodLonLat();

    /// <summary>Each starts its lookup (none: the known external address) unless a lookup is under way.</summary>
    void Lookup_KeyCDN(string? ip);

    void Lookup_FreeGeoIP(string? ip);

    void Lookup_HostIP(string? ip);

    void Lookup_IPInfoDB(string? ip);
}
