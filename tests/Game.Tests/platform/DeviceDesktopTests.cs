/*
 * Checks the desktop device against the machine the tests run on and against stored settings.
 * Facts such as memory and processor count are compared with what the runtime or the system
 * reports, so no fixed numbers are assumed. Tier and low-memory emulation come from
 * StoredSettings, so those tests write the key first and then query a new device. Tests that
 * depend on the screen size also reset the recorded screen after making their host.
 */
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;
using static KV.DeviceBase;

namespace Kerbside.Game.Tests.Platform;

public class DeviceDesktopTests
{
    [Fact]
    public void The_desktop_always_has_a_device_and_it_is_the_desktop_one()
    {
        // Clears the shared instance, so the next read has to create one; the second read must
        // then return that same object.
        Device.SetInstanceForTests(null);
        DeviceBase device = Device.Instance;
        Assert.IsType<DeviceDesktop>(device);
        Assert.Same(device, Device.Instance);
    }

    [Fact]
    public void Reports_the_machines_real_memory_and_processors()
    {
        using var host = new HeadlessHost();
        var device = new DeviceDesktop();
        Assert.True(device.GetSystemMemorySize() > 0);
        // The two methods use different units: the memory size is in megabytes and the total RAM
        // in kilobytes.
        Assert.Equal(device.GetSystemMemorySize() * 1024, device.GetTotalRAM());
        Assert.Equal(Environment.ProcessorCount, DeviceDesktop.GetProcessorCount());
        // Where the system offers this file, its figure is the independent check; elsewhere the
        // block is skipped.
        if (File.Exists("/proc/meminfo"))
        {
            string line = File.ReadLines("/proc/meminfo").First(l => l.StartsWith("MemTotal:", StringComparison.Ordinal));
            long kb = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);
            // The file counts in kilobytes and the integer division drops the rest, so 2049 kB
            // would be 2 MB. The device must round down in the same way.
            Assert.Equal((int)(kb / 1024), device.GetSystemMemorySize());
        }
        Assert.False(string.IsNullOrEmpty(device.GetOSVersion()));
        Assert.False(string.IsNullOrEmpty(device.GetDeviceModel()));
        Assert.True(device.GetMemoryUsageBytes() > 0);
    }

    [Fact]
    public void Answers_as_a_machine_without_phone_services()
    {
        using var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = 1600, ScreenHeight = 900 });
        DeviceSettings.ResetScreenRecordForTests();
        var device = new DeviceDesktop();
        Assert.False(device.IsTouchScreen());
        Assert.Equal(0, device.GetSDKLevel());
        Assert.False(device.IsEmulator());
        // The list is empty, not null, even when contacts are asked for.
        Assert.Empty(device.GetPhoneContacts(true)!);
        Assert.Equal("Desktop:" + Environment.MachineName, device.GetDeviceID());
        // With no quality stored the tier is BEST, and a short side of 900 is under the 1080 cap,
        // so the full width stays.
        Assert.Equal(1600, device.GetResolutionCap());
        Assert.Equal(60, device.GetScreenRefreshRateRounded());
        Assert.False(device.IsTablet()); // 16:9 is wider than 1.45
    }

    /// <summary>
    /// The result is the longer side after the tier's cap on the shorter one. For 2560 x 1440 on
    /// BEST that is 2560 * 1080 / 1440 = 1920, and for 1080 x 2400 on LOW it is 2400 * 720 / 1080 =
    /// 1600.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, eDevicePerformance.HIGH, 2400)]
    [InlineData(2400, 1080, eDevicePerformance.LOW, 1600)]
    [InlineData(3200, 1440, eDevicePerformance.HIGH, 2400)]
    [InlineData(1920, 1080, eDevicePerformance.BEST, 1920)]
    [InlineData(2560, 1440, eDevicePerformance.BEST, 1920)]
    [InlineData(1920, 1080, eDevicePerformance.LOW, 1280)]
    [InlineData(1280, 720, eDevicePerformance.MED, 1280)]
    [InlineData(1080, 2400, eDevicePerformance.LOW, 1600)] // portrait: still the landscape width
    public void The_desktops_resolution_limit_follows_its_tier_as_a_phones_does(int width, int height, eDevicePerformance tier, int expected)
    {
        using var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = width, ScreenHeight = height });
        DeviceSettings.ResetScreenRecordForTests();
        StoredSettings.SetInt(DeviceDesktop.k_qualityKey, (int)tier);
        Assert.Equal(expected, new DeviceDesktop().GetResolutionCap());
        // The static rule, given the same size for both pairs, must agree with the device's own
        // answer.
        Assert.Equal(expected, ResolutionCapFor(tier, width, height, width, height));
    }

    /// <summary>
    /// Only 1 to 4 count as stored tiers; a missing value, 0 and 9 fall back to BEST.
    /// </summary>
    [Theory]
    [InlineData(null, eDevicePerformance.BEST)]
    [InlineData(1, eDevicePerformance.LOW)]
    [InlineData(2, eDevicePerformance.MED)]
    [InlineData(3, eDevicePerformance.HIGH)]
    [InlineData(4, eDevicePerformance.BEST)]
    [InlineData(0, eDevicePerformance.BEST)] // not a tier: the default
    [InlineData(9, eDevicePerformance.BEST)]
    public void Tier_comes_from_the_stored_quality(int? stored, eDevicePerformance expected)
    {
        using var host = new HeadlessHost();
        // Null leaves the key unwritten, which tests the missing setting and not a stored zero.
        if (stored is int value) StoredSettings.SetInt(DeviceDesktop.k_qualityKey, value);
        Assert.Equal(expected, new DeviceDesktop().GetDevicePerformance());
    }

    /// <summary>
    /// Only 1 turns the emulation on. A stored 0 or 2 turns it off, which differs from no stored
    /// value, where memory decides.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Low_memory_emulation_from_the_stored_setting(int stored, bool expected)
    {
        using var host = new HeadlessHost();
        StoredSettings.SetInt(DeviceDesktop.k_lowMemoryEmulationKey, stored);
        var device = new DeviceDesktop();
        // the emulation wins over the machine's memory either way
        device.SetMemoryWatermarks(expected ? 0 : int.MaxValue - 1, int.MaxValue);
        // The watermark is set against the expected answer: 0 would make the machine not low when
        // true is expected, and a huge one would make it low when false is expected. Only the
        // stored setting can give the right result.
        Assert.Equal(expected, device.IsLowMemoryDevice());
    }

    [Fact]
    public void Without_emulation_the_real_memory_decides()
    {
        using var host = new HeadlessHost();
        var device = new DeviceDesktop();
        // A watermark equal to the machine's memory counts as low, and one megabyte less does not,
        // so the comparison is inclusive.
        device.SetMemoryWatermarks(device.GetSystemMemorySize(), int.MaxValue);
        Assert.True(device.IsLowMemoryDevice());
        device.SetMemoryWatermarks(device.GetSystemMemorySize() - 1, int.MaxValue);
        Assert.False(device.IsLowMemoryDevice());
    }
}
