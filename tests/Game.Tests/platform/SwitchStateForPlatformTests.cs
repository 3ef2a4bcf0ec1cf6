/*
 * Checks which state the platform and graphics switches choose on a desktop when both drive one
 * state machine.
 */
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Platform;

public class SwitchStateForPlatformTests
{
    [Fact]
    public void Platform_and_graphics_states_take_the_desktops_choice()
    {
        using var scope = new DeviceScope();
        var platform = new Kerbside.Engine.SceneObject("Platform");
        platform.SetActive(false);
        var states = platform.AddComponent<SimpleStateMachine>();
        var p = platform.AddComponent<SwitchStateForPlatform>();
        p.m_androidState = "Phone";
        p.m_iosState = "Tablet";
        var g = platform.AddComponent<SwitchStateForGraphicsAPI>();
        g.m_glesState = "GL";
        g.m_metalState = "Metal";
        platform.SetActive(true);
        // The OpenGL ES state is chosen over the Metal one.
        Assert.Equal("GL", states.m_state); // the graphics switch ran last
        // The test never assigned m_stateMachine, so the switch found the machine on its own
        // object.
        Assert.Same(states, p.m_stateMachine);
    }
}
