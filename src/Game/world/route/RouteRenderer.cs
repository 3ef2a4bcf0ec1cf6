using System.Collections;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using KV;

/// <summary>
/// Draws one route at a time on the roads: a chain of 3D arrows standing every <see cref="m_arrowSpacing"/>
/// metres and pointing along the route, or a line hugging the ground. The points are draped onto the drivable
/// ground with line casts, one per frame, so a long route costs a little every frame instead of a spike.
/// An owner token lets each user clear only a drawing it started.
/// </summary>
public class RouteRenderer : SingletonBehaviour<RouteRenderer>
{
    public const int POOL_SIZE = 10;
    public const string k_arrowTemplate = "RouteArrow";
    public const string k_alphaProperty = "_alpha";
    private const string k_groundLayer = "DrivableCollision";
    private const float k_castAbove = 2f;
    private const float k_castBelow = 10f;
    private const float k_lineSegment = 10f;
    private const float k_splitDistanceSq = 4f;
    private const float k_tiltRise = 2.5f;

    public bool m_useArrows = true;
    public float m_groundHeight = 0.2f;
    public float m_widthMultiplier = 1f;
    public float m_arrowGroundHeight = 0.1f;
    public float m_arrowSpacing = 15f;
    public float m_fadeTime = 0.3f;
    public float m_minDistSq = 400f;
    public float m_maxDistSq = 4000f;
    public float m_minAngle;
    public float m_maxAngle = 10f;
    public float m_sideArrowAngleMultiplier = 3f;
    public LineRenderer? m_lineRenderer;
    /// <summary>The arrow template's resource path (scene data; "RouteArrow").</summary>
    public string m_arrowTemplatePath = k_arrowTemplate;
    private List<Vector3> m_positions = new(128);
    private object? m_owner;
    private readonly List<Transform> m_pool = new(POOL_SIZE);
    private readonly Dictionary<Transform, Material> m_arrowMaterials = new(POOL_SIZE);

    private RoutineHandle? m_build;
    private readonly List<RoutineHandle> m_fades = new(POOL_SIZE);
    private Transform? m_buildCamera;

    /// <summary>The points being drawn, raised and draped.</summary>
    public IReadOnlyList<Vector3> Positions => m_positions;

    /// <summary>Who asked for the current drawing, or null.</summary>
    public object? Owner => m_owner;

    /// <summary>The arrow copies in pool order.</summary>
    public IReadOnlyList<Transform> Pool => m_pool;

    /// <summary>Whether a build routine is still placing arrows or draping points.</summary>
    public bool IsBuilding { get; private set; }

    protected override void OnStart()
    {
        for (int i = 0; i < POOL_SIZE; i++)
        {
            SceneObject? arrow = Templates.Exists(m_arrowTemplatePath) ? Templates.Instantiate(m_arrowTemplatePath, parent: Transform) : null;
            if (arrow == null)
            {
                Debug.LogWarning("RouteRenderer: no template \"" + m_arrowTemplatePath + "\"; routes are drawn as lines");
                m_useArrows = false;
                break;
            }
            arrow.SetActive(false);
            m_pool.Add(arrow.Transform);
            MeshRenderer? renderer = arrow.GetComponentInChildren<MeshRenderer>(true);
            if (renderer?.Material is { } material) m_arrowMaterials[arrow.Transform] = material;
        }
        m_lineRenderer = GetComponentInChildren<LineRenderer>(true);
        if (m_lineRenderer != null) m_lineRenderer.Enabled = false;
        if (ClientTweakParams.Instance is { } tweaks) m_groundHeight = tweaks.m_routeRendererHeight;
    }

    // ---- drawing ----

    /// <summary>Draws the world table's route with that id; an unknown id draws nothing (the earlier build still stops).</summary>
    public void RenderRoute(string? routeId, object? owner = null)
    {
        WorldParams.Route? route = string.IsNullOrEmpty(routeId) ? null : WorldParams.Instance?.GetRoute(routeId);
        if (route == null)
        {
            StopBuild();
            m_owner = owner;
            return;
        }
        RenderRoute(route, owner);
    }

    /// <summary>Draws the positions of a route's waypoints, in order.</summary>
    public void RenderRoute(WorldParams.Route route, object? owner = null)
    {
        var points = new List<Vector3>(route.m_waypoints?.Count ?? 0);
        if (route.m_waypoints != null)
        {
            foreach (WorldParams.WorldPosition waypoint in route.m_waypoints) points.Add(waypoint.m_position);
        }
        RenderRoute(points, owner);
    }

    /// <summary>Draws the given world points. Earlier arrows stay until they are placed again or rendering is disabled.</summary>
    public void RenderRoute(IReadOnlyList<Vector3> points, object? owner = null)
    {
        StopBuild();
        m_positions.Clear();
        for (int i = 0; i < points.Count; i++) m_positions.Add(points[i] + Vector3.UnitY * m_groundHeight);
        m_owner = owner;
        if (m_positions.Count == 0) return;
        IsBuilding = true;
        m_build = StartRoutine(Build());
    }

