using Kerbside.Engine;
using Kerbside.Engine.Fsm;

namespace Kerbside.Content.Demo;

/// <summary>Turns a click (left mouse button or Enter) and Escape into events for the machine on the same object.</summary>
public sealed class ClickSendsFlowEvent : Component
{
    private StateMachine? m_machine;

    protected override void OnCreated() => m_machine = GetComponent<StateMachine>();

    protected override void OnFrame()
    {
        if (m_machine is null) return;
        if (Input.MouseButtonDown(0) || Input.KeyDown(Key.Enter)) m_machine.SendEvent(DemoFlow.ClickEvent);
        else if (Input.BackPressed) m_machine.SendEvent(DemoFlow.BackEvent);
    }
}
