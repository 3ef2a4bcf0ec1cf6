/*
 * Records the shadow's offset on creation and, when the object's rotation changes, turns that
 * offset the opposite way so that the two rotations cancel.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>Keeps a shadow falling the same way on screen however its object is turned.</summary>
public class UnrotatedShadow : Component
{
    protected Shadow? m_shadow;
    protected Vector2 m_sourceOffset;
    protected Quaternion m_lastRotation = Quaternion.Identity;

    protected override void OnCreated()
    {
        m_shadow = GetComponent<Shadow>();
        if (m_shadow is not null) m_sourceOffset = m_shadow.EffectDistance;
    }

    protected override void OnFrame()
    {
        if (m_shadow is null) return;
        Quaternion rotation = Transform.Rotation;
        if (rotation == m_lastRotation) return;
        m_lastRotation = rotation;
        // Works from the recorded offset, so turns never add up: (0, -5) under a quarter turn
        // anticlockwise about z becomes (-5, 0).
        Vector3 offset = Vector3.Transform(new Vector3(m_sourceOffset, 0), Quaternion.Inverse(rotation));
        m_shadow.EffectDistance = new Vector2(offset.X, offset.Y);
    }
}
