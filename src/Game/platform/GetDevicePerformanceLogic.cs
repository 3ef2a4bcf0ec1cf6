using Kerbside.Engine;
using static KV.DeviceBase;

namespace KV;

/// <summary>
/// The login-time "getDevicePerformance" transaction: tells the server what the machine is and lets
/// the server set the tier and the render-resolution limit. The resolution is applied before the tier.
/// </summary>
public class GetDevicePerformanceLogic : TransactionLogic
{
    public const string k_handlerId = "getDevicePerformance";

    private eDevicePerformance m_performance = eDevicePerformance.UNKNOWN;

    /// <summary>The tier the server sent; UNKNOWN when it sent none.</summary>
    public eDevicePerformance Performance => m_performance;

    public GetDevicePerformanceLogic() : base(eProperties.ORDER_DEPENDENT)
    {
    }

    public override string GetHandlerID() => k_handlerId;

    /// <summary>The machine's facts, in the order the server reads them.</summary>
    public override void GetData(DictWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        DeviceBase device = Device.Instance;
        writer.Serialise("platform", Application.Platform);
        writer.Serialise("gfx_device", DeviceInfo.GpuName.ToLowerInvariant());
        writer.Serialise("gfx_vendor", DeviceInfo.GpuVendor.ToLowerInvariant());
        writer.Serialise("num_cores", DeviceInfo.ProcessorCount);
        writer.Serialise("ram", DeviceInfo.SystemMemoryMB);
        writer.Serialise("vram", DesktopFacts.GpuMemoryMB);
        writer.Serialise("device", DeviceInfo.Model.ToLowerInvariant());
        writer.Serialise("screen_width", DeviceSettings.GetOriginalScreenWidth());
        writer.Serialise("screen_height", DeviceSettings.GetOriginalScreenHeight());
        writer.Serialise("screen_dpi", DeviceSettings.GetOriginalScreenDPI());
        writer.Serialise("screen_refresh", device.GetScreenRefreshRateRounded());
        writer.Serialise("emu", device.IsEmulator());
    }

    /// <summary>No local effect.</summary>
    public override void Apply()
    {
    }

    /// <summary>
    /// Applies the reply: "res" (a landscape width, 0 for no limit) when present and not negative,
    /// then "perf" (a tier name) when it names a tier. A reply of the wrong shape is logged and
    /// changes nothing.
    /// </summary>
    public override bool HandleResponse(string? json)
    {
        var reader = new DictReader(json);
        int res = -1;
        try
        {
            m_performance = (eDevicePerformance)reader.SerialiseEnum("perf", eDevicePerformance.UNKNOWN, true);
            reader.Serialise("res", ref res);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            Debug.LogError($"GetDevicePerformanceLogic: reply not applied ({e.Message}): {json}");
            m_performance = eDevicePerformance.UNKNOWN;
            return true;
        }
        if (m_performance is < eDevicePerformance.LOW or > eDevicePerformance.BEST)
        {
            if (m_performance != eDevicePerformance.UNKNOWN) Debug.LogError($"GetDevicePerformanceLogic: \"perf\" {(int)m_performance} is not a tier; ignored");
            m_performance = eDevicePerformance.UNKNOWN;
        }
        if (res >= 0) DeviceSettings.ApplyResolutionCap(res);
        if (m_performance != eDevicePerformance.UNKNOWN)
        {
            DeviceSettings.Instance?.ApplySettings(m_performance);
            // The tier is a user property ("DevicePerformance").
            Analytics.DoUserUpdate();
        }
        return true;
    }
}
