using CarDovik;
using Kerbside.Engine;
using Kerbside.Engine.Fsm;
using KV;
using KVGUI;
using Kerbside.Content.Screens;

namespace Kerbside.Content.Boot;

/// <summary>
/// The game's flow machines under the flow controller: the primary flow from boot to the world, and the overlay
/// flow that the world load resets. The primary flow waits in BOOT for "ON_LOGGED_IN", loads the world, checks the
/// player's name and enters the world behind the wipe, taking the loading screen away. Every later
/// "ON_LOGGED_IN" (the re-login after a reboot) loads the world again from wherever the flow is.
/// </summary>
public static class GameFlows
{
    public const string PrimaryFlow = "PrimaryFlow";
    public const string OverlayFlow = "OverlayFlow";

    public const string Boot = "BOOT";
    public const string LoadingWorld = "LOADING_WORLD";
    public const string CheckName = "CHECK_NAME";
    public const string InWorld = "IN_WORLD";
    public const string Idle = "IDLE";
    public const string FullMap = "MAP";
    public const string World = "WORLD";
    public const string SeasonPass = "SEASON_PASS";
    public const string DragRace = "DRAG_RACE";
    public const string RaceMeet = "RACE_MEET";
    public const string Startline = "STARTLINE";
    public const string Racing = "RACING";
    public const string Results = "RESULTS";
    public const string TimeTrial = "TIME_TRIAL";

    public const string OnDragRace = "ON_DRAG_RACE";
    public const string OnLadder = "ON_LADDER";
    public const string OnRaceMeet = "ON_RACE_MEET";
    public const string OnStartline = "ON_STARTLINE";
    public const string OnStartRace = "ON_START_RACE";
    public const string OnResults = "ON_RESULTS";
    public const string OnTimeTrial = "ON_TIME_TRIAL";
    public const string OnOpenWorld = "ON_OPEN_WORLD";
    public const string CustomiseCharacter = "CUSTOMISE_CHARACTER";
    public const string LeaveShop = "LEAVE_SHOP";
    public const string CustomiseVehicle = "CUSTOMISE_VEHICLE";
    public const string UpgradeVehicle = "UPGRADE_VEHICLE";

    public const string LoggedIn = "ON_LOGGED_IN";
    public const string Reset = "ON_RESET";
    public const string NameSet = "ON_NAME_SET";
    public const string NameNotSet = "ON_NAME_NOT_SET";
    public const string OpenMap = MapLayer.k_mapEvent;
    public const string OnSeasonPass = "ON_SEASON_PASS";
    public const string Back = "ON_BACK";

    /// <summary>The garage's two screens: paint and decals (also the customisation meets' event), and tuning.</summary>
    public const string CustomiseVehicleEvent = "ON_CUSTOMISE_VEHICLE";
    public const string UpgradeVehicleEvent = "ON_UPGRADE_VEHICLE";

    public const string Phone = "PHONE";
    public const string Inbox = "INBOX";
    public const string Settings = "SETTINGS";
    public const string PickName = "PICK_NAME";
    public const string CloseName = "CLOSE_NAME";
    public const string CloseOverlay = "CLOSE_OVERLAY";

    public const string WipeScreen = "WipeScreen";
    /// <summary>The in-world screen: the driving controls, the rev counter and the player's bar.</summary>
    public const string WorldHud = TutorialManager.k_drivingControlsScreen;

