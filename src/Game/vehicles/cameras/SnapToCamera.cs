/*
 * Asks the camera manager, when there is one, to snap to a camera, then finishes at once.
 */
using Kerbside.Engine.Fsm;

namespace KV.CameraManager;

/// <summary>Shows a camera at once.</summary>
public class SnapToCamera : StateMachineAction
{
    public Parameter<string> m_id = new("");

    protected override void OnEnter()
    {
        CameraManager.Instance?.SnapToCamera(m_id.Value ?? "");
        Finish();
    }
}
