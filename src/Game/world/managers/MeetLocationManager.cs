using System.Numerics;
using DovikTasks;
using Kerbside.Engine;
using KV;

/// <summary>
/// The meet locations of the city: shows those whose meet is running and hides the others, and finds the nearest
/// customisation meet for guidance.
/// </summary>
public class MeetLocationManager : SingletonBehaviour<MeetLocationManager>
{
    public List<MeetLocation> m_meets = new();

    private readonly WorldDataSubscription m_worldUpdates = new();

    /// <summary>True once the world load has initialised it.</summary>
    public bool IsInitialised { get; private set; }

    protected override void OnCreated()
    {
        base.OnCreated();
        TaskNavigationManager.ObjectiveLookups[typeof(ApplyCustomisationTask)] = (_, playerPos) =>
            Instance?.GetClosest(playerPos, out Vector3 position) != null ? position : null;
    }

    protected override void OnEnabled() => m_worldUpdates.Subscribe(Refresh);

    protected override void OnDisabled() => m_worldUpdates.Unsubscribe();

    /// <summary>Called once by the world load.</summary>
    public void Init()
    {
        IsInitialised = true;
        m_meets.Clear();
        m_meets.AddRange(GetComponentsInChildren<MeetLocation>(true));
        if (IsActiveAndEnabled)
        {
            m_worldUpdates.Subscribe(Refresh);
        }
        Refresh();
    }

    /// <summary>
    /// A meet's window holds its start second: start &lt;= now &lt; finish. The activities' own
    /// <see cref="WorldData.Activity.IsActive"/> is open at both ends (start &lt; now &lt; finish); both are meant,
    /// so a meet shows for one second more than an activity with the same window.
    /// </summary>
    public static bool IsMeetRunning(WorldData.Meet meet, long serverSeconds) =>
        meet.m_startTime <= serverSeconds && serverSeconds < meet.m_finishTime;

    /// <summary>Shows the locations of the meets running now. Passing time alone changes nothing: only this does.</summary>
    public void Refresh()
    {
        foreach (MeetLocation location in m_meets)
        {
            location.SceneObject.SetActive(false);
        }
        List<WorldData.Meet>? meets = PlayerData.GetWorldData()?.m_meet;
        if (meets == null)
        {
            return;
        }
        long now = (long)Math.Floor(ServerTime.GetCurrentTimeInSeconds());
        foreach (WorldData.Meet meet in meets)
        {
            if (!IsMeetRunning(meet, now))
            {
                continue;
            }
            m_meets.Find(location => location.Name == meet.m_location)?.SceneObject.SetActive(true);
        }
    }

    /// <summary>The active customisation meet nearest the source, and where guidance leads to it; none and the origin when none is active.</summary>
    public VehicleCustomisationMeet? GetClosest(Vector3 source, out Vector3 position)
    {
        VehicleCustomisationMeet? best = null;
        position = Vector3.Zero;
        float bestSq = float.MaxValue;
        foreach (VehicleCustomisationMeet meet in GetComponentsInChildren<VehicleCustomisationMeet>(false))
        {
            Vector3 at = meet.AveragePosition();
            float sq = Vector3.DistanceSquared(at, source);
            if (sq < bestSq)
            {
                (best, bestSq, position) = (meet, sq, at);
            }
        }
        return best;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(g_instance, this))
        {
            TaskNavigationManager.ObjectiveLookups.Remove(typeof(ApplyCustomisationTask));
        }
    }
}
