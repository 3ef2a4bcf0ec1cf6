using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Census;

/// <summary>
/// The census of the multiplayer, world, screen and analytics pieces in the running game: every manager that lives for
/// the run or the world is in the scene graph once, every flow event these pieces send has a flow state that answers it,
/// every game-data table they read is one of the GameParams template's, and no screen shows a string key the string
/// table lacks.
/// </summary>
[Collection(BootedWorldCollection.Name)]
public sealed class MultiplayerWorldScreensServicesCensusTests
{
    private readonly BootedWorld m_world;

    public MultiplayerWorldScreensServicesCensusTests(BootedWorld world)
    {
        m_world = world;
        // The analytics facade is created once the login has started; a frame or two in the world sees it up.
        m_world.Client.Pump(() => Analytics.m_initialised, 10);
    }

    public static TheoryData<Type> Managers() =>
    [
        // Multiplayer: the socket and chat for the run, the replication, the clock and the local player's coordinator for the world.
        typeof(ClientSocketController), typeof(ChatController), typeof(LumoChatController),
        typeof(WorldNetController), typeof(NetVehicleManager), typeof(NetPlayerManager), typeof(NetTime),
        // The world's managers.
        typeof(MeetLocationManager), typeof(VehicleTradeMeetManager), typeof(TimeTrialManager), typeof(RaceController), typeof(RaceRouteManager),
        typeof(PointActivityManager), typeof(ReplayManager), typeof(DeliveryManager), typeof(TaskNavigationManager), typeof(RouteRenderer),
        typeof(TutorialManager), typeof(WorldController), typeof(PlayerGarage),
        // The screens' single instances.
        typeof(StarRewardsWidget), typeof(ConfirmationDialog), typeof(CannotAffordDialog), typeof(SeasonPathHUDWidget), typeof(ResourcesWidgetLayer),
        // Analytics and the publisher's services that live for the run.
        typeof(ServerAnalyticsTracker), typeof(SessionTracker), typeof(FramerateTracker), typeof(GameplayTracker), typeof(EngineErrorTracker),
        typeof(GameEventTracker), typeof(NotificationsManager), typeof(AdvertManager), typeof(Analytics),
    ];

    [Theory]
    [MemberData(nameof(Managers))]
    public void Every_manager_is_in_the_scene_graph_once(Type manager)
    {
        int count = BootedWorld.AllComponents().Count(c => c.GetType() == manager);
        Assert.True(count == 1, manager.Name + " is in the scene graph " + count + " times");
    }

    [Theory]
    [InlineData("ON_DRAG_RACE")]
    [InlineData("ON_RACE_MEET")]
    [InlineData("ON_TIME_TRIAL")]
    [InlineData("ON_OPEN_WORLD")]
    [InlineData("ON_BACK")]
    [InlineData("ON_CUSTOMISE_VEHICLE")]
    [InlineData("ON_MAP")]
    [InlineData("ON_RESULTS")]
    [InlineData("ON_START_RACE")]
    [InlineData("ON_STARTLINE")]
    [InlineData("ON_SEASON_PASS")]
    [InlineData("ON_CANNOT_AFFORD")]
    [InlineData("ON_PHONE")]
    [InlineData("ON_LADDER")]
    [InlineData("ON_NAME_SET")]
    public void Every_flow_event_the_pieces_send_has_a_flow_state_that_answers_it(string flowEvent)
    {
        IEnumerable<string> answered = GameFlows.Primary().EventNames.Concat(GameFlows.Overlay().EventNames);
        Assert.Contains(flowEvent, answered);
    }

    [Theory]
    [InlineData(WorldParams.k_id)]
    [InlineData(WorldActivityParams.k_id)]
    [InlineData(ReplayParams.k_id)]
    public void Every_game_data_table_the_pieces_read_is_in_the_GameParams_template(string table)
    {
        Assert.NotNull(ServerGameParams.Instance!.GetParams(table));
    }

    [Fact]
    public void No_label_of_any_screen_shows_a_string_key()
    {
        var keys = SceneObject.FindAll<Label>(includeInactive: true)
            .Where(label => label.Text is { } text && text.StartsWith("TEXT_", StringComparison.Ordinal))
            .Select(label => label.SceneObject.Name + ": " + label.Text)
            .ToList();
        Assert.Empty(keys);
    }

