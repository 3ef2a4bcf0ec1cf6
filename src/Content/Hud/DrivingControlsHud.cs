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
/// at the lower right (the keys press the same buttons), or, when the player's settings choose them, the steering and
/// gas-or-brake sliders in their places; the shift light and grades, the launch hints and the gears
/// tutorial's hint; on foot the thumbstick and the way into the car; the get-out and reset buttons on the right edge.
/// A drag anywhere else turns the camera.
/// </summary>
public static class DrivingControlsHud
{
    public const string LayerName = DrivingControlsLayer.k_layerName;

    /// <summary>
    /// The right edge of the pedal cluster, in the corner: the phone's button sits with the chat's at the top, so the
    /// steering, the rev counter and the pedals share the bottom edge, which a 5:4 window (1,350 units wide) still holds.
    /// Above the gas stand gear-up and the shift light; above the brake, the way out of the car and the reset.
    /// </summary>
    private const float k_rightColumn = -30f;

    /// <summary>The column above brake and handbrake, right of the gas's.</summary>
    private const float k_sideColumn = k_rightColumn - 225f;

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
        SceneObject buttons = KeyboardDrivingControls.Build(driving.Transform, MakeButton);
        SceneObject sliders = Sliders(driving.Transform);
        // The settings' choice of controls: the six buttons (and their keys), or the two sliders.
        ShownBySetting buttonsShown = driving.SceneObject.AddComponent<ShownBySetting>();
        (buttonsShown.Key, buttonsShown.ShownFor) = (SettingsScreen.k_controlSchemeKey, static v => v != SettingsScreen.k_sliderControls);
        buttonsShown.Parts.Add(buttons);
        ShownBySetting slidersShown = driving.SceneObject.AddComponent<ShownBySetting>();
        (slidersShown.Key, slidersShown.ShownFor) = (SettingsScreen.k_controlSchemeKey, static v => v == SettingsScreen.k_sliderControls);
        slidersShown.Parts.Add(sliders);

        // The shift light over the gear-up button: amber inside the gear-up window, green in the boost window.
        RectTransform light = UiObjects.Create("Shift Light", driving.Transform);
        light.Place(UiAnchor.BottomRight, new Vector2(k_rightColumn, 470f), new Vector2(200f, 64f));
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

