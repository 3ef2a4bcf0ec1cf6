using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>Raises a scene event when the pointer goes down on this object.</summary>
public class UIPointerDownEvent : Component, IPointerDownHandler
{
    public UiAction m_target = new();

    public void OnPointerDown(PointerData eventData) => m_target.Invoke();
}
