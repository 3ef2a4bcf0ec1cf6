using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kerbside.Content.World;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using KV;

namespace Kerbside.Bench;

/// <summary>
/// Route drawing in the city: a frame's share of the spread build (one line cast of a leg, one arrow's drape and
/// the tilt of the ten arrows) against the obvious alternative of draping the whole route (every leg and every
/// arrow 15 m apart) in the frame it is asked for. The route is the navigation graph's way from the garage across
/// the city to the ring road's north side.
/// </summary>
[MemoryDiagnoser]
public class RouteDrawingBenchmarks
{
    private HeadlessHost? m_host;
    private IDisposable? m_layers;
    private IDisposable? m_templates;
    private List<Vector3> m_route = new();
    private RouteRenderer? m_renderer;
    private int m_mask;
    private int m_leg;

    [GlobalSetup]
    public void Setup()
    {
        m_layers = Kerbside.Content.Physics.PhysicsLayers.Register();
        m_templates = NavigationTemplates.Register();
        m_host = new HeadlessHost(new HeadlessOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        WorldScene.Build();
        m_host.Step();
        TaskNavigationManager navigation = TaskNavigationManager.Instance!;
        Vector3 garage = SceneObject.Find(WorldScene.DefaultSpawn)!.Transform.Position;
        Vector3 ring = SceneObject.Find("ring")!.Transform.Position;
        m_route = navigation.GetPathTo(garage, Vector3.UnitX, ring);
        m_route.Insert(0, garage);
        m_renderer = RouteRenderer.Instance!;
        m_mask = Layers.Mask("DrivableCollision");
        // Ten arrows standing along the route for the tilt pass.
        m_renderer.RenderRoute(m_route);
        m_host.StepUntil(() => !m_renderer.IsBuilding, 2000);
        Console.WriteLine($"// route of {m_route.Count} points, {Length(m_route):0} m");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host?.Dispose();
        m_templates?.Dispose();
        m_layers?.Dispose();
    }

    /// <summary>What one frame of the spread build costs at most: a leg's cast, an arrow's drape and the tilt of the pool.</summary>
    [Benchmark(Baseline = true)]
    public int SpreadFrame()
    {
        int hits = 0;
        m_leg = (m_leg + 1) % (m_route.Count - 1);
        Vector3 lift = Vector3.UnitY * 0.4f;
        if (PhysicsSystem.Linecast(m_route[m_leg] + lift, m_route[m_leg + 1] + lift, out _, m_mask)) hits++;
        if (Drape(m_route[m_leg])) hits++;
        Vector3 camera = m_route[0] + new Vector3(0f, 3f, -8f);
        IReadOnlyList<Transform> pool = m_renderer!.Pool;
        for (int i = 0; i < pool.Count; i++)
        {
            Transform arrow = pool[i];
            Transform child = arrow.GetChild(0);
            (Quaternion rotation, Vector3 position) = m_renderer.Tilt(Vector3.DistanceSquared(arrow.Position, camera), child.InverseTransformPoint(camera));
            child.LocalRotation = rotation;
            child.LocalPosition = position;
        }
        return hits;
    }

    /// <summary>The whole route draped at once: every leg cast, then a drape every 15 m along it.</summary>
    [Benchmark]
    public int WholeRouteInOneFrame()
    {
        int hits = 0;
        Vector3 lift = Vector3.UnitY * 0.4f;
        for (int i = 0; i + 1 < m_route.Count; i++)
        {
            if (PhysicsSystem.Linecast(m_route[i] + lift, m_route[i + 1] + lift, out _, m_mask)) hits++;
            float length = Vector3.Distance(m_route[i], m_route[i + 1]);
            for (float d = 0f; d < length; d += 15f)
            {
                if (Drape(Vector3.Lerp(m_route[i], m_route[i + 1], d / length))) hits++;
            }
        }
        return hits;
    }

    private bool Drape(Vector3 at) => PhysicsSystem.Linecast(at + Vector3.UnitY * 2f, at - Vector3.UnitY * 10f, out _, m_mask);

    private static float Length(List<Vector3> points)
    {
        float total = 0f;
        for (int i = 0; i + 1 < points.Count; i++) total += Vector3.Distance(points[i], points[i + 1]);
        return total;
    }
}
