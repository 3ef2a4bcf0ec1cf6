using Kerbside.Content.Audio;
using Kerbside.Engine.Audio;

namespace Kerbside.Game.Tests.Ui;

/// <summary>The shipped music and interface sounds: the synthesised samples, clean (never clipped) and seamless where they loop.</summary>
public sealed class GameSoundFileTests
{
    /// <summary>Set to 1 to write the music and interface sounds from the synthesis instead of checking them.</summary>
    private const string k_writeVariable = "KERBSIDE_WRITE_GAME_SOUNDS";

    public static TheoryData<string, bool, float, float> Files() => new()
    {
        { "Audio/UI/click", false, 0.05f, 0.1f },
        { "Audio/UI/back", false, 0.2f, 0.5f },
        { "Audio/UI/confirm", false, 0.2f, 0.5f },
        { "Audio/UI/reward", false, 0.8f, 1.5f },
        { "Music/" + MusicSynthesis.MenuTrack, true, 10f, 25f },
        { "Music/" + MusicSynthesis.CityTrack, true, 10f, 25f },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_shipped_sound_is_its_synthesis_and_sounds_clean(string path, bool loops, float minLength, float maxLength)
    {
        var (samples, frequency) = Synthesis(path);
        string file = Path.Combine(RepositoryRoot(), "src", "Content", "Resources", path + ".wav");
        byte[] expected = WavFile.Encode(samples, frequency);
        if (Environment.GetEnvironmentVariable(k_writeVariable) == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, expected);
        }
        Assert.True(File.Exists(file), $"{file} is missing; run the tests once with {k_writeVariable}=1");
        var clip = AudioClip.Decode(path, File.ReadAllBytes(file));
        var made = AudioClip.Decode(path, expected)!;
        Assert.True(clip != null && clip.Samples.Length == made.Samples.Length, $"{file} differs from its synthesis; run the tests once with {k_writeVariable}=1");
        float peak = 0f;
        for (int i = 0; i < made.Samples.Length; i++)
        {
            // Within a few steps of 16-bit rounding: sine functions may differ in their last bits between machines.
            Assert.True(MathF.Abs(clip!.Samples[i] - made.Samples[i]) <= 4f / 32768f, $"{file} differs from its synthesis at sample {i}; run the tests once with {k_writeVariable}=1");
            peak = MathF.Max(peak, MathF.Abs(clip.Samples[i]));
        }
        Assert.Equal(frequency, clip!.Frequency);
        Assert.InRange(clip.Length, minLength, maxLength);
        // Loud enough to hear, with headroom: nothing near full scale, so nothing clips in the file or the mix.
        Assert.InRange(peak, 0.5f, 0.8f);
        ReadOnlySpan<float> s = clip.Samples;
        if (loops)
        {
            // The seam is no louder a step than the music's own steps around it.
            float seam = MathF.Abs(s[0] - s[^1]);
            float typical = 0f;
            for (int i = 1; i < s.Length; i++) typical = MathF.Max(typical, MathF.Abs(s[i] - s[i - 1]));
            Assert.True(seam <= typical * 0.5f, $"{path}: the loop seam jumps by {seam} (largest step {typical})");
        }
        else
        {
            // Starts and ends in silence: no click at either end.
            Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, $"{path} starts at {s[0]} and ends at {s[^1]}");
        }
        // No stretch of the sound sits at its peak (the mark of clipping in the synthesis).
        int atPeak = 0;
        foreach (float v in s) if (MathF.Abs(v) >= peak - 1f / 32768f) atPeak++;
        Assert.InRange(atPeak, 1, 4);
    }

    private static (float[] Samples, int Frequency) Synthesis(string path)
    {
        foreach (var (p, samples) in UiSoundSynthesis.All())
        {
            if (p == path) return (samples, UiSoundSynthesis.Frequency);
        }
        foreach (var (p, samples) in MusicSynthesis.All())
        {
            if (p == path) return (samples, MusicSynthesis.Frequency);
        }
        throw new ArgumentException("No synthesis makes " + path, nameof(path));
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kerbside.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The repository root (Kerbside.slnx) is not above the test folder.");
    }
}
