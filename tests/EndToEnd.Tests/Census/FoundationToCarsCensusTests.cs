/*
 * Checks an already running game instead of booting one per test: the collection's shared fixture
 * supplies the world, and the tests read it through scene searches, static instances and the
 * backend's admin records. Two theories are table-driven, one over component types with the place
 * each lives, one over command names, so covering another piece or command means adding a row. The
 * facts look closer at wiring that a presence count cannot show, such as reflection probes,
 * start-line camera tweens and stored settings. Because the world is shared, a test here must not
 * leave it changed.
 */
using Brelwyn.CharacterCustomization;
using Kerbside.Engine;
using KV;
using KV.CameraManager;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Census;

/// <summary>
/// What the booted game holds once a new player stands in the city, for the foundation, the platform and device
/// services, the backend client, the front end and audio, the game state and the cars, character and cameras: every
/// manager and component that lives for the run, in the world or on a screen is in the scene graph exactly once,
/// and every client command those parts take from the server has its handler.
/// </summary>
[Collection(BootedWorldCollection.Name)]
public sealed class FoundationToCarsCensusTests(BootedWorld world)
{
    /// <summary>One row per runtime piece: the component and where it lives ("run": the boot's scenes and templates, "world": the city).</summary>
    public static TheoryData<Type, string> Pieces => new()
    {
        // Foundation
        { typeof(TaskManager), "run" },
        { typeof(SigslotController), "run" },
        { typeof(GlobalSceneObjectDictionary), "run" },
        // Platform core and device services
        { typeof(TormelCore), "run" },
        { typeof(DeviceSettings), "run" },
        { typeof(GPSController), "run" },
        { typeof(DevicePermissionsController), "run" },
        { typeof(GLExtManager), "run" },
        { typeof(ObbManager), "run" },
        { typeof(ScreenshotManager), "run" },
        { typeof(Localization), "run" },
        { typeof(LocalizationInit), "run" },
        { typeof(LocalisationParams), "run" },
        // Backend client
        { typeof(ServerSettings), "run" },
        { typeof(ServerController), "run" },
        { typeof(TestConnectionOnResume), "run" },
        { typeof(ServerTransactionController), "run" },
        { typeof(ServerTime), "run" },
        { typeof(NTP), "run" },
        { typeof(ServerDataBucketController), "run" },
        { typeof(ServerScheduledTransactions), "run" },
        { typeof(ServerGameParams), "run" },
        { typeof(Encryption), "run" },
        { typeof(GeoIP), "run" },
        // Front end and audio
        { typeof(FEScreenManager), "run" },
        { typeof(FEInputModule), "run" },
        { typeof(FEFlowController), "run" },
        { typeof(TextureManager), "run" },
        { typeof(VariableScratch), "run" },
        { typeof(MusicManager), "run" },
        { typeof(SoundManager2D), "run" },
        { typeof(AudioMixerManager), "run" },
        // Game state and player profile
        { typeof(GameManager), "run" },
        { typeof(PlayerData), "run" },
        { typeof(LocalScheduler), "run" },
        { typeof(ClientTweakParams), "run" },
        { typeof(EconomyParams), "run" },
        { typeof(LevelingParams), "run" },
        { typeof(ScheduleParams), "run" },
        { typeof(SeasonParams), "run" },
        // Vehicles, character and cameras
        { typeof(VehicleParams), "run" },
        { typeof(DecalParams), "run" },
        { typeof(ButtonCarControls), "run" },
        { typeof(SliderCarControls), "run" },
        { typeof(ButtonCharacterControls), "run" },
        { typeof(CameraDragControls), "run" },
        { typeof(TuningAppButton), "run" },
        { typeof(KV.CameraManager.CameraManager), "world" },
        { typeof(DrivingCamera), "world" },
        { typeof(SnapshotCamera), "world" },
        { typeof(TimelineManager), "world" },
        { typeof(EnvmapManager), "world" },
        { typeof(EnvmapStatic), "world" },
        { typeof(DecalManager), "world" },
        { typeof(CarEditor), "world" },
        { typeof(CollisionManager), "world" },
        { typeof(PhysicsMaterialManager), "world" },
        { typeof(ImpostorManager), "world" },
        { typeof(OutfitController), "world" },
        { typeof(CustomOutfit), "world" },
        { typeof(ClothesShop), "world" },
    };

