using System.Collections;
using Kerbside.Engine;
using KV;

/// <summary>
/// Runs one race at a time for the local player: a race meet against the players parked at the same start,
/// or a ladder drag race against a ghost (or the opponent's time alone). It joins the meet, gathers the
/// racers when the start nears, puts the car on its grid place, launches it at the shared start time on the
/// network clock, follows every racer's finish, ranks and pays the results, reports them and returns the
/// player to the open world.
/// </summary>
public partial class RaceController : SingletonBehaviour<RaceController>
{
    public const string k_preDragRaceScreen = "PreDragRaceScreen";
    public const string k_recordLadderReplay = "recordLadderReplay";

    /// <summary>Asks the server for the ladder race being launched: the result the race reports is paid only against it.</summary>
    public const string k_startDragRace = "startDragRace";

    /// <summary>Seconds the run goes on after its time-out base, the route's slowest drive time.</summary>
    public const float k_timeOutMargin = 5f;

    /// <summary>The run ends this long after the first finisher, whoever is still racing.</summary>
    public const float k_afterFirstFinish = 10f;

    /// <summary>Seconds past a meet's start time that the start line waits for the network clock to settle before it launches anyway.</summary>
    public const float k_clockSettleWait = 5f;

    public const float k_resultsTimeFinished = 5.5f;
    public const float k_resultsTimeNotFinished = 0.5f;

    /// <summary>The cash of one ranking place when no "activities" table is held.</summary>
    public const int k_defaultCashPerRanking = 1000;

    private readonly List<NetPlayer> m_players = new();
    private readonly List<FinishData> m_finishResults = new();
    private RoutineHandle? m_run;

    /// <summary>The racers of the current run in grid order, the local player among them.</summary>
    public List<NetPlayer> Players => m_players;

    /// <summary>The ladder opponent's row (name only) until the opponent's time has passed; none otherwise.</summary>
    public FinishData? Opponent { get; set; }

    /// <summary>The rows so far, fastest first.</summary>
    public List<FinishData> FinishResults => m_finishResults;

    /// <summary>The race start of the current or last run.</summary>
    public RaceRoute? RaceMeet { get; set; }

    /// <summary>The ladder level of the current run; -1 for a race meet.</summary>
    public int LadderIndex { get; set; } = -1;

    /// <summary>True while a run routine is going.</summary>
    public bool IsRunning => m_run != null;

    /// <summary>The replay manager records because this ladder run records itself (not because a developer set it to record).</summary>
    public bool RecordsOwnRun { get; private set; }

    /// <summary>The route reports the local car parked in one of its spaces.</summary>
    public void PlayerParked(RaceRoute route, int spaceId)
    {
        RaceMeet = route;
        if (route.RaceId == -1)
        {
            // The pre-race screen is told it opens from a parking space; it starts the run itself.
            PreDragRaceScreen.InitScreen(true);
            FEFlowController.Instance?.SendFlowEvent("ON_DRAG_RACE", string.Empty);
            return;
        }
        LadderIndex = -1;
        WorldData.RaceActivity? activity = PlayerData.GetWorldData()?.m_races?.Find(race => race.m_id == route.RaceId);
        NetPlayer? player = WorldNetController.Instance?.LocalPlayer;
        if (activity == null || player == null)
        {
            return;
        }
        player.Meet.Init(player.NetSyncer, player.NetId);
        player.Meet.Join(route.RaceId, spaceId, activity.m_config, joined =>
        {
            if (!joined)
            {
                return;
            }
            StartRace();
            FEFlowController.Instance?.SendFlowEvent("ON_RACE_MEET", string.Empty);
        });
    }

    /// <summary>Begins a run: the player is racing and the world's labels are hidden until it ends.</summary>
    public void StartRace()
    {
        WorldNetController.Instance?.LocalPlayer?.SetGameState(NetPlayer.eGameState.RACING);
        WorldController.Instance?.DisableWorldUI();
        StopRun();
        m_run = StartRoutine(UpdateRace());
    }

