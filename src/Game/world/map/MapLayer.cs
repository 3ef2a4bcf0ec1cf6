using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;
using Task = DovikTasks.Task;

/// <summary>
/// The minimap of the driving display: keeps the map centred on the local car (zooming out with speed) or on
/// the player on foot, and in the tutorial pins a target icon to its rim when the objective lies beyond it.
/// </summary>
public class MapLayer : Component
{
    public const string k_mapEvent = "ON_MAP";
    private const float k_fullSpeed = 100f;

    public Map? m_map;
    public RectTransform? m_targetIcon;
    public float m_maxTargetOffset;
    private UIDataDictionary? m_dd;

    protected override void OnCreated()
    {
        m_dd = GetComponent<UIDataDictionary>();
        if (m_targetIcon != null) m_maxTargetOffset = m_targetIcon.Transform.LocalPosition.Length();
    }

    public void OnTransitionInStarted()
    {
        m_dd?.SetVariable("map_mode", "off", true);
        m_map?.SetDictionaryVariable("task_type", "none");
        m_map?.SetDictionaryVariable("is_fullscreen", false);
    }

    protected override void OnFrame()
    {
        Centre();
        bool shown = false;
        TaskNavigationManager? navigation = TaskNavigationManager.Instance;
        if (m_map != null && m_targetIcon != null && navigation != null && (PlayerData.GetSeasonData()?.IsInTutorial() ?? false)
            && navigation.GetTargetTask(out Task? task) && task != null
            && navigation.GetTargetTaskDetails(out Vector3 objective, out _))
        {
            Vector3 o = m_map.GetOffset(objective);
            if (PinnedTarget(o, m_maxTargetOffset) is Vector3 pinned)
            {
                m_targetIcon.Transform.LocalPosition = pinned;
                shown = true;
                m_dd?.SetVariable("task", task.Type, true);
            }
        }
        if (m_targetIcon != null && m_targetIcon.SceneObject.ActiveSelf != shown) m_targetIcon.SceneObject.SetActive(shown);
    }

    /// <summary>Where the target icon stands for an objective at this offset: on the rim when beyond it, else nowhere.</summary>
    public static Vector3? PinnedTarget(Vector3 offset, float rim)
    {
        if (offset.Length() <= rim) return null;
        return Vector3.Normalize(offset) * rim;
    }

    private void Centre()
    {
        if (m_map == null) return;
        WorldNetController? coordinator = WorldNetController.Instance;
        NetVehicle? car = coordinator?.LocalPlayerVehicle;
        if (car.IsAlive())
        {
            float speed = car!.m_rigidbody.IsAlive() ? car.m_rigidbody!.Velocity.Length() : 0f;
            m_map.CentreOn(car.Transform, speed / k_fullSpeed);
            return;
        }
        NetPlayer? player = coordinator?.LocalPlayer;
        if (player.IsAlive()) m_map.CentreOn(player!.Transform, 0f);
    }

    /// <summary>Bound to the minimap's control: opens the full map.</summary>
    public void OnToggleMode() => FEFlowController.Instance?.SendFlowEvent(k_mapEvent, null);
}
