using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>
/// A walking capsule moved only by <see cref="Move"/>: it slides along what it meets, climbs steps up to
/// <see cref="StepOffset"/> and slopes up to <see cref="SlopeLimit"/>, and is not pushed by the solver. Cars
/// collide with it as with an immovable body; triggers see it though it has no rigid body.
/// </summary>
public sealed class CharacterBody
{
    private readonly ContactBuffer m_buffer = new();
    private readonly List<PhysicsShape> m_probe = [];
    private Vector3 m_position;
    private Vector3 m_centre;

    public CharacterBody(float radius = 0.3f, float height = 1.8f)
    {
        Shape = new CapsuleShape(radius, height) { IsCharacterController = true, Name = "Character" };
        UpdateShape();
    }

    public CapsuleShape Shape { get; }

    public PhysicsWorld? World { get; internal set; }

    /// <summary>The position of the character's object; the capsule sits at Position + Centre.</summary>
    public Vector3 Position
    {
        get => m_position;
        set
        {
            m_position = value;
            UpdateShape();
        }
    }

    public Vector3 Centre
    {
        get => m_centre;
        set
        {
            m_centre = value;
            UpdateShape();
        }
    }

    public float Radius
    {
        get => Shape.Radius;
        set => Shape.Radius = value;
    }

    public float Height
    {
        get => Shape.Height;
        set => Shape.Height = value;
    }

