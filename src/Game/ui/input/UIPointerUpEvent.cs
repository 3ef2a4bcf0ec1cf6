using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>Raises a scene event when the pointer goes up on this object.</summary>
public class UIPointerUpEvent : Component, IPointerUpHandler
{
    public UiAction m_target = new();

    public void OnPointerUp(PointerData eventData) => m_target.Invoke();
}
