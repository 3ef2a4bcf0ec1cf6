using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;
using DovikTasks;
using Task = DovikTasks.Task;

/// <summary>
/// The head-up marker over the current task's objective: placed over its screen point, pinned to the
/// area's edge with a direction arrow when the point is outside it or behind the camera, faded in and out;
/// publishes "type" and "distance" for the widgets that draw them.
/// </summary>
public class ObjectiveMarkerArea : Component
{
    private const float k_onRouteLookAhead = 100f;
    /// <summary>Seconds between retries of an objective lookup that found nothing.</summary>
    public const float k_lookupRetryInterval = 1f;
    public const string k_enterCar = "enter_car";
    public const string k_downArrowTemplate = "ObjectiveDownArrow";

    public RectTransform? m_marker;
    public RectTransform? m_rotationNode;
    private CanvasGroup? m_canvasGroup;
    private UIDataDictionary? m_dd;
    private RectTransform? m_rect;
    private string? m_lastTaskId;
    private Vector3 m_targetPos;
    private string m_taskType = "";
    private bool m_requireCar;
    private bool m_wasInCar;
    private List<Vector3> m_path = new();
    private Vector3 m_hudTargetPos;
    private int m_currentPathNode = -1;
    private bool m_pendingRouteCalc;
    private readonly List<SceneObject> m_objectiveArrows = new();
    private float m_retryTimer;

    /// <summary>The down-arrows placed over parking spaces for the current target.</summary>
    public IReadOnlyList<SceneObject> ObjectiveArrows => m_objectiveArrows;

    public IReadOnlyList<Vector3> Path => m_path;

    public Vector3 HudTargetPos => m_hudTargetPos;

    protected override void OnCreated()
    {
        m_rect = GetComponent<RectTransform>();
        m_canvasGroup = GetComponent<CanvasGroup>();
        m_dd = GetComponent<UIDataDictionary>();
    }

    protected override void OnEnabled()
    {
        if (m_canvasGroup != null) m_canvasGroup.Alpha = 0f;
        m_lastTaskId = null;
        m_pendingRouteCalc = false;
    }

    protected override void OnDestroyed()
    {
        RouteRenderer.Instance?.DisableRendering(this);
        ClearObjectiveArrows();
    }

    protected override void OnFrame()
    {
        TaskNavigationManager? navigation = TaskNavigationManager.Instance;
        if (navigation == null || !navigation.GetTargetTask(out Task? task) || task == null)
        {
            m_pendingRouteCalc = false;
            m_lastTaskId = null;
            Fade(0f);
            RouteRenderer.Instance?.DisableRendering(this);
            ClearObjectiveArrows();
            return;
        }
        Vector3 p = WorldNetController.Instance?.LocalPlayer is { } player && player.IsAlive() ? player.Transform.Position : Vector3.Zero;
        bool lookUp = task.DefId != m_lastTaskId;
        // A lookup that found nothing hides the marker, but the activity may come into the world later
        // (a table arriving, a scene part loading): ask again once a second rather than only on a new task.
        if (!lookUp && m_currentPathNode == -1 && !m_pendingRouteCalc)
        {
            m_retryTimer += Time.DeltaTime;
            lookUp = m_retryTimer >= k_lookupRetryInterval;
        }
        if (lookUp)
        {
            m_lastTaskId = task.DefId;
            m_retryTimer = 0f;
            ClearObjectiveArrows();
            if (navigation.GetTargetTaskDetails(out m_targetPos, out m_requireCar))
            {
                m_pendingRouteCalc = true;
                RouteRenderer.Instance?.DisableRendering();
                m_wasInCar = true;
                m_taskType = task.Type.ToString();
                m_dd?.SetVariable("type", m_taskType, true);
                if (task.List.ID == "tutorial" && task.Type == eTaskTypes.apply_customisation) PlaceObjectiveArrows();
            }
            else
            {
                m_currentPathNode = -1;
                m_pendingRouteCalc = false;
            }
        }
        if (m_currentPathNode == -1 && !m_pendingRouteCalc)
        {
            Fade(0f);
            RouteRenderer.Instance?.DisableRendering(this);
            return;
        }
        bool inCar = WorldNetController.Instance?.LocalPlayerVehicle.IsAlive() ?? false;
        Vector3 t = m_targetPos;
        if (inCar && m_pendingRouteCalc)
        {
            m_path = navigation.GetPathTo(m_targetPos);
            m_currentPathNode = 0;
            if ((ClientTweakParams.Instance?.m_renderRouteToObjective ?? true) && m_path.Count > 0)
            {
                var drawn = new List<Vector3>(m_path.Count + 1) { p };
                drawn.AddRange(m_path);
                RouteRenderer.Instance?.RenderRoute(drawn, this);
            }
            m_pendingRouteCalc = false;
        }
        Vector3 aim = t;
        bool aimOnRoute = false;
        if (m_requireCar && !inCar)
        {
            string shown = m_taskType;
            if (OwnCarNear(p) is Vector3 car)
            {
                t = car;
                aim = car;
                shown = k_enterCar;
            }
            if (m_wasInCar) m_dd?.SetVariable("type", shown, true);
            m_wasInCar = false;
        }
        else if (m_requireCar)
        {
            if (!m_wasInCar) m_dd?.SetVariable("type", m_taskType, true);
            m_wasInCar = true;
            aimOnRoute = true;
        }
        else
        {
            m_wasInCar = inCar;
            aimOnRoute = inCar;
        }
        if (aimOnRoute && (ClientTweakParams.Instance?.m_objectiveMarkerIsOnRoute ?? false) && m_path.Count > 0)
        {
            aim = AimOnRoute(m_path, ref m_currentPathNode, p, k_onRouteLookAhead);
        }
        m_dd?.SetVariable("distance", Distance(p, t), true);
        m_hudTargetPos = aim;
        Place(aim);
    }

