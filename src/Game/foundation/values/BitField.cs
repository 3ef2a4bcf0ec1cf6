using System.Collections;
using System.Globalization;

namespace KV;

/// <summary>
/// A growable set of flags. On the wire: bytes, eight flags each, flag i in byte i / 8 under the
/// mask 0x80 >> (i % 8), so the first flag of a byte is its high bit.
/// </summary>
public sealed class BitField
{
    public readonly List<bool> m_bits = new();

    /// <summary>The flag, or false beyond the end. A negative index is an error.</summary>
    public bool Get(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        return index < m_bits.Count && m_bits[index];
    }

    /// <summary>Grows the set with false flags up to the index, then sets that flag.</summary>
    public void Set(int index, bool set)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        while (m_bits.Count <= index)
        {
            m_bits.Add(false);
        }
        m_bits[index] = set;
    }

    /// <summary>The byte values; an empty set still writes one byte.</summary>
    public ArrayList Write()
    {
        int byteCount = (m_bits.Count - 1) / 8 + 1;
        var bytes = new ArrayList(byteCount);
        for (int k = 0; k < byteCount; k++)
        {
            int value = 0;
            for (int j = 0; j < 8; j++)
            {
                int flag = 8 * k + j;
                if (flag < m_bits.Count && m_bits[flag])
                {
                    value |= 0x80 >> j;
                }
            }
            bytes.Add((byte)value);
        }
        return bytes;
    }

    /// <summary>
    /// Replaces every flag from byte values; the set becomes eight flags per byte long. A value that is
    /// not a byte fails the read before any flag changes, so a bad reply leaves the set as it was.
    /// </summary>
    public void Read(IList byteList)
    {
        var values = new byte[byteList.Count];
        for (int k = 0; k < values.Length; k++)
        {
            values[k] = Convert.ToByte(byteList[k], CultureInfo.CurrentCulture);
        }
        int n = 8 * values.Length;
        while (m_bits.Count < n)
        {
            m_bits.Add(false);
        }
        if (m_bits.Count > n)
        {
            m_bits.RemoveRange(0, m_bits.Count - n);
        }
        for (int k = 0; k < values.Length; k++)
        {
            for (int j = 0; j < 8; j++)
            {
                m_bits[8 * k + j] = (values[k] & (0x80 >> j)) != 0;
            }
        }
    }
}