    /// <summary>Leaves the meet over the socket and locally; also ends a run wherever it stands.</summary>
    public void ExitMeet()
    {
        NetPlayer? player = WorldNetController.Instance?.LocalPlayer;
        player?.Meet.Leave();
        LeaveMeet(player);
    }

    /// <summary>
    /// The start line's way out, whatever the countdown or the network clock: the car is released from the line, a
    /// ghost on the line goes, the race starts show again and the player leaves the meet.
    /// </summary>
    public void LeaveStartLine()
    {
        Debug.Log("RaceController: the player left the start line of " + (LadderIndex >= 0 ? "ladder level " + LadderIndex : "race meet " + (RaceMeet?.RaceId ?? 0)));
        NetVehicle? car = WorldNetController.Instance?.LocalPlayerVehicle;
        if (car.IsAlive() && car!.Vehicle is { IsLaunching: true } vehicle)
        {
            vehicle.Launch();
        }
        ReplayManager? replays = ReplayManager.Instance;
        if (replays != null && replays.State == ReplayManager.eState.REPLAYING)
        {
            replays.StopPlayback();
        }
        RaceRouteManager.Instance?.SetParkingSpacesEnabled(true);
        ExitMeet();
    }

    /// <summary>The local part of leaving: the route's gates and line go, the player is back in the open world.</summary>
    public void LeaveMeet(NetPlayer? player)
    {
        if (player != null)
        {
            m_players.Remove(player);
        }
        if (RaceMeet.IsAlive())
        {
            RaceMeet!.FinishRace();
        }
        player?.SetGameState(NetPlayer.eGameState.OPEN_WORLD);
        WorldController.Instance?.EnableWorldUI();
        StopRun();
    }

    private void StopRun()
    {
        m_run = null;
        RecordsOwnRun = false;
        StopAllRoutines();
    }

    /// <summary>Forwards one gate the local player passed; the race data finishes the race at the last one.</summary>
    public void RaceGatePassed(int gateCount) => WorldNetController.Instance?.LocalPlayer?.Meet.RaceGatePassed(gateCount);

    /// <summary>Row i of n gets the cash per ranking times (n - i).</summary>
    public void AssignCashToResults(List<FinishData> rows)
    {
        int perRanking = WorldActivityParams.Instance?.m_cashPerRaceRanking ?? k_defaultCashPerRanking;
        for (int i = 0; i < rows.Count; i++)
        {
            rows[i].m_cash = perRanking * (rows.Count - i);
        }
    }

    private void AddResult(FinishData row)
    {
        m_finishResults.Add(row);
        // Stable: rows of equal times keep the order they arrived in.
        List<FinishData> sorted = m_finishResults.OrderBy(r => r.m_time).ToList();
        m_finishResults.Clear();
        m_finishResults.AddRange(sorted);
        AssignCashToResults(m_finishResults);
    }

