using Kerbside.Engine;
using Kerbside.TestSupport;
using KV;

namespace Kerbside.TestSupport.Game;

/// <summary>
/// A headless run with the backend's managers on one scene object, pointed at a loopback server: the game
/// tests' backend scene and the end-to-end client run. Frames are virtual time; the network is real, so
/// <see cref="Pump"/> steps frames while giving the sockets real time to answer. Given a window host, the run draws
/// in that window on the real clock instead (the windowed two-player checks).
/// </summary>
public sealed class BackendScene : IDisposable
{
    private readonly ServerConfig m_previousConfig;
    private readonly HeadlessHost? m_headless;

    /// <param name="startUtc">The engine clock's start; a fixed morning when not given.</param>
    public BackendScene(ServerConfig config, float frameTime = 0.05f, string? dataFolder = null, bool withController = true, DateTime? startUtc = null,
        string rootName = "Backend", WindowHost? window = null)
    {
        m_previousConfig = ServerConfig.Current;
        ServerConfig.Current = config;
        Window = window;
        if (window == null)
        {
            m_headless = new HeadlessHost(new HeadlessOptions
            {
                FrameTime = frameTime,
                DataFolder = dataFolder,
                StartUtc = startUtc ?? new DateTime(2026, 12, 26, 9, 0, 0, DateTimeKind.Utc),
            });
        }
        _ = TaskManager.Instance;
        Root = new SceneObject(rootName);
        Settings = Root.AddComponent<ServerSettings>();
        Clock = Root.AddComponent<ServerTime>();
        Transactions = Root.AddComponent<ServerTransactionController>();
        if (withController)
        {
            Server = Root.AddComponent<ServerController>();
        }
    }

    public HeadlessHost Host => m_headless ?? throw new InvalidOperationException("this run draws in a window: step it with Step()");

    /// <summary>The window the run draws in, or null for a headless run.</summary>
    public WindowHost? Window { get; }

    /// <summary>Runs one frame of whichever host the run has.</summary>
    public void Step()
    {
        if (Window != null)
        {
            Window.Step();
        }
        else
        {
            Host.Step();
        }
    }

    public SceneObject Root { get; }

    public ServerSettings Settings { get; }

    public ServerTime Clock { get; }

    public ServerTransactionController Transactions { get; }

    public ServerController? Server { get; private set; }

    public ServerController Controller => Server ?? throw new InvalidOperationException("scene made without a server controller");

    public ServerController AddController()
    {
        Server = Root.AddComponent<ServerController>();
        return Server;
    }

    /// <summary>A test configuration: the given server, NTP at a port with no responder, no internet check unless given.</summary>
    public static ServerConfig Config(string serverUrl, int? ntpPort = null, string? internetCheckUrl = null) => new()
    {
        Host = serverUrl,
        ApiVersion = 1,
        DevToken = "test-dev-token",
        AppSecret = "test-app-secret",
        NtpHost = "127.0.0.1",
        NtpPort = ntpPort ?? Ports.SilentUdp,
        NtpTimeoutMs = 300,
        InternetCheckUrl = internetCheckUrl ?? "http://127.0.0.1:" + Ports.RefusingTcp + "/",
        IpEchoUrl = "http://127.0.0.1:" + Ports.RefusingTcp + "/ip",
    };

    /// <summary>Steps frames (with a little real time between them) until the condition holds; false after the wall-clock limit.</summary>
    public bool Pump(Func<bool> condition, double wallSeconds = 20) =>
        Window != null ? FramePump.Until(Step, condition, wallSeconds) : FramePump.Until(Host, condition, wallSeconds);

    /// <summary>Steps frames until this much virtual time has passed, letting the network run between them.</summary>
    public void PumpFor(double virtualSeconds) => FramePump.For(Host, virtualSeconds);

    public void Dispose()
    {
        m_headless?.Dispose();
        ServerConfig.Current = m_previousConfig;
    }
}
