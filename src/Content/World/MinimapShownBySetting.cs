using Kerbside.Engine;

namespace Kerbside.Content.World;

/// <summary>
/// Shows the minimap's parts while the player's stored setting "IsMinimapEnabled" is 1 (the default) and hides
/// them while it is 0, following the settings screen's switch within a fraction of a second.
/// </summary>
public sealed class MinimapShownBySetting : Component
{
    /// <summary>How often the stored setting is read, in real seconds.</summary>
    public const float CheckEvery = 0.25f;

    public List<SceneObject> Parts { get; } = new();

    private float m_nextCheck = float.MinValue;

    protected override void OnEnabled() => Apply();

    protected override void OnFrame()
    {
        if (Time.RealTimeSinceStartup >= m_nextCheck) Apply();
    }

    private void Apply()
    {
        m_nextCheck = Time.RealTimeSinceStartup + CheckEvery;
        bool shown = PerPlayerPrefs.GetInt(SettingsScreen.k_minimapKey, 1) == 1;
        foreach (SceneObject part in Parts)
        {
            if (part.IsAlive() && part.ActiveSelf != shown) part.SetActive(shown);
        }
    }
}
