/*
 * Shows a course for each active time-trial activity and runs the clock of the one being driven.
 * Init subscribes Refresh to world data, and Refresh creates, reuses and shows the courses.
 * OnTrialStarted hides the other courses and StartTrial copies the times; OnFrame then advances
 * the clock, and each threshold crossed costs one reward level. Finishing or timing out changes
 * State, after which EndTrial pays out, resets the run and refreshes the courses.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

/// <summary>
/// The time trials of the world: one course per active time-trial activity, the running trial with
/// its clock, and the star level the run still earns.
/// </summary>
public class TimeTrialManager : SingletonBehaviour<TimeTrialManager>
{
    public const string k_routeTemplate = "InGame/Activities/TimeTrialRoute";
    public const string k_gateTemplate = "InGame/Activities/TimeTrialGate";
    public const string k_debugSectionName = "TimeTrials";
    public const int k_debugSectionPriority = 24;

    /// <summary>Squared distance from the route past which a trial ends when the clock crosses a star threshold (40 m).</summary>
    public const float k_offRouteDistanceSq = 1600f;

    public enum eState
    {
        INACTIVE = 0,
        ACTIVE = 1,
        FINISHED = 2,
        TIMED_OUT = 3,
    }

    public event Action<TimeTrialGate>? m_trialGatePassedEvent;

    public TimeTrialRoute? ActiveTimeTrial { get; private set; }
    public eState State { get; private set; } = eState.INACTIVE;
    public float CurrentTime { get; private set; } = -1f;
    /// <summary>
    /// Time limit for the current RewardLevel; it moves later by one increment each time a level is
    /// lost.
    /// </summary>
    public float TargetTime { get; private set; } = -1f;
    public int RewardLevel { get; private set; } = -1;
    /// <summary>
    /// Lowest level that improves on what the player held at the start, which is also the number of
    /// stars held then.
    /// </summary>
    public int FirstRewardLevel { get; private set; } = -1;
    public List<TimeTrialRoute> m_trials = new();
    public SceneObject? m_timeTrialTemplate;
    public SceneObject? m_timeTrialGateTemplate;
    /// <summary>
    /// While this is true, Refresh does nothing, so new world data cannot show courses that
    /// WatchActivity has hidden.
    /// </summary>
    public bool m_playerInOtherActivity;

    /// <summary>
    /// Counts down to the loss of the next reward level, not to the end of the trial.
    /// </summary>
    public float RemainingTime => TargetTime - CurrentTime;

    /// <summary>
    /// Separate from State because it must stay true after OnTrialFinished, until StepTrial has run
    /// EndTrial.
    /// </summary>
    private bool m_trialRunning;
    private float m_increment;
    private float m_timeOut;
    private WorldData.TimeTrialActivity? m_runningActivity;
    private WorldParams.Route? m_runningRoute;
    private List<ResourceCollection>? m_runningRewards;
    private readonly WorldDataSubscription m_worldUpdates = new();

    /// <summary>True once the world load has initialised it.</summary>
    public bool IsInitialised { get; private set; }

    protected override void OnCreated()
    {
        base.OnCreated();
        // A template that has already been assigned is kept.
        m_timeTrialTemplate ??= LoadTemplate(k_routeTemplate);
        m_timeTrialGateTemplate ??= LoadTemplate(k_gateTemplate);
    }

    private SceneObject? LoadTemplate(string path)
    {
        SceneObject? template = Templates.Exists(path) ? Templates.Instantiate(path, null, null, Transform) : null;
        Assert.Test(template != null, "TimeTrialManager: no template " + path, this);
        // Kept inactive because it serves only as the pattern for clones.
        template?.SetActive(false);
        return template;
    }

    protected override void OnStart() => DebugPanel.Get()?.RegisterSection(k_debugSectionName, k_debugSectionPriority, OnRenderDebugGUI);

    protected override void OnDestroyed() => DebugPanel.Get()?.UnregisterSection(k_debugSectionName);

    /// <summary>Called once by the world load.</summary>
    public void Init()
    {
        IsInitialised = true;
        m_worldUpdates.Subscribe(Refresh);
        Refresh();
    }

    protected override void OnDisabled()
    {
        m_worldUpdates.Unsubscribe();
    }

    public static List<ResourceCollection> StarRewards() =>
        WorldActivityParams.Instance?.m_timeTrialDefinition.m_rewards ?? new List<ResourceCollection>();

    public void Refresh()
    {
        if (m_playerInOtherActivity)
        {
            return;
        }
        // All courses are hidden first and the active ones shown again below, so a course whose
        // activity has ended stays hidden but remains in m_trials for reuse.
        HideAll();
        List<WorldData.TimeTrialActivity>? trials = PlayerData.GetWorldData()?.m_timeTrials;
        if (trials == null)
        {
            return;
        }
        int starLevels = StarRewards().Count;
        foreach (WorldData.TimeTrialActivity activity in trials)
        {
            WorldParams.Route? route = WorldParams.Instance?.GetRoute(activity.m_route);
            if (!activity.IsActive || route == null)
            {
                continue;
            }
            // Matching by trial id lets repeated refreshes reuse a course instead of adding a
            // second one.
            TimeTrialRoute? course = m_trials.Find(trial => trial.TrialId == activity.m_id);
            bool made = false;
            if (course == null)
            {
                if (m_timeTrialTemplate == null)
                {
                    continue;
                }
                SceneObject courseObject = SceneObject.Clone(m_timeTrialTemplate, Transform);
                course = courseObject.GetComponent<TimeTrialRoute>() ?? courseObject.AddComponent<TimeTrialRoute>();
                made = true;
            }
            course.SceneObject.SetActive(true);
            if (!course.Init(this, activity, route, m_timeTrialGateTemplate, starLevels))
            {
                Debug.LogWarning("TimeTrialManager: route " + activity.m_route + " needs two gates and the star table two levels; no course");
                course.SceneObject.SetActive(false);
                // A clone made in this pass is not yet in m_trials and would be lost, so it is
                // destroyed; an older course is only hidden and can be tried again at the next
                // refresh.
                if (made)
                {
                    SceneObject.Destroy(course.SceneObject);
                }
                continue;
            }
            if (made)
            {
                m_trials.Add(course);
            }
        }
    }

    private void HideAll(TimeTrialRoute? except = null)
    {
        foreach (TimeTrialRoute course in m_trials)
        {
            if (course != except)
            {
                course.SceneObject.SetActive(false);
            }
        }
    }

    public void OnTrialStarted(TimeTrialRoute course)
    {
        // Set before the flow event is sent, because TimeTrialLayer reads the active course to
        // write its star times.
        ActiveTimeTrial = course;
        WorldNetController.Instance?.LocalPlayer?.SetGameState(NetPlayer.eGameState.TIME_TRIAL);
        FEFlowController.Instance?.SendFlowEvent("ON_TIME_TRIAL", string.Empty);
        HideAll(course);
        StartTrial(course);
        GameplayTracker.Instance?.OnTimeTrialStarted(course.TrialId);
    }

    public void OnTrialFinished()
    {
        // Only marks the result. Rewards and cleanup follow in the next StepTrial, which no longer
        // advances the clock; a call outside a running trial has no effect.
        if (State == eState.ACTIVE)
        {
            State = eState.FINISHED;
        }
    }

    public void OnGatePassed(TimeTrialGate gate) => m_trialGatePassedEvent?.Invoke(gate);

    private void StartTrial(TimeTrialRoute course)
    {
        // World data is preferred for the level held now; the course's own activity is used when
        // the trial is not found there.
        m_runningActivity = PlayerData.GetWorldData()?.GetTimeTrial(course.TrialId) ?? course.m_activity;
        m_runningRewards = StarRewards();
        m_runningRoute = WorldParams.Instance?.GetRoute(m_runningActivity?.m_route);
        RouteRenderer.Instance?.RenderRoute(m_runningActivity?.m_route);
        CurrentTime = 0f;
        // A run starts at the top level and can only lose from there: five reward entries give
        // level 4.
        RewardLevel = m_runningRewards.Count - 1;
        State = eState.ACTIVE;
        FirstRewardLevel = (m_runningActivity?.m_level ?? -1) + 1;
        TargetTime = course.TargetTime;
        m_increment = course.TimeIncrements;
        // With a target of 60 s, steps of 5 s and five rewards this is 60 + 5 * 4 + 5 = 85 s. The
        // last level is lost after 80 s, so a finish between 80 and 85 s still counts as finished
        // but earns nothing.
        m_timeOut = TargetTime + m_increment * RewardLevel + 5f;
        m_trialRunning = true;
    }

    protected override void OnFrame()
    {
        WatchActivity();
        if (m_trialRunning && ActiveTimeTrial != null)
        {
            StepTrial(Time.DeltaTime);
        }
    }

    /// <summary>One frame of the running trial's clock.</summary>
    public void StepTrial(float deltaTime)
    {
        if (!m_trialRunning)
        {
            return;
        }
        if (State == eState.ACTIVE)
        {
            CurrentTime += deltaTime;
            if (CurrentTime > m_timeOut)
            {
                State = eState.TIMED_OUT;
            }
            else if (CurrentTime > TargetTime)
            {
                // With those numbers, passing 60 s lowers level 4 to 3 and moves the target to 65
                // s. At most one level is lost per step.
                RewardLevel -= 1;
                TargetTime += m_increment;
                // The distance is tested only on a step that crosses a threshold; without a route
                // or a living car the test is skipped and the trial goes on.
                if (m_runningRoute != null && LocalCarPosition() is { } position && m_runningRoute.GetDistanceSqToRoute(position) > k_offRouteDistanceSq)
                {
                    State = eState.TIMED_OUT;
                }
            }
            // A timeout set just above falls through to EndTrial in the same step.
            if (State == eState.ACTIVE)
            {
                return;
            }
        }
        EndTrial();
    }

    private static Vector3? LocalCarPosition()
    {
        NetVehicle? car = WorldNetController.Instance?.LocalPlayerVehicle;
        return car.IsAlive() ? car.Transform.Position : null;
    }

    private void EndTrial()
    {
        m_trialRunning = false;
        if (State == eState.FINISHED && m_runningActivity != null)
        {
            // Only an improvement is submitted: a player who held level 2 needs 3 or 4 here, while
            // a run ending at 2 just shows its result.
            if (RewardLevel >= FirstRewardLevel)
            {
                new CompleteActivityLevelLogic(m_runningActivity, RewardLevel, m_runningRewards).Submit(null);
                GameplayTracker.Instance?.OnTimeTrialFinished(m_runningActivity, m_runningActivity.m_id, RewardLevel, CurrentTime);
            }
            // Subtracting one increment gives the limit of the next better level: a run ended at
            // 62 s has a target of 65 s and shows 60 s. The last two arguments are star counts,
            // before the run and from the run.
            StarRewardsWidget.ShowTimeBasedRewards("time_trials", CurrentTime, TargetTime - m_increment, FirstRewardLevel, RewardLevel + 1);
        }
        // Must follow the reward branch above, which tests for FINISHED. Leaving ACTIVE is also
        // what ends the loop in TimeTrialLayer.
        State = eState.INACTIVE;
        ActiveTimeTrial?.Reset();
        ActiveTimeTrial = null;
        RouteRenderer.Instance?.DisableRendering();
        // Comes last to show again the courses that OnTrialStarted hid.
        Refresh();
    }

    private void WatchActivity()
    {
        NetPlayer? player = WorldNetController.Instance?.LocalPlayer;
        if (player == null)
        {
            return;
        }
        if (player.IsInOtherGameState(NetPlayer.eGameState.TIME_TRIAL))
        {
            // The courses are hidden once, on entering the other state; later frames return here.
            if (m_playerInOtherActivity)
            {
                return;
            }
            m_playerInOtherActivity = true;
            HideAll();
            return;
        }
        bool tutorial = PlayerData.GetSeasonData()?.IsInTutorial() ?? false;
        // Acts only on a change: coming back from another activity outside the tutorial finds true
        // against false, clears the flag and refreshes once.
        if (tutorial == m_playerInOtherActivity)
        {
            return;
        }
        m_playerInOtherActivity = tutorial;
        if (tutorial)
        {
            HideAll();
        }
        else
        {
            Refresh();
        }
    }

    public TimeTrialRoute? GetClosest(Vector3 position) =>
        Closest(position, course => PlayerData.GetWorldData()?.GetTimeTrial(course.TrialId) is { } trial && trial.IsNew());

    /// <summary>
    /// Level 4 is the fifth star, so courses holding it are left out.
    /// </summary>
    public TimeTrialRoute? GetClosestIncomplete(Vector3 position) => Closest(position, course => course.Level < 4);

    private TimeTrialRoute? Closest(Vector3 position, Func<TimeTrialRoute, bool> accept)
    {
        TimeTrialRoute? best = null;
        float bestDistance = float.MaxValue;
        foreach (TimeTrialRoute course in m_trials)
        {
            if (!accept(course))
            {
                continue;
            }
            float distance = (course.Transform.Position - position).LengthSquared();
            // The strict comparison keeps the earlier course on a tie, and null is returned when
            // none is accepted.
            if (distance < bestDistance)
            {
                best = course;
                bestDistance = distance;
            }
        }
        return best;
    }

    public void EnableWorldUI()
    {
    }

    public void DisableWorldUI()
    {
    }

/// <summary>The debug section "TimeTrials": per active trial its route id and the star level it holds.</summary>
    public IEnumerable<(WorldData.TimeTrialActivity Trial, int Levels)> DebugTrials()
    {
        int levels = StarRewards().Count;
        foreach (WorldData.TimeTrialActivity trial in PlayerData.GetWorldData()?.m_timeTrials ?? new())
        {
            if (trial.IsActive)
            {
                yield return (trial, levels);
            }
        }
    }

    /// <summary>A button of the "TimeTrials" section: completes the trial at that level.</summary>
    public void DebugCompleteLevel(WorldData.TimeTrialActivity trial, int level) =>
        new CompleteActivityLevelLogic(trial, level, StarRewards()).Submit(null);

    /// <summary>One column per active trial: its route, and a button per star level, the level it holds in red.</summary>
    private void OnRenderDebugGUI()
    {
        DebugGui.BeginHorizontal();
        // The list is copied first because a button press submits a completion while the loop is
        // still running, and that may change the world data being enumerated.
        foreach ((WorldData.TimeTrialActivity trial, int levels) in DebugTrials().ToList())
        {
            DebugGui.BeginVertical();
            DebugGui.Label(trial.m_route ?? "?");
            for (int level = 0; level < levels; level++)
            {
                Colour previous = DebugGui.TextColour;
                DebugGui.TextColour = level == trial.m_level ? new Colour(1f, 0.2f, 0.2f, 1f) : Colour.White;
                bool pressed = DebugGui.Button(level.ToString(System.Globalization.CultureInfo.InvariantCulture));
                // Restored straight after the button so that the red does not spread to later
                // controls.
                DebugGui.TextColour = previous;
                if (pressed)
                {
                    DebugCompleteLevel(trial, level);
                }
            }
            DebugGui.EndVertical();
        }
        DebugGui.EndHorizontal();
    }
}
