/*
 * Compares the address of the last Measurement Protocol hit with one put together by hand.
 * SampledScene makes a scene whose user is sampled, Common builds the part that the hits share,
 * and a test adds the tail it expects for an event or a screen. Further tests cover the switches
 * that stop hits, the choice of sampled users from the device id, and the collect address. Since
 * LastHitAddress holds one address, a test for silence checks that it has not changed.
 */
using Kerbside.Engine;
using Assert = Xunit.Assert;
using P = TormelAnalytics.EAnalyticsProvider;

namespace Kerbside.Game.Tests.Services;

public sealed class TormelAnalyticsGoogleTests
{
    private static PublisherScene SampledScene(Action<TormelAnalytics>? more = null) => new(a =>
    {
        // A rate of 1 samples any device id. The extra action runs afterwards, so it can override
        // the rate.
        a.m_nGASampleRate = 1;
        more?.Invoke(a);
    });

    /// <summary>The common part of every hit, in its fixed order; only the app name is escaped.</summary>
    private static string Common(PublisherScene scene, string type)
    {
        // Language and screen size come from the component itself, so the expected address fits
        // whatever machine runs the test.
        TormelAnalytics a = scene.Analytics;
        return Ports.RefusingUrl("ga/collect") + "?v=1&ul=" + a.m_sLang + "&sr=" + a.m_sScreenRes + "&cid=" + PublisherScene.SampledDeviceId
            + "&an=Kerb%20side&av=" + Application.Version + "&tid=UA-1-1&aid=" + Application.Identifier + "&t=" + type;
    }

    /// <summary>
    /// The name splits at its first dots into category and action, a third part is dropped, and a
    /// name without a dot gets the category Game. Going through the values, the first whole number
    /// becomes ev and the first value that cannot go there becomes el. So "5", "7" gives ev=5 and
    /// el=7, while "x", "5", "7" gives el=x and ev=5 and drops the 7. "2.5" is no whole number and
    /// becomes the label.
    /// </summary>
    [Theory]
    [InlineData("Race.Finish", new[] { "x", "5", "7" }, "&ec=Race&ea=Finish&el=x&ev=5")]
    [InlineData("Race.Finish", new[] { "5", "x" }, "&ec=Race&ea=Finish&el=x&ev=5")]
    [InlineData("Race.Finish", new[] { "5", "7" }, "&ec=Race&ea=Finish&el=7&ev=5")]
    [InlineData("a.b.c", new string[0], "&ec=a&ea=b")]
    [InlineData("Boot", new[] { "-12" }, "&ec=Game&ea=Boot&ev=-12")]
    [InlineData("Boot", new[] { "2.5" }, "&ec=Game&ea=Boot&el=2.5")]
    [InlineData("Car Bought", new[] { "Kei & Co/ß" }, "&ec=Game&ea=Car%20Bought&el=Kei%20%26%20Co%2F%C3%9F")]
    public void An_event_hit_is_built_exactly_from_the_name_and_the_parameter_values(string name, string[] values, string tail)
    {
        using var scene = SampledScene();
        var parameters = new Dictionary<string, string>();
        // The made-up keys just keep the entries apart; the expected tails contain values and no
        // keys.
        for (int i = 0; i < values.Length; i++) parameters["p" + i] = values[i];
        TormelAnalytics.Log(name, parameters, P.k_eGoogle);
        Assert.Equal(Common(scene, "event") + tail, scene.Analytics.LastHitAddress);
        // Common copies this field into the expected address, so a malformed size would pass
        // unnoticed there; its form is checked here.
        Assert.Matches("^[0-9]+x[0-9]+$", scene.Analytics.m_sScreenRes);
    }

    [Fact]
    public void Screen_and_user_update_hits_and_the_switches_that_stop_them()
    {
        using var scene = SampledScene();
        TormelAnalytics.LogScreen("Garage Screen");
        Assert.Equal(Common(scene, "appview") + "&cd=Garage%20Screen", scene.Analytics.LastHitAddress);
        // A user update is sent as an event named UserUpdate. Having no dot it falls under Game,
        // with 3 as the value and Ann as the label.
        TormelAnalytics.LogUserUpdate(new Dictionary<string, string> { ["Level"] = "3", ["Name"] = "Ann" });
        Assert.Equal(Common(scene, "event") + "&ec=Game&ea=UserUpdate&el=Ann&ev=3", scene.Analytics.LastHitAddress);

        // The next calls must leave this address as it is: an empty screen name, a mask without
        // Google, screen logging off and event logging off.
        string last = scene.Analytics.LastHitAddress;
        TormelAnalytics.LogScreen("");
        TormelAnalytics.LogScreen("Map", P.k_eAmplitude);
        scene.Analytics.m_bGALogScreens = false;
        TormelAnalytics.LogScreen("Map");
        scene.Analytics.m_bGALogEvents = false;
        TormelAnalytics.Log("Race.Finish", new Dictionary<string, string>(), P.k_eGoogle);
        Assert.Equal(last, scene.Analytics.LastHitAddress);
    }

