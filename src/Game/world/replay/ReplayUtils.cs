/*
 * Converts a recorded run to compact text and back. SaveToBase64 writes the binary record,
 * compresses it and encodes it; LoadFromBase64 undoes those steps in reverse through Inflate and
 * Read, with ReadId checking each id. Writer and reader share no schema, so the field order in
 * SaveToBase64 and Read must change together. The helpers report bad input as a null result plus
 * an error text, which LoadFromBase64 hands on unchanged.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Kerbside.Engine;

/// <summary>
/// The replay text: Base64 of a zlib stream of a versioned little-endian record (version byte, route id,
/// car id, key-frame count, ten floats per key frame). The text comes from the server, so the reader
/// bounds everything it allocates by what the record can really hold.
/// </summary>
public static class ReplayUtils
{
    /// <summary>
    /// Read accepts this value only, so raising it makes texts saved under the earlier number
    /// unreadable.
    /// </summary>
    public const byte VERSION = 1;

    /// <summary>Ten single-precision numbers per key frame.</summary>
    public const int k_keyframeBytes = 40;

    /// <summary>The most an inflated record may be: about three hours of key frames at 0.5 s.</summary>
    public const int k_maxRecordBytes = 1 << 20;

    /// <summary>The longest route or car id, in bytes.</summary>
    public const int k_maxIdBytes = 1024;

    public static string SaveToBase64(ReplayManager.Replay replay)
    {
        using var record = new MemoryStream();
        // The last argument leaves the record stream open when the writer is disposed, because it
        // is read again below.
        using (var writer = new BinaryWriter(record, Encoding.UTF8, true))
        {
            writer.Write(VERSION);
            writer.Write(replay.m_routeId ?? "");
            writer.Write(replay.m_carDefId ?? "");
            writer.Write(replay.m_keyframes.Count);
            foreach (NetVehicle.Keyframe frame in replay.m_keyframes)
            {
                // Time, position, Euler angles and velocity make 1 + 3 + 3 + 3 = 10 floats, the 40
                // bytes that Read's count check relies on.
                writer.Write((float)frame.m_time);
                Write(writer, frame.m_position);
                Write(writer, Rotations.ToEuler(frame.m_rotation));
                Write(writer, frame.m_velocity);
            }
        }
        using var packed = new MemoryStream();
        // This inner scope must end before ToArray: disposing the zlib stream writes its final
        // bytes, and a copy taken earlier would be cut short.
        using (var zlib = new ZLibStream(packed, CompressionLevel.SmallestSize, true))
        {
            // Writing left the position at the end, from where CopyTo would copy nothing.
            record.Position = 0;
            record.CopyTo(zlib);
        }
        return Convert.ToBase64String(packed.ToArray());
    }

    /// <summary>The replay in the text, or null with the reason when it cannot be read; never throws.</summary>
    public static ReplayManager.Replay? LoadFromBase64(string? text, out string? error)
    {
        error = null;
        byte[] packed;
        try
        {
            packed = Convert.FromBase64String(text ?? "");
        }
        catch (FormatException)
        {
            error = "the replay text is not Base64";
            return null;
        }
        byte[]? record = Inflate(packed, out error);
        if (record == null)
        {
            return null;
        }
        return Read(record, out error);
    }

    private static byte[]? Inflate(byte[] packed, out string? error)
    {
        error = null;
        try
        {
            using var zlib = new ZLibStream(new MemoryStream(packed, false), CompressionMode.Decompress);
            using var record = new MemoryStream();
            byte[] buffer = new byte[16384];
            int read;
            while ((read = zlib.Read(buffer, 0, buffer.Length)) > 0)
            {
                // Tested before the write, so a small text that inflates hugely is dropped within
                // one 16384-byte buffer of the limit.
                if (record.Length + read > k_maxRecordBytes)
                {
                    error = "the replay inflates to more than " + k_maxRecordBytes + " bytes";
                    return null;
                }
                record.Write(buffer, 0, read);
            }
            return record.ToArray();
        }
        catch (InvalidDataException e)
        {
            error = "the replay is not a valid zlib stream: " + e.Message;
            return null;
        }
    }

    private static ReplayManager.Replay? Read(byte[] record, out string? error)
    {
        error = null;
        try
        {
            using var reader = new BinaryReader(new MemoryStream(record, false), Encoding.UTF8);
            byte version = reader.ReadByte();
            if (version != VERSION)
            {
                error = "the replay has version " + version + ", not " + VERSION;
                return null;
            }
            string? route = ReadId(reader, out error);
            // The car id is read only after a good route id, since a second ReadId call would
            // reset the error to null.
            string? car = route == null ? null : ReadId(reader, out error);
            if (route == null || car == null)
            {
                return null;
            }
            int count = reader.ReadInt32();
            long remaining = reader.BaseStream.Length - reader.BaseStream.Position;
            // Checked before the list reserves its capacity. With 100 bytes left there is room for
            // 100 / 40 = 2 frames, so a count of 3 is refused, while a count of 2 passes and the
            // last 20 bytes are ignored.
            if (count < 0 || count > remaining / k_keyframeBytes)
            {
                error = "the replay names " + count + " key frames but holds room for " + remaining / k_keyframeBytes;
                return null;
            }
            var replay = new ReplayManager.Replay { m_routeId = route, m_carDefId = car, m_keyframes = new List<NetVehicle.Keyframe>(count) };
            for (int i = 0; i < count; i++)
            {
                float time = reader.ReadSingle();
                Vector3 position = ReadVector(reader);
                Vector3 euler = ReadVector(reader);
                Vector3 velocity = ReadVector(reader);
                replay.m_keyframes.Add(new NetVehicle.Keyframe(time, position, Rotations.FromEuler(euler), velocity));
            }
            return replay;
        }
        catch (EndOfStreamException)
        {
            // The count check already guarantees the frames fit, so this covers a record that
            // stops within the version, an id's length prefix or the count.
            error = "the replay ends before its own counts";
            return null;
        }
    }

    private static string? ReadId(BinaryReader reader, out string? error)
    {
        error = null;
        int length;
        try
        {
            // Matches the prefix BinaryWriter puts before a string: the UTF-8 byte count, seven
            // bits per byte, lowest first. A length of 300 is stored as 0xAC 0x02.
            length = reader.Read7BitEncodedInt();
        }
        catch (FormatException)
        {
            error = "the replay's text length is malformed";
            return null;
        }
        long remaining = reader.BaseStream.Length - reader.BaseStream.Position;
        // A five-byte prefix can decode to a negative number. The test against the remaining bytes
        // matters because ReadBytes returns a shorter array at the end of the stream instead of
        // throwing.
        if (length < 0 || length > k_maxIdBytes || length > remaining)
        {
            error = "the replay's text of " + length + " bytes does not fit";
            return null;
        }
        byte[] bytes = reader.ReadBytes(length);
        return Encoding.UTF8.GetString(bytes);
    }

    private static void Write(BinaryWriter writer, Vector3 value)
    {
        writer.Write(value.X);
        writer.Write(value.Y);
        writer.Write(value.Z);
    }

    /// <summary>
    /// C# evaluates arguments left to right, so the floats are taken as X, Y, Z, the order Write
    /// uses.
    /// </summary>
    private static Vector3 ReadVector(BinaryReader reader) => new(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
}
