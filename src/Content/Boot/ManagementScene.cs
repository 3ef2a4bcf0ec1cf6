using Kerbside.Content.Audio;
using Kerbside.Engine;
using KV;

namespace Kerbside.Content.Boot;

/// <summary>
/// The "Management" scene: the managers that live for the whole run. The server connection and its pipeline,
/// the clock, data buckets and scheduled transactions, the game manager and the flow controller with the game's
/// flows, the BI tracker and the session, frame-rate, gameplay, game-event and engine-error trackers, the reminder
/// notifications, device settings, location, screenshots, the string table, permissions, the graphics extensions,
/// expansion files, the server's scratch table, the audio managers, adverts and consent, the socket connection and the
/// chat managers.
/// </summary>
public static class ManagementScene
{
    public const string Name = "Management";

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        _ = TaskManager.Instance;

        var server = new SceneObject("Server");
        server.AddComponent<ServerSettings>();
        server.AddComponent<ServerTime>();
        server.AddComponent<ServerTransactionController>();
        server.AddComponent<ServerController>();
        // The scratch table the server fills: its command is registered from the controller's first frame.
        server.AddComponent<VariableScratch>();
        server.AddComponent<TestConnectionOnResume>();
        server.AddComponent<ServerDataBucketController>();
        server.AddComponent<ServerScheduledTransactions>();

        var game = new SceneObject("Game");
        game.AddComponent<GameManager>();
        game.AddComponent<LocalScheduler>();
        game.AddComponent<GlobalSceneObjectDictionary>();
        game.AddComponent<SigslotController>();
        game.AddComponent<TextureManager>();
        game.AddComponent<Screens.NamedImageServer>();

        var device = new SceneObject("Device");
        device.AddComponent<Localization>();
        device.AddComponent<LocalizationInit>();
        device.AddComponent<DevicePermissionsController>();
        device.AddComponent<GLExtManager>();
        device.AddComponent<ObbManager>();
        device.AddComponent<DeviceSettings>();
        device.AddComponent<GPSController>();
        device.AddComponent<ScreenshotManager>();

        var analytics = new SceneObject("Analytics");
        analytics.AddComponent<ServerAnalyticsTracker>();
        analytics.AddComponent<SessionTracker>();
        analytics.AddComponent<AdvertManager>();
        analytics.AddComponent<FramerateTracker>();
        analytics.AddComponent<GameplayTracker>();
        analytics.AddComponent<EngineErrorTracker>();
        // No stream is enabled unless a developer names one here or through GameEventTracker.SetEnabledStreams.
        analytics.AddComponent<GameEventTracker>();
        analytics.AddComponent<NotificationsManager>();

        var multiplayer = new SceneObject("Multiplayer");
        multiplayer.AddComponent<ClientSocketController>();
        multiplayer.AddComponent<ChatController>();
        multiplayer.AddComponent<LumoChatController>();

        GameAudio.Build();
        GameFlows.Build();
    }
}
