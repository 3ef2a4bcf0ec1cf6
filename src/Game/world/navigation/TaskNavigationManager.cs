using System.Numerics;
using DovikTasks;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using KV;
using Task = DovikTasks.Task;

/// <summary>
/// Works out which task the world's guidance points at, where its objective lies, and the street route
/// to it over the <see cref="NavigationNode"/> graph below this object. Holds no persistent state.
/// </summary>
public class TaskNavigationManager : SingletonBehaviour<TaskNavigationManager>
{
    /// <summary>One link of the graph, with its nodes' positions when the manager was made.</summary>
    public sealed record Connection(Vector3 m_aPos, NavigationNode m_a, Vector3 m_bPos, NavigationNode m_b);

    private const float k_headingBias = -100f;
    private const float k_startAngle = 20f;
    private const float k_equalSq = 1e-10f;

    private readonly List<NavigationNode> m_nodes = new();
    private readonly List<Connection> m_connections = new();
    private string? m_lastTaskId;
    private int m_lastFrameChecked = -1;

    public IReadOnlyList<NavigationNode> Nodes => m_nodes;

    public IReadOnlyList<Connection> Connections => m_connections;

    protected override void OnCreated()
    {
        base.OnCreated();
        BuildGraph();
    }

    /// <summary>Collects the nodes below this object and one connection per link, from the earlier node's side.</summary>
    public void BuildGraph()
    {
        m_nodes.Clear();
        m_connections.Clear();
        m_nodes.AddRange(GetComponentsInChildren<NavigationNode>(true));
        var index = new Dictionary<NavigationNode, int>(m_nodes.Count);
        for (int i = 0; i < m_nodes.Count; i++) index[m_nodes[i]] = i;
        for (int i = 0; i < m_nodes.Count; i++)
        {
            NavigationNode node = m_nodes[i];
            foreach (NavigationNode other in node.m_connections)
            {
                if (other == null || !index.TryGetValue(other, out int j) || j < i) continue;
                m_connections.Add(new Connection(node.Transform.Position, node, other.Transform.Position, other));
            }
        }
    }

    // ---- the guided task ----

    /// <summary>The task the player is working on, or null.</summary>
    public static Task? GetActiveTask()
    {
        if (SeasonPathHUDWidget.Instance is { HasDialogPending: true }) return null;
        SeasonData? season = PlayerData.GetSeasonData();
        if (season == null) return null;
        if (season.IsInTutorial())
        {
            Task? current = season.GetTutorialTask();
            return current == null || current.IsComplete() ? null : current;
        }
        string? selected = season.SelectedTask;
        if (string.IsNullOrEmpty(selected)) return null;
        Task? task = season.GetTask(selected);
        return task == null || task.IsCollected ? null : task;
    }

    /// <summary>Works out the guided task's id at most once per engine frame.</summary>
    public void CheckTask()
    {
        int frame = Time.FrameCount;
        if (m_lastFrameChecked == frame) return;
        m_lastFrameChecked = frame;
        m_lastTaskId = null;
        NetPlayer? player = LocalPlayer();
        if (player == null || player.m_gameState != NetPlayer.eGameState.OPEN_WORLD) return;
        Task? task = GetActiveTask();
        if (task == null || !HasPlaceInWorld(task)) return;
        m_lastTaskId = task.DefId;
    }

    /// <summary>Tasks counted anywhere (or in menus) have no place in the world to guide to.</summary>
    public static bool HasPlaceInWorld(Task task) =>
        task is not (MilesDrivenTask or DailyLogins or SetPlayerNameTask or ApplyUpgradesTask);

    public bool GetTargetTask(out Task? task)
    {
        CheckTask();
        task = null;
        if (string.IsNullOrEmpty(m_lastTaskId)) return false;
        task = PlayerData.GetSeasonData()?.GetTask(m_lastTaskId);
        return task != null;
    }

    /// <summary>The target task's objective and whether it needs a car; the origin and false with no target.</summary>
    public bool GetTargetTaskDetails(out Vector3 worldPos, out bool requireCar)
    {
        worldPos = Vector3.Zero;
        requireCar = false;
        if (!GetTargetTask(out Task? task) || task == null) return true;
        return ObjectiveOf(task, LocalPlayer()?.Transform.Position ?? Vector3.Zero, out worldPos, out requireCar);
    }

    /// <summary>
    /// Where a task's objective lies. Kinds whose activities live in managers register a lookup in
    /// <see cref="ObjectiveLookups"/>; a kind with none, or a lookup that finds nothing, has no target.
    /// </summary>
    public static bool ObjectiveOf(Task task, Vector3 playerPos, out Vector3 worldPos, out bool requireCar)
    {
        worldPos = Vector3.Zero;
        requireCar = task is not VehiclesBought;
        if (task is GotoLocationTask goTo)
        {
            return LocationCentre(goTo.LocationId, out worldPos);
        }
        if (ObjectiveLookups.TryGetValue(task.GetType(), out Func<Task, Vector3, Vector3?>? lookup))
        {
            Vector3? found = lookup(task, playerPos);
            worldPos = found ?? Vector3.Zero;
            return found.HasValue;
        }
        if (!g_knownKinds.Contains(task.GetType()))
        {
            Debug.LogError("Unhandled objective type " + task.GetType().Name);
        }
        return false;
    }

