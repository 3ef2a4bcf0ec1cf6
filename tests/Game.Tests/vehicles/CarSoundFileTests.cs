/*
 * Compares each car sound file in the content resources with a fresh synthesis of the same sound,
 * and checks that it decodes to a clip of reasonable length and loudness. With the environment
 * variable set to 1, the test first writes the files and then runs the same checks on what it
 * wrote.
 */
using Kerbside.Content.Audio;
using Kerbside.Engine.Audio;

namespace Kerbside.Game.Tests.Vehicles;

public sealed class CarSoundFileTests
{
    /// <summary>Set to 1 to write the car sounds from the synthesis instead of checking them.</summary>
    private const string k_writeVariable = "KERBSIDE_WRITE_CAR_SOUNDS";

    [Fact]
    public void The_shipped_car_sounds_are_the_synthesised_ones_and_decode_as_clips()
    {
        // Points into the source tree, not the build output, so write mode updates the files that
        // are kept with the code.
        string resources = Path.Combine(RepositoryRoot(), "src", "Content", "Resources");
        bool write = Environment.GetEnvironmentVariable(k_writeVariable) == "1";
        foreach (var (path, samples) in CarSoundSynthesis.All())
        {
            string file = Path.Combine(resources, path + ".wav");
            byte[] expected = WavFile.Encode(samples, CarSoundSynthesis.Frequency);
            if (write)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, expected);
            }
            Assert.True(File.Exists(file), $"{file} is missing; run the tests once with {k_writeVariable}=1");
            var clip = AudioClip.Decode(path, File.ReadAllBytes(file));
            // The fresh bytes go through the same encoder and decoder, so both sides carry the
            // same 16-bit rounding.
            var made = AudioClip.Decode(path, expected);
            Assert.NotNull(made);
            // Within a step or two of 16-bit rounding: sine functions may differ in their last bit between machines.
            Assert.True(clip != null && clip.Samples.Length == made!.Samples.Length, $"{file} differs from its synthesis; run the tests once with {k_writeVariable}=1");
            for (int i = 0; i < made.Samples.Length; i++)
            {
                // The limit is three 16-bit steps, about 0.00009 of full scale.
                Assert.True(MathF.Abs(clip!.Samples[i] - made.Samples[i]) <= 3f / 32768f, $"{file} differs from its synthesis at sample {i}; run the tests once with {k_writeVariable}=1");
            }
            Assert.NotNull(clip);
            Assert.InRange(clip!.Length, 0.15f, 2f);
            float peak = 0f;
            foreach (float s in clip.Samples) peak = MathF.Max(peak, MathF.Abs(s));
            // Loud enough to hear, never clipped.
            Assert.InRange(peak, 0.5f, 0.9f);
        }
    }

    /// <summary>
    /// Climbs from the test's output folder until a folder holds Kerbside.slnx, and throws if it
    /// passes the top without finding one.
    /// </summary>
    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kerbside.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The repository root (Kerbside.slnx) is not above the test folder.");
    }
}
