using System.Numerics;
using Kerbside.Content.Boot;
using Kerbside.Content.Characters;
using Kerbside.Content.Vehicles;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.Content.Hud;

/// <summary>
/// The layer "DrivingControlsLayer": at the wheel the steering buttons at the lower left, gas, brake, handbrake and gear up
/// at the lower right (the keys press the same buttons), the shift light and grades, the launch hints and the gears
/// tutorial's hint; on foot the thumbstick and the way into the car; the get-out and reset buttons on the right edge.
/// A drag anywhere else turns the camera.
/// </summary>
public static class DrivingControlsHud
{
    public const string LayerName = DrivingControlsLayer.k_layerName;

    /// <summary>The right edge of the pedal cluster: the corner beyond it is the phone button's, the edge above it the map's.</summary>
    private const float k_rightColumn = -340f;

    public static FECanvasLayer Build(Transform screen)
    {
        FECanvasLayer layer = ScreenKit.Layer(DrivingControlsLayer.k_layerName, screen);
        SceneObject o = layer.SceneObject;
        o.AddComponent<UIDataDictionary>();
        DrivingControlsLayer controls = o.AddComponent<DrivingControlsLayer>();
        Transform root = layer.Transform;

        var drag = UiObjects.Create<RaycastArea>("Camera Drag", root);
        drag.RectTransform.Stretch();
        drag.SceneObject.AddComponent<CameraDragControls>();

        Driving(root);
        OnFoot(root, controls);
        SideButtons(root, controls);
        return layer;
    }

    private static void Driving(Transform root)
    {
        RectTransform driving = UiObjects.Create("At The Wheel", root).Stretch();
        HudKit.ShowWhen(driving.SceneObject, "control_mode", "BUTTONS");
        KeyboardDrivingControls.Build(driving.Transform, MakeButton);

        // The shift light over the gear-up button: amber inside the gear-up window, green in the boost window.
        RectTransform light = UiObjects.Create("Shift Light", driving.Transform);
        light.Place(UiAnchor.BottomRight, new Vector2(k_rightColumn, 500f), new Vector2(200f, 64f));
        foreach ((string state, string text, Colour colour) in new[]
        {
            ("IN_RANGE", ScreenKit.Say("TEXT_Hud_Shift", "SHIFT"), ScreenKit.Reward),
            ("BOOST", ScreenKit.Say("TEXT_Hud_Boost", "BOOST!"), HudKit.Go),
        })
        {
            Image pill = ScreenKit.PanelAt(light.Transform, state, UiAnchor.Centre, Vector2.Zero, new Vector2(200f, 64f), colour);
            ScreenKit.Text(pill.Transform, "Text", text, 32, UiAnchor.Centre, Vector2.Zero, new Vector2(200f, 64f), style: FontStyle.Bold,
                colour: new Colour(0.05f, 0.06f, 0.09f, 1f));
            HudKit.ShowWhen(pill.SceneObject, "gear_change_state", state);
        }
        HudKit.ShowWhen(light.SceneObject, "enable_gears", "True");

        Label grade = HudKit.ShadowedText(driving.Transform, "Shift Grade", "", 54, UiAnchor.Bottom, new Vector2(0f, 420f), new Vector2(900f, 80f));
        GradeFlash flash = grade.SceneObject.AddComponent<GradeFlash>();
        flash.m_variableName = "gear_change_level";
        flash.Label = grade;

        Image launch = ScreenKit.PanelAt(driving.Transform, "Launch Hint", UiAnchor.Top, new Vector2(0f, -445f), new Vector2(760f, 110f));
        launch.RectTransform.Pivot = new Vector2(0.5f, 1f);
        foreach ((string state, string text, Colour colour) in new[]
        {
            ("StartGas", ScreenKit.Say("TEXT_Hud_StartGas", "Press the gas"), ScreenKit.White),
            ("HoldGas", ScreenKit.Say("TEXT_Hud_HoldGas", "More gas: keep the revs in the green"), ScreenKit.Reward),
            ("ReleaseGas", ScreenKit.Say("TEXT_Hud_ReleaseGas", "Ease off: too many revs"), ScreenKit.Warning),
            ("Good", ScreenKit.Say("TEXT_Hud_GoodLaunch", "Perfect revs: hold them"), HudKit.Go),
        })
        {
            Label hint = ScreenKit.Text(launch.Transform, state, text, 40, UiAnchor.Centre, Vector2.Zero, new Vector2(720f, 100f),
                style: FontStyle.Bold, colour: colour);
            HudKit.ShowWhen(hint.SceneObject, "launch_hint", state);
        }
        HudKit.ShowWhen(launch.SceneObject, "launch_hint", "StartGas", "HoldGas", "ReleaseGas", "Good");

        Image tutorial = ScreenKit.PanelAt(driving.Transform, "Gears Tutorial", UiAnchor.BottomRight, new Vector2(k_rightColumn - 240f, 500f), new Vector2(560f, 130f));
        tutorial.RectTransform.Pivot = new Vector2(1f, 0f);
        Label tip = ScreenKit.Text(tutorial.Transform, "Tip", ScreenKit.Say("TEXT_Hud_GearsTutorial",
            "Shift up (Shift) while the light is green for a boost."), 28, UiAnchor.Centre, Vector2.Zero, new Vector2(520f, 110f));
        tip.HorizontalOverflow = HorizontalWrapMode.Wrap;
        HudKit.ShowWhen(tutorial.SceneObject, "is_gears_tutorial", "True");
    }

