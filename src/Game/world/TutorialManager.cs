using System.Collections;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;
using Task = DovikTasks.Task;

/// <summary>
/// Runs the guided lessons, one at a time: each is a frame-resumed routine that waits for screens, highlights a
/// named element through the tutorial overlay, waits for the player's action and, at its end, reports the lesson
/// done (sent to the server once). Other parts of the game decide when a lesson starts; a lesson stopped early is
/// not reported and may start again later.
/// </summary>
public class TutorialManager : SingletonBehaviour<TutorialManager>
{
    public const string k_openWorldLayer = "OpenWorldLayer";
    public const string k_seasonPassLayer = "SeasonPassLayer";
    public const string k_drivingControlsLayer = "DrivingControlsLayer";
    public const string k_seasonPassScreen = "SeasonPassScreen";
    public const string k_drivingControlsScreen = "DrivingControlsScreen";
    public const string k_startlineScreen = "StartlineScreen";
    public const string k_tutorialOverlay = TutorialScreen.k_screenName;
    private const float k_launchCalibrationSeconds = 1f;

    public PlayerTutorial.eLesson m_currentLesson;
    private RoutineHandle? m_guideRoutine;
    public Transform? m_target;
    public Graphic? m_targetImage;
    public bool m_isTutorial;
    private readonly Dictionary<PlayerTutorial.eLesson, Func<IEnumerator>> m_lessonRoutines = new();
    private readonly List<TutorialMaskTarget> m_playerGuideCache = new();

