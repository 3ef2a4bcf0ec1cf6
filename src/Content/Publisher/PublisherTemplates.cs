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
    }
}
