using Kerbside.Engine;

namespace KV;

/// <summary>
/// The desktop's device: the machine's real memory, processors, operating system and screen, the
/// tier chosen by the stored "EditorQuality" (BEST when unset), and no phone services, so API level
/// 0 reads every permission as granted.
/// </summary>
public class DeviceDesktop : DeviceBase
{
    /// <summary>Stored tier for the desktop (1..4).</summary>
    public const string k_qualityKey = "EditorQuality";

    /// <summary>Stored 1 makes the desktop behave as a low-memory device, 0 as one with enough; absent, real memory decides.</summary>
    public const string k_lowMemoryEmulationKey = "EditorLowMemoryEmulation";

    private const string k_deviceIdPrefix = "Desktop:";

    public override bool IsTouchScreen() => false;

    public override string GetOSVersion() => DeviceInfo.OperatingSystem;

    public override int GetTotalRAM() => (int)Math.Min(int.MaxValue, (long)GetSystemMemorySize() * 1024);

    public override string[]? GetPhoneContacts(bool includePhoneNumbers) => [];

    public override eDevicePerformance GetDevicePerformance()
    {
        int stored = StoredSettings.GetInt(k_qualityKey, (int)eDevicePerformance.BEST);
        eDevicePerformance tier = (eDevicePerformance)stored;
        if (stored < (int)eDevicePerformance.LOW || stored > (int)eDevicePerformance.BEST)
        {
            Debug.LogWarning($"DeviceDesktop: stored \"{k_qualityKey}\" {stored} is not a tier (1..4); using BEST");
            tier = eDevicePerformance.BEST;
        }
        ReportDeviceQualityOnce(tier);
        return tier;
    }

    public override string GetDeviceID() => k_deviceIdPrefix + DeviceInfo.Name;

    /// <summary>
    /// The tier's limit, as on a phone: a window taller than the tier's rows draws its scene at that many (a 2560 x
    /// 1440 window at BEST draws it 1920 wide; LOW draws 720 rows), and the UI stays at the window's size.
    /// </summary>
    public override int GetResolutionCap() =>
        ResolutionCapFor(GetDevicePerformance(), DeviceSettings.GetOriginalScreenWidth(), DeviceSettings.GetOriginalScreenHeight(), Screen.Width, Screen.Height);

    public override int GetMemoryUsageBytes() => (int)Math.Min(int.MaxValue, GC.GetTotalMemory(false));

    public override bool IsLowMemoryDevice()
    {
        if (StoredSettings.Has(k_lowMemoryEmulationKey)) return StoredSettings.GetInt(k_lowMemoryEmulationKey) == 1;
        return base.IsLowMemoryDevice();
    }

    /// <summary>The number of processor cores.</summary>
    public static int GetProcessorCount() => DeviceInfo.ProcessorCount;
}
