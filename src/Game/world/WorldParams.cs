/*
 * Holds the fixed layout of the game world and answers lookups in it by id or index. ReadGameData
 * and WriteGameData both run the same Serialise, with a reader or a writer, so a key has to be
 * changed in one place only. A Route also keeps gates, directions and lengths derived from its
 * waypoints; its Serialise refreshes them through Rebuild, and GetDistanceSqToRoute relies on
 * them, so code that edits waypoints directly must call Rebuild afterwards. Lookups give null when
 * nothing matches, and the activities in WorldData then fall back to the world origin.
 */
using System.Numerics;
using Kerbside.Engine;
using KV;

/// <summary>
/// The "world" table: the routes with their waypoints, gates and speed traps, the parking areas, the
/// race configurations and the drag-race ladder. Activities name its records by id.
/// </summary>
public class WorldParams : ServerGameParamsTable<WorldParams>
{
    public const string k_id = "world";

    /// <summary>A pose in the world: position, rotation and whether it is a gate of its route.</summary>
    public class WorldPosition : DictSerialiser.SimpleSerializable
    {
        public Vector3 m_position;
        /// <summary>
        /// A default Quaternion is all zeros, which is no rotation, so a new pose starts from
        /// identity.
        /// </summary>
        public Quaternion m_rotation = Quaternion.Identity;
        public bool m_isGate;

        public void Serialise(DictSerialiser serialiser)
        {
            serialiser.Serialise("p", ref m_position);
            serialiser.Serialise("r", ref m_rotation);
            serialiser.Serialise("g", ref m_isGate);
        }

        /// <summary>
        /// Copies the pose out of the transform. The gate flag comes from the caller because a
        /// transform has nowhere to hold it; for the same reason WriteToTransform leaves it out.
        /// </summary>
        public void ReadFromTransform(Transform transform, bool isGate)
        {
            m_position = transform.Position;
            m_rotation = transform.Rotation;
            m_isGate = isGate;
        }

        public void WriteToTransform(Transform transform) => transform.SetPositionAndRotation(m_position, m_rotation);
    }

    public class SpeedTrap : DictSerialiser.SimpleSerializable
    {
        public Vector3 m_position;
        public float m_speed = 80f;

        public void Serialise(DictSerialiser serialiser)
        {
            serialiser.Serialise("p", ref m_position);
            serialiser.Serialise("s", ref m_speed);
        }
    }

    public class Route : DictSerialiser.SimpleSerializable
    {
        /// <summary>The waypoints that are gates, in waypoint order; rebuilt with every read or write.</summary>
        public List<WorldPosition> Gates { get; } = new();

        public string? m_id;
        public float m_maxDriveTime = 15f;
        public float m_minDriveTime = 1f;
        public List<WorldPosition>? m_waypoints = new();
        public List<SpeedTrap>? m_speedTraps = new();
        /// <summary>
        /// Entry i is the unit vector from waypoint i to waypoint i + 1, and m_lengths[i] is the
        /// distance between them. Both lists therefore hold one entry fewer than the waypoints, and
        /// none for a single waypoint. Neither is serialised.
        /// </summary>
        public List<Vector3> m_directions = new();
        public List<float> m_lengths = new();

        public void Serialise(DictSerialiser serialiser)
        {
            serialiser.Serialise("id", ref m_id);
            serialiser.Serialise("max_drive_time", ref m_maxDriveTime);
            serialiser.Serialise("min_drive_time", ref m_minDriveTime);
            serialiser.Serialise("waypoints", ref m_waypoints);
            serialiser.Serialise("speed_traps", ref m_speedTraps);
            m_waypoints ??= new();
            m_speedTraps ??= new();
            // Comes last because it needs the waypoints just read. It runs on a write too, which
            // brings the derived lists up to date with edited waypoints.
            Rebuild();
        }

