/*
 * Plays the geolocation service from a script and records in Asked which services were tried. A
 * lookup stores its result at once but stays busy for two frames, so callers that wait on IsBusy
 * are exercised too.
 */
using System.Numerics;
using Kerbside.Engine;
using KV;

namespace Kerbside.Game.Tests.Platform;

/// <summary>A geolocation service whose answers the test scripts: per service, a position (or none), each lookup busy for two frames.</summary>
internal sealed class FakeGeoIP : Component, IGeoIPLookups
{
    public readonly Dictionary<string, Vector2?> Answers = new();
    public readonly List<string> Asked = new();
    public int BusyFramesAtStart = 2;
    private int m_busyFrames;
    private bool m_hasGood;
    private Vector2 m_lastGood = new(float.MinValue, float.MinValue);

    /// <summary>
    /// BusyFramesAtStart is read here and not again, so a later change has no effect.
    /// </summary>
    protected override void OnCreated() => m_busyFrames = BusyFramesAtStart;

    protected override void OnFrame()
    {
        if (m_busyFrames > 0) m_busyFrames--;
    }

    public bool IsBusy() => m_busyFrames > 0;

    public bool HasGoodLonLat() => m_hasGood;

    public Vector2 GetLastGoodLonLat() => m_lastGood;

    public void Lookup_KeyCDN(string? ip) => Lookup("KeyCDN");

    public void Lookup_FreeGeoIP(string? ip) => Lookup("FreeGeoIP");

    public void Lookup_HostIP(string? ip) => Lookup("HostIP");

    /// <summary>
    /// Recorded even while busy, and starts no wait of its own.
    /// </summary>
    public void Lookup_IPInfoDB(string? ip) => Asked.Add("IPInfoDB"); // does nothing, as the real one

    private void Lookup(string service)
    {
        // A call while busy is dropped and leaves no entry in Asked.
        if (IsBusy()) return;
        Asked.Add(service);
        m_busyFrames = 2;
        // A missing or null answer leaves an earlier good position in place.
        if (Answers.TryGetValue(service, out Vector2? answer) && answer is { } lonLat)
        {
            m_hasGood = true;
            m_lastGood = lonLat;
        }
    }
}
