using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kerbside.Engine;
using KV;

namespace Kerbside.EndToEnd.Tests.Backend;

/// <summary>
/// One client run on the headless host: the backend managers on one scene object, configured from
/// the packaged settings file (the one the local backend reads) with the server address replaced.
/// </summary>
internal sealed class ClientRun : IDisposable
{
    private readonly ServerConfig m_previous;

    public ClientRun(string serverUrl, string? dataFolder = null, Action<SceneObject>? addManagers = null)
    {
        m_previous = ServerConfig.Current;
        ServerConfig.Current = PackagedConfig() with
        {
            Host = serverUrl,
            NtpHost = "127.0.0.1",
            NtpPort = Ports.SilentUdp,
            NtpTimeoutMs = 300,
            InternetCheckUrl = "http://127.0.0.1:" + Ports.RefusingTcp + "/",
            IpEchoUrl = "http://127.0.0.1:" + Ports.RefusingTcp + "/ip",
        };
        Host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.1f, DataFolder = dataFolder });
        _ = TaskManager.Instance;
        Root = new SceneObject("Management");
        Root.AddComponent<ServerSettings>();
        Clock = Root.AddComponent<ServerTime>();
        Transactions = Root.AddComponent<ServerTransactionController>();
        Server = Root.AddComponent<ServerController>();
        addManagers?.Invoke(Root);
    }

    public HeadlessHost Host { get; }

    public SceneObject Root { get; }

    public ServerTime Clock { get; }

    public ServerTransactionController Transactions { get; }

    public ServerController Server { get; }

    public static ServerConfig PackagedConfig() => ServerConfig.Load(Path.Combine(AppContext.BaseDirectory, "Config", ServerConfig.k_fileName));

    public bool Pump(Func<bool> condition, double wallSeconds = 30) => FramePump.Until(Host, condition, wallSeconds);


    public void Dispose()
    {
        Host.Dispose();
        ServerConfig.Current = m_previous;
    }
}
