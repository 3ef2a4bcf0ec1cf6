using Kerbside.Engine;

namespace KV;

/// <summary>Pins the chosen world axes of its object's position to <see cref="m_position"/> every frame.</summary>
public class LockPosition : Component
{
    public bool m_lockX;
    public bool m_lockY;
    public bool m_lockZ;
    public System.Numerics.Vector3 m_position;

    protected override void OnFrame()
    {
        if (!m_lockX && !m_lockY && !m_lockZ) return;
        System.Numerics.Vector3 position = Transform.Position;
        if (m_lockX) position.X = m_position.X;
        if (m_lockY) position.Y = m_position.Y;
        if (m_lockZ) position.Z = m_position.Z;
        Transform.Position = position;
    }
}
