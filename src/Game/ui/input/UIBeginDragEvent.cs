using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>Raises a scene event with the pointer when a drag begins on this object.</summary>
public class UIBeginDragEvent : Component, IBeginDragHandler
{
    public UiAction<PointerData> m_target = new();

    public void OnBeginDrag(PointerData eventData) => m_target.Invoke(eventData);
}