    /// <summary>Puts the points into the line and shows it.</summary>
    public void RenderRoute()
    {
        if (m_lineRenderer == null) return;
        m_lineRenderer.SetPositions(m_positions);
        m_lineRenderer.WidthMultiplier = m_widthMultiplier;
        m_lineRenderer.Enabled = true;
    }

    /// <summary>Stops the build and the fades, hides the line and the arrows.</summary>
    public void DisableRendering()
    {
        StopBuild();
        if (m_lineRenderer != null) m_lineRenderer.Enabled = false;
        foreach (Transform arrow in m_pool)
        {
            if (!arrow.SceneObject.ActiveSelf) break;
            arrow.SceneObject.SetActive(false);
        }
    }

    /// <summary>As <see cref="DisableRendering()"/>, only for the owner of the current drawing; then it has none.</summary>
    public void DisableRendering(object? owner)
    {
        if (!ReferenceEquals(owner, m_owner)) return;
        DisableRendering();
        m_owner = null;
    }

    private void StopBuild()
    {
        if (m_build != null) StopRoutine(m_build);
        m_build = null;
        foreach (RoutineHandle fade in m_fades) StopRoutine(fade);
        m_fades.Clear();
        IsBuilding = false;
        m_buildCamera = null;
    }

    // ---- the build routine ----

    private IEnumerator Build()
    {
        int mask = Layers.Mask(k_groundLayer);
        int limit = Math.Max(Math.Max(m_positions.Count * 2, m_positions.Count + 100), 128);

        // Terrain: a leg that cuts through a rise is split where it meets the ground, and the new leg tested next.
        Vector3 lift = Vector3.UnitY * m_groundHeight;
        for (int i = 0; i < m_positions.Count - 1 && m_positions.Count < limit; i++)
        {
            if (PhysicsSystem.Linecast(m_positions[i] + lift, m_positions[i + 1] + lift, out PhysicsHit hit, mask)
                && Vector3.DistanceSquared(hit.Point, m_positions[i]) > k_splitDistanceSq)
            {
                m_positions.Insert(i + 1, hit.Point + lift);
            }
            yield return null;
        }

        if (ClientTweakParams.Instance?.m_addExtraRouteRendererNodes ?? true)
        {
            AddCornerPoints(m_positions, ClientTweakParams.Instance?.m_routeSmoothDistance ?? 9.8f);
        }

        if (!m_useArrows)
        {
            SubdivideLongLegs(m_positions, k_lineSegment);
            RenderRoute();
            for (int i = 0; i < m_positions.Count; i++)
            {
                if (DrapeDown(m_positions[i], mask, out PhysicsHit hit) && m_lineRenderer != null)
                {
                    m_lineRenderer.SetPosition(i, hit.Point + Vector3.UnitY * m_groundHeight);
                }
                yield return null;
            }
            IsBuilding = false;
            yield break;
        }

        m_buildCamera = Camera.Main?.Transform;
        Vector3 anchor = m_positions[0];
        Vector3 up = Vector3.UnitY;
        if (DrapeDown(anchor, mask, out PhysicsHit start))
        {
            anchor = start.Point + Vector3.UnitY * m_arrowGroundHeight;
            up = start.Normal;
        }
        int next = 1, placed = 0;
        Vector3 previous = m_positions[0];
        while (next < m_positions.Count && m_pool.Count > 0)
        {
            Transform arrow = m_pool[placed % m_pool.Count];
            // Once the ring is full an arrow moves to the front only when it has fallen behind the next ones.
            while (placed >= m_pool.Count && !FartherThanLater(placed)) yield return null;

            Vector3 n = m_positions[next];
            if (Vector3.Distance(anchor, n) < m_arrowSpacing)
            {
                previous = n;
                next++;
                continue;
            }
            if (MathUtils.GetLineSegmentSphereIntersections(previous, n, anchor, m_arrowSpacing, out Vector3 x, out _) == 0)
            {
                previous = n;
                next++;
                continue;
            }
            Vector3 newUp = Vector3.UnitY;
            if (DrapeDown(x, mask, out PhysicsHit ground))
            {
                x = ground.Point + Vector3.UnitY * m_arrowGroundHeight;
                newUp = ground.Normal;
            }
            Place(arrow, anchor, x, up);
            placed++;
            up = newUp;
            anchor = x;
            previous = x;
            yield return null;
        }
        m_buildCamera = null;
        IsBuilding = false;
    }

    private bool FartherThanLater(int placed)
    {
        Transform arrow = m_pool[placed % m_pool.Count];
        Transform later = m_pool[(placed + 2) % m_pool.Count];
        // Without a camera nothing is behind anything: the ring keeps its arrows.
        if (!m_buildCamera.IsAlive()) return false;
        Vector3 c = m_buildCamera!.Position;
        return Vector3.DistanceSquared(arrow.Position, c) > Vector3.DistanceSquared(later.Position, c);
    }

