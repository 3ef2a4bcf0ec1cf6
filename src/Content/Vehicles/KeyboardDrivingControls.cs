using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Vehicles;

/// <summary>
/// The driving controls of the local car: the touch scheme's buttons, pressed by the arrow keys or WASD, Space for the
/// handbrake and Shift for a gear up. The HUD passes its own button maker, so the keys press the very buttons the mouse
/// presses on screen; scenes without a HUD get invisible ones.
/// </summary>
public static class KeyboardDrivingControls
{
    public const string Gas = "Gas", Brake = "Brake", Left = "Left", Right = "Right", Handbrake = "Handbrake", GearUp = "Gear Up";

    public static SceneObject Build() => Build(null, null);

    /// <summary>The controls under a parent (a HUD rectangle), their buttons made by <paramref name="makeButton"/> from the names above.</summary>
    public static SceneObject Build(Transform? parent, Func<string, Transform, SimpleButton>? makeButton)
    {
        SceneObject root;
        if (parent != null)
        {
            root = UiObjects.Create("Driving Controls", parent).Stretch().SceneObject;
        }
        else
        {
            root = new SceneObject("Driving Controls");
        }
        makeButton ??= static (name, under) =>
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(under, keepWorldPose: false);
            return o.AddComponent<SimpleButton>();
        };
        var keys = root.AddComponent<KeyboardCarButtons>();
        var buttons = root.AddComponent<ButtonCarControls>();
        buttons.m_gasButton = makeButton(Gas, root.Transform);
        buttons.m_brakeButton = makeButton(Brake, root.Transform);
        buttons.m_leftButton = makeButton(Left, root.Transform);
        buttons.m_rightButton = makeButton(Right, root.Transform);
        buttons.m_handbrakeButton = makeButton(Handbrake, root.Transform);
        buttons.m_gearUpButton = makeButton(GearUp, root.Transform);
        keys.Bind(buttons.m_gasButton, Key.Up, Key.W);
        keys.Bind(buttons.m_brakeButton, Key.Down, Key.S);
        keys.Bind(buttons.m_leftButton, Key.Left, Key.A);
        keys.Bind(buttons.m_rightButton, Key.Right, Key.D);
        keys.Bind(buttons.m_handbrakeButton, Key.Space);
        keys.Bind(buttons.m_gearUpButton, Key.LeftShift, Key.RightShift);
        return root;
    }
}
