/// <summary>The player's music and effects volumes, 0..1, kept in per-player settings.</summary>
public class PlayerPreferences
{
    public const string k_musicVolumeKey = "Settings_MusicVolume";
    public const string k_sfxVolumeKey = "Settings_SfxVolume";

    /// <summary>
    /// Full volume is the starting value, and Init also hands it to the settings as the fallback.
    /// </summary>
    public float m_musicVolume = 1f;
    public float m_sfxVolume = 1f;

    public void Init(int playerId)
    {
        // Writes the field directly, so loading stores nothing back. The clamp keeps the range
        // whatever was stored: 1.4 is loaded as 1.
        m_musicVolume = Math.Clamp(PerPlayerPrefs.GetFloat(k_musicVolumeKey, m_musicVolume), 0f, 1f);
        m_sfxVolume = Math.Clamp(PerPlayerPrefs.GetFloat(k_sfxVolumeKey, m_sfxVolume), 0f, 1f);
    }

    /// <summary>Stored only when it changes; the mixer is the caller's business.</summary>
    public float MusicVolume
    {
        get => m_musicVolume;
        set => SetVolume(ref m_musicVolume, k_musicVolumeKey, value);
    }

    public float SfxVolume
    {
        get => m_sfxVolume;
        set => SetVolume(ref m_sfxVolume, k_sfxVolumeKey, value);
    }

    private static void SetVolume(ref float volume, string key, float value)
    {
        float clamped = Math.Clamp(value, 0f, 1f);
        // Compares after clamping, so setting 1.5 when the volume is already 1 writes nothing.
        // Field and stored value change together here.
        if (clamped != volume)
        {
            volume = clamped;
            PerPlayerPrefs.SetFloat(key, clamped);
        }
    }

    public void Destroy()
    {
    }
}