    private void Place(Transform arrow, Vector3 at, Vector3 towards, Vector3 up)
    {
        Vector3 look = towards - at;
        arrow.SetPositionAndRotation(at, Rotations.LookRotation(look, up));
        arrow.SceneObject.SetActive(true);
        if (m_arrowMaterials.TryGetValue(arrow, out Material? material))
        {
            m_fades.Add(StartRoutine(FadeIn(material)));
        }
        if (arrow.ChildCount > 0)
        {
            Transform child = arrow.GetChild(0);
            child.LocalRotation = Quaternion.Identity;
            child.LocalPosition = Vector3.Zero;
        }
    }

    private IEnumerator FadeIn(Material material)
    {
        float t = 0f;
        while (t < m_fadeTime)
        {
            material.SetFloat(k_alphaProperty, t / m_fadeTime);
            yield return null;
            t += Time.DeltaTime;
        }
        material.SetFloat(k_alphaProperty, 1f);
    }

    private static bool DrapeDown(Vector3 point, int mask, out PhysicsHit hit) =>
        PhysicsSystem.Linecast(point + Vector3.UnitY * k_castAbove, point - Vector3.UnitY * k_castBelow, out hit, mask);

    /// <summary>
    /// Turns each corner into two points: B moves back towards A by min(s, a fifth of AB) and a point goes in
    /// after it towards C by min(s, a fifth of BC); corners are taken two points at a time, from the inserted one.
    /// </summary>
    public static void AddCornerPoints(List<Vector3> points, float smoothDistance)
    {
        for (int k = 0; k < points.Count - 2; k += 2)
        {
            Vector3 a = points[k], b = points[k + 1], c = points[k + 2];
            Vector3 ab = b - a, bc = c - b;
            float lab = ab.Length(), lbc = bc.Length();
            Vector3 back = lab > 0f ? b - ab / lab * MathF.Min(smoothDistance, 0.2f * lab) : b;
            Vector3 on = lbc > 0f ? b + bc / lbc * MathF.Min(smoothDistance, 0.2f * lbc) : b;
            points[k + 1] = back;
            points.Insert(k + 2, on);
        }
    }

    /// <summary>Splits every leg longer than 10 m into floor(length / segment) equal parts, from the last leg back.</summary>
    public static void SubdivideLongLegs(List<Vector3> points, float segment)
    {
        for (int i = points.Count - 2; i >= 0; i--)
        {
            Vector3 a = points[i], b = points[i + 1];
            float lengthSq = Vector3.DistanceSquared(a, b);
            if (lengthSq <= segment * segment) continue;
            int parts = (int)MathF.Floor(MathF.Sqrt(lengthSq) / segment);
            if (parts <= 1) continue;
            for (int p = parts - 1; p >= 1; p--) points.Insert(i + 1, Vector3.Lerp(a, b, p / (float)parts));
        }
    }

    // ---- tilt ----

    protected override void OnFrame()
    {
        Camera? camera = Camera.Main;
        if (camera == null) return;
        Vector3 c = camera.Transform.Position;
        foreach (Transform arrow in m_pool)
        {
            if (!arrow.SceneObject.ActiveSelf) break;
            if (arrow.ChildCount == 0) continue;
            Transform child = arrow.GetChild(0);
            (Quaternion rotation, Vector3 position) = Tilt(Vector3.DistanceSquared(arrow.Position, c), child.InverseTransformPoint(c));
            child.LocalRotation = rotation;
            child.LocalPosition = position;
        }
    }

    /// <summary>
    /// The tilt of an arrow's child seen from a camera at this squared distance and at this point of the child's
    /// space: far arrows lean back by up to the full angle and rise; seen from the side they lean further.
    /// </summary>
    public (Quaternion Rotation, Vector3 Position) Tilt(float distanceSq, Vector3 cameraLocal)
    {
        float f = InverseLerp(m_minDistSq, m_maxDistSq, distanceSq);
        float angle = m_minAngle + (-m_maxAngle - m_minAngle) * f;
        float along = cameraLocal.LengthSquared() > 0f ? MathF.Abs(Vector3.Dot(Vector3.Normalize(cameraLocal), Vector3.UnitZ)) : 1f;
        float factor = m_sideArrowAngleMultiplier + (1f - m_sideArrowAngleMultiplier) * along;
        float degrees = angle * factor;
        Vector3 axis = Vector3.Cross(cameraLocal, Vector3.UnitY);
        Quaternion rotation = axis.LengthSquared() > 1e-12f
            ? Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * (MathF.PI / 180f))
            : Quaternion.Identity;
        return (rotation, new Vector3(0f, MathF.Sin(MathF.Abs(degrees) * (MathF.PI / 180f)) * k_tiltRise, 0f));
    }

    private static float InverseLerp(float a, float b, float value) =>
        a != b ? Math.Clamp((value - a) / (b - a), 0f, 1f) : 0f;
}
