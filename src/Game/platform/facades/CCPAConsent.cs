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
    private static readonly RunLocal<CCPADecision> m_ccpaDecision = new(() => CCPADecision.None);
    private static readonly RunLocal<List<CCPAConsent>> m_consentListeners = new(() => new());

    public Action<CCPADecision>? CCPAConsentUpdated;

    public static bool HasCCPADecision => m_ccpaDecision.Value != CCPADecision.None;

    public static CCPADecision UserCCPADecision => m_ccpaDecision.Value;

    public static void DontLimitDataUse() => SetDecision(CCPADecision.DontLimitDataUse);

    public static void LimitDataUse() => SetDecision(CCPADecision.LimitedDataUse);

    private static void SetDecision(CCPADecision decision)
    {
        m_ccpaDecision.Value = decision;
        foreach (var listener in m_consentListeners.Value.ToArray()) listener.CCPAConsentUpdated?.Invoke(decision);
    }

    protected override void OnEnabled() => m_consentListeners.Value.Add(this);

    protected override void OnDisabled() => m_consentListeners.Value.Remove(this);
}
