/*
 * Converts a Vector3 to and from a string-keyed table, one entry per axis, through DictWriter and
 * DictReader.
 */
using System.Numerics;

namespace KV;

/// <summary>Element converters for vectors kept as {"x","y","z"} objects inside lists and arrays.</summary>
public static class SerialiseUtils
{
    public static object? WriteVector3(object? v)
    {
        // Unboxing makes a local copy whose fields can be passed by ref; a null v throws here.
        var vector = (Vector3)v!;
        var writer = new DictWriter();
        writer.Serialise("x", ref vector.X);
        writer.Serialise("y", ref vector.Y);
        writer.Serialise("z", ref vector.Z);
        return writer.GetHashtable();
    }

    public static object? ReadVector3(object? ht)
    {
        Vector3 vector = Vector3.Zero;
        var reader = new DictReader(ht as Dictionary<string, object?>);
        reader.Serialise("x", ref vector.X);
        reader.Serialise("y", ref vector.Y);
        reader.Serialise("z", ref vector.Z);
        return vector;
    }
}
