namespace KV;

/// <summary>A string map read from game data. It is never written back: runtime data has its own classes.</summary>
public sealed class SerialisableStringDictionary : DictSerialiser.SimpleSerializable
{
    public readonly Dictionary<string, string?> m_dictionary = new();

    public void Serialise(DictSerialiser serialiser)
    {
        if (serialiser is DictReader reader)
        {
            m_dictionary.Clear();
            reader.IterateHashtable<string, string?>((key, value) => m_dictionary[key] = value);
            return;
        }
        Assert.Test(false, "SerialisableStringDictionary should not be used to serialise runtime data");
        Debug.LogError("Writing SerialisableStringDictionary when not in the editor");
    }
}
