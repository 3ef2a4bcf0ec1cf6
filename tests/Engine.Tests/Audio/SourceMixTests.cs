/*
 * Checks the gain, pan, playback time and audibility that the audio mixer works out. A test makes
 * generated voices with Tone, which also registers them with the static AudioSystem, then calls
 * Mix with a time step in seconds and reads what NullOutput holds for each voice. Nothing is
 * computed for a voice until Mix runs, so every change of listener or voice is followed by another
 * Mix before it is read. The constructor and Dispose both reset AudioSystem, because its state is
 * shared by the whole process.
 */
using System.Numerics;
using Kerbside.Engine.Audio;

namespace Kerbside.Engine.Tests.Audio;

public sealed class SourceMixTests : IDisposable
{
    public SourceMixTests() => AudioSystem.Reset();

    public void Dispose() => AudioSystem.Reset();

    private static ClipVoice Tone(float seconds = 1f, bool loop = true)
    {
        // The rate is 8000 samples a second, the same figure given to AudioClip.Create, so the
        // clip lasts exactly the requested seconds. The timing tests rely on that.
        var samples = new float[(int)(8000 * seconds)];
        for (var i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.3f);
        var voice = new ClipVoice { Clip = AudioClip.Create("tone", 1, 8000, samples), Loop = loop };
        AudioSystem.Register(voice);
        return voice;
    }

    /// <summary>
    /// Minimum distance is 1 and maximum 500. Logarithmic gain is 1 / distance, held at 1 below the
    /// minimum and at 1/500 = 0.002 beyond the maximum, so it never reaches zero. Linear gain is
    /// (500 - distance) / 499, so 250.5 gives 0.5 and anything past 500 gives 0.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloff.Logarithmic, 0.5f, 1f)]
    [InlineData(AudioRolloff.Logarithmic, 4f, 0.25f)]
    [InlineData(AudioRolloff.Logarithmic, 1000f, 0.002f)]
    [InlineData(AudioRolloff.Linear, 1f, 1f)]
    [InlineData(AudioRolloff.Linear, 250.5f, 0.5f)]
    [InlineData(AudioRolloff.Linear, 600f, 0f)]
    public void Attenuation_follows_the_rolloff_between_min_and_max_distance(AudioRolloff rolloff, float distance, float gain)
        => Assert.Equal(gain, AudioSpatial.Attenuation(distance, 1f, 500f, rolloff), 3);

    [Fact]
    public void A_positional_source_is_attenuated_and_panned_against_the_listener()
    {
        var voice = Tone();
        voice.SpatialBlend = 1f;
        voice.Position = new Vector3(4f, 0f, 0f);
        voice.Play();
        AudioSystem.Listener = new AudioListenerPose(Vector3.Zero, Quaternion.Identity);

        // Distance 4 gives the logarithmic gain 1/4. An unrotated listener has +x on its right,
        // hence a pan of 1.
        AudioSystem.Mix(1f / 60f);
        var state = AudioSystem.NullOutput!.Find(voice)!.Value;
        Assert.Equal(0.25f, state.Gain, 3);
        Assert.Equal(1f, state.Pan, 3);

        // Turn the listener round (yaw 180°): the sound is now on the left.
        AudioSystem.Listener = new AudioListenerPose(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        AudioSystem.Mix(1f / 60f);
        Assert.Equal(-1f, AudioSystem.NullOutput!.Find(voice)!.Value.Pan, 3);
    }

    [Fact]
    public void Spatial_blend_mixes_two_dimensional_and_positional_gain_and_groups_scale_it()
    {
        var mixer = new AudioMixer();
        var group = mixer.AddGroup("vehicle_fx");
        mixer.ExposeVolume("FX", group);
        // The exposed parameter is in decibels, so the linear factor 0.5 has to be converted
        // first.
        mixer.SetFloat("FX", AudioDecibels.LinearToDb(0.5f));

        var voice = Tone();
        voice.Output = group;
        voice.Volume = 0.8f;
        voice.SpatialBlend = 0.5f;
        voice.Position = new Vector3(0f, 0f, 4f);
        voice.Play();
        AudioSystem.Mix(1f / 60f);

        // 0.8 × (0.5 + 0.5 × 0.25) × 0.5
        Assert.Equal(0.25f, AudioSystem.NullOutput!.Find(voice)!.Value.Gain, 3);
        Assert.Equal("vehicle_fx", AudioSystem.NullOutput!.Find(voice)!.Value.Group);
    }

    [Fact]
    public void Playback_time_advances_with_pitch_and_a_one_shot_clip_ends_by_itself()
    {
        var voice = Tone(seconds: 1f, loop: false);
        voice.Pitch = 2f;
        voice.Play();
        // A quarter second of mixing at pitch 2 consumes half a second of the clip.
        AudioSystem.Mix(0.25f);
        Assert.Equal(0.5f, voice.Time, 2);
        Assert.True(voice.IsPlaying);

        // Another 0.3 s would reach 0.5 + 0.6 = 1.1 s, past the end of the 1 s clip, so the voice
        // stops and its time goes back to 0.
        AudioSystem.Mix(0.3f);
        Assert.False(voice.IsPlaying);
        Assert.Equal(0f, voice.Time);
    }

    [Fact]
    public void A_looping_clip_wraps_and_pause_keeps_the_position()
    {
        var voice = Tone(seconds: 1f, loop: true);
        voice.Play();
        AudioSystem.Mix(1.25f);
        Assert.Equal(0.25f, voice.Time, 2);

        voice.Pause();
        Assert.False(voice.IsPlaying);
        // Half a second passes while paused. Play must then resume at 0.25 and not restart from 0.
        AudioSystem.Mix(0.5f);
        voice.Play();
        Assert.Equal(0.25f, voice.Time, 2);
    }

    [Fact]
    public void Beyond_the_voice_limit_the_least_important_voices_go_silent()
    {
        // A lower number is more important: priorities 0 and 128 take the two places and 255 is
        // left out.
        AudioSystem.MaxAudibleVoices = 2;
        var important = Tone(); important.Priority = 0; important.Play();
        var normal = Tone(); normal.Priority = 128; normal.Play();
        var minor = Tone(); minor.Priority = 255; minor.Play();

        AudioSystem.Mix(1f / 60f);
        var output = AudioSystem.NullOutput!;
        Assert.True(output.Find(important)!.Value.Audible);
        Assert.True(output.Find(normal)!.Value.Audible);
        Assert.False(output.Find(minor)!.Value.Audible);
        // A silenced voice keeps advancing, so losing its place among the audible ones does not
        // freeze its position.
        Assert.True(minor.Time > 0f);
    }
}