    private IEnumerator UpdateRace()
    {
        // The run sets itself up on its own first frame, after the caller (a join answer, a screen's button) is done.
        m_finishResults.Clear();
        m_players.Clear();
        yield return null;
        RaceRun? run = RaceRun.SetUp(this);
        if (run == null)
        {
            // Nothing to race on: the player goes back to the open world at once.
            RaceRouteManager.Instance?.SetParkingSpacesEnabled(true);
            ExitMeet();
            yield break;
        }
        m_finishResults.Clear();
        m_players.Clear();
        Opponent = null;
        LadderIndex = run.m_ladder ? run.m_route.LadderLevel : -1;

        if (run.m_ladder)
        {
            m_players.Add(run.m_player);
            Opponent = run.m_pendingOpponent == null ? null : new FinishData { m_playerId = -1, m_name = run.m_pendingOpponent.m_name };
        }
        else
        {
            // Gathering: the racers are known once the start line nears.
            while (NetRaceData.NetworkTime() < run.m_data.m_raceTs - run.m_config.m_startlineCountdown)
            {
                if (run.m_data.m_raceId != run.m_startRaceId)
                {
                    break;
                }
                yield return null;
            }
            if (run.m_data.m_raceId != run.m_startRaceId)
            {
                FEFlowController.Instance?.SendFlowEvent("ON_BACK", string.Empty);
                LeaveMeet(run.m_player);
                yield break;
            }
            m_players.AddRange(GatherRacers(run.m_player));
        }

        // Placement: grid place k is placed k staggers after the gathering.
        if (run.m_config.m_startStagger > 0)
        {
            foreach (NetPlayer racer in m_players)
            {
                if (racer == run.m_player)
                {
                    break;
                }
                yield return new WaitForSeconds(run.m_config.m_startStagger);
            }
        }
        ReplayManager? replays = ReplayManager.Instance;
        bool ghost = replays != null && replays.Mode == ReplayManager.eMode.PLAYBACK && m_players.Count == 1 && replays.HasReplay(run.m_route.Route, null);
        float offset = LateralOffset(run.m_config.m_carSpacing, m_players.Count, m_players.IndexOf(run.m_player), ghost);
        RaceRouteManager.Instance?.SetParkingSpacesEnabled(false);
        run.m_data.StartLine();
        NetVehicle? car = run.m_car;
        if (car.IsAlive())
        {
            run.m_route.StartRace(car!.Transform, offset);
            car.Vehicle?.InitLaunch(false);
        }
        if (ghost)
        {
            float replayTime = ReplayDuration(replays!, run.m_route.Route, run.m_replayTime);
            run.m_ghostTimeScale = GhostTimeScale(replayTime, run.m_opponentTime);
            replays!.StartPlayback(run.m_route.Route, null, run.m_ghostCarId, run.m_ghostCustomisation, 0f);
        }
        if (run.m_ladder)
        {
            StartLessonIfNotDone(PlayerTutorial.eLesson.RaceLaunch);
        }

        // Countdown to the shared start. A meet's racers start together only on a settled network clock; a
        // ladder race has nobody to agree with. A clock that never settles (no answers from the socket server)
        // holds the start line no longer than k_clockSettleWait past the start: then the car launches on the
        // clock as it stands, and the reason is logged.
        float? unsettledSince = null;
        while (NetRaceData.NetworkTime() < run.m_data.m_raceTs || (!run.m_ladder && !IsNetworkClockSettled()))
        {
            if (NetRaceData.NetworkTime() >= run.m_data.m_raceTs)
            {
                unsettledSince ??= Time.GameTime;
                if (Time.GameTime - unsettledSince.Value >= k_clockSettleWait)
                {
                    Debug.LogWarning("RaceController: the network clock has not settled " + k_clockSettleWait
                        + " s after the start time of race meet " + run.m_route.RaceId + "; launching on the clock as it stands");
                    break;
                }
            }
            yield return null;
        }

        // Launch.
        run.m_data.StartRace();
        if (run.m_ladder)
        {
            // Sent in order before the race's result, which the server pays only for a race it issued.
            new GenericServerTransactionLogic(k_startDragRace).Submit(null);
        }
        if (car.IsAlive())
        {
            car!.Vehicle?.Launch();
        }
        bool recording = false;
        if (ghost)
        {
            replays!.ChangePlaybackTimeScale(run.m_ghostTimeScale);
        }
        else if (replays != null && car.IsAlive())
        {
            recording = StartRecording(replays, run, car!);
            RecordsOwnRun = recording && run.m_modeBeforeRecording != null;
        }
        float launchTime = Time.GameTime;
        float timeOut = run.m_timeOut;
        yield return null;

        // Racing.
        while (true)
        {
            if (Time.GameTime > launchTime + timeOut)
            {
                run.m_data.QuitRace();
                if (run.m_ladder)
                {
                    ReportLadderEnd(run, -1);
                }
                break;
            }
            if (run.m_pendingOpponent != null && NetRaceData.NetworkTime() - run.m_data.m_raceTs > run.m_pendingOpponent.m_time)
            {
                AddResult(run.m_pendingOpponent);
                run.m_pendingOpponent = null;
                Opponent = null;
            }
            // The local player stays whatever its connection: a ladder race needs no socket, and a race meet
            // whose socket dropped is still the player's own race.
            m_players.RemoveAll(racer => !racer.IsAlive() || (racer != run.m_player && !racer.IsConnected) || racer.Meet.m_raceId != run.m_startRaceId);
            bool allFinished = true;
            foreach (NetPlayer racer in m_players)
            {
                if (!racer.Meet.HasFinished)
                {
                    allFinished = false;
                    continue;
                }
                if (m_finishResults.Exists(row => row.m_playerId == racer.PlayerId))
                {
                    continue;
                }
                float result = racer.Meet.m_raceResult;
                AddResult(new FinishData(racer.PlayerId, racer.PlayerName, result));
                timeOut = MathF.Min(result + k_afterFirstFinish, timeOut);
            }
            if (allFinished)
            {
                break;
            }
            yield return null;
        }

        // Results.
        if (run.m_pendingOpponent != null)
        {
            AddResult(run.m_pendingOpponent);
            run.m_pendingOpponent = null;
            Opponent = null;
        }
        bool won = false;
        bool finished = run.m_data.LocalRaceState == NetRaceData.eRaceState.FINISHED;
        int localId = PlayerData.GetPlayerId();
        if (finished)
        {
            int position = m_finishResults.FindIndex(row => row.m_playerId == localId);
            if (!run.m_ladder)
            {
                if (position == -1 || run.m_activity == null)
                {
                    Debug.LogError("Couldn't find race placing for local player");
                }
                else
                {
                    new CompleteRaceMeetLogic(run.m_activity, run.m_activityWasNew, position, m_finishResults.Count, m_finishResults[position].m_cash).Submit(null);
                }
            }
            else
            {
                ReportLadderEnd(run, position);
                won = position == 0;
                new CompleteDragRaceLogic(won).Submit(null);
            }
        }
        GameplayTracker.Instance?.OnRaceFinished(run.m_route.RaceId, m_finishResults);
        Debug.Log("RaceController: " + (run.m_ladder ? "ladder level " + run.m_route.LadderLevel : "race meet " + run.m_route.RaceId)
            + " " + run.m_data.LocalRaceState + ": " + string.Join(", ", m_finishResults.Select((row, i) => (i + 1) + ". " + row.m_name + " " + row.m_timeString + " (" + row.m_cash + ")")));
        yield return new WaitForSeconds(finished ? k_resultsTimeFinished : k_resultsTimeNotFinished);

        // End: the recording of this run stays with the replay manager.
        ReplayManager.Replay? recorded = recording && replays.IsAlive() ? replays!.m_currentReplay : null;
        if (replays.IsAlive() && replays!.Mode == ReplayManager.eMode.RECORD)
        {
            replays.StopRecording();
        }
        if (recording && replays.IsAlive())
        {
            FinishRecording(replays!, run, recorded, finished);
            RecordsOwnRun = false;
        }
        if (ghost && replays.IsAlive())
        {
            replays!.StopPlayback();
        }
        if (run.m_ladder)
        {
            StartLessonIfNotDone(won ? PlayerTutorial.eLesson.LadderRaceWon : PlayerTutorial.eLesson.LadderRaceLost);
        }
        RaceRouteManager.Instance?.SetParkingSpacesEnabled(true);
        ExitMeet();
    }

