using System.Numerics;
using Kerbside.Engine;

namespace KV;

/// <summary>Puts its object at a fixed position (local or world) whenever it is enabled.</summary>
public class SetAbsolutePositionOnEnable : Component
{
    public Vector3 m_position;
    public bool m_local = true;

    protected override void OnEnabled()
    {
        if (m_local) Transform.LocalPosition = m_position;
        else Transform.Position = m_position;
    }
}
