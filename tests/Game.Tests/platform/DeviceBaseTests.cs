/*
 * Checks the device rules shared by the platforms. Static rules are called directly with literals,
 * while instance methods run on a FakeDevice whose properties supply the raw values. Where a test
 * does both, the two answers must agree. Only the test of the cached resolution list needs an
 * engine host, because that list is built from the recorded screen.
 */
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;
using static KV.DeviceBase;

namespace Kerbside.Game.Tests.Platform;

public class DeviceBaseTests
{
    /// <summary>
    /// The rate is divided by 15, rounded and multiplied back: 144 / 15 = 9.6 becomes 10, hence
    /// 150. The result can therefore exceed the reported rate.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(59.9f, 60)]
    [InlineData(52.5f, 60)] // 3.5 rounds to 4
    [InlineData(37.5f, 30)] // 2.5 rounds to 2
    [InlineData(60f, 60)]
    [InlineData(89.6f, 90)]
    [InlineData(144f, 150)]
    [InlineData(119.88f, 120)]
    public void Refresh_rate_rounds_to_multiples_of_15_halves_to_even(float hz, int expected)
    {
        Assert.Equal(expected, RoundRefreshRate(hz));
        Assert.Equal(expected, new FakeDevice { RefreshRate = hz }.GetScreenRefreshRateRounded());
    }

    /// <summary>
    /// Both comparisons favour the middle: 2000 is still low and 3000 not yet high, so 2001 to 3000
    /// MB is neither.
    /// </summary>
    [Theory]
    [InlineData(1999, true, false)]
    [InlineData(2000, true, false)] // exactly the low watermark is low
    [InlineData(2001, false, false)]
    [InlineData(3000, false, false)] // exactly the high watermark is not high
    [InlineData(3001, false, true)]
    public void Memory_class_against_default_watermarks(int memoryMb, bool low, bool high)
    {
        var device = new FakeDevice { SystemMemoryMb = memoryMb };
        Assert.Equal(low, device.IsLowMemoryDevice());
        Assert.Equal(high, device.IsHighMemoryDevice());
    }

    [Fact]
    public void Watermarks_from_the_tweaks_replace_both_thresholds()
    {
        var device = new FakeDevice { SystemMemoryMb = 2500 };
        // The arguments are low, then high, and are crossed on purpose. 2500 is at most 2500 and
        // also above 2400, so both answers are true, which shows that the two checks are
        // independent.
        device.SetMemoryWatermarks(2500, 2400);
        Assert.True(device.IsLowMemoryDevice());
        Assert.True(device.IsHighMemoryDevice());
    }

    /// <summary>
    /// Digits are lowercased and paired from the left, so an odd last digit stands alone. An
    /// address that already has colons keeps its case too.
    /// </summary>
    [Theory]
    [InlineData("A1B2C3D4E5F6", "a1:b2:c3:d4:e5:f6")]
    [InlineData("A1:B2:C3:D4:E5:F6", "A1:B2:C3:D4:E5:F6")] // already has colons: kept as it is
    [InlineData("ABC", "ab:c")]
    [InlineData("", "")]
    public void Mac_address_colon_form(string mac, string expected)
    {
        Assert.Equal(expected, ToNiceMacAddress(mac));
        var device = new FakeDevice { MacAddress = mac };
        if (mac.Length > 0) Assert.Equal(expected, device.GetMacAddressNice());
    }

    /// <summary>
    /// Only text with "OpenGL ES " followed by a digit gives a version. Desktop OpenGL, Vulkan and
    /// a prefix with nothing after it give -1.
    /// </summary>
    [Theory]
    [InlineData("OpenGL ES 3.2 V@415.0", 3)]
    [InlineData("OpenGL ES 2.0", 2)]
    [InlineData("OpenGL 4.6", -1)]
    [InlineData("Vulkan 1.1", -1)]
    [InlineData("OpenGL ES ", -1)]
    [InlineData("", -1)]
    public void Gles_version_from_the_graphics_api_text(string text, int expected) => Assert.Equal(expected, ParseGlesVersion(text));

