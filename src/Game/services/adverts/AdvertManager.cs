using System.Collections;
using Kerbside.Engine;
using KV;
using TormelPlatform;

/// <summary>
/// The tracking-consent step of the login road. Once the first authentication has come it decides
/// whether this player still has to be asked; <see cref="AskForATT"/> then asks where the platform
/// requires the permission, and otherwise calls back at once. The desktop never requires it, so the
/// login goes on as soon as the manager is initialised, storing and logging nothing.
/// </summary>
public class AdvertManager : SingletonBehaviour<AdvertManager>
{
    public const string k_attAskedKey = "ADS_ATT_ASKED";

    public AppTrackingAuthorization? m_appTrackingAuthorization;
    public bool m_askForATT = true;
    public bool Initialised;

    protected override void OnStart() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        while (ServerController.Instance is not { } server || string.IsNullOrEmpty(server.GetAuthToken())) yield return null;
        m_askForATT = PerPlayerPrefs.GetInt(k_attAskedKey, 0) == 0;
        if (AppTrackingAuthorization.IsAppTrackingPermissionRequired())
        {
            m_appTrackingAuthorization = SceneObject.AddComponent<AppTrackingAuthorization>();
        }
        Initialised = true;
    }

    /// <summary>Runs the callback once the consent step is done; the login road sends "ON_LOGGED_IN" from it.</summary>
    public void AskForATT(Action? callback) => StartRoutine(AskWhenInitialised(callback));

    private IEnumerator AskWhenInitialised(Action? callback)
    {
        while (!Initialised) yield return null;
        if (m_askForATT && AppTrackingAuthorization.IsAppTrackingPermissionRequired())
        {
            AskForTargetedAds(true, callback);
            yield break;
        }
        callback?.Invoke();
    }

    public void AskForTargetedAds(bool onlyTracking, Action? callback)
    {
        if (!AppTrackingAuthorization.IsAppTrackingPermissionRequired()) return;
        AppTrackingAuthorization.RequestAppTrackingAuthorization(status =>
        {
            Analytics.Log("att_auth_response", new Dictionary<string, object?>
            {
                ["advertising_id"] = TormelCore.AdvertisingIdentifier(),
                ["auth_status"] = status.ToString(),
            }, Analytics.k_allProviders, true);
            m_askForATT = false;
            PerPlayerPrefs.SetInt(k_attAskedKey, 1);
            callback?.Invoke();
        });
    }

    public void DebugLog(string text)
    {
    }
}
