namespace Kerbside.Content.Audio;

/// <summary>
/// The game's two music loops, written as note patterns and rendered by <see cref="SynthesisVoices"/>: a calm
/// minor-key theme for the menus and a laid-back groove with a faint traffic bed for cruising the city. Both
/// loop seamlessly (notes ringing past the end wrap onto the start). The shipped WAV files under
/// "Resources/Music" are these samples; a test keeps the two the same.
/// </summary>
public static class MusicSynthesis
{
    public const int Frequency = 22050;
    public const string MenuTrack = "menu_theme";
    public const string CityTrack = "city_cruise";

    /// <summary>Every shipped track: its resource path (without extension) and its samples.</summary>
    public static IEnumerable<(string Path, float[] Samples)> All()
    {
        yield return ("Music/" + MenuTrack, Menu());
        yield return ("Music/" + CityTrack, City());
    }

    /// <summary>A minor, 112 beats a minute, eight bars: Am, F, C, G twice, with the second pass an arpeggio richer.</summary>
    public static float[] Menu()
    {
        const float bpm = 112f;
        float beat = 60f / bpm;
        float bar = beat * 4f;
        var mix = new SynthesisBuffer(Frequency, bar * 8f, loop: true);
        var echo = new SynthesisBuffer(Frequency, bar * 8f, loop: true);
        var noise = new SynthesisNoise(2024);
        int[][] chords =
        [
            [57, 60, 64], // Am
            [53, 57, 60], // F
            [55, 60, 64], // C (second inversion, kept close)
            [55, 59, 62], // G
        ];
        int[] roots = [45, 41, 48, 43];
        int[] arpeggio = [0, 1, 2, 1, 0, 2, 1, 2];
        for (int b = 0; b < 8; b++)
        {
            float at = b * bar;
            int[] chord = chords[b % 4];
            foreach (int note in chord)
            {
                mix.Add(at, SynthesisVoices.Pad(Frequency, SynthesisVoices.MidiToFrequency(note), bar - 0.1f), 0.11f);
            }
            // Bass: root on the beat, the octave on the off-beat of beat 3.
            int root = roots[b % 4];
            mix.Add(at, SynthesisVoices.Bass(Frequency, SynthesisVoices.MidiToFrequency(root), beat * 1.5f), 0.42f);
            mix.Add(at + beat * 2f, SynthesisVoices.Bass(Frequency, SynthesisVoices.MidiToFrequency(root), beat * 0.9f), 0.36f);
            mix.Add(at + beat * 3f, SynthesisVoices.Bass(Frequency, SynthesisVoices.MidiToFrequency(root + 12), beat * 0.45f), 0.3f);
            mix.Add(at + beat * 3.5f, SynthesisVoices.Bass(Frequency, SynthesisVoices.MidiToFrequency(root + 7), beat * 0.45f), 0.28f);
            // Arpeggio in eighths an octave up; the second half of the loop adds a higher answer.
            for (int i = 0; i < 8; i++)
            {
                int note = chord[arpeggio[i]] + 12;
                float gain = i % 2 == 0 ? 0.16f : 0.11f;
                echo.Add(at + i * beat * 0.5f, SynthesisVoices.Pluck(Frequency, SynthesisVoices.MidiToFrequency(note), 5f), gain);
                if (b >= 4 && i % 4 == 3)
                {
                    echo.Add(at + i * beat * 0.5f + beat * 0.25f, SynthesisVoices.Pluck(Frequency, SynthesisVoices.MidiToFrequency(chord[2] + 24), 6f), 0.07f);
                }
            }
            // Drums: kick on 1 and 3 (and the "and" of 4 every other bar), clap on 2 and 4, hats in eighths.
            mix.Add(at, SynthesisVoices.Kick(Frequency), 0.62f);
            mix.Add(at + beat * 2f, SynthesisVoices.Kick(Frequency), 0.55f);
            if (b % 2 == 1)
            {
                mix.Add(at + beat * 3.5f, SynthesisVoices.Kick(Frequency, 0.8f), 0.35f);
            }
            mix.Add(at + beat, SynthesisVoices.Snare(Frequency, noise), 0.3f);
            mix.Add(at + beat * 3f, SynthesisVoices.Snare(Frequency, noise), 0.3f);
            for (int i = 0; i < 8; i++)
            {
                mix.Add(at + i * beat * 0.5f, SynthesisVoices.Hat(Frequency, noise), i % 2 == 0 ? 0.12f : 0.2f);
            }
        }
        // The arpeggio echoes a dotted eighth later, twice.
        mix.AddDelayed(echo, 0f, 1f);
        mix.AddDelayed(echo, beat * 0.75f, 0.35f);
        mix.AddDelayed(echo, beat * 1.5f, 0.14f);
        return mix.Normalised(0.75f);
    }

