using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Kerbside.Content;
using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.LocalServer.Hosting;
using KV;

namespace Kerbside.Bench;

/// <summary>
/// One steady frame of the booted game, headless: the desktop's start-up (boot scene, login against the local game
/// backend on loopback, the city loaded) until the player sits in the car in the city with the driving HUD and the
/// minimap up, then with the throttle held so the car drives. Every frame runs the game's whole update (the car's
/// physics, the HUD's texts, the minimap, the canvas updates); the headless renderer draws nothing. The figure that
/// matters is the memory column: a steady frame should allocate nothing. The empty headless frame (a host with no
/// scene) is the baseline.
/// </summary>
[MemoryDiagnoser]
public class WorldFrameBenchmarks
{
    private LocalServerHost? m_server;
    private HeadlessHost? m_host;
    private HeadlessHost? m_empty;
    private Socket? m_silentUdp;
    private Socket? m_refusingTcp;
    private string? m_data;
    private bool m_world;
    private RaceCar? m_car;

    [GlobalSetup(Target = nameof(WorldFrame))]
    public void SetupWorld()
    {
        m_silentUdp = Bound(SocketType.Dgram, ProtocolType.Udp);
        m_refusingTcp = Bound(SocketType.Stream, ProtocolType.Tcp);
        m_server = LocalServerHost.Start(new LocalServerOptions { Port = 0, Log = _ => { } });
        string refusing = "http://127.0.0.1:" + ((IPEndPoint)m_refusingTcp.LocalEndPoint!).Port + "/";
        ServerConfig.Current = ServerConfig.Load(Path.Combine(AppContext.BaseDirectory, "Config", ServerConfig.k_fileName)) with
        {
            Host = ServerConfig.WithTrailingSlash(m_server.BaseUrl),
            NtpHost = "127.0.0.1",
            NtpPort = ((IPEndPoint)m_silentUdp.LocalEndPoint!).Port,
            NtpTimeoutMs = 300,
            InternetCheckUrl = refusing,
            IpEchoUrl = refusing + "ip",
        };
        m_data = Path.Combine(Path.GetTempPath(), "kerbside-bench-world-" + Guid.NewGuid().ToString("N"));
        m_host = new HeadlessHost(new HeadlessOptions { FrameTime = 1f / 60f, DataFolder = m_data, ScreenWidth = 1280, ScreenHeight = 720 });
        ContentRegistry.RegisterAll();
        SceneManager.LoadNow(BootScene.Name);
        var watch = Stopwatch.StartNew();
        while (!InWorld())
        {
            if (watch.Elapsed.TotalSeconds > 120) throw new InvalidOperationException("the game never reached the city");
            m_host.Step();
            Thread.Sleep(1);
        }
        m_world = true;
        // Drive at a steady 25 mph (the throttle pressed below it, let go above), long enough for the first uses
        // (pools, caches, the JIT) to settle.
        m_car = WorldNetController.Instance!.LocalPlayerVehicle!.GetComponent<RaceCar>();
        for (int i = 0; i < 900; i++) WorldFrame();
        if (Environment.GetEnvironmentVariable("KERBSIDE_ALLOC_TYPES") == "1")
        {
            AllocListener.MainThread = Gettid();
            // The listener samples one allocation in about 100 KB, so it needs many frames: the car is put back where
            // it started, at the speed it had, every 300 frames, so that it drives the same street rather than into the city's edge.
            var body = m_car!.GetComponent<Kerbside.Engine.Physics.Rigidbody>()!;
            var (start, turn, speed) = (body.Position, body.Rotation, body.Velocity);
            using var listener = new AllocListener();
            for (int i = 0; i < 9000; i++)
            {
                if (i % 300 == 0)
                {
                    body.Position = start;
                    body.Rotation = turn;
                    body.Velocity = speed;
                    body.AngularVelocity = System.Numerics.Vector3.Zero;
                }
                WorldFrame();
            }
            foreach (var (type, n) in listener.Types.OrderByDescending(kv => kv.Value).Take(25)) Console.WriteLine($"// alloc {n} {type}");
        }
        // KERBSIDE_ALLOC_FRAMES=1 also prints each of the frames that allocated, and how much (the printing's own
        // strings are counted in the frame after).
        bool eachFrame = Environment.GetEnvironmentVariable("KERBSIDE_ALLOC_FRAMES") == "1";
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            long at = GC.GetAllocatedBytesForCurrentThread();
            WorldFrame();
            long made = GC.GetAllocatedBytesForCurrentThread() - at;
            if (made > 0 && eachFrame) Console.WriteLine($"// frame {i}: {made} B");
        }
        Console.WriteLine($"// {(GC.GetAllocatedBytesForCurrentThread() - before) / 300.0:0.#} B per frame on the main thread over 300 steady frames driving in the city; speed {m_car?.m_longSpeedMPH ?? -1:0} mph");
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    private static extern int Gettid();

    private static bool InWorld() =>
        GameManager.Instance is { CurrentLevel: GameManager.eScene.WORLD, IsLoading: false }
        && WorldNetController.Instance?.LocalPlayerVehicle != null
        && FEScreenManager.Instance is { } screens && !screens.IsScreenOnStack(GameManager.k_loadingScreen, true)
        && screens.IsScreenOnStack(GameFlows.WorldHud, true);

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty() => m_empty = new HeadlessHost(new HeadlessOptions { FrameTime = 1f / 60f });

    private static Socket Bound(SocketType type, ProtocolType protocol)
    {
        var socket = new Socket(AddressFamily.InterNetwork, type, protocol);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (m_world) m_host?.Pause(true);
        m_host?.Dispose();
        m_empty?.Dispose();
        m_server?.Dispose();
        m_silentUdp?.Dispose();
        m_refusingTcp?.Dispose();
        if (m_data != null && Directory.Exists(m_data)) Directory.Delete(m_data, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => m_empty!.Step();

    [Benchmark]
    public void WorldFrame()
    {
        if (m_car != null && m_car.m_longSpeedMPH < 25f) m_host!.Input.Press(Key.Up);
        else m_host!.Input.Release(Key.Up);
        m_host.Step();
    }
}

internal sealed class AllocListener : System.Diagnostics.Tracing.EventListener
{
    public readonly Dictionary<string, int> Types = new();
    public static long MainThread;

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName != "GCAllocationTick_V4" || e.Payload is null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        string name = (i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?") + " thread " + e.OSThreadId + (e.OSThreadId == MainThread ? " (main)" : "");
        lock (Types) Types[name] = Types.GetValueOrDefault(name) + 1;
    }
}
