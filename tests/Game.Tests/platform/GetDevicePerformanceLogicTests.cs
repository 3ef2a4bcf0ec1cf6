/*
 * Covers both directions of GetDevicePerformanceLogic: GetData writes the machine's facts as JSON,
 * and HandleResponse applies a reply's performance tier and resolution limit to DeviceSettings and
 * StoredSettings. DeviceScope supplies a device of known screen size, whose tier is set before
 * StartDeviceSettings so that an ignored reply leaves a recognisable MED behind.
 */
using Kerbside.Engine;
using Kerbside.Game.Tests.Foundation;
using KV;
using Assert = Xunit.Assert;
using static KV.DeviceBase;

namespace Kerbside.Game.Tests.Platform;

public class GetDevicePerformanceLogicTests
{
    [Fact]
    public void Sends_the_machines_facts_in_order()
    {
        using var scope = new DeviceScope(1920, 1080);
        var writer = new DictWriter();
        var logic = new GetDevicePerformanceLogic();
        logic.GetData(writer);
        Assert.Equal("getDevicePerformance", logic.GetHandlerID());
        var json = (Dictionary<string, object?>)MiniJSON.Json.Deserialize(writer.ToJSON())!;
        // The keys are compared as a sequence, so a missing, extra or reordered fact fails.
        Assert.Equal(["platform", "gfx_device", "gfx_vendor", "num_cores", "ram", "vram", "device", "screen_width", "screen_height", "screen_dpi", "screen_refresh", "emu"], json.Keys);
        Assert.Equal("Desktop", json["platform"]);
        // MiniJSON reads whole numbers back as long, and a boxed int would not equal a boxed long,
        // hence the casts and the L suffixes.
        Assert.Equal((long)Environment.ProcessorCount, json["num_cores"]);
        Assert.Equal((long)DeviceInfo.SystemMemoryMB, json["ram"]);
        Assert.Equal(1920L, json["screen_width"]);
        Assert.Equal(60L, json["screen_refresh"]);
        Assert.Equal(false, json["emu"]);
    }

    [Fact]
    public void Best_with_no_resolution_limit()
    {
        using var scope = new DeviceScope(2400, 1080);
        scope.Device.Tier = eDevicePerformance.MED;
        scope.StartDeviceSettings();
        // Sets a limit before the reply arrives: 1600 of 2400 pixels gives a render scale of
        // 0.6666667, which the reply's 0 must leave as it is.
        DeviceSettings.ApplyResolutionCap(1600);
        new GetDevicePerformanceLogic().HandleResponse("""{"perf":"BEST","res":0}""");
        Assert.Equal(0.6666667f, QualitySettings.RenderScale, 4); // 0: the render resolution stays
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, StoredSettings.GetInt("screen_cap_width", -1));
        Assert.Equal(eDevicePerformance.BEST, DeviceSettings.CurrentPerformance);
        // Pins the number under which BEST is stored; changing it would alter the meaning of
        // settings already saved.
        Assert.Equal(4, StoredSettings.GetInt("device_performance"));
    }

    /// <summary>
    /// Only some rows provoke these messages, so both are optional.
    /// </summary>
    [ExpectsLog("DictReader: perf - ", Optional = true)]
    [ExpectsLog("GetDevicePerformanceLogic: ", Optional = true)]
    [Theory]
    [InlineData("""{"res":1600}""", eDevicePerformance.MED, 1600)]
    [InlineData("""{"perf":"LOW"}""", eDevicePerformance.LOW, -1)]
    [InlineData("""{"perf":"FAST","res":-5}""", eDevicePerformance.MED, -1)] // not a tier, negative width
    [InlineData("""{"perf":"NUM"}""", eDevicePerformance.MED, -1)]
    [InlineData("""{"perf":"7"}""", eDevicePerformance.MED, -1)]
    [InlineData("""{"perf":"HIGH","res":"wide"}""", eDevicePerformance.MED, -1)] // wrong shape: nothing applied
    [InlineData("""[1,2]""", eDevicePerformance.MED, -1)]
    [InlineData("not json", eDevicePerformance.MED, -1)]
    public void Replies_change_only_what_they_validly_carry(string reply, eDevicePerformance tier, int storedWidth)
    {
        using var scope = new DeviceScope(2400, 1080);
        using var log = new LogCapture();
        scope.Device.Tier = eDevicePerformance.MED;
        scope.StartDeviceSettings();
        // Even malformed replies return true, so the result says nothing about whether a setting
        // changed; the two checks below do. A width of -1 there means that none was stored.
        Assert.True(new GetDevicePerformanceLogic().HandleResponse(reply));
        Assert.Equal(tier, DeviceSettings.CurrentPerformance);
        Assert.Equal(storedWidth, StoredSettings.GetInt("screen_cap_width", -1));
    }
}