    /// <summary>
    /// Runs once per row of Pieces, so a missing or doubled component fails under its own type name
    /// without hiding the other rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pieces))]
    public void Each_piece_is_in_the_scene_graph_once(Type piece, string lives)
    {
        // The discard only makes use of the constructor parameter; the search below is static. The
        // world is up because the collection fixture has finished booting before a test of the
        // collection runs.
        _ = world;
        // Inactive components count too, and IsInstanceOfType also accepts subclasses, so a
        // component derived from a listed type adds to that type's total.
        Component[] found = BootedWorld.AllComponents().Where(piece.IsInstanceOfType).ToArray();
        // Exactly one is required: zero fails with an empty location list, while two or more fail
        // with each scene and object name, which shows where the extra copy sits. Passing this
        // also makes the found[0] read below valid.
        Assert.True(found.Length == 1, $"{piece.Name} ({lives}): {found.Length} in the scene graph, at {string.Join(", ", found.Select(c => c.SceneObject.Scene.Name + "/" + c.SceneObject.Name))}");
        string scene = found[0].SceneObject.Scene.Name;
        // Only the exact text "world" selects the strict check against the two city scenes; a row
        // with another value takes the else branch.
        if (lives == "world")
        {
            Assert.True(scene is "World" or "WorldMarkup", $"{piece.Name} lives in {scene}, not in the world");
        }
        else
        {
            // Run-long pieces may sit in any scene except the city's two, so moving one between
            // boot scenes does not break its row.
            Assert.False(scene is "World" or "WorldMarkup", $"{piece.Name} lives in the world scene, not for the run");
        }
    }

    [Fact]
    public void The_first_run_reports_the_device_tier_once_and_the_session_names_the_texture_compression()
    {
        // The two records may arrive in either order, but "session_start" and "tex_comp" must
        // occur in the same record. Matching is on the quoted text inside the raw JSON, so the
        // JSON is never parsed.
        bool Arrived() => world.Server.Admin.BiRecords().Any(r => r.Json.Contains("\"device_quality\"", StringComparison.Ordinal))
            && world.Server.Admin.BiRecords().Any(r => r.Json.Contains("\"session_start\"", StringComparison.Ordinal) && r.Json.Contains("\"tex_comp\"", StringComparison.Ordinal));
        // Frames keep running while the condition is polled, since the records may not have
        // reached the collector when the test begins.
        Assert.True(world.Client.Pump(Arrived, 30), "the device tier or the session's texture compression never reached the collector");
        // The wait above proves at least one such record; this proves there is no second one at
        // this point.
        Assert.Single(world.Server.Admin.BiRecords(), r => r.Json.Contains("\"device_quality\"", StringComparison.Ordinal));
        // The fallback is 0, so a setting that was never stored fails here instead of passing as
        // sent.
        Assert.Equal(1, StoredSettings.GetInt(DeviceBase.k_deviceQualitySentKey, 0));
    }

