/*
 * Decodes in-memory Ogg Vorbis bytes through NVorbis, either just the stream facts (ReadInfo,
 * which lets exceptions out) or the whole sound as interleaved floats (TryDecode, which logs the
 * listed exceptions and returns null).
 */
namespace Kerbside.Engine.Audio;

/// <summary>Ogg Vorbis through NVorbis (managed, so it works without an audio device).</summary>
internal static class OggDecoder
{
    internal readonly record struct Info(int Channels, int Frequency, int Frames);

    public static Info ReadInfo(byte[] bytes)
    {
        using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, false), true);
        if (reader.Channels is not (1 or 2)) throw new InvalidDataException($"{reader.Channels} channels (only mono and stereo are played)");
        return new Info(reader.Channels, reader.SampleRate, (int)Math.Max(0, reader.TotalSamples));
    }

    public static float[]? TryDecode(string name, byte[] bytes)
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, false), true);
            var channels = reader.Channels;
            // TotalSamples counts per channel, hence the multiplication. It only sets the starting
            // capacity; the result's length comes from what is actually read.
            var all = new List<float>((int)Math.Max(0, reader.TotalSamples) * channels);
            var buffer = new float[4096 * channels];
            int read;
            // The count returned covers both channels of a stereo stream. Dropping the remainder
            // keeps whole frames: 4097 stereo floats would add 4096.
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
                all.AddRange(buffer.AsSpan(0, read - read % channels));
            return all.ToArray();
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or EndOfStreamException or NotSupportedException or IndexOutOfRangeException or InvalidOperationException)
        {
            Log.Error($"AudioClip: '{name}' could not be decoded: {e.Message}");
            return null;
        }
    }
}
