/*
 * Pins down the rules that turn raw Android values into the game's own answers: emulator or real
 * phone, connection type, OpenGL ES version, notch, performance tier and resolution cap. The rules
 * are static functions of their arguments, so each test passes literals and needs neither a device
 * nor an engine host. The tables put rows on both sides of a threshold where one exists, so a
 * changed comparison shows up as a failing row.
 */
using KV;
using Assert = Xunit.Assert;
using static KV.AndroidDeviceRules;
using static KV.DeviceBase;

namespace Kerbside.Game.Tests.Platform;

public class AndroidDeviceRulesTests
{
    /// <summary>
    /// The baseline that must pass as a real phone. Emulator rows copy it and change one field, so
    /// a true result is owed to that field alone.
    /// </summary>
    private static readonly BuildInfo g_realPhone = new("SM-G991B", "samsung", "exynos2100", "samsung/o1sxeea/o1s:13/TP1A/user/release-keys", "o1sxeea", "exynos2100", "samsung", "o1s");

    /// <summary>
    /// The rows also fix how strictly a field is compared. Hardware "goldfish" and product "sdk"
    /// must match whole, as "goldfish_arm" and "sdk_gphone" are not caught, while "nox_x86" and
    /// "generic_x86" are caught with text after the key word. Upper case does not matter for
    /// "VBOX86" or "SDK". A build with every field null counts as real, so missing data must not
    /// throw.
    /// </summary>
    public static TheoryData<string, BuildInfo, bool> EmulatorCases => new()
    {
        { "real phone", g_realPhone, false },
        { "model google_sdk", g_realPhone with { Model = "google_sdk" }, true },
        { "model Droid4X", g_realPhone with { Model = "Droid4X-WIN" }, true },
        { "model Android SDK built for x86", g_realPhone with { Model = "Android SDK built for x86_64" }, true },
        { "model emulator", g_realPhone with { Model = "My Emulator" }, true },
        { "maker Genymotion", g_realPhone with { Manufacturer = "Genymotion" }, true },
        { "hardware goldfish", g_realPhone with { Hardware = "goldfish" }, true },
        { "hardware goldfish_arm is not goldfish", g_realPhone with { Hardware = "goldfish_arm" }, false },
        { "hardware vbox86", g_realPhone with { Hardware = "VBOX86" }, true },
        { "hardware nox", g_realPhone with { Hardware = "nox_x86" }, true },
        { "fingerprint generic, real model", g_realPhone with { Fingerprint = "generic/sdk/generic:8.0" }, true },
        { "fingerprint vbox86p", g_realPhone with { Fingerprint = "vbox86p" }, true },
        { "fingerprint sdk_x86", g_realPhone with { Fingerprint = "sdk_x86" }, true },
        { "fingerprint with nox", g_realPhone with { Fingerprint = "samsung/nox/x" }, true },
        { "product sdk", g_realPhone with { Product = "SDK" }, true },
        { "product sdk_gphone is not sdk", g_realPhone with { Product = "sdk_gphone" }, false },
        { "board nox", g_realPhone with { Board = "noxboard" }, true },
        { "brand generic", g_realPhone with { Brand = "generic_x86" }, true },
        { "device generic", g_realPhone with { Device = "generic" }, true },
        { "nothing known", new BuildInfo(null, null, null, null, null, null, null, null), false },
    };

    [Theory]
    [MemberData(nameof(EmulatorCases))]
    public void Emulator_test(string label, BuildInfo build, bool expected)
    {
        // The label is the failure message, so a broken row names itself.
        Assert.True(expected == IsEmulatorBuild(build), label);
    }