    public float StepOffset { get; set => field = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A step offset must be 0 or more."); } = 0.3f;

    /// <summary>Steepest walkable slope, degrees.</summary>
    public float SlopeLimit { get; set => field = value is >= 0f and <= 90f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A slope limit lies between 0 and 90 degrees."); } = 45f;

    /// <summary>Contact distance that still counts as touching.</summary>
    public float SkinWidth { get; set; } = 0.01f;

    public bool Enabled
    {
        get => Shape.Enabled;
        set => Shape.Enabled = value;
    }

    public bool IsGrounded { get; private set; }

    /// <summary>Velocity of the last move (displacement over its time).</summary>
    public Vector3 Velocity { get; private set; }

    public CollisionSides Sides { get; private set; }

    /// <summary>Moves by the displacement, sliding along obstacles; returns where it touched.</summary>
    public CollisionSides Move(Vector3 motion, float dt)
    {
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
        {
            throw new ArgumentException($"A character move must be finite; got {motion}.", nameof(motion));
        }
        if (World is null)
        {
            throw new InvalidOperationException("Add the character to a physics world before moving it.");
        }
        if (!Enabled)
        {
            return CollisionSides.None;
        }
        var start = m_position;
        var pos = start;
        var sides = CollisionSides.None;
        bool grounded = false;
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        float stepUp = 0f;
        if (horizontal.LengthSquared() > 1e-12f && StepOffset > 0f && (IsGrounded || motion.Y <= 0f))
        {
            var raised = Slide(pos, new Vector3(0f, StepOffset, 0f), Phase.Up, ref sides, ref grounded);
            stepUp = raised.Y - pos.Y;
            pos = raised;
        }
        if (horizontal.LengthSquared() > 1e-12f)
        {
            pos = Slide(pos, horizontal, Phase.Side, ref sides, ref grounded);
        }
        pos = Slide(pos, new Vector3(0f, motion.Y - stepUp, 0f), Phase.Down, ref sides, ref grounded);
        if (stepUp > 0f && !grounded && pos.Y > start.Y + 1e-3f)
        {
            // The step landed on nothing walkable (a steep slope climbed a step at a time): walk it again flat.
            pos = start;
            sides = CollisionSides.None;
            pos = Slide(pos, horizontal, Phase.Side, ref sides, ref grounded);
            pos = Slide(pos, new Vector3(0f, motion.Y, 0f), Phase.Down, ref sides, ref grounded);
        }
        m_position = pos;
        UpdateShape();
        IsGrounded = grounded;
        Sides = sides;
        Velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        return sides;
    }

    private enum Phase
    {
        Up,
        Side,
        Down,
    }

    private Vector3 Slide(Vector3 pos, Vector3 delta, Phase phase, ref CollisionSides sides, ref bool grounded)
    {
        float length = delta.Length();
        int steps = Math.Clamp((int)MathF.Ceiling(length / (Radius * 0.5f)), 1, 64);
        var step = delta / steps;
        float walkable = MathF.Cos(SlopeLimit * (MathF.PI / 180f)) - 1e-4f;
        for (int s = 0; s < steps; s++)
        {
            pos += step;
            for (int iteration = 0; iteration < 8; iteration++)
            {
                if (!Deepest(pos, out var normal, out float separation, out var point))
                {
                    break;
                }
                // normal points from the obstacle to the character.
                bool isWalkable = normal.Y >= walkable || (normal.Y > 0.2f && phase == Phase.Down && WalkableBelow(point, pos, walkable));
                if (normal.Y < -0.3f)
                {
                    sides |= CollisionSides.Above;
                }
                else if (isWalkable)
                {
                    if (phase != Phase.Up)
                    {
                        sides |= CollisionSides.Below;
                    }
                    if (phase == Phase.Down)
                    {
                        grounded = true;
                    }
                }
                else
                {
                    sides |= CollisionSides.Sides;
                }
                if (separation >= 0f)
                {
                    break;
                }
                var push = normal;
                if (phase == Phase.Side && !isWalkable && normal.Y > -0.3f)
                {
                    // Too steep to climb: push back level so the slope acts as a wall.
                    push = new Vector3(normal.X, 0f, normal.Z);
                    if (push.LengthSquared() < 1e-8f)
                    {
                        break;
                    }
                    push = Vector3.Normalize(push);
                    float along = Vector3.Dot(push, normal);
                    pos += push * (-separation / MathF.Max(along, 0.1f));
                    continue;
                }
                if (phase == Phase.Down && normal.Y >= 0.2f && step.Y <= 0f)
                {
                    // Coming down onto something: rise straight out of it, so a kerb's edge or the ground never
                    // pushes the character back along its way.
                    pos += new Vector3(0f, -separation / normal.Y, 0f);
                    continue;
                }
                pos += push * -separation;
            }
        }
        return pos;
    }

    /// <summary>The deepest contact of the capsule at pos with any solid shape, within the skin.</summary>
    /// <summary>
    /// Whether the surface just under a contact point is walkable: on a kerb's edge the contact normal leans, the
    /// kerb's top does not.
    /// </summary>
    private bool WalkableBelow(Vector3 point, Vector3 pos, float walkable)
    {
        var toCentre = new Vector3(pos.X + m_centre.X - point.X, 0f, pos.Z + m_centre.Z - point.Z);
        if (toCentre.LengthSquared() > 1e-10f)
        {
            toCentre = Vector3.Normalize(toCentre) * 0.02f;
        }
        var origin = point + toCentre + new Vector3(0f, 0.05f, 0f);
        float best = 0.1f;
        bool found = false;
        var n = Vector3.Zero;
        var box = new Aabb(origin - new Vector3(0.01f, 0.11f, 0.01f), origin + new Vector3(0.01f, 0f, 0.01f));
        World!.Overlapping(box, m_probe);
        foreach (var other in m_probe)
        {
            if (ReferenceEquals(other, Shape) || other.IsTrigger || !other.Enabled || !World.Matrix.Collides(Shape.Layer, other.Layer))
            {
                continue;
            }
            if (other.Raycast(origin, -Vector3.UnitY, best, out float t, out var hn) && (t < best || !found))
            {
                best = t;
                n = hn;
                found = true;
            }
        }
        return found && n.Y >= walkable;
    }

    private bool Deepest(Vector3 pos, out Vector3 normal, out float separation, out Vector3 point)
    {
        point = default;
        m_position = pos;
        // Trial positions stay out of the world's query hierarchy; the move's end tells it once.
        Shape.SetLocalPositionQuietly(m_position + m_centre);
        Shape.UpdatePose();
        normal = default;
        separation = float.MaxValue;
        var world = World!;
        var bounds = Shape.Bounds.Expanded(SkinWidth);
        m_buffer.Margin = SkinWidth;
        bool found = false;
        foreach (var other in world.ShapesOverlapping(bounds))
        {
            if (ReferenceEquals(other, Shape) || other.IsTrigger || !other.Enabled || !world.Matrix.Collides(Shape.Layer, other.Layer) || world.IsIgnoring(Shape, other))
            {
                continue;
            }
            m_buffer.Clear();
            Narrowphase.Collide(Shape, other, m_buffer);
            for (int i = 0; i < m_buffer.Count; i++)
            {
                if (m_buffer.Separations[i] < separation)
                {
                    separation = m_buffer.Separations[i];
                    normal = -m_buffer.Normals[i];
                    point = m_buffer.Points[i];
                    found = true;
                }
            }
        }
        return found;
    }

    private void UpdateShape() => Shape.LocalPosition = m_position + m_centre;
}
