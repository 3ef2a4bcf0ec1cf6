using Kerbside.Engine;
using Kerbside.Engine.Ui;

/// <summary>Turns the back key into a click on the button of its own object.</summary>
public class SendClickOnBackButton : Component
{
    public PointerData m_pointer = new(EventSystem.Current);

    public void OnBackButton()
    {
        if (Enabled) SendMessage("OnPointerClick", m_pointer);
    }
}