    /// <summary>
    /// Covers each code from 0 to 21 and one negative. Only 13 gives 4G and only 20 gives 5G; the
    /// gaps at 0, 18, 19 and 21 must give DataUnknown and not the nearest generation.
    /// </summary>
    [Theory]
    [InlineData(1, eConnectionType.Data2G)]
    [InlineData(2, eConnectionType.Data2G)]
    [InlineData(4, eConnectionType.Data2G)]
    [InlineData(7, eConnectionType.Data2G)]
    [InlineData(11, eConnectionType.Data2G)]
    [InlineData(16, eConnectionType.Data2G)]
    [InlineData(3, eConnectionType.Data3G)]
    [InlineData(5, eConnectionType.Data3G)]
    [InlineData(6, eConnectionType.Data3G)]
    [InlineData(8, eConnectionType.Data3G)]
    [InlineData(9, eConnectionType.Data3G)]
    [InlineData(10, eConnectionType.Data3G)]
    [InlineData(12, eConnectionType.Data3G)]
    [InlineData(14, eConnectionType.Data3G)]
    [InlineData(15, eConnectionType.Data3G)]
    [InlineData(17, eConnectionType.Data3G)]
    [InlineData(13, eConnectionType.Data4G)]
    [InlineData(20, eConnectionType.Data5G)]
    [InlineData(0, eConnectionType.DataUnknown)]
    [InlineData(18, eConnectionType.DataUnknown)]
    [InlineData(19, eConnectionType.DataUnknown)]
    [InlineData(21, eConnectionType.DataUnknown)]
    [InlineData(-1, eConnectionType.DataUnknown)]
    public void Data_network_types(int networkType, eConnectionType expected) => Assert.Equal(expected, MapNetworkType(networkType));

    /// <summary>
    /// Reachability is judged first, then the permission, and the network type last. Type 2 over
    /// carrier data shows the order: 4G without the permission, 2G with it. The type goes in as a
    /// delegate, so the rule chooses when to read it.
    /// </summary>
    [Theory]
    [InlineData(eReachability.LOCAL_AREA_NETWORK, false, 13, eConnectionType.Wifi)] // Wifi even without the permission
    [InlineData(eReachability.CARRIER_DATA, false, 2, eConnectionType.Data4G)] // without permission carrier data is 4G
    [InlineData(eReachability.NOT_REACHABLE, false, 13, eConnectionType.None)]
    [InlineData(eReachability.CARRIER_DATA, true, 2, eConnectionType.Data2G)]
    [InlineData(eReachability.CARRIER_DATA, true, 20, eConnectionType.Data5G)]
    public void Connection_type_chain(eReachability reachability, bool permission, int networkType, eConnectionType expected) =>
        Assert.Equal(expected, ConnectionType(reachability, permission, () => networkType));

    /// <summary>
    /// The major version sits in the upper 16 bits: 0x30002 shifted right by 16 is 3, and the low
    /// part 2 has no effect. A missing requirement gives -1.
    /// </summary>
    [Theory]
    [InlineData(0x30002, 3)]
    [InlineData(0x30000, 3)]
    [InlineData(0x20000, 2)]
    [InlineData(0x10001, 1)]
    [InlineData(null, -1)]
    public void Gles_version_from_the_requirement(int? req, int expected) => Assert.Equal(expected, GlesVersionFromRequirement(req));

    /// <summary>
    /// The limit is inclusive: 10 is kept as reported, while 9.9 is replaced by 60.
    /// </summary>
    [Theory]
    [InlineData(0f, 60f)]
    [InlineData(9.9f, 60f)]
    [InlineData(10f, 10f)]
    [InlineData(90f, 90f)]
    public void Refresh_rate_below_10_reads_as_60(float reported, float expected) => Assert.Equal(expected, RefreshRate(reported));

    /// <summary>
    /// Rotations 0 and 2 need orientation 2, and rotations 1 and 3 need orientation 1. Rotation 4
    /// with orientation 2 is false, so testing only for an even number would not be enough.
    /// </summary>
    [Theory]
    [InlineData(0, 2, true)]
    [InlineData(2, 2, true)]
    [InlineData(1, 1, true)]
    [InlineData(3, 1, true)]
    [InlineData(0, 1, false)]
    [InlineData(1, 2, false)]
    [InlineData(4, 2, false)]
    public void Natural_landscape_test(int rotation, int orientation, bool expected) => Assert.Equal(expected, IsNaturalLandscape(rotation, orientation));

