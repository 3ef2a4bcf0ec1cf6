/*
 * Builds the whole file in memory: a 44-byte header, then one 16-bit value per sample.
 */
namespace Kerbside.Content.Audio;

/// <summary>Writes mono 16-bit PCM WAV files.</summary>
public static class WavFile
{
    public static byte[] Encode(float[] samples, int frequency)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 100 samples give 200 data bytes, 236
        // here and 244 in all.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(frequency);
        w.Write(frequency * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (float s in samples)
        {
            // Clamping keeps louder samples from overflowing the short; full scale is 32767 either
            // way.
            w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767f));
        }
        w.Flush();
        return stream.ToArray();
    }
}