    public static StateMachineDefinition Primary() => new StateMachineBuilder(PrimaryFlow)
        .State(Boot)
        .State(LoadingWorld, s => s
            .Action<LoadWorld>()
            .OnFinished(CheckName))
        // Both enter the world: there a player without a name is asked for one on the overlay (WhenWorldSettled).
        .State(CheckName, s => s
            .Action<CheckIfNameSet>(a => a.Set(nameof(CheckIfNameSet.m_onSet), NameSet).Set(nameof(CheckIfNameSet.m_onNotSet), NameNotSet))
            .Transition(NameSet, InWorld)
            .Transition(NameNotSet, InWorld))
        .State(InWorld, s => OutOfTheWorld(s)
            .Action<SetNamedScreenStack>(a => a.Set(nameof(SetNamedScreenStack.m_stackName), GameManager.k_loadingStack)
                .Set(nameof(SetNamedScreenStack.m_screenStack), Array.Empty<string>()))
            .Action<SetScreenStackWithFullscreenWipe>(a => a.Set(nameof(SetScreenStackWithFullscreenWipe.m_wipeName), WipeScreen)
                .Set(nameof(SetScreenStackWithFullscreenWipe.m_screenStack), WorldScreens()))
            .Action<WhenWorldSettled>())
        // Back in the world from a game screen, the shop, the map or a race: the HUD alone, without the wipe.
        .State(World, s => OutOfTheWorld(s)
            .Action<SetScreenStack>(a => a.Set(nameof(SetScreenStack.m_screenStack), WorldScreens())))
        // The garage's screens in place of the world's bar until they send "ON_BACK", then the camera of play again.
        .State(CustomiseVehicle, s => Screens(s, VehicleCustomiseScreen.k_screenName).Transition(Back, LeaveShop))
        .State(UpgradeVehicle, s => Screens(s, UpgradeScreen.k_screenName)
            .Action<KV.CameraManager.TransitionToCamera>(a => a.Set(nameof(KV.CameraManager.TransitionToCamera.m_id), Kerbside.Content.Screens.Garage.CustomisationCameras.UpgradeCamera)
                .Set(nameof(KV.CameraManager.TransitionToCamera.m_waitForFinish), false))
            .Transition(Back, LeaveShop))
        .State(SeasonPass, s => Screens(s, SeasonPassScreen.k_screenName).Transition(Back, World))
        // The full map takes the view; leaving it brings the in-world HUD back (and the minimap its icons).
        .State(FullMap, s => Screens(s, Kerbside.Content.World.NavigationHud.MapScreenName).Transition(Back, World))
        // The races: the ladder's screen or the meet's waiting screen, the start line, the race and its results; every
        // one of them goes back to the world with "ON_BACK".
        .State(DragRace, s => Screens(s, Hud.RaceScreens.PreDragRaceScreenName).Transition(OnStartline, Startline).Transition(Back, World))
        .State(RaceMeet, s => Screens(s, RaceMeetScreen.k_screenName).Transition(OnStartline, Startline).Transition(Back, World))
        // The start line cuts between its cameras; the race and a start line left go back to the camera of play.
        .State(Startline, s => Screens(s, StartlineScreen.k_screenName).Transition(OnStartRace, Racing).Transition(OnResults, Results)
            .Transition(Back, LeaveShop))
        .State(Racing, s => Screens(s, Hud.RaceScreens.RaceScreen)
            .Action<KV.CameraManager.TransitionToGameplayCamera>(a => a.Set(nameof(KV.CameraManager.TransitionToGameplayCamera.m_time), 0.4f)
                .Set(nameof(KV.CameraManager.TransitionToGameplayCamera.m_waitForFinish), false))
            .Transition(OnResults, Results).Transition(Back, World))
        .State(Results, s => Screens(s, Hud.RaceScreens.RaceResultsScreen).Transition(Back, World))
        // A time trial: its clock over the in-world HUD, until its layer sees the trial end and sends the player back.
        .State(TimeTrial, s => s
            .Action<SetScreenStack>(a => a.Set(nameof(SetScreenStack.m_screenStack), WorldScreens(Hud.TimeTrialHud.ScreenName)))
            .Transition(OnOpenWorld, World))
        // The clothes shop's screen in place of the world's bar, until it sends "ON_BACK"; the world stays as it was.
        .State(CustomiseCharacter, s => Screens(s, Characters.CharacterCustomiseContent.ScreenName).Transition(Back, LeaveShop))
        // Out of a shop (the clothes shop, the garage's screens): the view blends back to the camera of play as the world's bar returns.
        .State(LeaveShop, s => s
            .Action<KV.CameraManager.TransitionToGameplayCamera>(a => a.Set(nameof(KV.CameraManager.TransitionToGameplayCamera.m_waitForFinish), false))
            .OnFinished(World))
        // The phone's screens sit over the driving HUD; leaving the phone goes back to the world without another wipe.
        .State(Phone, s => s
            .Action<SetScreenStack>(a => a.Set(nameof(SetScreenStack.m_screenStack), WorldScreens(nameof(AppHomeScreen))))
            .Transition(Back, World)
            .Transition(OnTimeTrial, TimeTrial)
            .Transition(AppHomeScreen.k_ladderEvent, DragRace)
            .Transition(PhoneScreens.InboxEvent, Inbox)
            .Transition(PhoneScreens.SettingsEvent, Settings)
            .Transition(UpgradeVehicleEvent, UpgradeVehicle))
        .State(Inbox, s => s
            .Action<SetScreenStack>(a => a.Set(nameof(SetScreenStack.m_screenStack), WorldScreens(nameof(InboxScreen))))
            .Transition(OnTimeTrial, TimeTrial)
            .Transition(Back, Phone))
        .State(Settings, s => s
            .Action<SetScreenStack>(a => a.Set(nameof(SetScreenStack.m_screenStack), WorldScreens(nameof(SettingsScreen))))
            .Transition(OnTimeTrial, TimeTrial)
            .Transition(Back, Phone))
        .GlobalTransition(LoggedIn, LoadingWorld)
        .Build();

