/*
 * Checks the engine note synthesiser directly, without a scene or mixer. Some tests query the
 * curves for frequency, pitch and layer weight, while others call Process to fill a stereo buffer
 * and examine the voice or the samples afterwards. Process also advances the voice's smoothing, so
 * CurrentFrequency is read only after some audio has been rendered.
 */
using Kerbside.Engine.Audio;

namespace Kerbside.Engine.Tests.Audio;

public class EngineSoundVoiceTests
{
    /// <summary>Counts upward zero crossings of the left channel to measure the note that sounds.</summary>
    private static float MeasuredFrequency(EngineSoundVoice voice, int rate, int frames)
    {
        // Left and right samples alternate, so a frame takes two floats and the left channel sits
        // at the even indices. Ten crossings in 4800 frames at 48000 Hz give 100 Hz.
        var mix = new float[frames * 2];
        voice.Process(mix, frames, rate, 1f, 1f);
        var crossings = 0;
        for (var i = 1; i < frames; i++)
            if (mix[(i - 1) * 2] < 0f && mix[i * 2] >= 0f) crossings++;
        return crossings * rate / (float)frames;
    }

    /// <summary>
    /// A four-stroke cylinder fires every second turn, so four cylinders at 3000 rpm give 3000 / 60
    /// × 2 = 100 Hz.
    /// </summary>
    [Theory]
    [InlineData(900f, 30f)]
    [InlineData(3000f, 100f)]
    [InlineData(6000f, 200f)]
    public void The_firing_frequency_follows_the_rpm(float rpm, float hz)
    {
        var voice = new EngineSoundVoice(maxRpm: 7000f, idleRpm: 900f, cylinders: 4) { Rpm = rpm, Gas = true };
        Assert.Equal(hz, voice.FrequencyAt(rpm), 2);
        MeasuredFrequency(voice, 48000, 4800); // settle the smoothing
        Assert.Equal(hz, voice.CurrentFrequency, 1);
    }

    [Fact]
    public void Pitch_rises_with_rpm_and_the_bright_layer_takes_over_towards_the_limit()
    {
        var voice = new EngineSoundVoice(maxRpm: 8000f, idleRpm: 1000f);
        Assert.Equal(8000f, voice.MaxRpm);
        Assert.Equal(1f, voice.PitchAt(1000f), 3);
        // Pitch is the ratio to idle speed: 4000 / 1000 = 4.
        Assert.Equal(4f, voice.PitchAt(4000f), 3);
        Assert.Equal(8f, voice.PitchAt(9000f), 3); // clamped at the top of the range
        Assert.Equal(0f, voice.HighLayerWeight(1000f));
        Assert.Equal(1f, voice.HighLayerWeight(8000f));
    }

    [Fact]
    public void The_limiter_cuts_only_when_switched_on_and_at_the_top()
    {
        var voice = new EngineSoundVoice(maxRpm: 7000f) { Rpm = 7000f };
        Assert.False(voice.IsLimiting);
        voice.RpmLimiter = true;
        Assert.True(voice.IsLimiting);
        voice.Rpm = 5000f;
        Assert.False(voice.IsLimiting);
    }

    [Fact]
    public void Gas_makes_the_note_louder()
    {
        static float Energy(bool gas)
        {
            var voice = new EngineSoundVoice { Rpm = 3000f, Gas = gas };
            var mix = new float[2 * 4800];
            voice.Process(mix, 4800, 48000, 1f, 1f);
            return mix.Sum(s => s * s);
        }
        // Energy sums squared samples, so a factor of 1.5 means only about 1.22 times the
        // amplitude.
        Assert.True(Energy(true) > Energy(false) * 1.5f);
    }
}
