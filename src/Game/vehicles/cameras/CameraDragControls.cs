using Kerbside.Engine;
using Kerbside.Engine.Ui;

/// <summary>The UI surface that turns pointer drags into turns of the active drag-orbit camera; a drag keeps steering the camera it began on.</summary>
public class CameraDragControls : Component, IDragHandler, IEndDragHandler
{
    public DragOrbitCamera? m_camera;

    public void OnDrag(PointerData eventData)
    {
        if (m_camera == null)
        {
            m_camera = DragOrbitCamera.ActiveDragCamera;
        }
        m_camera?.Drag(eventData.Delta.X, eventData.Delta.Y);
    }

    public void OnEndDrag(PointerData eventData)
    {
        m_camera?.DragEnded();
        m_camera = null;
    }
}
