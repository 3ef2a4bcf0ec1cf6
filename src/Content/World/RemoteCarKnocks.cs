using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;

namespace Kerbside.Content.World;

/// <summary>
/// Other players' cars and street furniture. A remote car is placed from its owner's state rather than simulated, so no
/// prop's collider ever meets it: where its owner knocked a lamp post or a tree over, it would drive through the prop
/// standing on everyone else's screen. Here a remote car going faster than <see cref="StreetFurniture.KnockSpeed"/>
/// whose body reaches a standing prop knocks it over along its way, as its owner's car did; the car goes on as its
/// owner drives it. Ghosts (cars whose replication is off) pass as they are.
/// </summary>
public sealed class RemoteCarKnocks : Component
{
    /// <summary>A car's body box about its origin when it has none of its own: half its width, height and length.</summary>
    private static readonly Vector3 s_defaultHalfSize = new(1f, 0.7f, 2.3f);

    private readonly List<(StreetFurniture Set, Vector2 Min, Vector2 Max)> m_sets = new();
    /// <summary>What is kept of each remote car: its body box in its own frame (looked up once) and where it was last frame.</summary>
    private sealed class Tracked
    {
        public Vector3 Centre;
        public Vector3 HalfSize;
        public Vector3 Last;
    }

    private readonly Dictionary<NetVehicle, Tracked> m_cars = new();

    /// <summary>Takes in a set of props, with the ground it covers.</summary>
    public void Add(StreetFurniture set)
    {
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (StreetFurniture.Item item in set.Items)
        {
            Vector2 at = new(item.Base.X, item.Base.Z);
            min = Vector2.Min(min, at);
            max = Vector2.Max(max, at);
        }
        if (set.Items.Count > 0)
        {
            m_sets.Add((set, min, max));
        }
    }

    protected override void OnAfterFrame()
    {
        if (NetVehicleManager.Instance is not { } manager || m_sets.Count == 0)
        {
            return;
        }
        IReadOnlyList<NetVehicle> cars = manager.Vehicles;
        float dt = Time.DeltaTime;
        float knock = StreetFurniture.KnockSpeed * StreetFurniture.KnockSpeed;
        for (int i = 0; i < cars.Count; i++)
        {
            NetVehicle car = cars[i];
            if (!car.IsAlive() || !car.IsRemote || !car.IsActiveAndEnabled)
            {
                continue;
            }
            // Its speed as this screen shows it: how far it was moved since the last frame.
            Tracked tracked = Track(car, out bool known);
            Vector3 now = car.Transform.Position;
            Vector3 velocity = ((now - tracked.Last) with { Y = 0f }) / MathF.Max(dt, 1e-4f);
            tracked.Last = now;
            if (!known || dt <= 0f || velocity.LengthSquared() < knock)
            {
                continue;
            }
            Vector3 at = car.Transform.TransformPoint(tracked.Centre);
            float reach = tracked.HalfSize.Z + 1f;
            for (int s = 0; s < m_sets.Count; s++)
            {
                (StreetFurniture set, Vector2 min, Vector2 max) = m_sets[s];
                if (at.X < min.X - reach || at.X > max.X + reach || at.Z < min.Y - reach || at.Z > max.Y + reach || !set.IsAlive())
                {
                    continue;
                }
                set.KnockUnder(car.Transform, tracked.Centre, tracked.HalfSize, velocity);
            }
        }
        if (m_cars.Count > cars.Count)
        {
            // Cars that left the world leave the list.
            foreach (NetVehicle gone in m_cars.Keys.Where(c => !c.IsAlive()).ToList())
            {
                m_cars.Remove(gone);
            }
        }
    }

    /// <summary>The car's entry: its body box from its first box collider, looked up the first time it is seen.</summary>
    private Tracked Track(NetVehicle car, out bool known)
    {
        known = m_cars.TryGetValue(car, out Tracked? tracked);
        if (tracked == null)
        {
            BoxCollider? box = car.SceneObject.GetComponentInChildren<BoxCollider>();
            tracked = box == null
                ? new Tracked { Centre = new Vector3(0f, s_defaultHalfSize.Y, 0f), HalfSize = s_defaultHalfSize }
                : new Tracked { Centre = car.Transform.InverseTransformPoint(box.Transform.TransformPoint(box.Centre)), HalfSize = box.Size * 0.5f };
            tracked.Last = car.Transform.Position;
            m_cars[car] = tracked;
        }
        return tracked;
    }
}