    [Fact]
    public void The_reflection_manager_holds_each_kind_and_the_players_probes_carry_the_sphere_and_the_cube()
    {
        _ = world;
        EnvmapManager manager = EnvmapManager.Instance!;
        Assert.Equal("World", manager.SceneObject.Scene.Name);
        // A missing child and a child without the component both end as null here, so this one
        // assertion covers both cases.
        Assert.NotNull(manager.Transform.Find("Static")?.SceneObject.GetComponent<EnvmapStatic>());
        Assert.NotNull(manager.Transform.Find("DynamicSphere")?.SceneObject.GetComponent<EnvmapDynamicSphere>());
        Assert.NotNull(manager.Transform.Find("Dynamic")?.SceneObject.GetComponent<EnvmapDynamic>());
        // Several objects may carry ParentUnderPlayerVehicle, so the probe rig is picked by its
        // sphere capture child. Single throws when no rig or more than one matches, which makes
        // this lookup a uniqueness check as well.
        Transform probes = SceneObject.FindAll<ParentUnderPlayerVehicle>(true).Single(p => p.Transform.Find(EnvmapDynamicSphere.k_localCaptureName) != null).Transform;
        Assert.NotNull(probes.Find(EnvmapDynamicSphere.k_localCaptureName)?.SceneObject.GetComponent<EnvmapDynamicSphere>());
        Assert.NotNull(probes.Find(EnvmapDynamic.k_localCaptureName)?.SceneObject.GetComponent<EnvmapDynamic>());
    }

    [Fact]
    public void The_start_line_shots_creep_by_their_tweens_and_the_player_labels_turn_by_the_billboard()
    {
        _ = world;
        KV.CameraManager.CameraManager cameras = KV.CameraManager.CameraManager.Instance!;
        // The ids come from the content's own list of start-line cameras, so a shot added there is
        // checked without editing this test.
        foreach (string id in Kerbside.Content.World.StartlineCameras.Names())
        {
            VirtualCamera camera = cameras.GetCamera(id)!;
            TweenerCamera? tweened = camera.GetComponent<TweenerCamera>();
            // The null-conditional makes a camera without a TweenerCamera fail with this message
            // too, the same as one whose tweener is of another kind.
            Assert.True(tweened?.m_tweener is TweenPosition, id + " has no position tween played at its cut");
            // Having the component on the object is not enough: it must also be in the camera's
            // own behaviour list.
            Assert.Contains(tweened, camera.m_behaviours);
        }
        // One label stands for the rest, inactive ones included; First throws if the scene graph
        // holds none.
        VehicleWorldUIWidget label = SceneObject.FindAll<VehicleWorldUIWidget>(true).First();
        Assert.NotNull(label.GetComponent<FaceCamera>());
    }

    /// <summary>The client commands of these parts, each with the part of the game that registers it.</summary>
    public static TheoryData<string> Commands => new()
    {
        "setAuthToken", "setSecretKey", "clearAuthToken", "rebootPlayer", "OpenURL",
        "setGameData", "setGameDataSegment",
        "setDataBucket", "clearDataBucket", "clearAllDataBuckets", "setDataBucketTimout", "updateDataBucket",
        "setScheduledTransaction", "deleteScheduledTransaction", "deleteAllScheduledTransactionsStartingWith", "clearAllScheduledTransactions",
        "SetMail", "DeleteMail", "SetMailRead", "FetchMail",
        "setScratchVariables",
        "setPlayerResources", "updatePlayerResources", "logResourcesChanged",
        "setPlayerStats", "setPlayerVehicles", "setPlayerVehicle", "setPlayerTutorial", "setPlayerPermissions", "onPermissionChanged",
        "setSeason", "setContentVersion", "setPlayerAvatar", "setPlayerLevel", "setActiveTime", "sendProgressionStats",
        "setSupportMetadata", "setIapStatData",
    };

    /// <summary>
    /// Runs once per name in Commands, so each command without a handler is reported separately.
    /// </summary>
    [Theory]
    [MemberData(nameof(Commands))]
    public void Each_client_command_has_its_handler(string command)
    {
        _ = world;
        ServerTransactionController controller = ServerTransactionController.Instance!;
        // Only the registration is looked up: no command is sent and no handler runs, so the
        // shared world stays as it was. The name has to match what was registered, and the list
        // mixes casings such as "SetMail" and "setSeason".
        Assert.True(controller.HasResponseHandler(command), $"no handler for the client command \"{command}\"");
    }
}