    /// <summary>The network clock has measured its offset (a world without one runs on the device's clock).</summary>
    private static bool IsNetworkClockSettled() => NetTime.Instance is not { } clock || clock.IsSettled;

    /// <summary>Every player in the local player's race, the local player included, by start space.</summary>
    private static List<NetPlayer> GatherRacers(NetPlayer local)
    {
        var racers = new List<NetPlayer>();
        IEnumerable<NetPlayer> players = NetPlayerManager.Instance?.Players ?? Enumerable.Empty<NetPlayer>();
        foreach (NetPlayer player in players)
        {
            if (player.IsAlive() && player.Meet.m_raceId == local.Meet.m_raceId)
            {
                racers.Add(player);
            }
        }
        if (!racers.Contains(local))
        {
            racers.Add(local);
        }
        return racers.OrderBy(player => player.Meet.m_spaceId).ToList();
    }

    /// <summary>
    /// Metres to the left of the route's centre line: the grid is centred, grid place 0 rightmost; a lone
    /// racer against a ghost stands one spacing to the left, the ghost on the line.
    /// </summary>
    public static float LateralOffset(float spacing, int racers, int gridPlace, bool ghost)
    {
        if (spacing <= 0f)
        {
            return 0f;
        }
        float offset = -0.5f * spacing * (racers - 1);
        if (ghost)
        {
            offset += spacing;
        }
        return offset + spacing * Math.Max(gridPlace, 0);
    }