    /// <summary>
    /// The version is the text between "Android OS" and the slash with the spaces trimmed, as the
    /// row with two spaces shows. Text of another form comes back whole.
    /// </summary>
    [Theory]
    [InlineData("Android OS 13 / API-33 (TP1A.220624.014/G991BXXU5CVLL)", "13")]
    [InlineData("Android OS  8.1.0 / API-27", "8.1.0")]
    [InlineData("Windows 11", "Windows 11")]
    public void Os_version_from_the_engine_text(string text, string expected) => Assert.Equal(expected, OSVersion(text));

    [Fact]
    public void Notch_is_a_cutout_over_the_middle_of_an_edge()
    {
        // 1080 x 2400 portrait: a = 60, the test points are (540, 60) and (540, 2340)
        Assert.True(HasNotch(1080, 2400, [(500, 0, 80, 80)]));
        // Each tuple is left, top, width, height. This one spans columns 500 to 580 and rows 2320
        // to 2400, so it holds the lower point (540, 2340).
        Assert.True(HasNotch(1080, 2400, [(500, 2320, 80, 80)]));
        // Columns 0 to 80 miss column 540, so a hole in the corner is no notch.
        Assert.False(HasNotch(1080, 2400, [(0, 0, 80, 80)]));
        Assert.False(HasNotch(1080, 2400, [(500, 0, 80, 60)])); // stops just short of row 60
        Assert.False(HasNotch(1080, 2400, []));
    }

    /// <summary>
    /// Memory comes first: below 2000 MB the tier is LOW whatever the GPU. After that an Adreno is
    /// ranked by its model number, so 610 is LOW, 619 MED, 640 HIGH and 650 BEST. Many Mali models
    /// also depend on the core count after "mp" or "mc": a g72 is LOW with 3, MED with 12 and HIGH
    /// with 18, and a missing or unreadable count gives LOW.
    /// </summary>
    [Theory]
    [InlineData(1999, "adreno (tm) 650", "qualcomm", eDevicePerformance.LOW, true)]
    [InlineData(2000, "adreno (tm) 650", "qualcomm", eDevicePerformance.BEST, true)]
    [InlineData(4000, "adreno (tm) 619", "qualcomm", eDevicePerformance.MED, true)]
    [InlineData(4000, "adreno (tm) 610", "qualcomm", eDevicePerformance.LOW, true)]
    [InlineData(4000, "adreno (tm) 640", "qualcomm", eDevicePerformance.HIGH, true)]
    [InlineData(4000, "adreno (tm) 512", "qualcomm", eDevicePerformance.LOW, true)]
    [InlineData(4000, "adreno (tm) 530", "qualcomm", eDevicePerformance.MED, true)]
    [InlineData(4000, "adreno (tm) 616", "qualcomm", eDevicePerformance.MED, true)]
    [InlineData(4000, "adreno (tm) 620", "qualcomm", eDevicePerformance.HIGH, true)]
    [InlineData(4000, "adreno (tm) 740", "qualcomm", eDevicePerformance.BEST, true)]
    [InlineData(4000, "adreno (tm)", "qualcomm", eDevicePerformance.LOW, true)] // no digits
    [InlineData(4000, "Some GPU 640", "Qualcomm", eDevicePerformance.HIGH, true)] // the vendor names the family
    [InlineData(4000, "mali-g76 mp10", "arm", eDevicePerformance.HIGH, true)]
    [InlineData(4000, "mali-g76 mp4", "arm", eDevicePerformance.MED, true)]
    [InlineData(4000, "mali-g72 mp18", "arm", eDevicePerformance.HIGH, true)]
    [InlineData(4000, "mali-g72 mp12", "arm", eDevicePerformance.MED, true)]
    [InlineData(4000, "mali-g72 mp3", "arm", eDevicePerformance.LOW, true)]
    [InlineData(4000, "mali-g72", "arm", eDevicePerformance.LOW, true)]
    [InlineData(4000, "mali-g78 mp14", "arm", eDevicePerformance.HIGH, true)]
    [InlineData(4000, "mali-g78 mp20", "arm", eDevicePerformance.BEST, true)]
    [InlineData(4000, "mali-g57 mc2", "arm", eDevicePerformance.MED, true)]
    [InlineData(4000, "mali-g57 mc4", "arm", eDevicePerformance.HIGH, true)]
    [InlineData(4000, "mali-g610 mc6", "arm", eDevicePerformance.BEST, true)]
    [InlineData(4000, "mali-t880 mp12", "arm", eDevicePerformance.LOW, true)]
    [InlineData(4000, "mali-g52 mp6", "arm", eDevicePerformance.MED, true)]
    [InlineData(4000, "mali-g52 mp2", "arm", eDevicePerformance.LOW, true)]
    [InlineData(4000, "mali-g52", "arm", eDevicePerformance.LOW, true)]
    [InlineData(4000, "mali-g71 mp20", "arm", eDevicePerformance.MED, true)]
    [InlineData(4000, "mali-g71 mp8", "arm", eDevicePerformance.LOW, true)]
    [InlineData(4000, "mali-g74", "arm", eDevicePerformance.BEST, true)]
    [InlineData(4000, "mali-g77 mc9", "arm", eDevicePerformance.HIGH, true)]
    [InlineData(4000, "mali-g68 mp4", "arm", eDevicePerformance.LOW, true)]
    [InlineData(4000, "mali-g51", "arm", eDevicePerformance.LOW, true)]
    [InlineData(4000, "mali-g72 mpx", "arm", eDevicePerformance.LOW, true)] // the count fails to read
    [InlineData(4000, "mali", "arm", eDevicePerformance.LOW, true)]
    [InlineData(4000, "powervr rogue ge8320", "imagination technologies", eDevicePerformance.LOW, false)] // not cached
    [InlineData(4000, "nvidia tegra", "nvidia", eDevicePerformance.LOW, false)]
    [InlineData(1500, "powervr rogue ge8320", "imagination technologies", eDevicePerformance.LOW, true)] // little memory: cached
    public void Tier_from_memory_and_gpu(int memoryMb, string gpu, string vendor, eDevicePerformance expected, bool cached)
    {
        // The flag is false only for the GPU families not recognised here, whose LOW is a
        // fallback. The PowerVR rows show the order: not cached at 4000 MB, cached at 1500 MB
        // because memory has already decided.
        Assert.Equal(expected, TierFromGpu(memoryMb, gpu, vendor, out bool cache));
        Assert.Equal(cached, cache);
    }