    /// <summary>Objective lookups of the kinds whose activities live in other managers, by task class.</summary>
    public static readonly Dictionary<Type, Func<Task, Vector3, Vector3?>> ObjectiveLookups = new()
    {
        [typeof(CompleteTimeTrialTask)] = (_, p) => TimeTrialManager.Instance?.GetClosest(p)?.Transform.Position,
        [typeof(WinTimeTrialStarsTask)] = (_, p) => NewElseIncompleteTrial(p),
        [typeof(CompleteSpeedTrapsTask)] = (_, p) => NewElseIncompleteTrap(p),
        [typeof(WinSpeedTrapStarsTask)] = (_, p) => PointActivityManager.Instance?.GetClosest(p)?.Transform.Position,
        [typeof(WinStarsTask)] = (_, p) => NearestStarActivity(p),
    };

    private static Vector3? NewElseIncompleteTrial(Vector3 p)
    {
        TimeTrialManager? trials = TimeTrialManager.Instance;
        return (trials?.GetClosest(p) ?? trials?.GetClosestIncomplete(p))?.Transform.Position;
    }

    private static Vector3? NewElseIncompleteTrap(Vector3 p)
    {
        PointActivityManager? traps = PointActivityManager.Instance;
        return (traps?.GetClosest(p) ?? traps?.GetClosestIncomplete(p))?.Transform.Position;
    }

    /// <summary>
    /// The nearer of the closest new speed trap and time trial; when neither is new, of the closest ones with
    /// stars still to win.
    /// </summary>
    private static Vector3? NearestStarActivity(Vector3 p)
    {
        TimeTrialManager? trials = TimeTrialManager.Instance;
        PointActivityManager? traps = PointActivityManager.Instance;
        Vector3? trap = traps?.GetClosest(p)?.Transform.Position;
        Vector3? trial = trials?.GetClosest(p)?.Transform.Position;
        if (trap == null && trial == null)
        {
            trap = traps?.GetClosestIncomplete(p)?.Transform.Position;
            trial = trials?.GetClosestIncomplete(p)?.Transform.Position;
        }
        return NearerOf(trap, trial, p);
    }

    private static readonly HashSet<Type> g_knownKinds = new()
    {
        typeof(DeliverCarTask), typeof(CompleteTimeTrialTask), typeof(WinTimeTrialStarsTask),
        typeof(CompleteRaceMeetTask), typeof(LadderRaceTask), typeof(CompleteSpeedTrapsTask),
        typeof(WinSpeedTrapStarsTask), typeof(VehiclesBought), typeof(ApplyCustomisationTask), typeof(WinStarsTask),
    };

