using Kerbside.Engine;

namespace Kerbside.Content.Hud;

/// <summary>
/// Shows its parts while one of the player's stored settings has a value they are shown for and hides them
/// otherwise, following the settings screen within a fraction of a second: the minimap by "IsMinimapEnabled", the
/// driving HUD's buttons or sliders by "CarControlScheme".
/// </summary>
public sealed class ShownBySetting : Component
{
    /// <summary>How often the stored setting is read, in real seconds.</summary>
    public const float CheckEvery = 0.25f;

    public string Key = "";

    /// <summary>The value read while the setting was never stored.</summary>
    public int Default;

    /// <summary>Which values show the parts.</summary>
    public Func<int, bool> ShownFor = static _ => true;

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
        bool shown = ShownFor(PerPlayerPrefs.GetInt(Key, Default));
        foreach (SceneObject part in Parts)
        {
            if (part.IsAlive() && part.ActiveSelf != shown) part.SetActive(shown);
        }
    }
}