        // Over the rev counter, whose lights it explains.
        Image tutorial = ScreenKit.PanelAt(driving.Transform, "Gears Tutorial", UiAnchor.Bottom, new Vector2(0f, 390f), new Vector2(560f, 130f));
        tutorial.RectTransform.Pivot = new Vector2(0.5f, 0f);
        Label tip = ScreenKit.Text(tutorial.Transform, "Tip", ScreenKit.Say("TEXT_Hud_GearsTutorial",
            "Shift up (Shift) while the light is green for a boost."), 28, UiAnchor.Centre, Vector2.Zero, new Vector2(520f, 110f));
        tip.HorizontalOverflow = HorizontalWrapMode.Wrap;
        HudKit.ShowWhen(tutorial.SceneObject, "is_gears_tutorial", "True");
    }

    public const string GasSlider = "Gas Slider", SteeringSlider = "Steering Slider";

    /// <summary>
    /// The slider controls: the steering slider across the lower left (the middle straight ahead) and the gas-or-brake
    /// slider up the lower right (above the middle the gas, below it the brake); both start in the middle.
    /// </summary>
    private static SceneObject Sliders(Transform parent)
    {
        RectTransform root = UiObjects.Create("Slider Controls", parent).Stretch();
        root.SceneObject.SetActive(false);
        SliderCarControls scheme = root.SceneObject.AddComponent<SliderCarControls>();
        scheme.m_steeringSlider = ControlSlider(root.Transform, SteeringSlider, SliderDirection.LeftToRight, UiAnchor.BottomLeft, new Vector2(60f, 60f),
            new Vector2(405f, 150f), ("\u25C0", "\u25B6"), (HudKit.ButtonFace, HudKit.ButtonFace));
        scheme.m_gasSlider = ControlSlider(root.Transform, GasSlider, SliderDirection.BottomToTop, UiAnchor.BottomRight, new Vector2(k_rightColumn, 60f),
            new Vector2(200f, 400f), (ScreenKit.Say("TEXT_Hud_Brake", "BRAKE"), ScreenKit.Say("TEXT_Hud_Gas", "GAS")),
            (new Colour(0.55f, 0.12f, 0.1f, 0.72f), new Colour(0.1f, 0.42f, 0.2f, 0.72f)));
        return root.SceneObject;
    }

    /// <summary>A slider over a two-part track (the low half and the high half, each with its caption), a bar marking the middle and a bright handle.</summary>
    private static Slider ControlSlider(Transform parent, string name, SliderDirection direction, UiAnchor anchor, Vector2 position, Vector2 size,
        (string Low, string High) captions, (Colour Low, Colour High) halves)
    {
        Slider slider = UiObjects.Create<Slider>(name, parent);
        slider.RectTransform.Place(anchor, position, size);
        Image track = slider.SceneObject.AddComponent<Image>();
        track.Sprite = ScreenKit.Rounded(24);
        track.Type = ImageType.Sliced;
        track.Colour = HudKit.ButtonFace;
        bool across = direction == SliderDirection.LeftToRight;
        foreach ((string half, string caption, Colour colour, bool high) in new[] { ("Low", captions.Low, halves.Low, false), ("High", captions.High, halves.High, true) })
        {
            RectTransform part = UiObjects.Create(half, slider.Transform);
            part.AnchorMin = across ? new Vector2(high ? 0.5f : 0f, 0f) : new Vector2(0f, high ? 0.5f : 0f);
            part.AnchorMax = across ? new Vector2(high ? 1f : 0.5f, 1f) : new Vector2(1f, high ? 1f : 0.5f);
            part.OffsetMin = new Vector2(6f, 6f);
            part.OffsetMax = new Vector2(-6f, -6f);
            Image face = part.SceneObject.AddComponent<Image>();
            face.Sprite = ScreenKit.Rounded(18);
            face.Type = ImageType.Sliced;
            face.Colour = colour;
            face.RaycastTarget = false;
            Label text = ScreenKit.Text(part.Transform, "Caption", caption, across ? 56 : 30, UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, style: FontStyle.Bold,
                colour: new Colour(1f, 1f, 1f, 0.8f));
            text.RaycastTarget = false;
        }
        Image middle = UiObjects.Create<Image>("Middle", slider.Transform);
        middle.RectTransform.Place(UiAnchor.Centre, Vector2.Zero, across ? new Vector2(4f, size.Y - 12f) : new Vector2(size.X - 12f, 4f));
        middle.Colour = new Colour(1f, 1f, 1f, 0.5f);
        middle.RaycastTarget = false;
        RectTransform handleArea = UiObjects.Create("HandleArea", slider.Transform);
        handleArea.Stretch(across ? 30f : 0f, across ? 0f : 30f, across ? 30f : 0f, across ? 0f : 30f);
        Image handle = UiObjects.Create<Image>("Handle", handleArea.Transform);
        handle.RectTransform.SizeDelta = across ? new Vector2(60f, -12f) : new Vector2(-12f, 60f);
        handle.Sprite = ScreenKit.Rounded(20);
        handle.Type = ImageType.Sliced;
        handle.Colour = ScreenKit.White;
        handle.RaycastTarget = false;
        slider.HandleRect = handle.RectTransform;
        slider.TargetGraphic = track;
        slider.Direction = direction;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.SetValueWithoutNotify(0.5f);
        return slider;
    }

    private static SimpleButton MakeButton(string name, Transform under)
    {
        SimpleButton button = name switch
        {
            KeyboardDrivingControls.Left => HudKit.ControlButton(under, name, "\u25C0", UiAnchor.BottomLeft, new Vector2(40f, 60f), new Vector2(190f, 190f), 64),
            KeyboardDrivingControls.Right => HudKit.ControlButton(under, name, "\u25B6", UiAnchor.BottomLeft, new Vector2(250f, 60f), new Vector2(190f, 190f), 64),
            KeyboardDrivingControls.Gas => HudKit.ControlButton(under, name, ScreenKit.Say("TEXT_Hud_Gas", "GAS"), UiAnchor.BottomRight, new Vector2(k_rightColumn - 0f, 60f), new Vector2(200f, 280f)),
            KeyboardDrivingControls.Brake => HudKit.ControlButton(under, name, ScreenKit.Say("TEXT_Hud_Brake", "BRAKE"), UiAnchor.BottomRight, new Vector2(k_rightColumn - 225f, 60f), new Vector2(200f, 170f), 34),
            KeyboardDrivingControls.Handbrake => HudKit.ControlButton(under, name, ScreenKit.Say("TEXT_Hud_Handbrake", "HANDBRAKE"), UiAnchor.BottomRight, new Vector2(k_rightColumn - 225f, 250f), new Vector2(200f, 90f), 26),
            _ => HudKit.ControlButton(under, name, ScreenKit.Say("TEXT_Hud_GearUp", "\u25B2 GEAR"), UiAnchor.BottomRight, new Vector2(k_rightColumn, 355f), new Vector2(200f, 100f), 34),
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
        Button exit = HudKit.ActionButton(root, "Get Out", ScreenKit.Say("TEXT_Hud_GetOut", "GET OUT"), "E", UiAnchor.BottomRight, new Vector2(k_sideColumn, 355f),
            new Vector2(200f, 90f), ScreenKit.Accent);
        exit.RectTransform.Pivot = new Vector2(1f, 0f);
        exit.OnClick.AddListener(controls.ExitCar);
        HudKit.ClickOnKey(exit, Key.E);
        HudKit.ShowWhen(exit.SceneObject, "vehicle_mode", "exit");

        Button enter = HudKit.ActionButton(root, "Get In", ScreenKit.Say("TEXT_Hud_GetIn", "GET IN"), "E", UiAnchor.BottomRight, new Vector2(k_sideColumn, 355f),
            new Vector2(200f, 90f), ScreenKit.Accent);
        enter.RectTransform.Pivot = new Vector2(1f, 0f);
        enter.OnClick.AddListener(controls.EnterCar);
        // The target the tutorial's GetInCar lesson highlights.
        enter.SceneObject.AddComponent<TutorialMaskTarget>().m_name = "get_in_car";
        HudKit.ClickOnKey(enter, Key.E);
        HudKit.ShowWhen(enter.SceneObject, "vehicle_mode", "enter");

        Button reset = HudKit.ActionButton(root, "Reset Car", ScreenKit.Say("TEXT_Hud_ResetCar", "RESET CAR"), "R", UiAnchor.BottomRight, new Vector2(k_sideColumn, 455f),
            new Vector2(200f, 90f), ScreenKit.Danger);
        reset.RectTransform.Pivot = new Vector2(1f, 0f);
        reset.OnClick.AddListener(controls.OnResetClicked);
        HudKit.ClickOnKey(reset, Key.R);
        HudKit.ShowWhen(reset.SceneObject, "reset_state", nameof(DrivingControlsLayer.eResetState.VEHICLE));

        Button camera = HudKit.ActionButton(root, "Reset Camera", ScreenKit.Say("TEXT_Hud_ResetCamera", "CAMERA"), "R", UiAnchor.BottomRight, new Vector2(k_sideColumn, 455f),
            new Vector2(200f, 90f), HudKit.ButtonFace);
        camera.RectTransform.Pivot = new Vector2(1f, 0f);
        camera.OnClick.AddListener(controls.OnResetCameraClicked);
        HudKit.ClickOnKey(camera, Key.R);
        HudKit.ShowWhen(camera.SceneObject, "reset_state", nameof(DrivingControlsLayer.eResetState.CAMERA));
    }
}
