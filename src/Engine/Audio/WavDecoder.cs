/*
 * Walks the chunks of a WAVE file held in memory and returns its first data chunk as interleaved
 * floats. Decode remembers the fields of the format chunk and passes them to Convert on reaching
 * the data, so the format must come first. Other chunks are skipped by their size.
 */
using System.Buffers.Binary;

namespace Kerbside.Engine.Audio;

/// <summary>Reads RIFF WAVE files: PCM 8, 16, 24 and 32 bit and 32-bit float, mono or stereo.</summary>
internal static class WavDecoder
{
    internal readonly record struct Result(int Channels, int Frequency, float[] Samples);

    public static Result Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");

        int format = 0, channels = 0, rate = 0, bits = 0;
        var pos = 12;
        // A chunk header takes 8 bytes, so a shorter tail ends the walk.
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(pos + 4, 4));
            var body = pos + 8;
            // The size is unsigned in the file but read as signed, so 0xFFFFFFFF arrives here as
            // -1.
            if (size < 0 || body + size > data.Length)
            {
                // Some writers leave the data size at 0 or too large when streaming; take what is there.
                if (id.SequenceEqual("data"u8)) size = data.Length - body;
                else throw new InvalidDataException("chunk runs past the end of the file");
            }
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new InvalidDataException("format chunk too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                // The sub-format is the two bytes at offset 24, hence the minimum of 26.
                if (format == 0xFFFE && size >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2)); // sub-format of WAVE_FORMAT_EXTENSIBLE
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels is not (1 or 2)) throw new InvalidDataException($"{channels} channels (only mono and stereo are played)");
                if (rate <= 0) throw new InvalidDataException("no format chunk before the data");
                return new Result(channels, rate, Convert(data.Slice(body, size), format, bits, channels));
            }
            // Chunks are padded to an even length: a size of 5 moves on by 6. Without this the
            // next header would be read one byte off.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }

    private static float[] Convert(ReadOnlySpan<byte> pcm, int format, int bits, int channels)
    {
        var bytesPer = bits / 8;
        // Fewer than 8 bits gives zero bytes per sample, which must be refused before the division
        // below.
        if (bytesPer == 0) throw new InvalidDataException($"{bits} bits per sample");
        var count = pcm.Length / bytesPer;
        // Drops an incomplete last frame: 7 stereo samples become 6.
        count -= count % channels;
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            var s = pcm.Slice(i * bytesPer, bytesPer);
            // Integers are divided by half their range, giving -1 up to just under 1. Eight-bit
            // samples are unsigned around 128, so 0 becomes -1 and 128 becomes 0. The 24-bit case
            // shifts up and back down by 8 to extend the sign: bytes FF FF FF become -1, not
            // 16777215. Float samples pass through unscaled.
            samples[i] = (format, bits) switch
            {
                (1, 8) => (s[0] - 128) / 128f,
                (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (1, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                (1, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => throw new InvalidDataException($"sample format {format} with {bits} bits is not supported"),
            };
        }
        return samples;
    }
}
