using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>
/// A walking capsule moved by <see cref="Move"/>: it slides along walls, climbs steps up to
/// <see cref="StepOffset"/> and slopes up to <see cref="SlopeLimit"/>. It has no rigid body; cars collide with
/// it and triggers report it. Disabled, it is out of the world: that is how it is teleported.
/// </summary>
public sealed class CharacterController : Collider
{
    private readonly CharacterBody m_character = new();
    private int m_writtenVersion = -1;

    public CharacterController()
    {
        m_character.Centre = new Vector3(0f, 1f, 0f);
        m_character.Height = 2f;
        m_character.Radius = 0.5f;
    }

    public float Radius
    {
        get => m_character.Radius;
        set => m_character.Radius = value;
    }

    public float Height
    {
        get => m_character.Height;
        set => m_character.Height = value;
    }

    /// <summary>Offset of the capsule's centre from the object's position (default 1 m up: the object stands on its feet).</summary>
    public new Vector3 Centre
    {
        get => m_character.Centre;
        set => m_character.Centre = value;
    }

    public float StepOffset
    {
        get => m_character.StepOffset;
        set => m_character.StepOffset = value;
    }

    /// <summary>Steepest walkable slope, degrees.</summary>
    public float SlopeLimit
    {
        get => m_character.SlopeLimit;
        set => m_character.SlopeLimit = value;
    }

    public float SkinWidth
    {
        get => m_character.SkinWidth;
        set => m_character.SkinWidth = value;
    }

    public bool IsGrounded => m_character.IsGrounded;

    /// <summary>Velocity of the last move, m/s.</summary>
    public Vector3 Velocity => m_character.Velocity;

    public CollisionSides Sides => m_character.Sides;

    /// <summary>Moves by a displacement over this frame, sliding along what it meets; returns where it touched.</summary>
    public CollisionSides Move(Vector3 motion)
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"Move on the disabled CharacterController of '{Name}' does nothing; enable it first.");
            return CollisionSides.None;
        }
        TakeTransform();
        var sides = m_character.Move(motion, Time.DeltaTime);
        Transform.Position = m_character.Position;
        m_writtenVersion = Transform.Version;
        return sides;
    }

    protected override PhysicsShape CreateShape() => m_character.Shape;

    protected override void ApplyGeometry(PhysicsShape shape, Vector3 scale)
    {
    }

    internal override void AddToWorld(PhysicsWorld world)
    {
        m_character.Shape.Owner = this;
        m_character.Shape.Layer = SceneObject.Layer;
        m_character.Position = Transform.Position;
        m_writtenVersion = Transform.Version;
        if (m_character.World is null)
        {
            world.AddCharacter(m_character);
        }
    }

    internal override void RemoveFromWorld(PhysicsWorld world) => world.RemoveCharacter(m_character);

    // A character never rides a rigid body.
    internal override void Rebind()
    {
    }

    internal override void SyncIn()
    {
        if (m_character.Shape.Layer != SceneObject.Layer)
        {
            m_character.Shape.Layer = SceneObject.Layer;
        }
        TakeTransform();
    }

    private void TakeTransform()
    {
        if (Transform.Version != m_writtenVersion)
        {
            m_character.Position = Transform.Position;
            m_writtenVersion = Transform.Version;
        }
    }
}
