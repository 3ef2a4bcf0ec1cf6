/*
 * Keeps one 32-bit mask per layer, where bit b of row a says that layers a and b collide.
 * Single-pair changes write both rows, so a lookup can read either one.
 */
namespace Kerbside.Engine.Physics;

/// <summary>Which of the 32 layers collide with which; symmetric, all pairs on by default.</summary>
public sealed class CollisionMatrix
{
    private readonly uint[] m_masks = new uint[32];

    public CollisionMatrix()
    {
        Array.Fill(m_masks, uint.MaxValue);
    }

    public bool Collides(int a, int b) => (m_masks[Check(a)] & (1u << Check(b))) != 0;

    /// <summary>The layers that layer a collides with, as a mask.</summary>
    public uint MaskFor(int a) => m_masks[Check(a)];

    public void SetCollides(int a, int b, bool collides)
    {
        Check(a);
        // Both numbers are checked before the first write, so a bad one leaves the matrix
        // unchanged.
        Check(b);
        if (collides)
        {
            m_masks[a] |= 1u << b;
            m_masks[b] |= 1u << a;
        }
        else
        {
            m_masks[a] &= ~(1u << b);
            m_masks[b] &= ~(1u << a);
        }
    }

    public void SetAll(bool collides)
    {
        Array.Fill(m_masks, collides ? uint.MaxValue : 0u);
    }

    public void CopyFrom(CollisionMatrix other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Array.Copy(other.m_masks, m_masks, 32);
    }

    /// <summary>
    /// C# shifts by the low five bits only, so an unchecked layer 40 would silently act as layer 8.
    /// </summary>
    private static int Check(int layer) => layer is >= 0 and < 32 ? layer : throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31.");
}