    /// <summary>
    /// The ghost's speed that brings a replay lasting the given time to its end at the opponent's time. A level
    /// without a time of its own (0) would divide by zero: the ghost then runs at its recorded speed.
    /// </summary>
    public static float GhostTimeScale(float replayTime, float opponentTime) =>
        opponentTime > 0f && replayTime > 0f ? replayTime / opponentTime : 1f;

    /// <summary>How long the held replay of the route lasts: its last key frame's time, else the level's "replay_time".</summary>
    private static float ReplayDuration(ReplayManager replays, string? route, float tableTime)
    {
        ReplayManager.Replay? replay = replays.m_replays.Find(r => r.m_routeId == route);
        float last = replay != null && replay.m_keyframes.Count > 0 ? (float)replay.m_keyframes[^1].m_time : 0f;
        return last > 0f ? last : tableTime;
    }

    /// <summary>
    /// Records the local car's run. A ladder level raced without a ghost records itself whatever the replay
    /// manager's mode, so that the player's finished run can become the level's ghost.
    /// </summary>
    private static bool StartRecording(ReplayManager replays, RaceRun run, NetVehicle car)
    {
        if (run.m_ladder && replays.Mode != ReplayManager.eMode.RECORD && replays.State == ReplayManager.eState.NONE)
        {
            run.m_modeBeforeRecording = replays.Mode;
            replays.Mode = ReplayManager.eMode.RECORD;
        }
        replays.StartRecording(run.m_route.Route, car);
        return replays.State == ReplayManager.eState.RECORDING;
    }

    /// <summary>
    /// A finished ladder run goes to the server ("recordLadderReplay"), which keeps the level's best; an
    /// unfinished one never reaches the finish and is dropped rather than left to stand as a ghost.
    /// </summary>
    private static void FinishRecording(ReplayManager replays, RaceRun run, ReplayManager.Replay? recorded, bool finished)
    {
        if (run.m_modeBeforeRecording is { } mode)
        {
            replays.Mode = mode;
        }
        if (!run.m_ladder || recorded == null)
        {
            return;
        }
        if (!finished || recorded.m_keyframes.Count == 0)
        {
            replays.m_replays.Remove(recorded);
            return;
        }
        var request = new GenericServerTransactionLogic(k_recordLadderReplay);
        request.AddData("ladder_level", run.m_route.LadderLevel);
        request.AddData("time", (double)run.m_data.m_raceResult);
        request.AddData("replay", ReplayUtils.SaveToBase64(recorded));
        request.Submit(null);
    }

    /// <summary>A tutorial lesson of the ladder race, when no other lesson runs and this one is not done yet.</summary>
    private static void StartLessonIfNotDone(PlayerTutorial.eLesson lesson)
    {
        TutorialManager? tutorial = TutorialManager.Instance;
        if (tutorial == null || tutorial.IsActive || (PlayerData.GetTutorial()?.IsLessonDone(lesson) ?? true))
        {
            return;
        }
        tutorial.StartLesson(lesson, true);
    }

    private static void ReportLadderEnd(RaceRun run, int position) => GameplayTracker.Instance?.OnLadderRaceFinished(position);
}
