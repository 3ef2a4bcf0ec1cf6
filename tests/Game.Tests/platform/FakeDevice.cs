/*
 * Stands in for the real device in tests: its overrides return fields that a test can set, or
 * fixed answers. It also opens two protected parts of DeviceBase to tests, the MAC address and the
 * advertising answer.
 */
using KV;

namespace Kerbside.Game.Tests.Platform;

/// <summary>A device whose answers the test sets.</summary>
internal sealed class FakeDevice : DeviceBase
{
    public int SystemMemoryMb = 4000;
    public float RefreshRate = 60f;
    public eDevicePerformance Tier = eDevicePerformance.HIGH;
    public int ResolutionCap = 1920;
    public int SdkLevel { get; set; }
    public bool LowMemory { get; set; }
    /// <summary>
    /// While true, LowMemory is ignored and the base class decides; set it to false before relying
    /// on LowMemory.
    /// </summary>
    public bool UseBaseMemoryRule = true;

    public override int GetSystemMemorySize() => SystemMemoryMb;

    public override float GetScreenRefreshRate() => RefreshRate;

    public override int GetSDKLevel() => SdkLevel;

    public override bool IsLowMemoryDevice() => UseBaseMemoryRule ? base.IsLowMemoryDevice() : LowMemory;

    public override bool IsTouchScreen() => true;

    public override string GetOSVersion() => "1.0";

    /// <summary>
    /// Uses a unit 1024 times smaller than GetSystemMemorySize, so the default 4000 becomes
    /// 4096000.
    /// </summary>
    public override int GetTotalRAM() => SystemMemoryMb * 1024;

    public override string[]? GetPhoneContacts(bool includePhoneNumbers) => null;

    public override eDevicePerformance GetDevicePerformance() => Tier;

    public override string GetDeviceID() => "fake";

    public override int GetResolutionCap() => ResolutionCap;

    public string MacAddress { set => m_macAddress = value; }

    public void AnswerAdvertisingID(string? id, bool limited, string? error) => OnAdvertisingIDAnswer(id, limited, error);
}
