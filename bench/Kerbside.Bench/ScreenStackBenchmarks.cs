using BenchmarkDotNet.Attributes;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.Bench;

/// <summary>
/// The screen manager on the headless host, with eight screens of two layers each (one layer shared by
/// all). A change of three screens is made either as the manager batches it (three pushes, one frame,
/// one recompute) or as a manager that recomputed at every change would (a frame after each push);
/// and idle frames with four screens on the stack and with none.
/// </summary>
[MemoryDiagnoser]
public class ScreenStackBenchmarks
{
    private static readonly string[] s_names = ["S0", "S1", "S2", "S3", "S4", "S5", "S6", "S7"];
    private HeadlessHost? m_host;
    private FEScreenManager m_manager = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost();
        var root = new SceneObject("ScreenManager");
        root.SetActive(false);
        root.AddComponent<EventSystem>();
        root.AddComponent<FEInputModule>();
        m_manager = root.AddComponent<FEScreenManager>();
        m_manager.m_stacks.Add(new FEScreenManager.Stack("game"));
        m_manager.m_defaultStack = "game";
        for (int i = 0; i < s_names.Length; i++)
        {
            var screenObject = new SceneObject(s_names[i]);
            screenObject.Transform.SetParent(root.Transform, keepWorldPose: false);
            FEScreen screen = screenObject.AddComponent<FEScreen>();
            screen.m_activeLayers.Add("Backdrop");
            screen.m_activeLayers.Add("L" + i);
            foreach (string layer in i == 0 ? new[] { "Backdrop", "L0" } : new[] { "L" + i })
            {
                var l = new SceneObject(layer);
                l.Transform.SetParent(screenObject.Transform, keepWorldPose: false);
                l.AddComponent<FELayer>();
            }
        }
        root.SetActive(true);
        m_host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => m_host?.Dispose();

    [Benchmark(Baseline = true)]
    public void RecomputeAtEveryChange()
    {
        for (int i = 0; i < 3; i++)
        {
            m_manager.PushScreen(s_names[i], "game");
            m_host!.Step();
        }
        m_manager.ClearScreenStack("game");
        m_host!.Step(2);
    }

    [Benchmark]
    public void BatchedRecompute()
    {
        for (int i = 0; i < 3; i++) m_manager.PushScreen(s_names[i], "game");
        m_host!.Step();
        m_manager.ClearScreenStack("game");
        m_host!.Step(2);
    }

    /// <summary>The same frame with the stack empty: what the engine's frame costs without a current screen.</summary>
    [Benchmark]
    public void IdleFrameWithNoScreen()
    {
        if (m_manager.GetStackSize() > 0)
        {
            m_manager.ClearScreenStack("game");
            m_host!.Step(3);
        }
        m_host!.Step();
    }

    [Benchmark]
    public void IdleFrameWithFourScreens()
    {
        if (m_manager.GetStackSize() == 0)
        {
            m_manager.SetScreenStack(["S0", "S1", "S2", "S3"], "game");
            m_host!.Step(3);
        }
        m_host!.Step();
    }
}