    /// <summary>The ways out of the city to the game's screens, shops and races, the same from both world states.</summary>
    private static StateBuilder OutOfTheWorld(StateBuilder state) => state
        .Transition(ClothesShop.k_customiseEvent, CustomiseCharacter)
        .Transition(OnSeasonPass, SeasonPass)
        .Transition(PhoneWidget.k_phoneEvent, Phone)
        .Transition(OpenMap, FullMap)
        .Transition(OnDragRace, DragRace)
        .Transition(OnLadder, DragRace)
        .Transition(OnRaceMeet, RaceMeet)
        .Transition(OnStartline, Startline)
        .Transition(OnTimeTrial, TimeTrial)
        .Transition(CustomiseVehicleEvent, CustomiseVehicle)
        .Transition(UpgradeVehicleEvent, UpgradeVehicle);

    private static StateBuilder Screens(StateBuilder state, string screen) =>
        state.Action<SetScreenStack>(a => a.Set(nameof(SetScreenStack.m_screenStack), new[] { screen }));

    public const string CannotAfford = "CANNOT_AFFORD";
    public const string CloseCannotAfford = "CLOSE_CANNOT_AFFORD";

    /// <summary>The screens of driving in the city, with more on top.</summary>
    public static string[] WorldScreens(params string[] onTop) => [WorldHud, PhoneScreens.PhoneHud, .. onTop];

    /// <summary>
    /// The overlay flow: idle; showing the cannot-afford dialog from "ON_CANNOT_AFFORD" until "ON_BACK"; or
    /// showing the name screen from "ON_PICK_NAME" until "ON_BACK". A reset takes both away.
    /// </summary>
    public static StateMachineDefinition Overlay() => new StateMachineBuilder(OverlayFlow)
        .State(Idle, s => s
            .Transition(CannotAffordDialog.k_cannotAffordEvent, CannotAfford)
            .Transition(SettingsScreens.PickNameEvent, PickName))
        .State(CannotAfford, s => s
            .Action<PushScreen>(a => a.Set(nameof(PushScreen.m_screenName), nameof(CannotAffordDialog)))
            .Transition(CannotAffordDialog.k_backEvent, CloseCannotAfford))
        .State(CloseCannotAfford, s => s
            .Action<RemoveScreen>(a => a.Set(nameof(RemoveScreen.m_screenName), nameof(CannotAffordDialog)))
            .OnFinished(Idle))
        .State(PickName, s => s
            .Action<PushScreen>(a => a.Set(nameof(PushScreen.m_screenName), nameof(PlayerNameScreen)))
            .Transition(Back, CloseName))
        .State(CloseName, s => s
            .Action<RemoveScreen>(a => a.Set(nameof(RemoveScreen.m_screenName), nameof(PlayerNameScreen)))
            .OnFinished(Idle))
        .State(CloseOverlay, s => s
            .Action<RemoveScreen>(a => a.Set(nameof(RemoveScreen.m_screenName), nameof(CannotAffordDialog)))
            .Action<RemoveScreen>(a => a.Set(nameof(RemoveScreen.m_screenName), nameof(PlayerNameScreen)))
            .OnFinished(Idle))
        .GlobalTransition(Reset, CloseOverlay)
        .Build();

    /// <summary>Adds the flow controller with both flows to the scene being built.</summary>
    public static FEFlowController Build()
    {
        var root = new SceneObject("FlowController");
        root.SetActive(false);
        Add(root, PrimaryFlow, Primary(), FEFlowFsm.eType.Primary, string.Empty);
        Add(root, OverlayFlow, Overlay(), FEFlowFsm.eType.Secondary, GameManager.k_overlayStack);
        FEFlowController controller = root.AddComponent<FEFlowController>();
        root.SetActive(true);
        return controller;
    }

    private static void Add(SceneObject root, string name, StateMachineDefinition definition, FEFlowFsm.eType type, string stackName)
    {
        SceneObject flow = StateMachineTemplate.Create(name, definition, (o, machine) =>
        {
            FEFlowFsm fsm = o.AddComponent<FEFlowFsm>();
            fsm.m_fsm = machine;
            fsm.m_type = type;
            fsm.m_stackName = stackName;
        });
        flow.Transform.SetParent(root.Transform, keepWorldPose: false);
    }
}
