/*
 * Prepares the view when the transition in starts: scale, then scroll position, then the guided
 * task's type, written to the screen's own dictionary and, through the map, to its icons.
 */
using System.Numerics;
using Kerbside.Engine;
using KV;
using Task = DovikTasks.Task;

/// <summary>The full-screen map: opens zoomed in on the player and can be panned and zoomed.</summary>
public class MapScreen : Component
{
    public UIZoomImage? m_zoom;
    public float m_startZoom = 3f;
    private UIDataDictionary? m_dd;
    public Map? m_map;

    protected override void OnCreated()
    {
        m_dd = GetComponent<UIDataDictionary>();
        m_map ??= GetComponentInChildren<Map>(true);
    }

    public void OnTransitionInStarted()
    {
        if (m_zoom != null)
        {
            m_zoom.ApplyScaleUnclamped(m_startZoom);
            // Without a living local player the view aims at the world origin.
            Vector3 player = WorldNetController.Instance?.LocalPlayer is { } local && local.IsAlive() ? local.Transform.Position : Vector3.Zero;
            Vector3 o = m_map?.GetOffset(player) ?? Vector3.Zero;
            // Scaling multiplies the player's offset, so the shift does too: offset (100, 50) at
            // zoom 3 asks for (-300, -150), before RestrictScrollPos adjusts it.
            m_zoom.Transform.LocalPosition = m_zoom.RestrictScrollPos(-o * m_startZoom, m_startZoom);
        }
        Task? task = null;
        bool guided = TaskNavigationManager.Instance?.GetTargetTask(out task) ?? false;
        // Holds either the task's enum value or the string "none", hence object.
        object type = guided && task != null ? task.Type : "none";
        m_dd?.SetVariable("task_type", type, true);
        m_map?.SetDictionaryVariable("task_type", type);
        m_map?.SetDictionaryVariable("is_fullscreen", true);
    }
}
