using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kerbside.Content.Rendering;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kerbside.Bench;

/// <summary>
/// What a draw costs in a window: <see cref="Draws"/> car parts (paint, glass and tyres of forty
/// cars, each car with its own paint so nothing is instanced) in a 160×90 window with shadows off,
/// so the pixels cost next to nothing and what is left is the cost of issuing the draws.
/// <see cref="EngineFrame"/> runs the whole frame (renderers gathered, culled, sorted, materials
/// bound, drawn); <see cref="RawDrawMesh"/> is the floor: the same GPU meshes drawn straight through
/// raylib with its default material, no engine in between. Draws per second is
/// Draws / (time at Draws − time at 0). Needs a display (run under xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class DrawCallBenchmarks
{
    private WindowHost? m_host;
    private readonly List<(Raylib_cs.Mesh Mesh, Matrix4x4 World)> m_raw = new();
    private Raylib_cs.Material m_rawMaterial;

    [Params(0, 240)]
    public int Draws { get; set; }

    /// <summary>Car parts (a 972-triangle body and cabin, 200-triangle wheels), or 12-triangle boxes in their place.</summary>
    [Params(false, true)]
    public bool Boxes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("DrawCallBenchmarks needs a display: run the benchmarks under xvfb-run.");
        m_host = new WindowHost(new WindowOptions { Width = 160, Height = 90, Resizable = false, TargetFrameRate = 0 });
        SceneLighting.Shadows = false;
        var renderers = CarPartsScene.Build(Draws, Boxes);
        m_host.Step();
        var gpu = ((RaylibRenderer)EngineRuntime.Renderer!).Gpu;
        foreach (var r in renderers)
            m_raw.Add((gpu.Resources.Chunks(r.Mesh!, 0)[0], Matrix4x4.Transpose(r.Transform.LocalToWorld)));
        m_rawMaterial = RL.LoadMaterialDefault();
    }

    [GlobalCleanup]
    public void Cleanup() => m_host?.Dispose();

    [Benchmark]
    public bool EngineFrame() => m_host!.Step();

    [Benchmark(Baseline = true)]
    public void RawDrawMesh()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Color.Black);
        var camera = new Camera3D(new Vector3(0f, 6f, -30f), new Vector3(0f, 0f, 10f), Vector3.UnitY, 60f, CameraProjection.Perspective);
        RL.BeginMode3D(camera);
        foreach (var (mesh, world) in m_raw) RL.DrawMesh(mesh, m_rawMaterial, world);
        RL.EndMode3D();
        RL.EndDrawing();
    }
}
