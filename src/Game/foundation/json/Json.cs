namespace MiniJSON;

/// <summary>
/// JSON text to and from trees of plain values: string-keyed dictionaries (first-insertion order),
/// lists, strings, 64-bit integers, doubles, booleans and null. The reader is lenient and never
/// throws; the writer produces compact ASCII text.
/// </summary>
public static partial class Json
{
    /// <summary>
    /// Deepest nesting of objects and lists the reader follows. Deeper text reads as null (and is
    /// logged): a hostile reply must not be able to exhaust the stack.
    /// </summary>
    public const int k_maxDepth = 512;

    /// <summary>The tree value of the text; null for null, empty, malformed or too deeply nested text.</summary>
    public static object? Deserialize(string? json)
    {
        if (json == null)
        {
            return null;
        }
        var parser = Parser.Rent(json);
        object? result = parser.ParseValue();
        bool tooDeep = parser.TooDeep;
        parser.Release();
        if (tooDeep)
        {
            Debug.LogError("Json: text nested deeper than " + k_maxDepth + " levels read as null");
            return null;
        }
        return result;
    }

    /// <summary>The compact JSON text of a tree value.</summary>
    public static string Serialize(object? obj) => new Serializer().Run(obj);

    /// <summary>The compact JSON text of a tree value as its UTF-8 bytes (the text is ASCII), for a body or a signature.</summary>
    public static byte[] SerializeToUtf8Bytes(object? obj) => new Serializer().RunUtf8(obj);

    /// <summary>Writes the compact JSON text of a tree value as UTF-8 to the output.</summary>
    public static void Serialize(object? obj, System.Buffers.IBufferWriter<byte> output) => new Serializer().RunInto(obj, output);
}
