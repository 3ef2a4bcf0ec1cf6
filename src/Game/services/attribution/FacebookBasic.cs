using System.Collections;
using Kerbside.Engine;

/// <summary>
/// Initialises the social network's SDK when its object starts, activates the app and logs the
/// activation event; once per install (the stored "fb_install_logged") also "install_lumo".
/// </summary>
public class FacebookBasic : Component
{
    public const string k_sInstallLoggedKey = "fb_install_logged";

    protected override void OnStart() => StartRoutine(StartFacebook());

    // Waits for as long as the object lives if the SDK never reports itself initialised.
    private IEnumerator StartFacebook()
    {
        FacebookSdk.Init(FBInitComplete, FBHideGame);
        while (!FacebookSdk.IsInitialized) yield return null;
        FacebookSdk.LogAppEvent("fb_mobile_activate_app");
        if (!StoredSettings.Has(k_sInstallLoggedKey))
        {
            StoredSettings.SetInt(k_sInstallLoggedKey, 1);
            FacebookSdk.LogAppEvent("install_lumo");
        }
    }

    public void FBInitComplete() => FacebookSdk.ActivateApp();

    public void FBHideGame(bool isGameShown)
    {
    }
}
