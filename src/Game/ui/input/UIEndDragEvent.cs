using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>Raises a scene event with the pointer when a drag ends on this object.</summary>
public class UIEndDragEvent : Component, IEndDragHandler
{
    public UiAction<PointerData> m_target = new();

    public void OnEndDrag(PointerData eventData) => m_target.Invoke(eventData);
}
