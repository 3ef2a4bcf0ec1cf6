using Kerbside.Engine;

/// <summary>
/// The AppsFlyer SDK's listener: its four callbacks become two events of a success flag and a data
/// map. A failure carries the single key "error" with the SDK's text.
/// </summary>
#pragma warning disable IDE1006 // the SDK's own callback names
public class TormelAnalyticsAppsFlyerEventBridge : Component, IAppsFlyerConversionData
{
    public Action<bool, Dictionary<string, object?>>? OnDidReceiveConversionData;

    public Action<bool, Dictionary<string, object?>>? OnAppOpenAttribution;

    public virtual void onConversionDataSuccess(string conversionData)
    {
        AppsFlyerSdk.AFLog("didReceiveConversionData", conversionData);
        Dictionary<string, object?> data = AppsFlyerSdk.CallbackStringToDictionary(conversionData);
        OnDidReceiveConversionData?.Invoke(true, data);
    }

    public virtual void onConversionDataFail(string error)
    {
        AppsFlyerSdk.AFLog("didReceiveConversionDataWithError", error);
        OnDidReceiveConversionData?.Invoke(false, new Dictionary<string, object?> { ["error"] = error });
    }

    public virtual void onAppOpenAttribution(string attributionData)
    {
        AppsFlyerSdk.AFLog("onAppOpenAttribution", attributionData);
        Dictionary<string, object?> data = AppsFlyerSdk.CallbackStringToDictionary(attributionData);
        OnAppOpenAttribution?.Invoke(true, data);
    }

    public virtual void onAppOpenAttributionFailure(string error)
    {
        AppsFlyerSdk.AFLog("onAppOpenAttributionFailure", error);
        OnAppOpenAttribution?.Invoke(false, new Dictionary<string, object?> { ["error"] = error });
    }
}
#pragma warning restore IDE1006
