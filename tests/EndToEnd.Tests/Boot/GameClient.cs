using Kerbside.Content;
using Kerbside.Content.Boot;
using Kerbside.EndToEnd.Tests.Backend;
using Kerbside.Engine;
using Kerbside.TestSupport;
using Kerbside.TestSupport.Game.Opening;
using KV;

namespace Kerbside.EndToEnd.Tests.Boot;

/// <summary>
/// The whole game on the headless host, booted from the "BootGame" scene with every piece of content registered,
/// against one game server: the desktop's start-up without the window. Frames are virtual time (0.1 s each), so
/// the boot's and the reboot's waits pass quickly; the network is real.
/// </summary>
internal sealed class GameClient : IDisposable
{
    private static int s_runs;

    private readonly ServerConfig m_previousConfig;

    /// <param name="startScene">A scene to open instead of the boot scene, the way the desktop's --scene opens it.</param>
    public GameClient(string serverUrl, string dataFolder, string? internetCheckUrl = null, string? startScene = null)
    {
        m_previousConfig = UseServer(serverUrl, internetCheckUrl);
        Host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.1f, DataFolder = dataFolder, StartUtc = SessionStart() });
        Support.ContentOnce.Register();
        if (startScene is null)
        {
            SceneManager.LoadNow(BootScene.Name);
        }
        else
        {
            SceneStart.Open(startScene);
        }
    }

    public HeadlessHost Host { get; }

    /// <summary>
    /// The device clock's start for the next run: the headless host's fixed morning, a few seconds later for each run
    /// in the process. The game stamps its transactions with the second its session started ("session_ts") and counts
    /// their nonces from 1 in every run, and the server answers a repeat of (player, session, nonce) with the reply it
    /// gave before; two runs of one player starting on the same second would have the second run's transactions
    /// answered with the first run's replies, as a game restarted within a second on a real clock would.
    /// </summary>
    private static DateTime SessionStart() => new HeadlessOptions().StartUtc.AddSeconds(2 * Interlocked.Increment(ref s_runs));

    /// <summary>Points the client at that game server, with the clock and address look-ups closed; the configuration it replaced.</summary>
    public static ServerConfig UseServer(string serverUrl, string? internetCheckUrl = null)
    {
        ServerConfig previous = ServerConfig.Current;
        ServerConfig.Current = ClientRun.LocalConfig(ServerConfig.WithTrailingSlash(serverUrl), internetCheckUrl ?? Ports.RefusingUrl());
        return previous;
    }

    public static GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("no game manager yet");

    /// <summary>The world is loaded, the flow has entered it, the loading screen and the wipe are gone, the HUD is up and the player sits in a car.</summary>
    public static bool InWorld =>
        GameManager.Instance is { CurrentLevel: GameManager.eScene.WORLD, IsLoading: false }
        && FEFlowController.Instance is { } flow && flow.IsAtState(GameFlows.InWorld, "")
        && WorldNetController.Instance?.LocalPlayerVehicle != null
        && FEScreenManager.Instance is { } screens && !screens.IsScreenOnStack(GameManager.k_loadingScreen, true)
        && screens.IsScreenOnStack(GameFlows.WorldHud, true) && !screens.IsScreenOnStack(GameFlows.WipeScreen, true);

    public static bool ScreenShown(string screen) => FEScreenManager.Instance is { } screens && screens.IsScreenOnStack(screen, true);

    public bool Pump(Func<bool> condition, double wallSeconds = 60) => FramePump.Until(Host, condition, wallSeconds);

    /// <summary>A scripted player of that name at this client's keys and pointer, and the run that plays it frame by frame.</summary>
    public (OpeningPlayer Player, OpeningRun Run) Play(string name)
    {
        var player = new OpeningPlayer(Host.Input, name);
        return (player, new OpeningRun(player, () =>
        {
            Host.Step();
            Thread.Sleep(1);
        }));
    }

    public void Dispose()
    {
        Host.Pause(true);
        Host.Dispose();
        ServerConfig.Current = m_previousConfig;
    }
}