        /// <summary>Gates, directions and lengths from the waypoints, from scratch.</summary>
        public void Rebuild()
        {
            Gates.Clear();
            m_directions.Clear();
            m_lengths.Clear();
            List<WorldPosition> waypoints = m_waypoints ??= new();
            foreach (WorldPosition waypoint in waypoints)
            {
                if (waypoint.m_isGate)
                {
                    // Gates shares the waypoint object, so moving a waypoint moves its gate, but
                    // changing m_isGate shows here only after another Rebuild.
                    Gates.Add(waypoint);
                }
            }
            // Testing i + 1 against the count lets an empty or one-point route pass with no
            // segments.
            for (int i = 0; i + 1 < waypoints.Count; i++)
            {
                // From (0, 0, 0) to (3, 0, 4) the delta has length 5, which gives the direction
                // (0.6, 0, 0.8).
                Vector3 delta = waypoints[i + 1].m_position - waypoints[i].m_position;
                float length = delta.Length();
                // Two waypoints on one spot make a segment of no length: no direction, so its distance is to the point.
                m_directions.Add(length > 0f ? delta / length : Vector3.Zero);
                m_lengths.Add(length);
            }
        }

        /// <summary>The squared distance from a point to the centre line, segments clamped at their ends.</summary>
        public float GetDistanceSqToRoute(Vector3 position)
        {
            // A route with fewer than two waypoints returns this value, so it compares as farther
            // away than any real route.
            float best = float.MaxValue;
            List<WorldPosition> waypoints = m_waypoints ?? new();
            // The smallest count wins, so the indices stay in range even if waypoints were added
            // or removed since the last Rebuild. With no waypoints this is -1 and the loop is
            // skipped.
            int segments = Math.Min(waypoints.Count - 1, Math.Min(m_directions.Count, m_lengths.Count));
            for (int i = 0; i < segments; i++)
            {
                Vector3 a = waypoints[i].m_position;
                Vector3 d = m_directions[i];
                // Because d has length 1, t is a distance along the segment. For a at the origin,
                // d = (1, 0, 0), length 10 and position (14, 0, 3), the dot product 14 is clamped
                // to 10, so the nearest point is the segment's end and the squared distance is 16
                // + 9 = 25.
                float t = Math.Clamp(Vector3.Dot(position - a, d), 0f, m_lengths[i]);
                float candidate = (a + d * t - position).LengthSquared();
                if (candidate < best)
                {
                    best = candidate;
                }
            }
            return best;
        }
    }

    public class Parking : DictSerialiser.SimpleSerializable
    {
        public string? m_id;
        public Vector3 m_position;
        public List<WorldPosition>? m_spaces = new();
        public WorldPosition m_camera = new();

        public void Serialise(DictSerialiser serialiser)
        {
            serialiser.Serialise("id", ref m_id);
            serialiser.Serialise("position", ref m_position);
            serialiser.Serialise("camera", ref m_camera);
            serialiser.Serialise("spaces", ref m_spaces);
            m_spaces ??= new();
        }
    }

    public class RaceConfiguration : DictSerialiser.SimpleSerializable
    {
        public string? m_id;
        public int m_numPlayers = 2;
        public int m_startStagger;
        public int m_startlineCountdown = 5;
        public float m_carSpacing = 3f;

        public void Serialise(DictSerialiser serialiser)
        {
            serialiser.Serialise("id", ref m_id);
            serialiser.Serialise("players", ref m_numPlayers);
            serialiser.Serialise("start_stagger", ref m_startStagger);
            serialiser.Serialise("countdown", ref m_startlineCountdown);
            serialiser.Serialise("car_spacing", ref m_carSpacing);
        }
    }

    /// <summary>
    /// A level has no id: its place in m_ladderLevels is its number, which LadderActivity uses as
    /// an index. Reordering the list changes which race a player meets next.
    /// </summary>
    public class LadderLevel : DictSerialiser.SimpleSerializable
    {
        public string? m_opponentCar = "NissanGTR2015";
        public string? m_name = "RoboPlayer";
        public string? m_customisations = "";
        /// <summary>
        /// Matches a Parking's m_id; the ladder activity takes its world position from that parking
        /// area.
        /// </summary>
        public string? m_parking;
        public string? m_route;
        public float m_opponentTime;
        public float m_replayTime;
        public int m_targetPp = 500;
        public int m_ppRange = 100;
        public ResourceCollection m_rewards = new();

