/*
 * Checks the decibel conversions and how AudioMixer settles the volume of a group. A volume can
 * come from an exposed parameter set by name or from snapshots, and a value set by name wins until
 * it is cleared. Timed transitions move only when Advance is called, so the tests control the
 * clock themselves.
 */
using Kerbside.Engine.Audio;

namespace Kerbside.Engine.Tests.Audio;

public class MixerTests
{
    /// <summary>
    /// The mapping is 20 × log10 of the setting, so 0.5 gives -6.02 dB. Settings outside 0 to 1 are
    /// clamped, and 0 maps to the -80 dB floor.
    /// </summary>
    [Theory]
    [InlineData(0f, -80f)]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(2f, 0f)]
    [InlineData(-1f, -80f)]
    public void A_volume_setting_maps_to_decibels(float normalised, float db)
        => Assert.Equal(db, AudioDecibels.NormalisedToDb(normalised), 2);

    [Fact]
    public void Decibels_and_linear_gain_round_trip_and_the_floor_is_silent()
    {
        Assert.Equal(0.5f, AudioDecibels.DbToLinear(AudioDecibels.LinearToDb(0.5f)), 4);
        // The formula alone would give 0.0001 at -80 dB; the floor is treated as exact silence.
        Assert.Equal(0f, AudioDecibels.DbToLinear(-80f));
        Assert.Equal(-80f, AudioDecibels.LinearToDb(0f));
    }

    [ExpectsLog("set to NaN; ignored")]
    [Fact]
    public void An_exposed_volume_scales_every_group_below_it()
    {
        var mixer = new AudioMixer();
        var sfx = mixer.AddGroup("SFX");
        var engine = mixer.AddGroup("engine", sfx);
        mixer.ExposeVolume("SFXVolume", sfx);

        Assert.True(mixer.SetFloat("SFXVolume", AudioDecibels.NormalisedToDb(0.5f)));
        // The engine group's own volume is untouched; its gain of 0.5 comes from its parent. The
        // refused NaN must leave that gain as it was.
        Assert.Equal(0.5f, engine.EffectiveGain, 3);
        Assert.True(mixer.GetFloat("SFXVolume", out var db));
        Assert.Equal(-6.02f, db, 2);
        Assert.False(mixer.SetFloat("NoSuchVolume", 0f));
        Assert.False(mixer.SetFloat("SFXVolume", float.NaN));
        Assert.Equal(0.5f, engine.EffectiveGain, 3);
    }

    [Fact]
    public void A_snapshot_transition_blends_over_its_time_and_weights_mix_snapshots()
    {
        var mixer = new AudioMixer();
        var music = mixer.AddGroup("Music");
        var loud = mixer.AddSnapshot("default").SetVolume(music, 0f);
        var quiet = mixer.AddSnapshot("paused").SetVolume(music, -40f);

        quiet.TransitionTo(1f);
        // The blend is linear in decibels: halfway from 0 to -40 is -20. The next 0.6 s overshoots
        // the one second and must stop at -40.
        mixer.Advance(0.5f);
        Assert.Equal(-20f, music.VolumeDb, 3);
        Assert.True(mixer.IsTransitioning);
        mixer.Advance(0.6f);
        Assert.Equal(-40f, music.VolumeDb, 3);
        Assert.False(mixer.IsTransitioning);

        // Weights are normalised, (3 × 0 + 1 × -40) / 4 = -10, and a time of 0 applies the mix
        // without Advance.
        mixer.TransitionToSnapshots(new[] { loud, quiet }, new[] { 3f, 1f }, 0f);
        Assert.Equal(-10f, music.VolumeDb, 3);
    }

    [Fact]
    public void A_volume_held_by_code_is_not_moved_by_snapshots_until_released()
    {
        var mixer = new AudioMixer();
        var sfx = mixer.AddGroup("SFX");
        mixer.ExposeVolume("SFXVolume", sfx);
        var snap = mixer.AddSnapshot("default").SetVolume(sfx, -10f);

        mixer.SetFloat("SFXVolume", -3f);
        snap.TransitionTo(0f);
        Assert.Equal(-3f, sfx.VolumeDb);

        // Clearing the value hands the group back to snapshots, and the snapshot is then applied
        // again to reach -10.
        mixer.ClearFloat("SFXVolume");
        snap.TransitionTo(0f);
        Assert.Equal(-10f, sfx.VolumeDb);
    }
}