    [Theory]
    [InlineData("TEXT_SelectNextLadderTask_Title")]
    [InlineData("TEXT_SelectNextLadderTask_Body")]
    [InlineData("TEXT_Startline_Leave")]
    [InlineData("TEXT_TimeTrial_Title")]
    [InlineData("TEXT_TimeTrial_Go")]
    [InlineData("TEXT_Notification_Callback_D1")]
    public void The_string_table_holds_the_keys_the_screens_pass(string key)
    {
        Assert.True(Localization.Exists(key), key + " is not in the string table");
    }

    [Fact]
    public void The_citys_trees_and_props_are_placed_props_merged_per_chunk_and_its_signs_and_boat_use_the_world_utilities()
    {
        // Every tree and lamp post of the city is a placed prop; the chunks merged them into one mesh each when the world
        // started, the trees after their vegetation positions were given.
        PropInstance[] props = SceneObject.FindAll<PropInstance>(true);
        PropInstance[] trees = props.Where(p => p.Name == "Tree").ToArray();
        Assert.True(trees.Length > 100 && props.Count(p => p.Name == "Lamp") > 100, trees.Length + " trees placed");
        Assert.All(trees, tree => Assert.False(tree.SceneObject.ActiveSelf));
        Assert.All(trees, tree => Assert.NotNull(tree.Transform.Parent!.SceneObject.GetComponent<VegetationSystem>()));
        var block = new Kerbside.Engine.Rendering.MaterialPropertyBlock();
        trees[0].GetComponent<Kerbside.Engine.MeshRenderer>()!.GetPropertyBlock(block);
        Assert.Equal(new System.Numerics.Vector4(trees[0].Transform.Position, 0f), block.GetVector("_Position"));
        CombineChildren[] merges = SceneObject.FindAll<CombineChildren>(true);
        Assert.Contains(merges, m => m.Name == "Street Props" && m.Pieces.Count > 0);
        Assert.True(merges.Where(m => m.Name == "Street Props").Sum(m => m.Pieces.Count) >= trees.Length);
        Assert.Contains(merges, m => m.Pieces.Count > 0 && m.Name != "Street Props");
        // The activity starts carry their floating signs, and the harbour's launch laps the basin on its spline clip.
        // (A new player's first run is the tutorial's: the starts wait hidden, and a sign registers when it is first shown.)
        WorldUIBillboard[] signs = SceneObject.FindAll<WorldUIBillboard>(true);
        Assert.True(signs.Length >= 5, signs.Length + " floating signs");
        Assert.All(signs.Where(s => s.SceneObject.ActiveInHierarchy), s => Assert.Contains(s, WorldController.Instance!.m_billboards));
        Kerbside.Engine.Timeline.Director boat = SceneObject.FindAll<Kerbside.Engine.Timeline.Director>(true).Single(d => d.Name == "Harbour Boat");
        Assert.Contains(boat.Timeline!.Tracks, t => t is KV.Splines.MoveTransfromOnSplineTrack);
        Kerbside.Engine.Transform launch = boat.Transform.Find("Launch")!;
        System.Numerics.Vector3 before = launch.Position;
        m_world.Client.Pump(() => false, 1);
        Assert.True(System.Numerics.Vector3.Distance(before, launch.Position) > 0.5f, "the harbour's launch stands still at " + before);
    }

    [Fact]
    public void The_local_players_environment_map_probe_rides_with_the_local_car()
    {
        NetVehicle car = WorldNetController.Instance!.LocalPlayerVehicle!;
        Assert.True(m_world.Client.Pump(() => car.GetComponentsInChildren<EnvmapDynamicSphere>(true).Any(c => c.Name == EnvmapDynamicSphere.k_localCaptureName), 5),
            "no probe under the local car: " + string.Join(",", SceneObject.FindAll<EnvmapDynamicSphere>(true).Select(e => e.Transform.Parent?.SceneObject.Name + "/" + e.Name))
            + " exists " + Templates.Exists(NetPlayer.k_envMapsTemplate));
        Assert.Same(car.Transform, Assert.Single(SceneObject.FindAll<ParentUnderPlayerVehicle>(true)).Transform.Parent);
        Assert.Equal(PlayerData.Instance!.GetPlayerName(), WorldNetController.Instance.LocalPlayer!.m_playerName);
    }
}
