using Kerbside.Engine;
using Kerbside.TestSupport.Game;
using KV;

namespace Kerbside.EndToEnd.Tests.Backend;

/// <summary>
/// One client run on the headless host: the backend managers on one scene object (the shared backend scene),
/// configured from the packaged settings file (the one the local backend reads) with the server address replaced.
/// </summary>
internal sealed class ClientRun : IDisposable
{
    private readonly BackendScene m_scene;

    public ClientRun(string serverUrl, string? dataFolder = null, Action<SceneObject>? addManagers = null)
    {
        m_scene = new BackendScene(LocalConfig(serverUrl), frameTime: 0.1f, dataFolder: dataFolder, startUtc: new HeadlessOptions().StartUtc, rootName: "Management");
        addManagers?.Invoke(Root);
    }

    public HeadlessHost Host => m_scene.Host;

    public SceneObject Root => m_scene.Root;

    public ServerTime Clock => m_scene.Clock;

    public ServerTransactionController Transactions => m_scene.Transactions;

    public ServerController Server => m_scene.Controller;

    public static ServerConfig PackagedConfig() => ServerConfig.Load(Path.Combine(AppContext.BaseDirectory, "Config", ServerConfig.k_fileName));

    /// <summary>The packaged settings pointed at that game server, with the clock and address look-ups closed.</summary>
    public static ServerConfig LocalConfig(string serverUrl, string? internetCheckUrl = null) => PackagedConfig() with
    {
        Host = serverUrl,
        NtpHost = "127.0.0.1",
        NtpPort = Ports.SilentUdp,
        NtpTimeoutMs = 300,
        InternetCheckUrl = internetCheckUrl ?? Ports.RefusingUrl(),
        IpEchoUrl = Ports.RefusingUrl("ip"),
    };

    public bool Pump(Func<bool> condition, double wallSeconds = 30) => m_scene.Pump(condition, wallSeconds);

    public void Dispose() => m_scene.Dispose();
}
