namespace KV;

/// <summary>
/// Hands out the one device object. It is made on first use and kept for the run; on the desktop
/// it is the desktop device, so the ping and the login always have a device to ask.
/// </summary>
public static class Device
{
    private static DeviceBase? g_instance;

    public static DeviceBase Instance => g_instance ??= new DeviceDesktop();

    /// <summary>Puts a stand-in device in place (or, with null, lets the next use make the real one again). Tests only.</summary>
    internal static void SetInstanceForTests(DeviceBase? device) => g_instance = device;
}