    /// <summary>D minor, 96 beats a minute, eight bars of Dm7, G7, Cmaj7, Am7 on electric piano, over a traffic hum.</summary>
    public static float[] City()
    {
        const float bpm = 96f;
        float beat = 60f / bpm;
        float bar = beat * 4f;
        float length = bar * 8f;
        var mix = new SynthesisBuffer(Frequency, length, loop: true);
        var noise = new SynthesisNoise(1990);
        int[][] chords =
        [
            [53, 57, 60, 64], // Dm7 (F A C E over D)
            [53, 57, 59, 62], // G7 (F A B D)
            [52, 55, 59, 62], // Cmaj7 (E G B D)
            [52, 55, 57, 60], // Am7 (E G A C)
        ];
        int[] roots = [38, 43, 36, 45];
        // Swung sixteenths: every second one comes late.
        float Sixteenth(int i) => i * beat * 0.25f + (i % 2 == 1 ? beat * 0.06f : 0f);
        for (int b = 0; b < 8; b++)
        {
            float at = b * bar;
            int[] chord = chords[b % 4];
            // Chords: on beat 1, pushed on the "and" of 2, short on 4.
            (float Beat, float Length, float Gain)[] stabs = [(0f, 1.4f, 0.1f), (1.5f, 1f, 0.085f), (3f, 0.5f, 0.07f)];
            foreach (var (when, hold, gain) in stabs)
            {
                foreach (int note in chord)
                {
                    mix.Add(at + when * beat, SynthesisVoices.ElectricPiano(Frequency, SynthesisVoices.MidiToFrequency(note), hold * beat), gain);
                }
            }
            int root = roots[b % 4];
            mix.Add(at, SynthesisVoices.Bass(Frequency, SynthesisVoices.MidiToFrequency(root), beat * 1.2f), 0.5f);
            mix.Add(at + beat * 1.75f, SynthesisVoices.Bass(Frequency, SynthesisVoices.MidiToFrequency(root), beat * 0.5f), 0.38f);
            mix.Add(at + beat * 2.5f, SynthesisVoices.Bass(Frequency, SynthesisVoices.MidiToFrequency(root + 7), beat * 0.8f), 0.4f);
            mix.Add(at + beat * 3.5f, SynthesisVoices.Bass(Frequency, SynthesisVoices.MidiToFrequency(root + 10), beat * 0.4f), 0.32f);
            // A short melody phrase answers every second bar.
            if (b % 2 == 1)
            {
                int top = chord[3] + 12;
                mix.Add(at + beat * 2f, SynthesisVoices.Pluck(Frequency, SynthesisVoices.MidiToFrequency(top), 3.5f), 0.09f);
                mix.Add(at + beat * 2.5f, SynthesisVoices.Pluck(Frequency, SynthesisVoices.MidiToFrequency(top - 3), 3.5f), 0.08f);
                mix.Add(at + beat * 3f, SynthesisVoices.Pluck(Frequency, SynthesisVoices.MidiToFrequency(top - 5), 3f), 0.09f);
            }
            mix.Add(at, SynthesisVoices.Kick(Frequency, 0.7f), 0.58f);
            mix.Add(at + beat * 2.5f, SynthesisVoices.Kick(Frequency, 0.7f), 0.45f);
            // A rim click on 2 and 4, a softer ghost before 4.
            mix.Add(at + beat, SynthesisVoices.Snare(Frequency, noise, 420f, 34f), 0.22f);
            mix.Add(at + beat * 3f, SynthesisVoices.Snare(Frequency, noise, 420f, 34f), 0.22f);
            mix.Add(at + beat * 2.75f, SynthesisVoices.Snare(Frequency, noise, 420f, 40f), 0.07f);
            for (int i = 0; i < 16; i++)
            {
                mix.Add(at + Sixteenth(i), SynthesisVoices.Hat(Frequency, noise, 45f, 0.008f), i % 4 == 2 ? 0.13f : 0.075f);
            }
        }
        mix.Add(0f, TrafficBed(length, noise), 0.05f);
        return mix.Normalised(0.75f);
    }

    /// <summary>A low rumble of distant traffic that swells and falls twice per loop, itself a seamless loop.</summary>
    private static float[] TrafficBed(float seconds, SynthesisNoise noise)
    {
        int n = (int)MathF.Round(seconds * Frequency);
        int fade = Frequency;
        var raw = new float[n + fade];
        float low = 0f;
        float lower = 0f;
        for (int i = 0; i < raw.Length; i++)
        {
            low += (noise.Next() - low) * 0.03f;
            lower += (low - lower) * 0.05f;
            raw[i] = lower * 6f;
        }
        var bed = new float[n];
        for (int i = 0; i < n; i++)
        {
            float swell = 0.75f + 0.25f * MathF.Sin(MathF.Tau * 2f * i / n);
            float v = i < fade ? raw[i] * (i / (float)fade) + raw[n + i] * (1f - i / (float)fade) : raw[i];
            bed[i] = v * swell;
        }
        return bed;
    }
}
