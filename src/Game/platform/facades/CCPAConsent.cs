using Kerbside.Engine;

namespace TormelPlatform;

#pragma warning disable IDE1006 // the consent SDK's own name
public enum CCPADecision
#pragma warning restore IDE1006
{
    None = 0,
    DontLimitDataUse = 1,
    LimitedDataUse = 2,
}

/// <summary>Holds the player's data-use decision for this run and tells every enabled listener when it changes.</summary>
public class CCPAConsent : Component
{
    private static CCPADecision g_ccpaDecision = CCPADecision.None;
    private static readonly List<CCPAConsent> g_consentListeners = new();

    public Action<CCPADecision>? CCPAConsentUpdated;

    static CCPAConsent()
    {
        EngineRuntime.Installed += _ =>
        {
            g_ccpaDecision = CCPADecision.None;
            g_consentListeners.Clear();
        };
    }

    public static bool HasCCPADecision => g_ccpaDecision != CCPADecision.None;

    public static CCPADecision UserCCPADecision => g_ccpaDecision;

    public static void DontLimitDataUse() => SetDecision(CCPADecision.DontLimitDataUse);

    public static void LimitDataUse() => SetDecision(CCPADecision.LimitedDataUse);

    private static void SetDecision(CCPADecision decision)
    {
        g_ccpaDecision = decision;
        foreach (var listener in g_consentListeners.ToArray()) listener.CCPAConsentUpdated?.Invoke(decision);
    }

    protected override void OnEnabled() => g_consentListeners.Add(this);

    protected override void OnDisabled() => g_consentListeners.Remove(this);
}
