using System.Text;

namespace KV;

/// <summary>The published 32-bit FNV-1a hash of a text's UTF-8 bytes.</summary>
public static class FNV1a_32
{
    public const uint Offset = 2166136261;
    public const uint Prime = 16777619;

    public static uint GetHash(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        uint hash = Offset;
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            hash = unchecked((hash ^ b) * Prime);
        }
        return hash;
    }
}
