/*
 * Checks that a stored quality tier reaches the window's frame pacing. The test stores the MED
 * tier, adds the components that the settings need, and steps an in-process window host until a
 * profile is chosen. It first checks the resulting settings values, then times real frames,
 * because a target rate that is merely stored would not prove that the window obeys it.
 */
using System.Diagnostics;
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Window;

/// <summary>The desktop window paces its frames by the tier's quality profile.</summary>
public sealed class DeviceSettingsWindowTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-quality-" + Guid.NewGuid().ToString("N"));

    public DeviceSettingsWindowTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Fact]
    public void A_med_tier_caps_the_window_at_30_frames_a_second()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        using var host = new WindowHost(new WindowOptions { DataFolder = m_dir, Width = 320, Height = 180 });
        // The tier is stored before the DeviceSettings component exists, so it is already there
        // when the profile is picked.
        StoredSettings.SetInt(DeviceDesktop.k_qualityKey, (int)DeviceBase.eDevicePerformance.MED);
        new SceneObject("ServerSettings").AddComponent<ServerSettings>();
        new SceneObject("BI").AddComponent<AnalyticsTracker>();
        new SceneObject("DeviceSettings").AddComponent<DeviceSettings>();
        // Stops at the first frame with a profile and gives up after ten, so a profile that never
        // loads cannot hang the test.
        for (int i = 0; i < 10 && DeviceSettings.GetCurrentProfile() is null; i++) host.Step();
        Assert.Equal(DeviceBase.eDevicePerformance.MED, DeviceSettings.CurrentPerformance);
        int refresh = Device.Instance.GetScreenRefreshRateRounded();
        Assert.True(refresh > 30, $"the display reports {refresh} Hz; the cap shows only above 30");
        Assert.Equal(30, QualitySettings.TargetFrameRate);

        host.Step(); // the window takes up the new pacing
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < 30; i++) host.Step();
        clock.Stop();
        // Paced at 30 the frames take about a second; at the window's own 60 about half that.
        Assert.True(clock.Elapsed.TotalSeconds > 0.85, $"30 frames took {clock.Elapsed.TotalSeconds:0.000} s: the cap of 30 was not applied");
    }
}
