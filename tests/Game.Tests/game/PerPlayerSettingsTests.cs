/*
 * Covers the per-player preference keys, the volumes built on them and the terms-of-service check.
 * For player 7 a setting may be stored as "7:key", "key:7" or plain "key"; reads try these in that
 * order, while writes use the first form. The tests seed and inspect StoredSettings with full
 * keys, then go through PerPlayerPrefs, PlayerPreferences or PlayerData. SetPlayerId decides which
 * keys apply, so it has to come before a per-player write.
 */
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Game;

public class PerPlayerSettingsTests
{
    /// <summary>
    /// In the third row the prefixed key belongs to player 7, so player 8 falls through to the bare
    /// 0.75. In the last row nothing matches player 8 and the caller's default of -1 comes back.
    /// </summary>
    [Theory]
    // stored keys (key=value), player, read value
    [InlineData("7:Settings_MusicVolume=0.25;Settings_MusicVolume:7=0.5;Settings_MusicVolume=0.75", 7, 0.25f)]
    [InlineData("Settings_MusicVolume:7=0.5;Settings_MusicVolume=0.75", 7, 0.5f)]
    [InlineData("7:Settings_MusicVolume=0.25;Settings_MusicVolume=0.75", 8, 0.75f)]
    [InlineData("Settings_MusicVolume:7=0.5", 8, -1f)]
    public void Reads_look_at_the_current_form_then_the_older_form_then_the_bare_key(string stored, int player, float expected)
    {
        using var scene = new ProfileScene(withProfile: false);
        foreach (string pair in stored.Split(';'))
        {
            string[] parts = pair.Split('=');
            // The invariant culture keeps "0.25" a quarter on machines that use a decimal comma.
            StoredSettings.SetFloat(parts[0], float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        }
        scene.SetPlayerId(player);
        Assert.Equal(expected, PerPlayerPrefs.GetFloat("Settings_MusicVolume", -1f));
    }

    [Fact]
    public void Writes_use_only_the_current_form_and_are_dropped_before_the_player_is_known()
    {
        using var scene = new ProfileScene(withProfile: false);
        // With no player id the write is dropped entirely, not diverted to the bare key, and an
        // assert message is raised.
        PerPlayerPrefs.SetInt("current_vehicle", 3);
        Assert.False(StoredSettings.Has("current_vehicle"));
        Assert.Contains("Player ID not yet set", scene.Asserts);
        Assert.Equal(-1, PerPlayerPrefs.GetInt("current_vehicle", -1));

        StoredSettings.SetInt("current_vehicle:42", 9);
        scene.SetPlayerId(42);
        // HasKey looks at the current form alone, so it denies a key for which GetInt still finds
        // the older 9.
        Assert.False(PerPlayerPrefs.HasKey("current_vehicle"));
        Assert.Equal(9, PerPlayerPrefs.GetInt("current_vehicle"));
        // The write creates "42:current_vehicle", which hides the older key without changing it.
        PerPlayerPrefs.SetInt("current_vehicle", 3);
        Assert.True(StoredSettings.Has("42:current_vehicle"));
        Assert.Equal(9, StoredSettings.GetInt("current_vehicle:42"));
        Assert.Equal(3, PerPlayerPrefs.GetInt("current_vehicle"));

        PerPlayerPrefs.SetDouble("task", 0.125);
        Assert.Equal(0.125, PerPlayerPrefs.GetDouble("task", -1));
        Assert.Equal(-1, PerPlayerPrefs.GetDouble("other", -1));
        // Only the current form is deleted, so the 9 under the older key shows through again.
        PerPlayerPrefs.DeleteKey("current_vehicle");
        Assert.Equal(9, PerPlayerPrefs.GetInt("current_vehicle"));
    }

    [Fact]
    public void Volumes_are_clamped_when_read_and_written_only_when_they_change()
    {
        using var scene = new ProfileScene();
        scene.SetPlayerId(7);
        StoredSettings.SetFloat("7:Settings_SfxVolume", 1.5f);
        StoredSettings.SetFloat("7:Settings_MusicVolume", -0.5f);
        PlayerPreferences preferences = scene.Profile.m_preferences;
        // Init reads both stored values and clamps them to the range 0 to 1: 1.5 becomes 1 and
        // -0.5 becomes 0.
        preferences.Init(7);
        Assert.Equal((0f, 1f), (preferences.MusicVolume, preferences.SfxVolume));

        // With the key deleted, any write would show. Setting 1 repeats the present value, and 2
        // is clamped to 1 before the comparison, so neither is stored; 0.5 is a real change.
        StoredSettings.Delete("7:Settings_SfxVolume");
        preferences.SfxVolume = 1f;
        Assert.False(StoredSettings.Has("7:Settings_SfxVolume"));
        preferences.SfxVolume = 2f;
        Assert.False(StoredSettings.Has("7:Settings_SfxVolume"));
        preferences.SfxVolume = 0.5f;
        Assert.Equal(0.5f, StoredSettings.GetFloat("7:Settings_SfxVolume"));
    }

    [Fact]
    public void The_login_hands_the_stored_volumes_to_the_mixer()
    {
        using var scene = new ProfileScene();
        var mixer = new SceneObject("Audio").AddComponent<AudioMixerManager>();
        scene.SetPlayerId(7);
        StoredSettings.SetFloat("7:Settings_MusicVolume", 0.25f);
        // The login loads the volumes and passes them to the mixer, which must already exist. No
        // effects volume is stored, so it arrives as 1.
        scene.Profile._Login("Ann", 2, 1_700_000_000);
        Assert.Equal((0.25f, 1f), (mixer.MusicVolume, mixer.SFXVolume));
    }

    [Fact]
    public void Terms_of_service_are_shown_until_the_current_version_is_confirmed()
    {
        using var scene = new ProfileScene();
        scene.SetPlayerId(7);
        scene.Tweaks.m_termsOfServiceVersion = 3;
        Assert.True(PlayerData.ShouldShowTermsOfService());
        PlayerData.TermsOfServiceConfirmed();
        Assert.False(PlayerData.ShouldShowTermsOfService());
        Assert.True(PlayerData.ShouldShowChatTermsOfService());
        // Confirming recorded version 3 for the general terms only; the chat terms stay due, and
        // raising the version to 4 makes the general terms due again.
        scene.Tweaks.m_termsOfServiceVersion = 4;
        Assert.True(PlayerData.ShouldShowTermsOfService());
    }
}
