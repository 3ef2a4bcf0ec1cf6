/*
 * Checks that AudioClip.Decode turns 16-bit WAV bytes into float samples, and that damaged input
 * yields null and a logged error instead of an exception. Wav assembles a small file in memory, so
 * the expected frames and levels can be worked out from the samples passed in.
 */
using System.Text;
using Kerbside.Engine.Audio;

namespace Kerbside.Engine.Tests.Audio;

public class ClipDecodeTests
{
    private static byte[] Wav(short[] samples, int channels, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size counts what follows it: 36 bytes for the WAVE tag, the format chunk and
        // the data header, 2 per sample, and 10 for the LIST chunk.
        w.Write(36 + samples.Length * 2 + 10);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("LIST")); // an unknown chunk before the format must be skipped
        w.Write(2);
        w.Write((short)0);
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        return ms.ToArray();
    }

    [Fact]
    public void A_16_bit_stereo_wav_decodes_to_frames_and_length()
    {
        var clip = AudioClip.Decode("click", Wav(new short[] { 0, 16384, -32768, 32767, 100, -100 }, 2, 22050))!;
        Assert.Equal(2, clip.Channels);
        // Six interleaved samples over two channels make three frames. Dividing by 32768 turns
        // 16384 into 0.5 and -32768 into -1.
        Assert.Equal(3, clip.Frames);
        Assert.Equal(3f / 22050f, clip.Length, 6);
        Assert.Equal(0.5f, clip.Samples[1], 4);
        Assert.Equal(-1f, clip.Samples[2], 4);
    }

    /// <summary>
    /// The cases are too few bytes for a header, a WAVE file with no format chunk whose data chunk
    /// promises 4 bytes that never come, and an Ogg page cut short.
    /// </summary>
    [ExpectsLog("AudioClip: 'broken'")]
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E', (byte)'d', (byte)'a', (byte)'t', (byte)'a', 4, 0, 0, 0 })]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 2, 0, 0 })]
    public void Damaged_data_is_logged_and_gives_no_clip(byte[] bytes)
    {
        using var log = new LogCapture();
        Assert.Null(AudioClip.Decode("broken", bytes));
        Assert.Contains(log.Errors, m => m.Contains("broken", StringComparison.Ordinal));
    }
}
