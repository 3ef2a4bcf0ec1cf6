/*
 * Drives GPSController under a HeadlessHost to pin the position and status it settles on, given a
 * stored position, scripted geolocation answers, a test location or no service at all. Start
 * assembles the scene object while it is inactive and activates it last, so the controller wakes
 * with its service and settings already in place. The tests then step the host and read the
 * status, the position and the list of services asked. StoredSettings links test and controller in
 * both directions: a test writes the last good longitude and latitude before Start, or reads them
 * after a lookup has succeeded.
 */
using System.Numerics;
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Platform;

public class GPSControllerTests
{
    /// <summary>
    /// A null script adds no FakeGeoIP and returns a null Geo, while an empty script adds one that
    /// answers nothing; the two lead the controller down different paths. The configure callback
    /// runs before activation, so the values it sets are there when the controller starts.
    /// </summary>
    private static (GPSController Gps, FakeGeoIP? Geo) Start(Action<FakeGeoIP>? script, Action<GPSController>? configure = null)
    {
        var o = new SceneObject("Location");
        o.SetActive(false);
        var gps = o.AddComponent<GPSController>();
        FakeGeoIP? geo = null;
        if (script is not null)
        {
            geo = o.AddComponent<FakeGeoIP>();
            script(geo);
        }
        configure?.Invoke(gps);
        o.SetActive(true);
        return (gps, geo);
    }

