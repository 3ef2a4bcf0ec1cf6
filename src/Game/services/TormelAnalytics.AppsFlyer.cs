/*
 * Starts the AppsFlyer session and sends events to its SDK. StartAppsFlyerSession builds the
 * receiver object, starts the queue routine when rate limiting is on, and marks the provider as
 * started. Log_AppsFlyer then either sends an event directly or adds it to m_eventQueue, which
 * AppsFlyerQueue empties over several frames. Tutorial and purchase events bypass that queue.
 */
using System.Collections;
using Kerbside.Engine;

/// <summary>The AppsFlyer side of the fan-out: its session, the rate-limited event queue and the two events sent at once.</summary>
public partial class TormelAnalytics
{
    public const string k_sAppsFlyerReceiverObject = "AppsFlyerConversionData";

    private void StartAppsFlyerSession()
    {
        var receiverObject = new SceneObject(k_sAppsFlyerReceiverObject);
        receiverObject.Transform.SetParent(SceneObject.Transform, false);
        receiverObject.MarkSurvivesSceneLoads();
        var receiver = receiverObject.AddComponent<TormelAnalyticsAppsFlyerEventBridge>();
        // Log_AppsFlyer reads the same flag on each call and only queues while it is set, so the
        // flag must have its final value before the session starts.
        if (m_rateLimitLogs) StartRoutine(AppsFlyerQueue());
        // Both handlers are attached before initSDK is given the receiver, so a callback that
        // comes early still finds them.
        receiver.OnDidReceiveConversionData += ConversionDataReceived;
        receiver.OnAppOpenAttribution += AppOpenAttribution;
        AppsFlyerSdk.initSDK(m_sAppsFlyerDevKey, m_sAppsFlyerIOSAppId, receiver);
        AppsFlyerSdk.startSDK();
        if (m_bAppsFlyerLogging) Say("TormelAnalytics[AppsFlyer]: initialised.");
        SessionStarted?.Invoke(EAnalyticsProvider.k_eAppsFlyer);
        // The started bit is set after SessionStarted has been raised, so a handler of that event
        // does not yet see it in m_eProvidersStarted.
        m_eProvidersStarted |= EAnalyticsProvider.k_eAppsFlyer;
    }

    public static void Log_AppsFlyer(string eventName, Dictionary<string, string> parameters)
    {
        TormelAnalytics? self = Get();
        if (self == null) return;
        if (!self.m_logAllToAppsflyer)
        {
            Say("TormelAnalytics[AppsFlyer]: Skipping logged event " + eventName);
            return;
        }
        if (!self.IsActive(EAnalyticsProvider.k_eAppsFlyer)) return;
        if (self.m_bAppsFlyerLogging) Say("TormelAnalytics[AppsFlyer]: logged event " + eventName);
        if (!self.m_rateLimitLogs)
        {
            AppsFlyerSdk.sendEvent(eventName, parameters);
            return;
        }
        // No copy of the dictionary is made here and sending happens frames later, so callers
        // should not change it after logging.
        self.m_eventQueue.Add(new AFEvent { EventName = eventName, Parameters = parameters });
    }

    // At most one SDK call every second frame; what arrives during a batch waits for the next one.
    private IEnumerator AppsFlyerQueue()
    {
        while (true)
        {
            if (m_eventQueue.Count == 0)
            {
                // Without this yield an empty queue would spin in the loop and never give the
                // frame back.
                yield return null;
                continue;
            }
            // The routine pauses inside the loop below while Log_AppsFlyer may add events; looping
            // over m_eventQueue itself would then throw, so a copy is walked and the queue is
            // emptied first.
            var batch = new List<AFEvent>(m_eventQueue);
            m_eventQueue.Clear();
            foreach (AFEvent queued in batch)
            {
                AppsFlyerSdk.sendEvent(queued.EventName, queued.Parameters);
                // Three queued events go out in frames 0, 2 and 4; the queue is looked at again in
                // frame 7, after the extra yield that ends a batch.
                yield return null;
                yield return null;
            }
            yield return null;
        }
    }

    /// <summary>
    /// Needs AppsFlyer both in the resolved event providers and active. m_logAllToAppsflyer is not
    /// consulted, so the event is sent even when general logging to AppsFlyer is off.
    /// </summary>
    public static void LogTutorialComplete(EAnalyticsProvider providers = EAnalyticsProvider.k_eNone)
    {
        TormelAnalytics? self = Get();
        if (self == null) return;
        EAnalyticsProvider p = GetEventProviders(providers);
        if (!Has(p, EAnalyticsProvider.k_eAppsFlyer) || !self.IsActive(EAnalyticsProvider.k_eAppsFlyer)) return;
        AppsFlyerSdk.sendEvent("af_tutorial_completion", new Dictionary<string, string>
        {
            ["af_success"] = "true",
            ["af_content_id"] = "tutorial",
        });
        if (self.m_bAppsFlyerLogging) Say("TormelAnalytics[AppsFlyer]: logged tutorial complete event.");
    }

    /// <summary>
    /// The quantity is fixed at 1, which is why the same price text serves as both price and
    /// revenue. It is passed on unparsed, so the caller decides its number format.
    /// </summary>
    public static void LogPurchase_AppsFlyer(string productId, string price, string currencyCode)
    {
        TormelAnalytics? self = Get();
        if (self == null || !self.m_bLogPurchasesToAppsFlyer || !self.IsActive(EAnalyticsProvider.k_eAppsFlyer)) return;
        AppsFlyerSdk.sendEvent("af_purchase", new Dictionary<string, string>
        {
            ["af_currency"] = currencyCode,
            ["af_price"] = price,
            ["af_revenue"] = price,
            ["af_quantity"] = "1",
            ["af_content_id"] = productId,
        });
        if (self.m_bAppsFlyerLogging) Say("TormelAnalytics[AppsFlyer]: logged purchase event: " + productId + " @ " + currencyCode + " " + price);
    }
}
