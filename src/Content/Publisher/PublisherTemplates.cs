using Kerbside.Engine;

namespace Kerbside.Content.Publisher;

/// <summary>Templates of the publisher layer's single-instance components.</summary>
public static class PublisherTemplates
{
    public static void Register()
    {
        // The core's log channels: every line is kept on the desktop, where the log is the only console.
        Templates.Register("TormelCore", () =>
        {
            var o = new SceneObject("TormelCore");
            o.SetActive(false);
            var core = o.AddComponent<TormelCore>();
            core.m_logChannels.Add(new TormelCore.LogChannel(TormelCore.k_sDefaultChannel, true));
            core.m_logChannels.Add(new TormelCore.LogChannel(TormelCore.k_sSystemChannel, true));
            core.m_logChannels.Add(new TormelCore.LogChannel("PlayerPrefs", true));
            o.SetActive(true);
            return o;
        });

        // The analytics fan-out: Amplitude on (the class alone leaves it off), the accounts' keys and
        // the Measurement Protocol property from the publisher's settings file, never from code.
        Templates.Register("TormelAnalytics", () =>
        {
            var o = new SceneObject("TormelAnalytics");
            o.SetActive(false);
            var analytics = o.AddComponent<TormelAnalytics>();
            analytics.m_bAmplitudeActive = true;
            analytics.m_sAmplitudeApiKey = PlatformConfig.Get("amplitude_api_key");
            analytics.m_sAppsFlyerDevKey = PlatformConfig.Get("appsflyer_dev_key");
            analytics.m_sAppsFlyerIOSAppId = PlatformConfig.Get("appsflyer_ios_app_id");
            analytics.m_sGAPropertyID = PlatformConfig.Get("ga_property_id");
            analytics.m_sGAAppName = PlatformConfig.Get("ga_app_name");
            o.SetActive(true);
            return o;
        });
    }
}
