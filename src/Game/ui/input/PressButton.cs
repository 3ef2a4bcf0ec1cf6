using Kerbside.Engine.Ui;

namespace KV;

/// <summary>A button that acts on the press itself, not on release.</summary>
public class PressButton : Button
{
    public UiAction m_onPress = new();

    public override void OnPointerDown(PointerData eventData)
    {
        base.OnPointerDown(eventData);
        m_onPress.Invoke();
    }
}