    /// <summary>Destroys the placed down-arrows.</summary>
    public void ClearObjectiveArrows()
    {
        foreach (SceneObject arrow in m_objectiveArrows)
        {
            if (arrow.IsAlive()) SceneObject.Destroy(arrow);
        }
        m_objectiveArrows.Clear();
    }

    /// <summary>One down-arrow over each parking space of the customisation meet nearest the target, unrotated.</summary>
    private void PlaceObjectiveArrows()
    {
        VehicleCustomisationMeet? meet = MeetLocationManager.Instance?.GetClosest(m_targetPos, out _);
        if (meet == null || !Templates.Exists(k_downArrowTemplate)) return;
        foreach (ParkingSpace space in meet.ParkingSpaces)
        {
            if (!space.IsAlive()) continue;
            SceneObject? arrow = Templates.Instantiate(k_downArrowTemplate, space.Transform.Position, Quaternion.Identity, space.Transform.Parent);
            if (arrow != null) m_objectiveArrows.Add(arrow);
        }
    }

    /// <summary>The centre of mass of the local player's own car nearest a point, when there is one.</summary>
    private static Vector3? OwnCarNear(Vector3 p)
    {
        NetVehicleManager? vehicles = NetVehicleManager.Instance;
        int me = PlayerData.GetPlayerId();
        NetVehicle? car = vehicles?.GetClosest(p, me);
        if (!car.IsAlive()) return null;
        return car!.m_rigidbody.IsAlive() ? car.m_rigidbody!.WorldCentreOfMass : car.Transform.Position;
    }

    private void Place(Vector3 aim)
    {
        Camera? camera = Camera.Main;
        if (camera == null || m_rect == null) return;
        Vector3 s = camera.WorldToScreenPoint(aim);
        Vector2 screen = ScreenPoint(s, new Vector2(Screen.Width, Screen.Height));
        if (!UiSpace.ScreenPointToLocalPointInRectangle(m_rect, screen, null, out Vector2 local)) return;
        bool outside = PinToEdge(ref local, m_rect.Width / 2f, m_rect.Height / 2f);
        Fade(outside ? 1f : 0.5f);
        if (m_marker != null) m_marker.Transform.LocalPosition = new Vector3(local.X, local.Y, 0f);
        if (m_rotationNode != null)
        {
            m_rotationNode.SceneObject.SetActive(outside);
            m_rotationNode.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(local.Y, local.X));
        }
    }

    private void Fade(float to)
    {
        if (m_canvasGroup != null) m_canvasGroup.Alpha = Spring1DStep.MoveTowards(m_canvasGroup.Alpha, to, Time.DeltaTime);
    }

    /// <summary>Whole metres from the player to the objective, halves to the even one.</summary>
    public static int Distance(Vector3 player, Vector3 objective) =>
        (int)MathF.Round(Vector3.Distance(player, objective), MidpointRounding.ToEven);

    /// <summary>
    /// A screen point (z = depth); one behind the camera is mirrored through the screen's centre and pushed
    /// out to its edge, so the marker points the way to turn.
    /// </summary>
    public static Vector2 ScreenPoint(Vector3 s, Vector2 screen)
    {
        if (s.Z >= 0f) return new Vector2(s.X, s.Y);
        Vector2 v = -(2f * new Vector2(s.X / screen.X, s.Y / screen.Y) - Vector2.One);
        if (MathF.Abs(v.X) < 1f && MathF.Abs(v.Y) < 1f)
        {
            float larger = MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Y));
            if (larger > 0f) v /= larger;
        }
        return (v + Vector2.One) / 2f * screen;
    }

    /// <summary>Whether a local point lies outside the half extents; one outside is pulled onto the border.</summary>
    public static bool PinToEdge(ref Vector2 local, float halfWidth, float halfHeight)
    {
        bool outside = MathF.Abs(local.X) > halfWidth || MathF.Abs(local.Y) > halfHeight;
        float larger = MathF.Max(MathF.Abs(local.X) / halfWidth, MathF.Abs(local.Y) / halfHeight);
        if (larger > 1f) local /= larger;
        return outside;
    }

    /// <summary>
    /// The point a look-ahead distance along the route from the player: the current leg advances at most one
    /// point per call; a route that ends first gives its last point.
    /// </summary>
    public static Vector3 AimOnRoute(IReadOnlyList<Vector3> path, ref int current, Vector3 p, float budget)
    {
        int last = path.Count - 1;
        if (current < last && Vector3.DistanceSquared(path[current + 1], p) < Vector3.DistanceSquared(path[current], p))
        {
            current++;
        }
        Vector3 q = current < last ? MathUtils.GetClosestPointOnLineSegment(path[current], path[current + 1], p) : path[current];
        float toQ = Vector3.Distance(q, p);
        if (toQ >= budget) return p + budget * Vector3.Normalize(q - p);
        budget -= toQ;
        Vector3 previous = q;
        for (int i = current + 1; i <= last; i++)
        {
            float leg = Vector3.Distance(previous, path[i]);
            if (leg < budget)
            {
                budget -= leg;
                previous = path[i];
                continue;
            }
            return previous + budget * Vector3.Normalize(path[i] - previous);
        }
        return path[last];
    }
}
