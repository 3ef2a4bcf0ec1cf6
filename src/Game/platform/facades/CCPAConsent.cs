/*
 * Keeps one data-use decision in static state for the run, beside a list of the enabled
 * components. Both public setters go through SetDecision, which stores the choice and then calls
 * each listener; nothing here saves it to disk.
 */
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
    private static readonly RunLocal<CCPADecision> g_ccpaDecision = new(() => CCPADecision.None);
    private static readonly RunLocal<List<CCPAConsent>> g_consentListeners = new(() => new());

    public Action<CCPADecision>? CCPAConsentUpdated;

    public static bool HasCCPADecision => g_ccpaDecision.Value != CCPADecision.None;

    public static CCPADecision UserCCPADecision => g_ccpaDecision.Value;

    public static void DontLimitDataUse() => SetDecision(CCPADecision.DontLimitDataUse);

    public static void LimitDataUse() => SetDecision(CCPADecision.LimitedDataUse);

    private static void SetDecision(CCPADecision decision)
    {
        g_ccpaDecision.Value = decision;
        // The copy lets a callback enable or disable listeners without breaking the loop. Setting
        // the same decision again notifies again, and callbacks already read the new value.
        foreach (var listener in g_consentListeners.Value.ToArray()) listener.CCPAConsentUpdated?.Invoke(decision);
    }

    protected override void OnEnabled() => g_consentListeners.Value.Add(this);

    protected override void OnDisabled() => g_consentListeners.Value.Remove(this);
}
