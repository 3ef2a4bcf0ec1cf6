using BenchmarkDotNet.Attributes;
using Kerbside.Engine.Physics;

namespace Kerbside.Bench;

/// <summary>One fixed step of the benchmark city with 1, 20 and 100 cars; wheels by ray or by sphere cast.</summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private PhysicsWorld m_world = null!;

    [Params(1, 20, 100)]
    public int Cars { get; set; }

    [Params(WheelCast.Ray, WheelCast.Sphere)]
    public WheelCast Cast { get; set; }

    [GlobalSetup]
    public void Setup() => m_world = PhysicsBenchWorld.Build(Cars, Cast);

    [Benchmark]
    public void Step() => m_world.Step();
}