    /// <summary>
    /// The rows fit one rule: a user is sampled when the rate is 1, or when the device number
    /// divided by the rate leaves 1. 0x65 is 101, and 101 % 100 = 1, so it is in; 2 % 100 = 2 is
    /// out. An id that is no GUID passes just at rate 1.
    /// </summary>
    [Theory]
    [InlineData("00000001000000000000000000000000", 100, true, true)]
    [InlineData("00000001000000000000000000000000", 7, true, true)]
    [InlineData("00000002000000000000000000000000", 100, true, false)]
    [InlineData("00000065000000000000000000000000", 100, true, true)]
    [InlineData("not-a-guid", 100, true, false)]
    [InlineData("not-a-guid", 1, true, true)]
    [InlineData("00000002000000000000000000000000", 1, true, true)]
    [InlineData("00000001000000000000000000000000", 100, false, false)]
    public void Users_are_sampled_by_the_device_id(string deviceId, int rate, bool active, bool sampled)
    {
        using var scene = new PublisherScene(a => (a.m_nGASampleRate, a.m_bGAActive) = (rate, active), deviceId: deviceId);
        Assert.Equal(sampled, scene.Analytics.m_bSample);
        // Sampling does not touch the active flag: an unsampled user still has Google among the
        // active providers.
        Assert.Equal(active, (scene.Analytics.m_eProvidersActive & P.k_eGoogle) != 0);
    }

    /// <summary>
    /// The first GUID group fills bits 0 to 31, the second bits 32 to 47 and the third bits 48 to
    /// 63, which is why a, b and c in the fourth row become 10, 11 &lt;&lt; 32 and 12 &lt;&lt; 48.
    /// The last row shows that bytes after the eighth have no effect.
    /// </summary>
    [Theory]
    [InlineData("00000001000000000000000000000000", 1UL)]
    [InlineData("00000000000100000000000000000000", 1UL << 32)]
    [InlineData("00000000000000010000000000000000", 1UL << 48)]
    [InlineData("0000000a000b000c0000000000000000", 10UL + (11UL << 32) + (12UL << 48))]
    [InlineData("00000000-0000-0000-ffff-ffffffffffff", 0UL)]
    public void The_sample_number_is_the_first_eight_bytes_of_the_guid_little_endian(string deviceId, ulong expected)
    {
        Assert.True(TormelAnalytics.TryUserSampleNumber(deviceId, out ulong number));
        Assert.Equal(expected, number);
    }

    /// <summary>
    /// Two logging calls are made but one error is expected, so the message must not repeat with
    /// each hit.
    /// </summary>
    [Fact]
    [ExpectsLog(LogKind.Error, "is not an http or https address without a query")]
    public void A_collect_endpoint_that_is_no_web_address_sends_nothing_and_says_so_once()
    {
        using var scene = SampledScene(a => a.m_sGACollectUrl = "file:///etc/passwd");
        TormelAnalytics.Log("Race.Finish", new Dictionary<string, string>(), P.k_eGoogle);
        TormelAnalytics.LogScreen("Garage");
        Assert.Equal("", scene.Analytics.LastHitAddress);
    }

    [Fact]
    public void Without_a_setting_the_hits_go_to_the_game_servers_own_collector()
    {
        // The slash that ends the host must not be doubled when the path is added.
        Assert.Equal("http://127.0.0.1:7777/ga/collect", new KV.ServerConfig { Host = "http://127.0.0.1:7777/" }.ResolveGaCollectUrl());
        Assert.Equal("http://collector.invalid/c", new KV.ServerConfig { Host = "http://127.0.0.1:7777/", GaCollectUrl = "http://collector.invalid/c" }.ResolveGaCollectUrl());
        // With neither a host nor a collector set the result is an empty string, not null.
        Assert.Equal("", new KV.ServerConfig().ResolveGaCollectUrl());
    }
}
