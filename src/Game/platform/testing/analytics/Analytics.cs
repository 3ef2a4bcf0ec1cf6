using Kerbside.Engine;

namespace TormelPlatform.Testing.Analytics;

/// <summary>Starts the publisher's analytics once the platform SDKs' dependency check has passed.</summary>
public class Analytics : Component
{
    public string m_testUserId = "tormel-test-user";
    public SceneObject? m_remoteConfigPanel;

    /// <summary>The desktop has no SDK dependencies to check: they pass at once.</summary>
    protected override void OnStart() => OnDependencyCheck(true);

    public void OnDependencyCheck(bool available)
    {
        if (!available)
        {
            Log.Error("Analytics: the platform SDKs' dependencies are not available");
            return;
        }
        TormelCore.ExecuteOnMainThread(() =>
        {
            TormelAnalytics.Create()?.SetUserID(m_testUserId);
            TormelAnalytics.StartSession();
            m_remoteConfigPanel?.SetActive(false);
        });
    }
}