    /// <summary>The centre of the first collider below the first active location with this id.</summary>
    public static bool LocationCentre(string locationId, out Vector3 centre)
    {
        centre = Vector3.Zero;
        foreach (WorldLocation location in SceneObject.FindAll<WorldLocation>())
        {
            if (location.m_locationId != locationId) continue;
            Collider[] colliders = location.GetComponentsInChildren<Collider>();
            if (colliders.Length == 0) return false;
            centre = colliders[0].Bounds.Centre;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Of two candidates, the nearer to the player by squared distance, a tie going to the time trial;
    /// the one that exists when only one does.
    /// </summary>
    public static Vector3? NearerOf(Vector3? speedTrap, Vector3? timeTrial, Vector3 playerPos)
    {
        if (speedTrap == null) return timeTrial;
        if (timeTrial == null) return speedTrap;
        return Vector3.DistanceSquared(speedTrap.Value, playerPos) < Vector3.DistanceSquared(timeTrial.Value, playerPos)
            ? speedTrap : timeTrial;
    }

    private static NetPlayer? LocalPlayer()
    {
        NetPlayer? player = WorldNetController.Instance?.LocalPlayer;
        return player.IsAlive() ? player : null;
    }

    // ---- the route ----

    /// <summary>The connection passing nearest to pos and the nearest point on it; null with no connections.</summary>
    public Connection? GetClosest(Vector3 pos, out Vector3 pointOnConnection)
    {
        Connection? best = null;
        float bestSq = float.MaxValue;
        pointOnConnection = Vector3.Zero;
        foreach (Connection connection in m_connections)
        {
            Vector3 point = connection.m_aPos == connection.m_bPos
                ? connection.m_aPos
                : MathUtils.GetClosestPointOnLineSegment(connection.m_aPos, connection.m_bPos, pos);
            float sq = Vector3.DistanceSquared(point, pos);
            if (sq < bestSq)
            {
                bestSq = sq;
                best = connection;
                pointOnConnection = point;
            }
        }
        return best;
    }

    /// <summary>The route from the local player to <paramref name="to"/>; empty when there is no path.</summary>
    public List<Vector3> GetPathTo(Vector3 to)
    {
        NetPlayer? player = LocalPlayer();
        if (player == null) return new List<Vector3>();
        return GetPathTo(player.Transform.Position, player.Transform.Forward, to);
    }

    /// <summary>
    /// The route from P (heading F) to <paramref name="to"/> as world points in driving order, ending with
    /// <paramref name="to"/>, without P. Empty (no path) when the graph has no links or the target's link
    /// cannot be reached from the player's.
    /// </summary>
    public List<Vector3> GetPathTo(Vector3 p, Vector3 f, Vector3 to)
    {
        var route = new List<Vector3>();
        Connection? s0 = GetClosest(p, out Vector3 s);
        Connection? e0 = GetClosest(to, out Vector3 e);
        if (s0 == null || e0 == null) return route;

        // Every search starts clean so nothing is read from an earlier one (a split graph would otherwise
        // leave stale links, possibly a loop).
        foreach (NavigationNode node in m_nodes)
        {
            node.Previous = null;
            node.Distance = float.PositiveInfinity;
        }
        var open = new List<NavigationNode>();
        var closed = new List<NavigationNode>();
        bool midStart = false;
        if (Same(s, s0.m_aPos))
        {
            StartAt(s0.m_a, s0.m_b, open);
        }
        else if (Same(s, s0.m_bPos))
        {
            StartAt(s0.m_b, s0.m_a, open);
        }
        else
        {
            midStart = true;
            foreach ((NavigationNode node, Vector3 stored) in new[] { (s0.m_a, s0.m_aPos), (s0.m_b, s0.m_bPos) })
            {
                Vector3 v = stored - p;
                float len = v.Length();
                node.Distance = len + (len > 0f ? Vector3.Dot(f, v / len) : 0f) * k_headingBias;
                node.Previous = null;
                open.Add(node);
                closed.Add(node);
            }
        }

        while (!(closed.Contains(e0.m_a) && closed.Contains(e0.m_b)) && open.Count > 0)
        {
            int bestIndex = 0;
            for (int i = 1; i < open.Count; i++)
            {
                if (open[i].Distance < open[bestIndex].Distance) bestIndex = i;
            }
            NavigationNode current = open[bestIndex];
            open.RemoveAt(bestIndex);
            closed.Add(current);
            foreach (NavigationNode next in current.m_connections)
            {
                if (next == null || closed.Contains(next)) continue;
                float d = current.Distance + Vector3.Distance(current.Transform.Position, next.Transform.Position);
                if (open.Contains(next))
                {
                    if (d < next.Distance)
                    {
                        next.Distance = d;
                        next.Previous = current;
                    }
                }
                else
                {
                    next.Distance = d;
                    next.Previous = current;
                    open.Add(next);
                }
            }
        }

        bool aReached = Reached(e0.m_a, open, closed);
        bool bReached = Reached(e0.m_b, open, closed);
        if (!aReached && !bReached) return route;

        route.Add(to);
        if (!Same(e, to)) route.Insert(0, e);
        NavigationNode chosen;
        if (aReached && bReached)
        {
            chosen = e0.m_a.Distance + Vector3.Distance(e0.m_aPos, e) < e0.m_b.Distance + Vector3.Distance(e0.m_bPos, e)
                ? e0.m_a : e0.m_b;
        }
        else
        {
            chosen = aReached ? e0.m_a : e0.m_b;
        }
        // Previous links come from this search alone, so the walk is bounded by the node count.
        int guard = m_nodes.Count + 2;
        for (NavigationNode? node = chosen; node != null && guard-- > 0; node = node.Previous)
        {
            Vector3 position = node.Transform.Position;
            // A target standing on a node is listed once: a repeated point would be a leg of no length.
            if (!Same(position, route[0])) route.Insert(0, position);
        }

        if (midStart)
        {
            Vector3 n = Flat(route[0]);
            Vector3 fs = Flat(s), fp = Flat(p);
            if (AngleDegrees(n - fs, n - fp) > k_startAngle && AngleDegrees(fs - fp, n - fp) > k_startAngle)
            {
                route.Insert(0, s);
            }
        }
        return route;
    }

    private static void StartAt(NavigationNode start, NavigationNode other, List<NavigationNode> open)
    {
        start.Distance = 0f;
        start.Previous = null;
        other.Previous = start;
        open.Add(start);
    }

    private static bool Reached(NavigationNode node, List<NavigationNode> open, List<NavigationNode> closed) =>
        closed.Contains(node) || open.Contains(node);

    private static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < k_equalSq;

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static float AngleDegrees(Vector3 a, Vector3 b)
    {
        float denominator = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        float cos = Math.Clamp(Vector3.Dot(a, b) / denominator, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }
}
