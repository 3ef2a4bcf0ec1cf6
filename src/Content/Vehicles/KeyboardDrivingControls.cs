using Kerbside.Engine;

namespace Kerbside.Content.Vehicles;

/// <summary>
/// The keyboard driving controls of the local car: the touch scheme's buttons, pressed by the arrow keys or WASD,
/// Space for the handbrake and Shift for a gear up.
/// </summary>
public static class KeyboardDrivingControls
{
    public static SceneObject Build()
    {
        var root = new SceneObject("Driving Controls");
        SimpleButton Button(string name)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(root.Transform, keepWorldPose: false);
            return o.AddComponent<SimpleButton>();
        }
        var keys = root.AddComponent<KeyboardCarButtons>();
        var buttons = root.AddComponent<ButtonCarControls>();
        buttons.m_gasButton = Button("Gas");
        buttons.m_brakeButton = Button("Brake");
        buttons.m_leftButton = Button("Left");
        buttons.m_rightButton = Button("Right");
        buttons.m_handbrakeButton = Button("Handbrake");
        buttons.m_gearUpButton = Button("Gear Up");
        keys.Bind(buttons.m_gasButton, Key.Up, Key.W);
        keys.Bind(buttons.m_brakeButton, Key.Down, Key.S);
        keys.Bind(buttons.m_leftButton, Key.Left, Key.A);
        keys.Bind(buttons.m_rightButton, Key.Right, Key.D);
        keys.Bind(buttons.m_handbrakeButton, Key.Space);
        keys.Bind(buttons.m_gearUpButton, Key.LeftShift, Key.RightShift);
        return root;
    }
}
