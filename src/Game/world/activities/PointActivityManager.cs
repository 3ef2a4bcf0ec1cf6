/*
 * Keeps one pooled speed trap in the world for each active activity that also has a parameter
 * record, and finds the closest of them to a position. OnCreated sets up the pool, and Init later
 * subscribes Refresh to world data and runs it once. Refresh rebuilds from nothing: it returns the
 * pooled traps, clears the list, then places traps again. OnFrame follows the local player's game
 * state and the tutorial, and through m_playerInOtherActivity decides whether Refresh may act.
 */
using System.Numerics;
using Kerbside.Engine;
using KV;

/// <summary>
/// The speed traps of the world: one pooled trap per active speed-trap activity, hidden while the player
/// is busy elsewhere, and the closest-trap answers for navigation.
/// </summary>
public class PointActivityManager : SingletonBehaviour<PointActivityManager>
{
    public const string k_speedTrapTemplate = "InGame/Activities/SpeedTrap";

    public SimpleSceneObjectPool m_speedTrapPool = new();
    public List<SpeedTrap> m_activeSpeedTraps = new();
    /// <summary>
    /// While this is true, Refresh does nothing, so world data that arrives in the meantime cannot
    /// bring hidden traps back.
    /// </summary>
    public bool m_playerInOtherActivity;

    private readonly WorldDataSubscription m_worldUpdates = new();

    /// <summary>True once the world load has initialised it.</summary>
    public bool IsInitialised { get; private set; }

    protected override void OnCreated()
    {
        base.OnCreated();
        SceneObject? template = Templates.Exists(k_speedTrapTemplate) ? Templates.Instantiate(k_speedTrapTemplate, null, null, Transform) : null;
        Assert.Test(template != null, "PointActivityManager: no template " + k_speedTrapTemplate, this);
        // The instance is only the pool's pattern; left active it would stand in the world as a
        // trap without an activity.
        template?.SetActive(false);
        m_speedTrapPool.Init(Transform, template, 8);
    }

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

    public void Refresh()
    {
        if (m_playerInOtherActivity)
        {
            // Nothing is lost by skipping: OnFrame calls Refresh again when the flag falls.
            return;
        }
        m_speedTrapPool.ReturnAll();
        m_activeSpeedTraps.Clear();
        foreach (WorldData.SpeedTrapActivity activity in PlayerData.GetWorldData()?.m_speedTraps ?? new())
        {
            WorldParams.SpeedTrap? record = WorldParams.Instance?.GetSpeedTrap(activity.m_route, activity.m_index);
            // Position and base speed come from the record, so an activity without one cannot be
            // placed.
            if (!activity.IsActive || record == null)
            {
                continue;
            }
            SpeedTrap? trap = m_speedTrapPool.GetFreeGO<SpeedTrap>(Transform, true);
            if (trap == null)
            {
                continue;
            }
            // A reused trap may still hold its trigger handler; SpeedTrap.Init removes it before
            // adding it, so one pass is measured once.
            trap.Init(activity, record);
            m_activeSpeedTraps.Add(trap);
        }
    }

    protected override void OnFrame()
    {
        NetPlayer? player = WorldNetController.Instance?.LocalPlayer;
        if (player == null)
        {
            return;
        }
        if (player.IsInOtherGameState(NetPlayer.eGameState.OPEN_WORLD))
        {
            if (m_playerInOtherActivity)
            {
                return;
            }
            m_playerInOtherActivity = true;
            m_speedTrapPool.ReturnAll();
            return;
        }
        bool tutorial = PlayerData.GetSeasonData()?.IsInTutorial() ?? false;
        // Acts only on a change. After another activity the flag is true and tutorial false, so
        // the flag is cleared and Refresh runs; on the next frame both are false and this returns.
        if (tutorial == m_playerInOtherActivity)
        {
            return;
        }
        m_playerInOtherActivity = tutorial;
        if (tutorial)
        {
            m_speedTrapPool.ReturnAll();
        }
        else
        {
            Refresh();
        }
    }

    public void DisableWorldUI()
    {
        foreach (SceneObject trap in m_speedTrapPool.Allocated())
        {
            trap.SetActive(false);
        }
    }

    public void EnableWorldUI()
    {
        foreach (SceneObject trap in m_speedTrapPool.Allocated())
        {
            trap.SetActive(true);
        }
    }

    public SpeedTrap? GetClosest(Vector3 position) =>
        Closest(position, trap => trap.m_activity != null && PlayerData.GetWorldData()?.GetActivity(trap.Id) is { } activity && activity.IsNew());

    /// <summary>
    /// Levels count from -1 for no stars, so level 4 is five stars and ends the search for that
    /// trap.
    /// </summary>
    public SpeedTrap? GetClosestIncomplete(Vector3 position) => Closest(position, trap => trap.Level < 4);

    private SpeedTrap? Closest(Vector3 position, Func<SpeedTrap, bool> accept)
    {
        SpeedTrap? best = null;
        float bestDistance = float.MaxValue;
        foreach (SpeedTrap trap in m_activeSpeedTraps)
        {
            if (!trap.IsAlive() || !accept(trap))
            {
                continue;
            }
            float distance = (trap.Transform.Position - position).LengthSquared();
            // Squared distances order the same way as real ones, and the strict comparison keeps
            // the earlier trap on a tie.
            if (distance < bestDistance)
            {
                best = trap;
                bestDistance = distance;
            }
        }
        return best;
    }
}
