/*
 * Compares the physics world's ray query with a plain loop over the road's triangles. Setup builds
 * the city and one array of ray origins; both benchmarks cast straight down from it for at most 20
 * units, the loop using only the first rays. Both return their hit count, which keeps the casts
 * from being optimised away.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kerbside.Engine.Physics;

namespace Kerbside.Bench;

/// <summary>
/// Ray casts against the benchmark city with 100 cars: 10,000 downward rays through the world query (hierarchy
/// over the road mesh), against the obvious alternative of testing every road triangle.
/// </summary>
public class PhysicsRaycastBenchmarks
{
    private const int k_rays = 10_000;
    /// <summary>
    /// Fewer rays because each one tests all 20,000 triangles, two million tests a call;
    /// OperationsPerInvoke still gives both results per ray. Must not exceed k_rays, as it indexes
    /// the same origins.
    /// </summary>
    private const int k_bruteRays = 100;

    private PhysicsWorld m_world = null!;
    private Vector3[] m_origins = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_world = PhysicsBenchWorld.Build(100);
        var random = new Random(99);
        m_origins = new Vector3[k_rays];
        for (int i = 0; i < k_rays; i++)
        {
            // Origins stay within 450 of the centre, inside the road's half-width of 500.
            m_origins[i] = new Vector3((float)(random.NextDouble() - 0.5) * 900f, 10f, (float)(random.NextDouble() - 0.5) * 900f);
        }
    }

    [Benchmark(OperationsPerInvoke = k_rays, Baseline = true)]
    public int WorldRaycast()
    {
        int hits = 0;
        foreach (var o in m_origins)
        {
            if (m_world.Raycast(o, -Vector3.UnitY, out _, 20f))
            {
                hits++;
            }
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = k_bruteRays)]
    public int EveryTriangle()
    {
        var mesh = PhysicsBenchWorld.Road.Mesh;
        int hits = 0;
        for (int r = 0; r < k_bruteRays; r++)
        {
            var o = m_origins[r];
            float best = 20f;
            bool hit = false;
            for (int t = 0; t < mesh.TriangleCount; t++)
            {
                mesh.GetTriangle(t, out var a, out var b, out var c);
                if (RayTests.Triangle(o, -Vector3.UnitY, a, b, c, best, out float d, out _))
                {
                    // The nearest hit so far becomes the length limit for the remaining triangles.
                    best = d;
                    hit = true;
                }
            }
            if (hit)
            {
                hits++;
            }
        }
        return hits;
    }
}
