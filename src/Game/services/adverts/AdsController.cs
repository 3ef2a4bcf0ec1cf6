using System.Collections;
using Kerbside.Engine;
using KV;

/// <summary>
/// The advert machinery: a waterfall of registered networks tried in order (kept in the stored
/// "ad_waterfall" between runs), pacing of interstitials in real time, and the triggers for which
/// adverts may show. Inert until <see cref="Init"/>; in this game nothing registers a network or
/// calls it, so every check answers no.
/// </summary>
public class AdsController : Component
{
    public const string k_waterfallKey = "ad_waterfall";

    public List<string> m_adTriggers = new();
    public string m_builtinAdsGameIdAndroid = "";
    public string m_builtinAdsGameIdIOS = "";
    public readonly Dictionary<string, AdsNetworkBase> m_adNetworks = new();
    public float m_advertDelay;
    public float m_advertDelayRewardBonus;
    public float m_minTimeForNextAd;
    public float m_minTimeAfterLoginForAds;
    public readonly List<string> m_waterfall = new();
    public bool m_isShowingAdvert;

    private static AdsController? g_instance;

    public static AdsController? Instance => g_instance.IsAlive() ? g_instance : null;

    protected override void OnCreated() => g_instance = this;

    private static float Now => Time.RealTimeSinceStartup;

    /// <summary>Adds a network under its name (the names the stored waterfall lists).</summary>
    public void RegisterNetwork(string name, AdsNetworkBase network)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(network);
        m_adNetworks[name] = network;
    }

    public void Init()
    {
        SetupWaterfall(StoredSettings.Has(k_waterfallKey) ? StoredSettings.GetString(k_waterfallKey) : null);
        m_minTimeForNextAd = Now + m_minTimeAfterLoginForAds;
    }

    /// <summary>The stored order first (registered networks only, once each), then new networks in a random order; stored back.</summary>
    public void SetupWaterfall(string? stored)
    {
        m_waterfall.Clear();
        if (!string.IsNullOrEmpty(stored))
        {
            foreach (string part in stored.Split(','))
            {
                string name = part.Trim();
                if (name.Length > 0 && !m_waterfall.Contains(name) && m_adNetworks.ContainsKey(name)) m_waterfall.Add(name);
            }
        }
        List<string> fresh = m_adNetworks.Keys.Where(name => !m_waterfall.Contains(name)).ToList();
        // Fisher-Yates over the run's random numbers, so a headless run repeats its order.
        for (int i = fresh.Count - 1; i > 0; i--)
        {
            int j = EngineRandom.Range(0, i + 1);
            (fresh[i], fresh[j]) = (fresh[j], fresh[i]);
        }
        m_waterfall.AddRange(fresh);
        StoredSettings.SetString(k_waterfallKey, string.Join(",", m_waterfall));
    }

    public bool CanPlayAdvert(AdsNetworkBase.eType type)
    {
        if (type == AdsNetworkBase.eType.INTERSTITUAL && Now < m_minTimeForNextAd) return false;
        foreach (AdsNetworkBase network in m_adNetworks.Values)
        {
            if (network.CanPlayAdvert(type)) return true;
        }
        return false;
    }

    public bool CheckAdvertTrigger(string trigger, AdsNetworkBase.eType type) => CanPlayAdvert(type) && m_adTriggers.Contains(trigger);

    public void Prefetch(AdsNetworkBase.eType type) => CanPlayAdvert(type);

    public void DelayNextAdvert() => m_minTimeForNextAd = Math.Max(m_minTimeForNextAd, Now + m_advertDelay);

    public bool IsShowingAdvert() => m_isShowingAdvert;

    public void ShowAdvert(string? uid, AdsNetworkBase.eType type, bool pauseGame, AdsNetworkBase.OnVideoShown? callback) =>
        StartRoutine(ShowAdvertRoutine(uid, type, pauseGame, callback));

    private IEnumerator ShowAdvertRoutine(string? uid, AdsNetworkBase.eType type, bool pauseGame, AdsNetworkBase.OnVideoShown? callback)
    {
        var toTry = new List<string>(m_waterfall);
        m_isShowingAdvert = true;
        bool busy = false;
        while (true)
        {
            if (!busy)
            {
                if (toTry.Count == 0)
                {
                    // With no network left the request is over: the flag must not stay set.
                    m_isShowingAdvert = false;
                    callback?.Invoke(AdsNetworkBase.eResult.FAILED);
                    yield break;
                }
                string name = toTry[0];
                toTry.RemoveAt(0);
                if (!m_adNetworks.TryGetValue(name, out AdsNetworkBase? network)) continue;
                busy = true;
                network.ShowAdvert(uid, type, pauseGame, result =>
                {
                    if (result is AdsNetworkBase.eResult.SUCCESS or AdsNetworkBase.eResult.SKIPPED)
                    {
                        if (type == AdsNetworkBase.eType.REWARDED) m_minTimeForNextAd = Math.Max(Now, m_minTimeForNextAd) + m_advertDelayRewardBonus;
                        else DelayNextAdvert();
                        toTry.Clear();
                        AdsNetworkBase.OnVideoShown? once = callback;
                        callback = null;
                        once?.Invoke(result);
                    }
                    LogAdvertWatched(name, uid, type, result);
                    m_isShowingAdvert = false;
                    busy = false;
                });
            }
            while (busy) yield return null;
        }
    }

    private static void LogAdvertWatched(string network, string? uid, AdsNetworkBase.eType type, AdsNetworkBase.eResult result)
    {
        if (AnalyticsTracker.Instance is not { } tracker) return;
        Dictionary<string, object?> parameters = tracker.GetParamsDictionary();
        parameters["network"] = network;
        parameters["uid"] = uid;
        parameters["ad_type"] = type.ToString();
        parameters["result"] = result.ToString();
        tracker.LogEvent("advert_watched", parameters);
    }
}
