using Kerbside.Engine;

namespace TormelPlatform;

public enum CCPADecision
{
    None = 0,
    DontLimitDataUse = 1,
    LimitedDataUse = 2,
}

/// <summary>Holds the player's data-use decision for this run and tells every enabled listener when it changes.</summary>
public class CCPAConsent : Component
{
    private static CCPADecision m_ccpaDecision = CCPADecision.None;
    private static readonly List<CCPAConsent> m_consentListeners = new();

    public Action<CCPADecision>? CCPAConsentUpdated;

    static CCPAConsent()
    {
        EngineRuntime.Installed += _ =>
        {
            m_ccpaDecision = CCPADecision.None;
            m_consentListeners.Clear();
        };
    }

    public static bool HasCCPADecision => m_ccpaDecision != CCPADecision.None;

    public static CCPADecision UserCCPADecision => m_ccpaDecision;

    public static void DontLimitDataUse() => SetDecision(CCPADecision.DontLimitDataUse);

    public static void LimitDataUse() => SetDecision(CCPADecision.LimitedDataUse);

    private static void SetDecision(CCPADecision decision)
    {
        m_ccpaDecision = decision;
        foreach (var listener in m_consentListeners.ToArray()) listener.CCPAConsentUpdated?.Invoke(decision);
    }

    protected override void OnEnabled() => m_consentListeners.Add(this);

    protected override void OnDisabled() => m_consentListeners.Remove(this);
}
