using System.Globalization;
using System.Numerics;
using KV;

/// <summary>
/// The player's world activities as the server last pushed them (meets, time trials, race meets,
/// speed traps, the ladder level), and the two bits of activity state the client changes itself.
/// The world managers rebuild from it on <see cref="m_updated"/>.
/// </summary>
public class WorldData
{
    public enum eActivityType
    {
        meet = 0,
        race = 1,
        time_trial = 2,
        speed_trap = 3,
        ladder = 4,
    }

    public abstract class Activity : DictSerialiser.SimpleSerializable
    {
        public int m_id;
        public long m_startTime;
        public long m_finishTime;

        public virtual void Serialise(DictSerialiser serialiser)
        {
            serialiser.Serialise("id", ref m_id);
            serialiser.Serialise("start_ts", ref m_startTime);
            serialiser.Serialise("finish_ts", ref m_finishTime);
        }

        public abstract eActivityType GetActivityType();

        public virtual Vector3 GetWorldPos() => Vector3.Zero;

        public virtual bool IsNew() => false;

        public virtual void MarkNotNew()
        {
        }

        /// <summary>
        /// Strictly inside the window on the server clock, in whole seconds. A meet's own window holds its start second
        /// (<see cref="MeetLocationManager.IsMeetRunning"/>): both are meant.
        /// </summary>
        public bool IsActive => IsActiveAt((long)Math.Floor(ServerTime.GetCurrentTimeInSeconds()));

        public bool IsActiveAt(long serverSeconds) => serverSeconds > m_startTime && serverSeconds < m_finishTime;
    }

    public class Meet : Activity
    {
        /// <summary>The name of the meet location object in the world scene.</summary>
        public string? m_location = "";

        public override void Serialise(DictSerialiser serialiser)
        {
            serialiser.Serialise("location", ref m_location);
            base.Serialise(serialiser);
        }

        public override eActivityType GetActivityType() => eActivityType.meet;
    }

    public abstract class LevelBasedActivity : Activity
    {
        /// <summary>The highest star level won; -1 before the first completion.</summary>
        public int m_level = -1;

        public override bool IsNew() => m_level == -1;

        public void _Finish(int level) => m_level = level;
    }

    public class TimeTrialActivity : LevelBasedActivity
    {
        public string? m_route = "";

        public override void Serialise(DictSerialiser serialiser)
        {
            base.Serialise(serialiser);
            serialiser.Serialise("level", ref m_level);
            serialiser.Serialise("location", ref m_route);
        }

        public override eActivityType GetActivityType() => eActivityType.time_trial;

        public override Vector3 GetWorldPos()
        {
            List<WorldParams.WorldPosition>? waypoints = WorldParams.Instance?.GetRoute(m_route)?.m_waypoints;
            return waypoints is { Count: > 0 } ? waypoints[0].m_position : Vector3.Zero;
        }
    }

    public class SpeedTrapActivity : LevelBasedActivity
    {
        public string? m_route = "";
        public int m_index;

        public override void Serialise(DictSerialiser serialiser)
        {
            base.Serialise(serialiser);
            serialiser.Serialise("level", ref m_level);
            serialiser.Serialise("location", ref m_route);
            if (serialiser.Push("data"))
            {
                serialiser.Serialise("index", ref m_index);
            }
            serialiser.Pop();
        }

        public override eActivityType GetActivityType() => eActivityType.speed_trap;

        public override Vector3 GetWorldPos() => WorldParams.Instance?.GetSpeedTrap(m_route, m_index)?.m_position ?? Vector3.Zero;
    }

    public class RaceActivity : Activity
    {
        public string? m_route = "";
        public string? m_parking = "";
        public string? m_config = "";

        public override void Serialise(DictSerialiser serialiser)
        {
            base.Serialise(serialiser);
            serialiser.Serialise("location", ref m_route);
            if (serialiser.Push("data"))
            {
                serialiser.Serialise("parking", ref m_parking);
                serialiser.Serialise("config", ref m_config);
            }
            serialiser.Pop();
        }

        public override eActivityType GetActivityType() => eActivityType.race;