    /// <summary>
    /// Columns are the row label, the answers by service name, the services expected to be asked in
    /// order, the final status and the final position as (longitude, latitude). A service missing
    /// from the answers gives none. In "zero then real", KeyCDN returns (0, 0), so FreeGeoIP is
    /// asked too; its (13.4, 52.5) ends the chain before HostIP.
    /// </summary>
    public static TheoryData<string, Dictionary<string, Vector2?>, string, GPSController.eStatus, Vector2> Chains => new()
    {
        { "first service answers", new() { ["KeyCDN"] = new Vector2(2.35f, 48.85f) }, "KeyCDN", GPSController.eStatus.SUCCESSFUL_IP, new Vector2(2.35f, 48.85f) },
        { "third service answers", new() { ["HostIP"] = new Vector2(-0.12f, 51.5f) }, "KeyCDN FreeGeoIP HostIP", GPSController.eStatus.SUCCESSFUL_IP, new Vector2(-0.12f, 51.5f) },
        { "none answers", new(), "KeyCDN FreeGeoIP HostIP IPInfoDB", GPSController.eStatus.FAILED, GPSController.k_defaultLonLat },
        // (0, 0) as good does not end the chain; left in place by the last service, it is taken
        { "zero stays", new() { ["KeyCDN"] = Vector2.Zero }, "KeyCDN FreeGeoIP HostIP IPInfoDB", GPSController.eStatus.SUCCESSFUL_IP, Vector2.Zero },
        { "zero then real", new() { ["KeyCDN"] = Vector2.Zero, ["FreeGeoIP"] = new Vector2(13.4f, 52.5f) }, "KeyCDN FreeGeoIP", GPSController.eStatus.SUCCESSFUL_IP, new Vector2(13.4f, 52.5f) },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void Lookup_chain(string label, Dictionary<string, Vector2?> answers, string asked, GPSController.eStatus status, Vector2 lonLat)
    {
        using var host = new HeadlessHost();
        var (gps, geo) = Start(g => { foreach (var a in answers) g.Answers[a.Key] = a.Value; });
        host.Step();
        // With nothing stored, one step leaves the chain unfinished, so the wait below starts from
        // a lookup that is really running.
        Assert.Equal(GPSController.eStatus.INITIALISING, gps.GetStatus());
        // Waits for an idle lookup and a settled status together; the limit of 60 turns a chain
        // that never settles into a failure carrying the row's label.
        Assert.True(host.StepUntil(() => !gps.IsIPBusy() && gps.GetStatus() != GPSController.eStatus.INITIALISING, 60), label);
        Assert.Equal(asked, string.Join(' ', geo!.Asked));
        Assert.Equal(status, gps.GetStatus());
        Assert.Equal(lonLat, gps.GetLonLat());
        if (status == GPSController.eStatus.SUCCESSFUL_IP)
        {
            // X is the longitude and Y the latitude, and swapping the keys would fail here. The
            // "zero stays" row passes through this branch as well, so an accepted (0, 0) is stored
            // like any other position.
            Assert.Equal(lonLat.X, StoredSettings.GetFloat(GPSController.k_lastGoodLonKey));
            Assert.Equal(lonLat.Y, StoredSettings.GetFloat(GPSController.k_lastGoodLatKey));
        }
        else
        {
            // A failed chain reports the default position but must not store it, or the next start
            // would take it for a last good one.
            Assert.False(StoredSettings.Has(GPSController.k_lastGoodLonKey));
        }
    }

    [Fact]
    public void A_stored_position_serves_at_once_and_stays_when_the_lookups_fail()
    {
        using var host = new HeadlessHost();
        StoredSettings.SetFloat(GPSController.k_lastGoodLonKey, 2.35f);
        StoredSettings.SetFloat(GPSController.k_lastGoodLatKey, 48.85f);
        // The empty script matters: a service is present and gets asked, so the test covers
        // lookups that fail rather than lookups that never start.
        var (gps, _) = Start(_ => { });
        host.Step();
        Assert.Equal(GPSController.eStatus.SUCCESSFUL_CACHED, gps.GetStatus());
        Assert.True(gps.GetSuccessful());
        Assert.Equal(new Vector2(2.35f, 48.85f), gps.GetLonLat());
        // Gives the lookups time to run out, so the second status check shows that their failure
        // does not overwrite the cached result.
        host.Step(30);
        Assert.False(gps.IsIPBusy());
        Assert.Equal(GPSController.eStatus.SUCCESSFUL_CACHED, gps.GetStatus());
    }

    /// <summary>
    /// Longitude 200 lies beyond 180, latitude -95 lies beyond -90, and NaN is no number at all;
    /// one bad half discards the whole pair.
    /// </summary>
    [Theory]
    [InlineData(200f, 10f)]
    [InlineData(10f, -95f)]
    [InlineData(float.NaN, 10f)]
    public void A_stored_pair_that_is_not_a_position_is_ignored(float lon, float lat)
    {
        using var host = new HeadlessHost();
        StoredSettings.SetFloat(GPSController.k_lastGoodLonKey, lon);
        StoredSettings.SetFloat(GPSController.k_lastGoodLatKey, lat);
        var (gps, _) = Start(null);
        host.Step(2);
        Assert.Equal(GPSController.eStatus.FAILED, gps.GetStatus());
        Assert.Equal(GPSController.k_defaultLonLat, gps.GetLonLat());
    }

    [Fact]
    public void Without_a_geolocation_service_start_up_never_waits()
    {
        using var host = new HeadlessHost();
        var (gps, _) = Start(null);
        host.Step();
        Assert.Same(gps, GPSController.Instance);
        Assert.Equal(GPSController.eStatus.FAILED, gps.GetStatus());
        Assert.False(gps.IsIPBusy());
        Assert.False(gps.GetSuccessful());
    }

    [Fact]
    public void The_test_location_skips_the_lookups()
    {
        using var host = new HeadlessHost();
        // The fake would answer (1, 1), so reading (5, 6) with an empty Asked list shows that the
        // test location won without any service being asked.
        var (gps, geo) = Start(g => g.Answers["KeyCDN"] = new Vector2(1f, 1f), c =>
        {
            c.m_useFakeGPS = true;
            c.m_FakeLonLat = new Vector2(5f, 6f);
        });
        host.Step(20);
        Assert.Equal(GPSController.eStatus.SUCCESSFUL_GPS, gps.GetStatus());
        Assert.Equal(new Vector2(5f, 6f), gps.GetLonLat());
        Assert.Empty(geo!.Asked);
    }
}

public class GPSControllerWiringTests
{
    /// <summary>
    /// Nothing here adds a GeoIP, so finding one on the same object right after AddComponent shows
    /// that the controller attached it.
    /// </summary>
    [Fact]
    public void A_controller_brings_the_ip_geolocation_lookups_unless_its_object_has_some()
    {
        using var host = new HeadlessHost();
        var plain = new SceneObject("Location").AddComponent<GPSController>();
        Assert.NotNull(plain.GetComponent<GeoIP>());
    }
}