    private static SimpleButton MakeButton(string name, Transform under)
    {
        SimpleButton button = name switch
        {
            KeyboardDrivingControls.Left => HudKit.ControlButton(under, name, "\u25C0", UiAnchor.BottomLeft, new Vector2(60f, 60f), new Vector2(190f, 190f), 64),
            KeyboardDrivingControls.Right => HudKit.ControlButton(under, name, "\u25B6", UiAnchor.BottomLeft, new Vector2(275f, 60f), new Vector2(190f, 190f), 64),
            KeyboardDrivingControls.Gas => HudKit.ControlButton(under, name, ScreenKit.Say("TEXT_Hud_Gas", "GAS"), UiAnchor.BottomRight, new Vector2(k_rightColumn - 0f, 60f), new Vector2(200f, 280f)),
            KeyboardDrivingControls.Brake => HudKit.ControlButton(under, name, ScreenKit.Say("TEXT_Hud_Brake", "BRAKE"), UiAnchor.BottomRight, new Vector2(k_rightColumn - 225f, 60f), new Vector2(200f, 170f), 34),
            KeyboardDrivingControls.Handbrake => HudKit.ControlButton(under, name, ScreenKit.Say("TEXT_Hud_Handbrake", "HANDBRAKE"), UiAnchor.BottomRight, new Vector2(k_rightColumn - 225f, 250f), new Vector2(200f, 90f), 26),
            _ => HudKit.ControlButton(under, name, ScreenKit.Say("TEXT_Hud_GearUp", "\u25B2 GEAR"), UiAnchor.BottomRight, new Vector2(k_rightColumn, 360f), new Vector2(200f, 120f), 34),
        };
        if (name == KeyboardDrivingControls.GearUp)
        {
            HudKit.ShowWhen(button.SceneObject, "enable_gears", "True");
        }
        else if (name == KeyboardDrivingControls.Brake)
        {
            HudKit.ShowWhen(button.SceneObject, "enable_brakes", "True");
        }
        return button;
    }

    private static void OnFoot(Transform root, DrivingControlsLayer controls)
    {
        RectTransform onFoot = UiObjects.Create("On Foot", root).Stretch();
        HudKit.ShowWhen(onFoot.SceneObject, "control_mode", "BUTTONS_ONFOOT");
        OnFootHud.Build(onFoot.Transform);
    }

    private static void SideButtons(Transform root, DrivingControlsLayer controls)
    {
        Button exit = HudKit.ActionButton(root, "Get Out", ScreenKit.Say("TEXT_Hud_GetOut", "GET OUT"), "E", UiAnchor.Right, new Vector2(-60f, -60f),
            new Vector2(240f, 110f), ScreenKit.Accent);
        exit.RectTransform.Pivot = new Vector2(1f, 0.5f);
        exit.OnClick.AddListener(controls.ExitCar);
        HudKit.ClickOnKey(exit, Key.E);
        HudKit.ShowWhen(exit.SceneObject, "vehicle_mode", "exit");

        Button enter = HudKit.ActionButton(root, "Get In", ScreenKit.Say("TEXT_Hud_GetIn", "GET IN"), "E", UiAnchor.Right, new Vector2(-60f, -60f),
            new Vector2(240f, 110f), ScreenKit.Accent);
        enter.RectTransform.Pivot = new Vector2(1f, 0.5f);
        enter.OnClick.AddListener(controls.EnterCar);
        // The target the tutorial's GetInCar lesson highlights.
        enter.SceneObject.AddComponent<TutorialMaskTarget>().m_name = "get_in_car";
        HudKit.ClickOnKey(enter, Key.E);
        HudKit.ShowWhen(enter.SceneObject, "vehicle_mode", "enter");

        Button reset = HudKit.ActionButton(root, "Reset Car", ScreenKit.Say("TEXT_Hud_ResetCar", "RESET CAR"), "R", UiAnchor.Right, new Vector2(-60f, -190f),
            new Vector2(240f, 110f), ScreenKit.Warning);
        reset.RectTransform.Pivot = new Vector2(1f, 0.5f);
        reset.OnClick.AddListener(controls.OnResetClicked);
        HudKit.ClickOnKey(reset, Key.R);
        HudKit.ShowWhen(reset.SceneObject, "reset_state", nameof(DrivingControlsLayer.eResetState.VEHICLE));

        Button camera = HudKit.ActionButton(root, "Reset Camera", ScreenKit.Say("TEXT_Hud_ResetCamera", "CAMERA"), "R", UiAnchor.Right, new Vector2(-60f, -190f),
            new Vector2(240f, 110f), HudKit.ButtonFace);
        camera.RectTransform.Pivot = new Vector2(1f, 0.5f);
        camera.OnClick.AddListener(controls.OnResetCameraClicked);
        HudKit.ClickOnKey(camera, Key.R);
        HudKit.ShowWhen(camera.SceneObject, "reset_state", nameof(DrivingControlsLayer.eResetState.CAMERA));
    }
}
