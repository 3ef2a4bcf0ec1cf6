/*
 * Keeps a shown and a target value for each balance and animates the first towards the second.
 * Transition-in sets both from the player's resources and subscribes; each later update moves the
 * targets and, if needed, starts Roll. Roll takes m_state from Off through TransOn, On and
 * TransOff back to Off, stepping the shown values and pushing them to the dictionary every frame
 * while On.
 */
using System.Collections;
using Kerbside.Engine;
using KV;

/// <summary>
/// The HUD counters of cash and gems ("gold"): when a balance changes they slide in, roll to the new balance in
/// about a second (at least one unit a frame) with a flash while they move, and slide out a second after settling.
/// </summary>
public partial class ResourcesWidgetLayer : Component
{
    private const float k_settleSeconds = 1f;

    public UITweener? m_introTweener;
    public UITweener? m_goldFlashOnTweener;
    public UITweener? m_goldFlashOffTweener;
    public UITweener? m_cashFlashOnTweener;
    public UITweener? m_cashFlashOffTweener;
    public int m_cash;
    public int m_gold;
    public int m_targetCash;
    public int m_targetGold;
    public eState m_state = eState.Off;
    public UIDataDictionary? m_dd;

    /// <summary>
    /// The object the handler is attached to, kept so that Unsubscribe detaches from that same one.
    /// </summary>
    private PlayerResources? m_subscribed;

    protected override void OnCreated() => m_dd = GetComponent<UIDataDictionary>();

    protected override void OnDestroyed() => Unsubscribe();

    private void OnTransitionInStarted()
    {
        PlayerResources? resources = PlayerData.GetResources();
        if (resources != null)
        {
            // Shown and target start out equal, so entering the screen displays the balances
            // without a roll.
            m_cash = m_targetCash = resources.GetResource(eResourceType.cash);
            m_gold = m_targetGold = resources.GetResource(eResourceType.gems);
            Unsubscribe();
            m_subscribed = resources;
            resources.m_resourcesUpdatedEvent += OnResourcesUpdated;
        }
        Push();
        Reset(m_introTweener, true);
        Reset(m_goldFlashOnTweener, true);
        Reset(m_cashFlashOnTweener, true);
        Reset(m_goldFlashOffTweener, false);
        Reset(m_cashFlashOffTweener, false);
    }

    private void OnTransitionOutStarted() => Unsubscribe();

    public void OnResourcesUpdated()
    {
        PlayerResources? resources = PlayerData.GetResources();
        if (resources == null) return;
        m_targetCash = resources.GetResource(eResourceType.cash);
        m_targetGold = resources.GetResource(eResourceType.gems);
        // Without a live vehicle no roll starts, but the targets are already stored, so a later
        // update can still roll to them.
        if (!(WorldNetController.Instance?.LocalPlayerVehicle).IsAlive()) return;
        if (m_targetCash == m_cash && m_targetGold == m_gold) return;
        // In TransOn or On the running routine picks up the new targets itself. In TransOff it no
        // longer looks at them, so another is started, which waits for Off first.
        if (m_state is eState.Off or eState.TransOff) StartRoutine(Roll());
    }

    private IEnumerator Roll()
    {
        while (m_state != eState.Off) yield return null;
        m_state = eState.TransOn;
        if (m_introTweener.IsAlive())
        {
            m_introTweener.PlayForward();
            while (m_introTweener.IsAlive() && m_introTweener.Enabled) yield return null;
        }
        m_state = eState.On;
        // The starting gap serves as the rate in units per second: 300 to go means 300 a second,
        // hence a roll of about one second.
        float cashRate = Math.Abs(m_targetCash - m_cash);
        float goldRate = Math.Abs(m_targetGold - m_gold);
        float settled = 0f;
        bool cashChanged = false;
        bool goldChanged = false;
        while (true)
        {
            if (m_cash == m_targetCash && m_gold == m_targetGold && settled >= k_settleSeconds)
            {
                m_state = eState.TransOff;
                if (m_introTweener.IsAlive())
                {
                    m_introTweener.PlayReverse();
                    while (m_introTweener.IsAlive() && m_introTweener.Enabled) yield return null;
                }
                m_state = eState.Off;
                yield break;
            }
            Flash(ref cashChanged, m_cash != m_targetCash, m_cashFlashOnTweener, m_cashFlashOffTweener);
            Flash(ref goldChanged, m_gold != m_targetGold, m_goldFlashOnTweener, m_goldFlashOffTweener);
            // Only unbroken rest counts: a target that moves again sets the wait back to zero.
            if (m_cash == m_targetCash && m_gold == m_targetGold) settled += Time.DeltaTime;
            else settled = 0f;
            // The rate can rise when a target moves further away but does not fall as the gap
            // closes, which keeps the roll from slowing towards its end.
            cashRate = Math.Max(cashRate, Math.Abs(m_targetCash - m_cash));
            goldRate = Math.Max(goldRate, Math.Abs(m_targetGold - m_gold));
            m_cash = Step(m_cash, m_targetCash, cashRate);
            m_gold = Step(m_gold, m_targetGold, goldRate);
            Push();
            yield return null;
        }
    }

    /// <summary>One frame's move towards the target: the frame time times the rate, rounded up, at least 1, never past it.</summary>
    public static int Step(int shown, int target, float rate)
    {
        if (shown == target) return shown;
        // A rate of 100 over 0.016 s gives 1.6, rounded up to 2. The minimum of 1 moves the
        // counter even in a frame of zero time, and the clamp below stops 99 at a target of 100
        // rather than 101.
        int step = Math.Max(1, (int)MathF.Ceiling(Time.DeltaTime * rate));
        return shown < target ? Math.Min(target, shown + step) : Math.Max(target, shown - step);
    }

    private static void Flash(ref bool wasDifferent, bool isDifferent, UITweener? on, UITweener? off)
    {
        // Acts only when a counter starts or stops moving; otherwise the tween would restart every
        // frame.
        if (isDifferent == wasDifferent) return;
        wasDifferent = isDifferent;
        UITweener? tween = isDifferent ? on : off;
        if (!tween.IsAlive()) return;
        tween.ResetToBeginning();
        tween.PlayForward();
    }

    private static void Reset(UITweener? tween, bool sampleAtStart)
    {
        if (!tween.IsAlive()) return;
        if (sampleAtStart) tween.Sample(0f, false);
        tween.Enabled = false;
    }

    private void Push()
    {
        m_dd?.SetVariable("cash", m_cash, true);
        m_dd?.SetVariable("gold", m_gold, true);
    }

    private void Unsubscribe()
    {
        if (m_subscribed != null) m_subscribed.m_resourcesUpdatedEvent -= OnResourcesUpdated;
        m_subscribed = null;
    }
}