        public override Vector3 GetWorldPos() => WorldParams.Instance?.GetParking(m_parking)?.m_position ?? Vector3.Zero;

        private string CompletedKey => "completed_activity_" + m_id.ToString(CultureInfo.InvariantCulture);

        public override bool IsNew() => PerPlayerPrefs.GetInt(CompletedKey, 0) == 0;

        public override void MarkNotNew() => PerPlayerPrefs.SetInt(CompletedKey, 1);
    }

    public class LadderActivity : RaceActivity
    {
        public int m_ladderLevel;

        public override eActivityType GetActivityType() => eActivityType.ladder;

        /// <summary>The start of the level to race next; with every level won, the last level's.</summary>
        public override Vector3 GetWorldPos()
        {
            WorldParams? world = WorldParams.Instance;
            List<WorldParams.LadderLevel>? levels = world?.m_ladderLevels;
            if (world == null || levels == null || levels.Count == 0)
            {
                return Vector3.Zero;
            }
            WorldParams.LadderLevel level = levels[Math.Clamp(m_ladderLevel, 0, levels.Count - 1)];
            return world.GetParking(level.m_parking)?.m_position ?? Vector3.Zero;
        }
    }

    public event Action? m_updated;

    public List<Meet>? m_meet = new();
    public List<TimeTrialActivity>? m_timeTrials = new();
    public List<RaceActivity>? m_races = new();
    public List<SpeedTrapActivity>? m_speedTraps = new();
    public List<Activity> m_allActivities = new();
    public LadderActivity m_ladderActivity = new() { m_id = -1, m_startTime = 0, m_finishTime = long.MaxValue };

    /// <summary>The index of the next ladder level to race; the number of levels once all are won.</summary>
    public int m_ladderLevel;

    public int LadderLevel => m_ladderLevel;

    public WorldData()
    {
        ServerTransactionController.RegisterResponse("SetWorldActivities", SetWorldActivities);
    }

    public void Destroy() => ServerTransactionController.UnregisterResponse("SetWorldActivities", SetWorldActivities);

    /// <summary>The client command: replaces the lists it names, keeps the others.</summary>
    public void SetWorldActivities(string? json, TransactionLogic? logic)
    {
        var reader = new DictReader(json);
        // A list that fails to read keeps its records (the reader converts every element first).
        reader.Serialise("meet", ref m_meet);
        reader.Serialise("time_trial", ref m_timeTrials);
        reader.Serialise("race", ref m_races);
        reader.Serialise("speed_trap", ref m_speedTraps);
        reader.Serialise("ladder", ref m_ladderLevel);
        m_meet ??= new();
        m_timeTrials ??= new();
        m_races ??= new();
        m_speedTraps ??= new();
        m_allActivities.Clear();
        m_allActivities.AddRange(m_timeTrials);
        m_allActivities.AddRange(m_races);
        m_allActivities.AddRange(m_speedTraps);
        m_ladderActivity.m_ladderLevel = m_ladderLevel;
        m_updated?.Invoke();
    }

    public TimeTrialActivity? GetTimeTrial(int id) => m_timeTrials?.Find(trial => trial.m_id == id);

    /// <summary>A time trial, race meet or speed trap by id; never a meet or the ladder.</summary>
    public Activity? GetActivity(int id) => m_allActivities.Find(activity => activity.m_id == id);

    /// <summary>The local player finished a race meet: it is no longer new.</summary>
    public void _ActivityCompleted(int activityId)
    {
        Activity? activity = GetActivity(activityId);
        if (activity == null)
        {
            return;
        }
        activity.MarkNotNew();
        m_updated?.Invoke();
    }

    /// <summary>A won ladder race moves the ladder on by one, up to the number of levels.</summary>
    public void _LadderCompleted()
    {
        int levels = WorldParams.Instance?.m_ladderLevels?.Count ?? 0;
        if (m_ladderLevel >= levels)
        {
            return;
        }
        m_ladderLevel++;
        m_ladderActivity.m_ladderLevel++;
        m_updated?.Invoke();
    }
}
