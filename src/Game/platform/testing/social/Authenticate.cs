/*
 * Drives login and logout for the provider picked in a dropdown. OnStart fills the dropdowns,
 * Selected turns the provider index into an enum value, and OnLogIn and OnLogOut pass it to
 * TormelSocial. Outcomes come back through static events, subscribed only while the component is
 * enabled; a successful login refreshes FacebookInfo, whichever provider it was.
 */
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace TormelPlatform.Testing.Social;

/// <summary>Logs in to and out of a chosen social provider (no provider logs in here).</summary>
public class Authenticate : Component
{
    public static readonly string[] k_loginTrackingModes = ["ENABLED", "LIMITED"];

    public Dropdown? m_providerDropdown;
    public Dropdown? m_trackingDropdown;
    public FacebookInfo? m_facebookInfo;

    protected override void OnStart()
    {
        m_providerDropdown?.ClearOptions();
        // Enum.GetNames and Enum.GetValues share one order, which lets Selected use the option
        // index directly.
        m_providerDropdown?.AddOptions(Enum.GetNames<TormelSocial.ESocialProvider>());
        m_trackingDropdown?.ClearOptions();
        m_trackingDropdown?.AddOptions(k_loginTrackingModes);
    }

    protected override void OnEnabled()
    {
        TormelSocial.NetworkLogInSuccess += OnLogInSuccess;
        TormelSocial.NetworkLogInFail += OnOther;
        TormelSocial.NetworkLogOut += OnOther;
    }

    protected override void OnDisabled()
    {
        TormelSocial.NetworkLogInSuccess -= OnLogInSuccess;
        TormelSocial.NetworkLogInFail -= OnOther;
        TormelSocial.NetworkLogOut -= OnOther;
    }

    /// <summary>
    /// A missing dropdown counts as index 0, and an index out of range is clamped, so -1 gives the
    /// first provider.
    /// </summary>
    private TormelSocial.ESocialProvider Selected =>
        Enum.GetValues<TormelSocial.ESocialProvider>()[Math.Clamp(m_providerDropdown?.Value ?? 0, 0, Enum.GetValues<TormelSocial.ESocialProvider>().Length - 1)];

    public void OnLogIn() => TormelSocial.Get()?.LogIn(Selected, 0);

    public void OnLogOut() => TormelSocial.Get()?.LogOut(Selected);

    private void OnLogInSuccess(TormelSocial.ESocialProvider providers) => m_facebookInfo?.Refresh();

    private void OnOther(TormelSocial.ESocialProvider providers)
    {
    }
}