    /// <summary>The race-launch lesson has stopped the game's clock and owes it a restart.</summary>
    private bool m_stoppedTime;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_lessonRoutines[PlayerTutorial.eLesson.CollectPathReward] = CollectPathReward;
        m_lessonRoutines[PlayerTutorial.eLesson.GetInCar] = GetInCar;
        m_lessonRoutines[PlayerTutorial.eLesson.SelectTask] = SelectTask;
        m_lessonRoutines[PlayerTutorial.eLesson.RaceLaunch] = RaceLaunch;
        m_lessonRoutines[PlayerTutorial.eLesson.LadderRaceWon] = () => LadderRaceMessage("LadderRaceWon");
        m_lessonRoutines[PlayerTutorial.eLesson.LadderRaceLost] = () => LadderRaceMessage("LadderRaceLost");
    }

    protected override void OnDisabled() => StopGuide();

    protected override void OnDestroyed() => StopGuide();

    // ---- running lessons ----

    /// <summary>Stops the running lesson (unreported) and starts this one.</summary>
    public void StartLesson(PlayerTutorial.eLesson lesson, bool tutorial)
    {
        // An overlay not loaded yet takes the flag when a lesson first shows it.
        TutorialScreen? overlay = TutorialScreen.Loaded;
        if (overlay is not null) overlay.IsTutorial = tutorial;
        m_isTutorial = tutorial;
        StopGuide();
        m_currentLesson = lesson;
        if (!m_lessonRoutines.TryGetValue(lesson, out Func<IEnumerator>? routine))
        {
            Debug.LogError("TutorialManager: no routine for lesson " + lesson, this);
            return;
        }
        RoutineHandle handle = StartRoutine(routine());
        // A lesson that has nothing to wait for ends inside the start; it must not be left looking as if it ran.
        m_guideRoutine = handle.IsDone ? null : handle;
    }

    /// <summary>
    /// A screen the player must answer first is up: one on the overlay stack (the name prompt, a dialog) or the mail's
    /// pop-up, or any screen over the screens of play. The tutorial's dialogs and lessons wait for it, so the opening shows one screen at a time and the
    /// overlay's dimming never covers a screen the player has to use.
    /// </summary>
    public static bool IsAScreenInTheWay()
    {
        FEScreenManager? screens = FEScreenManager.Instance;
        if (screens == null)
        {
            return false;
        }
        // A scene without the overlay stack (a drive scene with a HUD of its own) has nothing on it to wait for.
        List<FEScreen>? overlay = screens.m_stacks.Exists(s => s.m_id == GameManager.k_overlayStack) ? screens.GetScreenStack(GameManager.k_overlayStack) : null;
        if ((overlay != null && overlay.Count > 0) || screens.IsScreenOnStack(MailboxScreen.k_screenName, true))
        {
            return true;
        }
        // Anything over the screens of play (the chat, the pass, the map) is in use too.
        FEScreen? top = screens.GetCurrentScreen();
        return top != null && !g_playScreens.Contains(top.Name);
    }

    /// <summary>The screens of driving and walking in the city, over which the tutorial may speak; the content adds its HUD's.</summary>
    public static readonly HashSet<string> g_playScreens = [k_drivingControlsScreen, k_tutorialOverlay];

    /// <summary>A lesson runs, or the overlay is still up or leaving (so no second lesson starts during its exit).</summary>
    public bool IsActive => (m_guideRoutine is not null && !m_guideRoutine.IsDone) || IsWaitingForTransitionFrom(k_tutorialOverlay);

    public void EndGuide() => EndGuide(m_currentLesson);

    /// <summary>
    /// Forgets the running lesson and reports it done. An overlay still showing the lesson's last highlight is
    /// closed, so the player is never left under a darkened screen whose target has gone.
    /// </summary>
    public void EndGuide(PlayerTutorial.eLesson lesson)
    {
        m_guideRoutine = null;
        RestartTime();
        PlayerData.GetTutorial()?.SetTutorialDone(lesson);
        CloseOverlay();
    }

    /// <summary>Stops the running lesson without reporting it.</summary>
    public void Deactivate() => StopGuide();

    private void StopGuide()
    {
        if (m_guideRoutine is not null)
        {
            StopRoutine(m_guideRoutine);
            m_guideRoutine = null;
        }
        RestartTime();
    }

    /// <summary>A lesson stopped while it holds the game still (a boost gear change) must not leave it frozen.</summary>
    private void RestartTime()
    {
        if (!m_stoppedTime) return;
        m_stoppedTime = false;
        Time.TimeScale = 1f;
    }

    /// <summary>Ends a lesson that cannot go on, unreported.</summary>
    private void AbandonGuide()
    {
        m_guideRoutine = null;
        RestartTime();
        CloseOverlay();
    }

    private static void CloseOverlay()
    {
        if (FEScreenManager.Instance?.IsScreenOnDirtyStack(k_tutorialOverlay) ?? false) TutorialScreen.Loaded?.Deactivate(false);
    }

    // ---- screen waits ----

    /// <summary>True until the screen is fully up: it is transitioning, or not on the requested stack, or not on the current one.</summary>
    public static bool IsWaitingForTransitionTo(string screenName)
    {
        FEScreenManager? manager = FEScreenManager.Instance;
        if (manager is null) return true;
        return manager.IsTransitioning(screenName) || !manager.IsScreenOnDirtyStack(screenName) || !manager.IsScreenOnStack(screenName, false);
    }

    /// <summary>True until the screen is fully gone: it is transitioning, or on the requested stack, or on the current one.</summary>
    public static bool IsWaitingForTransitionFrom(string screenName)
    {
        FEScreenManager? manager = FEScreenManager.Instance;
        if (manager is null) return false;
        return manager.IsTransitioning(screenName) || manager.IsScreenOnDirtyStack(screenName) || manager.IsScreenOnStack(screenName, false);
    }

    /// <summary>The overlay is requested on a stack, or some screen transition is under way.</summary>
    public static bool IsTutorialScreenActive()
    {
        FEScreenManager? manager = FEScreenManager.Instance;
        if (manager is null) return false;
        return manager.IsScreenOnDirtyStack(k_tutorialOverlay) || manager.IsTransitioning();
    }

    // ---- highlighting ----

    /// <summary>Highlights the element named <paramref name="targetName"/> below the root through the overlay.</summary>
    public void InitTarget(Transform? root, string targetName, string uiState, float highlightScale, bool exitOnPress)
    {
        if (root is null) return;
        TutorialMaskTarget? found = FindMaskTarget(root, targetName);
        if (found is null)
        {
            ReportMissing(root, targetName);
            return;
        }
        m_target = found.Transform;
        m_targetImage = found.Image;
        Init(uiState, highlightScale, exitOnPress);
    }

    /// <summary>Highlights several named elements at once; the first missing one is reported and nothing is shown.</summary>
    public void InitTarget(Transform? root, IReadOnlyList<string> targetNames, string uiState, float highlightScale, bool exitOnPress)
    {
        if (root is null) return;
        var targets = new Transform?[targetNames.Count];
        var images = new Graphic?[targetNames.Count];
        for (int i = 0; i < targetNames.Count; i++)
        {
            TutorialMaskTarget? found = FindMaskTarget(root, targetNames[i]);
            if (found is null)
            {
                ReportMissing(root, targetNames[i]);
                return;
            }
            targets[i] = found.Transform;
            images[i] = HighlightGraphic(found.Transform, found.Image);
        }
        TutorialScreen? overlay = TutorialScreen.Instance;
        if (overlay is null) return;
        overlay.IsTutorial = m_isTutorial;
        overlay.Init(targets, images, uiState, highlightScale, exitOnPress);
        if (m_isTutorial) overlay.ClickMode = TutorialScreen.eClickMode.Tutorial;
    }

    /// <summary>Highlights the child of the root at a slash-separated path.</summary>
    public void InitPath(Transform? root, string childPath, string uiState, float highlightScale, bool exitOnPress)
    {
        if (root is null) return;
        Transform? child = FindPath(root, childPath);
        if (child is null)
        {
            ReportMissing(root, childPath);
            return;
        }
        m_target = child;
        m_targetImage = child.SceneObject.GetComponent<Image>();
        Init(uiState, highlightScale, exitOnPress);
    }

    /// <summary>Shows the overlay over <see cref="m_target"/>: its image, else an invisible hit area, else a button's or toggle's graphic.</summary>
    public void Init(string uiState, float highlightScale, bool exitOnPress)
    {
        if (m_target is null || m_target.SceneObject.IsDestroyed) return;
        Graphic? graphic = HighlightGraphic(m_target, m_targetImage);
        if (graphic is null) return;
        TutorialScreen? overlay = TutorialScreen.Instance;
        if (overlay is null) return;
        overlay.IsTutorial = m_isTutorial;
        overlay.Init(m_target, graphic, uiState, highlightScale, exitOnPress);
        if (m_isTutorial) overlay.ClickMode = TutorialScreen.eClickMode.Tutorial;
    }

    private static Graphic? HighlightGraphic(Transform target, Graphic? image)
    {
        if (image.IsAlive()) return image;
        SceneObject o = target.SceneObject;
        return o.GetComponent<NonDrawingGraphic>() ?? o.GetComponent<Button>()?.TargetGraphic ?? o.GetComponent<Toggle>()?.TargetGraphic;
    }

    private TutorialMaskTarget? FindMaskTarget(Transform root, string targetName)
    {
        m_playerGuideCache.Clear();
        m_playerGuideCache.AddRange(root.SceneObject.GetComponentsInChildren<TutorialMaskTarget>(true));
        TutorialMaskTarget? found = null;
        foreach (TutorialMaskTarget target in m_playerGuideCache)
        {
            if (target.m_name == targetName)
            {
                found = target;
                break;
            }
        }
        m_playerGuideCache.Clear();
        return found;
    }

    /// <summary>The step goes on without a highlight: the player can still do it.</summary>
    private static void ReportMissing(Transform root, string targetName)
    {
        Debug.LogError("Failed to find " + targetName + " under " + root.SceneObject.Name, root.SceneObject);
        if (FEScreenManager.Instance?.IsScreenOnDirtyStack(k_tutorialOverlay) ?? false) FEScreenManager.Instance.RemoveScreen(k_tutorialOverlay, string.Empty);
    }

    private static Transform? FindPath(Transform root, string path)
    {
        Transform? current = root;
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (Transform child in current.Children)
            {
                if (child.SceneObject.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Highlights a named element of a layer with no scaling, the press passed on.</summary>
    private void Highlight(string targetName, string layerName, string uiState)
    {
        FELayer? layer = FEScreenManager.Instance?.FindLayer(layerName, true);
        InitTarget(layer?.Transform, targetName, uiState, 1f, false);
    }

    private void ShowMessage(string uiState)
    {
        TutorialScreen? overlay = TutorialScreen.Instance;
        if (overlay is null) return;
        overlay.IsTutorial = m_isTutorial;
        overlay.InitNoTarget(uiState, true);
        overlay.ClickMode = TutorialScreen.eClickMode.NormalDontEndTutorial;
    }

    // ---- the lessons ----

    private static bool IsPathRewardCollected(bool premium) => PlayerData.GetSeasonData()?.IsPathRewardCollected(0, premium) ?? true;

    private static bool HasLocalCar => WorldNetController.Instance?.LocalPlayerVehicle is not null;

    private IEnumerator CollectPathReward()
    {
        Highlight("open_rewards", k_openWorldLayer, "GoToSeasonRewards");
        while (IsWaitingForTransitionTo(k_seasonPassScreen)) yield return null;
        if (!IsPathRewardCollected(false))
        {
            Highlight("reward_1", k_seasonPassLayer, "CollectSeasonReward");
            while (!IsPathRewardCollected(false)) yield return null;
        }
        if (!IsPathRewardCollected(true))
        {
            Highlight("premium_reward_1", k_seasonPassLayer, string.Empty);
            while (!IsPathRewardCollected(true)) yield return null;
        }
        ShowMessage("SeasonRewardEpilogue");
        while (IsTutorialScreenActive()) yield return null;
        Highlight("back", k_seasonPassLayer, string.Empty);
        while (IsWaitingForTransitionFrom(k_seasonPassScreen)) yield return null;
        EndGuide();
    }

    private IEnumerator GetInCar()
    {
        while (IsWaitingForTransitionTo(k_drivingControlsScreen)) yield return null;
        if (HasLocalCar)
        {
            EndGuide();
            yield break;
        }
        Highlight("get_in_car", k_drivingControlsLayer, string.Empty);
        while (!HasLocalCar) yield return null;
        // Reporting the lesson closes the overlay.
        EndGuide();
    }

    private IEnumerator SelectTask()
    {
        while (IsWaitingForTransitionTo(k_drivingControlsScreen)) yield return null;
        Highlight("tasks", k_openWorldLayer, "GoToSeasonTasks");
        while (IsWaitingForTransitionTo(k_seasonPassScreen)) yield return null;
        SeasonData? season = PlayerData.GetSeasonData();
        Task? first = season?.LadderTasks.Tasks.Count > 0 ? season.LadderTasks.Tasks[0] : null;
        if (season is null || first is null)
        {
            // Nothing to select: the lesson ends unreported and may run again once there is a task.
            AbandonGuide();
            yield break;
        }
        Highlight("task_" + first.DefId, k_seasonPassLayer, "SelectTask");
        while (string.IsNullOrEmpty(season.SelectedTask)) yield return null;
        Highlight("back", k_seasonPassLayer, string.Empty);
        while (IsWaitingForTransitionFrom(k_seasonPassScreen)) yield return null;
        EndGuide();
    }

    private IEnumerator RaceLaunch()
    {
        NetRaceData? race = WorldNetController.Instance?.LocalPlayer?.Meet;
        NetTime? clock = NetTime.Instance;
        if (race is null || clock is null)
        {
            AbandonGuide();
            yield break;
        }
        FEScreenManager? manager = FEScreenManager.Instance;
        StartlineScreen? startline = manager?.GetComponentOnScreen<StartlineScreen>(k_startlineScreen, true);
        DrivingControlsLayer? layer = manager?.GetComponentOnLayer<DrivingControlsLayer>(k_drivingControlsLayer);
        startline?.SetShowTime(false);
        if (layer is not null) layer.ShowLaunchHints = true;

        // The countdown stands still until the player has held the ideal launch for a second in all.
        double offset = race.m_raceTs - clock.GetTime();
        float calibration = k_launchCalibrationSeconds;
        yield return null;
        while (true)
        {
            race.m_raceTs = clock.GetTime() + offset;
            if (layer.IsAlive() && layer.IsIdealLaunchState) calibration -= Time.DeltaTime;
            if (calibration <= 0f) break;
            yield return null;
        }
        if (startline.IsAlive()) startline.SetShowTime(true);

        while (!race.IsRacing) yield return null;
        if (layer.IsAlive())
        {
            layer.ShowLaunchHints = false;
            layer.ShowBoostHints = true;
        }
        CarControls? controls = LocalCarControls();

        while (race.IsRacing)
        {
            if (layer.IsAlive() && layer.IsBoostGearChange)
            {
                // The game stops in the boost window until the player changes gear; the race clock waits with it.
                offset = race.m_raceTs - clock.GetTime();
                Time.TimeScale = 0f;
                m_stoppedTime = true;
                while (layer.IsAlive() && layer.IsBoostGearChange && !(controls.IsAlive() && controls.m_manualGearChange))
                {
                    race.m_raceTs = clock.GetTime() + offset;
                    yield return null;
                }
                RestartTime();
            }
            yield return null;
        }
        if (layer.IsAlive()) layer.ShowBoostHints = false;
        EndGuide();
    }

    private static CarControls? LocalCarControls()
    {
        NetVehicle? vehicle = WorldNetController.Instance?.LocalPlayerVehicle;
        if (vehicle is null) return null;
        return vehicle.GetComponent<CarControls>() ?? vehicle.GetComponentInChildren<CarControls>();
    }

    private IEnumerator LadderRaceMessage(string message)
    {
        while (IsWaitingForTransitionTo(k_drivingControlsScreen)) yield return null;
        ShowMessage(message);
        while (IsTutorialScreenActive()) yield return null;
        EndGuide();
    }
}
