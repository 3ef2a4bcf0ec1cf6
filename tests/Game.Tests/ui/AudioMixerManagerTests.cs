/*
 * Checks that AudioMixerManager puts normalised volumes on its mixer in decibels, keeps them in
 * StoredSettings across a restart, and blends snapshots over time. The two theories pin the
 * AudioUtils conversions that later tests use for their expected values. The remaining tests open
 * a HeadlessHost before they create a manager, usually through Manager, and read the mixer's
 * parameters back through Db.
 */
using Kerbside.Content.Audio;
using Kerbside.Engine;
using Kerbside.Engine.Audio;

namespace Kerbside.Game.Tests.Ui;

public sealed class AudioMixerManagerTests
{
    /// <summary>
    /// Input outside 0 to 1 is clamped, and 0 lands on a floor of -80 dB. Half gives -6.0197
    /// instead of the plain -6.0206, which matches 20 * log10(0.0001 + 0.9999 * 0.5).
    /// </summary>
    [Theory]
    [InlineData(0f, -80f)]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0197f)]
    [InlineData(2f, 0f)]
    [InlineData(-1f, -80f)]
    public void A_normalised_volume_maps_to_decibels(float normalised, float db)
    {
        Assert.Equal(db, AudioUtils.NormalisedToDB(normalised), 3);
        // Taking off 0.0001 undoes the floor: 0 becomes -80 dB, then 0.0001, then 0 again. At full
        // volume it leaves 0.9999, which still equals 1 to three places.
        Assert.Equal(Math.Clamp(normalised, 0f, 1f), Math.Max(0f, AudioUtils.DBToLinear(AudioUtils.NormalisedToDB(normalised)) - 0.0001f), 3);
    }

    /// <summary>
    /// Decibels here are 20 * log10(linear), so each factor of ten is 20 dB: 0.1 gives -20 and
    /// 0.0001 gives -80.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.1f, -20f)]
    [InlineData(0.0001f, -80f)]
    public void Linear_and_decibels_convert_both_ways(float linear, float db)
    {
        Assert.Equal(db, AudioUtils.LinearToDB(linear), 3);
        Assert.Equal(linear, AudioUtils.DBToLinear(db), 5);
    }

    private static AudioMixerManager Manager()
    {
        var o = new SceneObject("Audio");
        // Kept inactive until GameMixer.Setup has given the manager its mixer, so it wakes with
        // the mixer in place and the volumes can be read without a step.
        o.SetActive(false);
        var manager = o.AddComponent<AudioMixerManager>();
        GameMixer.Setup(manager);
        o.SetActive(true);
        return manager;
    }

    private static float Db(AudioMixerManager manager, string parameter)
    {
        // A misspelt parameter fails here, where its out value might otherwise pass for a real
        // level such as 0 dB.
        Assert.True(manager.m_mixer!.GetFloat(parameter, out float db));
        return db;
    }

    [Fact]
    public void Volumes_go_to_the_mixer_in_decibels_and_are_stored()
    {
        using var host = new HeadlessHost();
        var manager = Manager();
        // Nothing stored: full volume.
        Assert.Equal((0f, 0f), (Db(manager, "SFXVolume"), Db(manager, "MusicVolume")));
        manager.SetSFXVolume(0.5f);
        manager.SetMusicVolume(0f);
        Assert.Equal(-6.02f, Db(manager, "SFXVolume"), 2);
        Assert.Equal(-80f, Db(manager, "MusicVolume"), 3);
        Assert.Equal((0.5f, 0f), (StoredSettings.GetFloat("AudioMixerManager_BootSFXVolume"), StoredSettings.GetFloat("AudioMixerManager_BootMusicVolume")));
        // The effects volume carries the car groups.
        Assert.Equal(-6.02f, 20f * MathF.Log10(manager.GetMixerGroup("engine")!.EffectiveGain), 2);
        Assert.Null(manager.GetMixerGroup("horn"));
    }

    [Fact]
    public void The_stored_volumes_survive_a_restart()
    {
        string folder = Path.Combine(Path.GetTempPath(), "kerbside-mixer-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner scope disposes the first host before the second opens the same folder, as
            // a restart would.
            using (var first = new HeadlessHost(new HeadlessOptions { DataFolder = folder }))
            {
                var manager = Manager();
                manager.SetSFXVolume(0.25f);
                manager.SetMusicVolume(0.75f);
                first.Step();
                first.Runtime.DeliverQuit();
            }
            using var second = new HeadlessHost(new HeadlessOptions { DataFolder = folder });
            var again = Manager();
            // Nothing has set a volume on this manager, so the values can only have come from the
            // folder.
            Assert.Equal((0.25f, 0.75f), (again.SFXVolume, again.MusicVolume));
            Assert.Equal(AudioUtils.NormalisedToDB(0.25f), Db(again, "SFXVolume"), 4);
            Assert.Equal(AudioUtils.NormalisedToDB(0.75f), Db(again, "MusicVolume"), 4);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_mixer_given_after_creation_gets_the_stored_volumes_when_it_starts()
    {
        using var host = new HeadlessHost();
        StoredSettings.SetFloat("AudioMixerManager_BootMusicVolume", 0.5f);
        // Unlike in Manager, the object is active from the start, so the component is added
        // without a mixer and the stored volume reaches it in the step below.
        var manager = new SceneObject("Audio").AddComponent<AudioMixerManager>();
        GameMixer.Setup(manager);
        host.Step();
        Assert.Equal(AudioUtils.NormalisedToDB(0.5f), Db(manager, "MusicVolume"), 4);
    }

    [Fact]
    [ExpectsLog("AudioMixerManager: SFXVolume of NaN ignored")]
    public void A_volume_that_is_not_a_number_is_refused()
    {
        using var host = new HeadlessHost();
        var manager = Manager();
        manager.SetSFXVolume(0.5f);
        // NaN passes through Math.Clamp unchanged, so a range limit alone would not stop it; both
        // the property and the stored value must keep 0.5.
        manager.SetSFXVolume(float.NaN);
        Assert.Equal(0.5f, manager.SFXVolume);
        Assert.Equal(0.5f, StoredSettings.GetFloat("AudioMixerManager_BootSFXVolume"));
    }

    [Fact]
    public void A_snapshot_transition_blends_the_groups_it_does_not_hold_over_its_time()
    {
        // Quarter-second frames make the 1 s transitions below exactly four steps long.
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.25f });
        var manager = Manager();
        // The ears: with them the engine mixes every frame.
        new SceneObject("Listener").AddComponent<AudioListener>();
        var engine = manager.GetMixerGroup("engine")!;
        manager.m_mixer!.AddSnapshot("paused").SetVolume(engine, -40f);
        manager.TransitionToSnapshot("paused", 1f);
        host.Step(2);
        // Two of four frames are done, and halfway from 0 to -40 is -20: the blend is linear in
        // decibels, not in gain.
        Assert.Equal(-20f, engine.VolumeDb, 3);
        host.Step(2);
        Assert.Equal(-40f, engine.VolumeDb, 3);
        Assert.Same(manager.m_mixer.FindSnapshot("paused"), manager.m_snapshots[0]);
        // The player's volumes are exposed parameters: a snapshot never moves them.
        Assert.Equal(0f, Db(manager, "SFXVolume"));
        manager.TransitionToSnapshot("default", 1f);
        host.Step(4);
        Assert.Equal(0f, engine.VolumeDb, 3);
    }

    [Fact]
    [ExpectsLog("AudioMixerManager: no snapshot loud")]
    public void An_unknown_snapshot_is_logged_and_changes_nothing()
    {
        using var host = new HeadlessHost();
        var manager = Manager();
        manager.TransitionToSnapshot("loud", 1f);
        // The manager from the helper has its mixer, so this shows that the unknown name started
        // no blend.
        Assert.False(manager.m_mixer!.IsTransitioning);
    }
}
