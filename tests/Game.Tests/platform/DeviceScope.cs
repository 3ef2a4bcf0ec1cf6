using Kerbside.Engine;
using Kerbside.Game.Tests.Foundation;
using KV;

namespace Kerbside.Game.Tests.Platform;

/// <summary>A headless run with a BI tracker and a stand-in device; the real device comes back afterwards.</summary>
internal sealed class DeviceScope : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly TrackerScope Tracker = new();
    public readonly FakeDevice Device = new();

    public DeviceScope(int screenWidth = 1280, int screenHeight = 720)
    {
        Host.Runtime.ScreenWidth = screenWidth;
        Host.Runtime.ScreenHeight = screenHeight;
        KV.Device.SetInstanceForTests(Device);
        DeviceSettings.ResetScreenRecordForTests();
    }

    /// <summary>A device-settings component in the scene, run until its start-up has applied a profile.</summary>
    public DeviceSettings StartDeviceSettings(Action<DeviceProfile>? configure = null)
    {
        var settings = new SceneObject("DeviceSettings").AddComponent<DeviceSettings>();
        configure?.Invoke(settings.m_defaultProfile);
        Host.StepUntil(() => DeviceSettings.GetCurrentProfile() is not null, 10);
        return settings;
    }

    public void Dispose()
    {
        KV.Device.SetInstanceForTests(null);
        DeviceSettings.ResetScreenRecordForTests();
        Tracker.Dispose();
        Host.Dispose();
    }
}
