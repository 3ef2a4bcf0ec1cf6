using System.Numerics;
using Kerbside.Engine;
using Task = DovikTasks.Task;

namespace Kerbside.Content.World;

/// <summary>
/// The guided objective on the map: a world object that stands at the target task's objective and shows the
/// objective pin while there is one, so the minimap and the full map show where the marker leads. The objective
/// is looked up when the target changes (and again once a second while it is not found), as the marker does.
/// </summary>
public sealed class ObjectiveMapMarker : Component
{
    private MapObject? m_marker;
    private string? m_taskId;
    private bool m_found;
    private float m_retry;

    protected override void OnCreated()
    {
        m_marker = SceneObject.AddComponent<MapObject>();
        m_marker.m_activeOnStart = false;
        m_marker.m_iconTemplatePath = NavigationTemplates.ObjectiveIcon;
        m_marker.m_sortOrder = 5;
    }

    protected override void OnFrame()
    {
        if (m_marker == null) return;
        TaskNavigationManager? navigation = TaskNavigationManager.Instance;
        if (navigation == null || !navigation.GetTargetTask(out Task? task) || task == null)
        {
            m_taskId = null;
            m_marker.Deactivate();
            return;
        }
        m_retry += Time.DeltaTime;
        if (task.DefId != m_taskId || (!m_found && m_retry >= ObjectiveMarkerArea.k_lookupRetryInterval))
        {
            m_taskId = task.DefId;
            m_retry = 0f;
            m_found = navigation.GetTargetTaskDetails(out Vector3 objective, out _);
            if (m_found) Transform.Position = objective;
        }
        if (m_found) m_marker.Activate();
        else m_marker.Deactivate();
    }
}