    /// <summary>
    /// The undefined value 9 reads as "None", unlike DataUnknown, which has its own text "Data".
    /// </summary>
    [Theory]
    [InlineData(eConnectionType.Wifi, "Wifi")]
    [InlineData(eConnectionType.Data2G, "2G")]
    [InlineData(eConnectionType.Data3G, "3G")]
    [InlineData(eConnectionType.Data4G, "4G")]
    [InlineData(eConnectionType.Data5G, "5G")]
    [InlineData(eConnectionType.DataUnknown, "Data")]
    [InlineData(eConnectionType.None, "None")]
    [InlineData((eConnectionType)9, "None")]
    public void Connection_type_as_text(eConnectionType type, string expected) => Assert.Equal(expected, ConnectionTypeNice(type));

    /// <summary>
    /// A value outside the enum maps to DataUnknown, not None, so an unknown state still counts as
    /// a connection.
    /// </summary>
    [Theory]
    [InlineData(InternetReachability.NotReachable, eConnectionType.None)]
    [InlineData(InternetReachability.ViaLocalAreaNetwork, eConnectionType.Wifi)]
    [InlineData((InternetReachability)7, eConnectionType.DataUnknown)]
    public void Connection_type_from_the_engines_reachability(InternetReachability reachability, eConnectionType expected) =>
        Assert.Equal(expected, MapReachability(reachability));

    /// <summary>
    /// The screen's own size comes first, then short sides of 1080 and 720 where they are smaller
    /// than it. Sizes are written short side first and keep the shape: 2400 * 720 / 1080 = 1600
    /// gives "720x1600".
    /// </summary>
    public static TheoryData<int, int, int, int, string> OfferedResolutions => new()
    {
        { 2400, 1080, 2400, 1080, "1080x2400 720x1600" },
        { 3200, 1440, 3200, 1440, "1440x3200 1080x2400 720x1600" },
        { 1280, 720, 1280, 720, "720x1280" },
        { 1920, 1080, 1920, 1080, "1080x1920 720x1280" },
    };

    [Theory]
    [MemberData(nameof(OfferedResolutions))]
    public void Offered_resolutions(int originalWidth, int originalHeight, int screenWidth, int screenHeight, string expected)
    {
        var list = BuildSupportedResolutions(originalWidth, originalHeight, screenWidth, screenHeight);
        Assert.Equal(expected, string.Join(' ', list.Select(r => r.ToString())));
    }

    [Fact]
    public void Offered_resolutions_are_built_once_from_the_recorded_screen()
    {
        using var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = 2400, ScreenHeight = 1080 });
        // Clears the recorded screen so that the list comes from this host's 2400 x 1080 and not
        // from a size recorded earlier.
        DeviceSettings.ResetScreenRecordForTests();
        var device = new FakeDevice();
        var first = device.GetSupportedResolutions();
        Assert.Equal("1080x2400 720x1600", string.Join(' ', first.Select(r => r.ToString())));
        host.Runtime.ScreenWidth = 1280;
        host.Runtime.ScreenHeight = 720;
        // The same instance must come back although the screen is now smaller, so callers share
        // one list.
        Assert.Same(first, device.GetSupportedResolutions());
    }

    [Fact]
    public void Advertising_id_is_kept_only_from_an_answer_without_error()
    {
        var device = new FakeDevice();
        // An answer with an error is dropped whole: the tracking flag was passed as true, yet it
        // still reads false below.
        device.AnswerAdvertisingID("ad-1", true, "no service");
        Assert.Equal(string.Empty, device.GetAdvertisingID());
        Assert.False(device.IsLimitAdTrackingEnabled());
        device.AnswerAdvertisingID("ad-2", true, string.Empty);
        Assert.Equal("ad-2", device.GetAdvertisingID());
        Assert.True(device.IsLimitAdTrackingEnabled());
    }
}