        public void Serialise(DictSerialiser serialiser)
        {
            serialiser.Serialise("car", ref m_opponentCar);
            serialiser.Serialise("name", ref m_name);
            serialiser.Serialise("customisations", ref m_customisations);
            serialiser.Serialise("parking", ref m_parking);
            serialiser.Serialise("route", ref m_route);
            serialiser.Serialise("time", ref m_opponentTime);
            serialiser.Serialise("replay_time", ref m_replayTime);
            serialiser.Serialise("rewards", ref m_rewards);
            serialiser.Serialise("pp", ref m_targetPp);
            serialiser.Serialise("range", ref m_ppRange);
        }
    }

    public List<Route>? m_routes = new();
    public List<Parking>? m_parking = new();
    public List<RaceConfiguration>? m_races = new();
    /// <summary>
    /// The id GetRaceConfiguration falls back to when the requested one is not found; if this
    /// matches nothing either, the result is null.
    /// </summary>
    public string? m_defaultRaceId;
    public List<LadderLevel>? m_ladderLevels = new();

    public static WorldParams? Instance => Current;

    public override string GetGameDataId() => k_id;

    public override Dictionary<string, object?> WriteGameData()
    {
        var writer = new DictWriter();
        Serialise(writer);
        return writer.GetHashtable();
    }

    public override void ReadGameData(Dictionary<string, object?>? data) => Serialise(new DictReader(data));

    public void Serialise(DictSerialiser serialiser)
    {
        // An absent section keeps its records: the keyed reader would otherwise empty the list.
        if (Has(serialiser, "routes"))
        {
            serialiser.SerialiseAsDict("routes", "id", ref m_routes);
        }
        if (Has(serialiser, "parking"))
        {
            serialiser.SerialiseAsDict("parking", "id", ref m_parking);
        }
        if (Has(serialiser, "races"))
        {
            serialiser.SerialiseAsDict("races", "id", ref m_races);
        }
        serialiser.Serialise("default_race_id", ref m_defaultRaceId);
        // Kept as a plain list rather than keyed by id, since the order of the levels carries
        // meaning.
        serialiser.Serialise("ladder", ref m_ladderLevels);
        // The fields are nullable because they are passed by ref to the serialiser; replacing null
        // here means they hold a list after each read or write.
        m_routes ??= new();
        m_parking ??= new();
        m_races ??= new();
        m_ladderLevels ??= new();
    }

    /// <summary>
    /// When writing, the first test already answers true, so all three keyed sections go out and
    /// the hashtable is not consulted.
    /// </summary>
    private static bool Has(DictSerialiser serialiser, string key) => serialiser.IsWriting() || serialiser.GetHashtable().ContainsKey(key);

    // Looked up by plain loops: the map and HUD ask every frame, and a predicate that captures the id is garbage each time.
    public Route? GetRoute(string? id) => ById(m_routes, id, static r => r.m_id);

    public Parking? GetParking(string? id) => ById(m_parking, id, static p => p.m_id);

    /// <summary>The configuration with the id, else the default one; an empty id therefore picks the default.</summary>
    public RaceConfiguration? GetRaceConfiguration(string? id) =>
        ById(m_races, id, static r => r.m_id) ?? ById(m_races, m_defaultRaceId, static r => r.m_id);

    /// <summary>
    /// Returns the first record whose id matches exactly, including case, so a later duplicate is
    /// not reached. A null id is compared like any other and matches a record whose own id is null.
    /// The static selectors passed in capture nothing, so a lookup creates no closure.
    /// </summary>
    private static T? ById<T>(List<T>? list, string? id, Func<T, string?> idOf) where T : class
    {
        if (list == null) return null;
        for (int i = 0; i < list.Count; i++)
        {
            if (string.Equals(idOf(list[i]), id, StringComparison.Ordinal)) return list[i];
        }
        return null;
    }

    /// <summary>
    /// The index is the trap's place in its route's list, so reordering traps changes what an
    /// activity points at. With three traps, 0 to 2 are valid; -1, 3 or an unknown route give null.
    /// </summary>
    public SpeedTrap? GetSpeedTrap(string? routeId, int index)
    {
        List<SpeedTrap>? traps = GetRoute(routeId)?.m_speedTraps;
        return traps != null && index >= 0 && index < traps.Count ? traps[index] : null;
    }
}
