/// <summary>The AppsFlyer SDK's attribution listener: four callbacks, each with the SDK's text.</summary>
#pragma warning disable IDE1006 // the SDK's own callback names
public interface IAppsFlyerConversionData
{
    void onConversionDataSuccess(string conversionData);

    void onConversionDataFail(string error);

    void onAppOpenAttribution(string attributionData);

    void onAppOpenAttributionFailure(string error);
}
#pragma warning restore IDE1006
