using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kerbside.Engine;

namespace Kerbside.Bench;

/// <summary>
/// One frame of a car-like hierarchy: the root moves, then every leaf's world position is read
/// twice (as physics sync and drawing do). The transform's cached world matrix against
/// multiplying the local matrices up the chain on every read.
/// </summary>
[MemoryDiagnoser]
public class EngineCoreTransformBenchmarks
{
    private readonly List<Transform> m_leaves = new();
    private Transform m_root = null!;
    private float m_x;

    [Params(4, 8)]
    public int Depth { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Install(new EngineRuntime());
        m_root = new SceneObject("root").Transform;
        // Eight branches of the given depth, each ending in four leaves (wheels, seats, lights).
        for (int b = 0; b < 8; b++)
        {
            var t = m_root;
            for (int d = 0; d < Depth; d++)
            {
                var node = new SceneObject($"n{b}.{d}").Transform;
                node.SetParent(t, keepWorldPose: false);
                node.LocalPosition = new Vector3(0.1f * b, 0.2f, 0.3f);
                node.LocalEulerAngles = new Vector3(1f, 5f * d, 0f);
                t = node;
            }
            for (int l = 0; l < 4; l++)
            {
                var leaf = new SceneObject($"leaf{b}.{l}").Transform;
                leaf.SetParent(t, keepWorldPose: false);
                leaf.LocalPosition = new Vector3(l, 0f, 0f);
                m_leaves.Add(leaf);
            }
        }
    }

    [Benchmark(Baseline = true)]
    public float NaiveRecompute()
    {
        m_root.LocalPosition = new Vector3(m_x += 0.01f, 0f, 0f);
        float sum = 0f;
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var leaf in m_leaves)
            {
                var m = leaf.LocalMatrix;
                for (var p = leaf.Parent; p is not null; p = p.Parent) m *= p.LocalMatrix;
                sum += m.M41;
            }
        }
        return sum;
    }

    [Benchmark]
    public float CachedWorldMatrix()
    {
        m_root.LocalPosition = new Vector3(m_x += 0.01f, 0f, 0f);
        float sum = 0f;
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var leaf in m_leaves) sum += leaf.Position.X;
        }
        return sum;
    }
}