    /// <summary>
    /// The result is the long side after the short side is capped, with the shape kept. LOW caps
    /// the short side at 720, so 1080 x 2400 gives 2400 * 720 / 1080 = 1600. The other tiers cap at
    /// 1080 or three quarters of the short side, whichever is larger: 2160 gives 1620, and 3840 *
    /// 1620 / 2160 = 2880. A screen already under its cap is never enlarged, as 600 x 1024 shows.
    /// </summary>
    [Theory]
    [InlineData(eDevicePerformance.HIGH, 1080, 2400, 2400)] // no change
    [InlineData(eDevicePerformance.BEST, 1080, 2400, 2400)]
    [InlineData(eDevicePerformance.LOW, 1080, 2400, 1600)]
    [InlineData(eDevicePerformance.MED, 1080, 2400, 2400)]
    [InlineData(eDevicePerformance.UNKNOWN, 1440, 3200, 2400)]
    [InlineData(eDevicePerformance.HIGH, 1440, 3200, 2400)]
    [InlineData(eDevicePerformance.HIGH, 2160, 3840, 2880)] // three quarters of a tall screen beats 1080
    [InlineData(eDevicePerformance.LOW, 720, 1280, 1280)]
    [InlineData(eDevicePerformance.LOW, 600, 1024, 1024)]
    public void Resolution_cap_by_tier(eDevicePerformance tier, int shortSide, int longSide, int expected) =>
        Assert.Equal(expected, ResolutionCap(tier, shortSide, longSide));
}
