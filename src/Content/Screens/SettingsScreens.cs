/*
 * Builds two screens under a given root: the settings panel and the prompt for a driver name. Each
 * takes its screen object, layer and dictionary from the shared Screen helper, adds a panel of
 * controls and puts its own logic component on the screen object. Clicks go to that component,
 * while the settings' captions, colours and enabled buttons are read back from the dictionary
 * through View. NameField makes the input box for both, and the component must be given it as
 * m_nameEntry.
 */
using System.Numerics;
using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;
using static Kerbside.Content.Screens.ScreenParts;

namespace Kerbside.Content.Screens;

/// <summary>The settings screen (from the phone) and the name screen a new player sees on the overlay.</summary>
public static class SettingsScreens
{
    public const string PickNameEvent = "ON_PICK_NAME";

    public static void Build(Transform root)
    {
        Settings(root);
        Name(root);
    }

    /// <summary>
    /// The rows start at -130 and follow every 110 units; with controls 84 high that leaves 26
    /// between them. A label and its control share the same y, so move them together.
    /// </summary>
    private static void Settings(Transform root)
    {
        (FEScreen screen, FECanvasLayer layer, UIDataDictionary dd) = Screen(root, nameof(SettingsScreen));
        screen.SceneObject.AddComponent<SendFlowEventOnBackButton>();
        ScreenKit.Fill(layer.Transform, "Dim", new Colour(0f, 0f, 0f, 0.35f));
        Image body = ScreenKit.PanelAt(layer.Transform, "Body", UiAnchor.Centre, Vector2.Zero, new Vector2(1160f, 860f), PhoneScreens.PhoneBody);
        Transform b = body.Transform;
        ScreenKit.Text(b, "Title", ScreenKit.Say("TEXT_Settings_Title", "Settings"), 48, UiAnchor.TopLeft, new Vector2(50f, -36f), new Vector2(700f, 64f), TextAnchor.MiddleLeft, FontStyle.Bold);
        // Made before the SettingsScreen component, which is given the field next; the buttons
        // come after both because their handlers are that component's methods.
        InputField name = NameField(b, new Vector2(360f, -130f), new Vector2(460f, 84f));
        SettingsScreen settings = screen.SceneObject.AddComponent<SettingsScreen>();
        settings.m_nameEntry = name;
        Button(b, "Close", "X", UiAnchor.TopRight, new Vector2(-36f, -32f), new Vector2(72f, 72f), settings.OnExit, Secondary);

        RowLabel(b, "NameLabel", ScreenKit.Say("TEXT_Settings_Name", "Driver name"), -130f);
        Button save = Button(b, "SaveName", ScreenKit.Say("TEXT_Settings_Save", "SAVE"), UiAnchor.TopLeft, new Vector2(850f, -130f), new Vector2(240f, 84f), settings.SetName);
        // Save is selected rather than the name field, because a selected field takes typing at
        // once and a stray key would change the name. The target is a function, asked each time
        // the screen comes in.
        screen.SceneObject.AddComponent<SelectOnShow>().Target = () => save;

        RowLabel(b, "FpsLabel", ScreenKit.Say("TEXT_Settings_FrameRate", "Frame rate"), -240f);
        (Label fps, Button fpsDown, Button fpsUp) = Stepper(b, "Fps", -240f, () => settings.OnCycleFramerate(-1), () => settings.OnCycleFramerate(1));
        RowLabel(b, "ResLabel", ScreenKit.Say("TEXT_Settings_Resolution", "Resolution"), -350f);
        // The offered resolutions run from the largest down: "<" steps to a smaller one, ">" to a larger.
        (Label res, Button resDown, Button resUp) = Stepper(b, "Res", -350f, () => settings.OnCycleScreenRes(1), () => settings.OnCycleScreenRes(-1));
        RowLabel(b, "MinimapLabel", ScreenKit.Say("TEXT_Settings_Minimap", "Minimap"), -460f);
        // The click negates the value in the dictionary. The fallback of true matches the one used
        // for the caption, so while the value is unset the button reads ON and the first click
        // turns the minimap off.
        Button minimap = Button(b, "Minimap", "", UiAnchor.TopLeft, new Vector2(360f, -460f), new Vector2(460f, 84f),
            () => settings.SetMinimapEnabled(!dd.GetBool("is_minimap_enabled", true)));
        RowLabel(b, "ControlsLabel", ScreenKit.Say("TEXT_Settings_Controls", "Driving controls"), -570f);
        // The current scheme is asked from SettingsScreen at the moment of the click, not taken
        // from the dictionary that feeds the caption.
        Button controls = Button(b, "Controls", "", UiAnchor.TopLeft, new Vector2(360f, -570f), new Vector2(460f, 84f),
            () => settings.SetSliderControls(!SettingsScreen.UsesSliderControls()));

        Button(b, "ResetCar", ScreenKit.Say("TEXT_Settings_ResetCar", "RESET CAR"), UiAnchor.BottomLeft, new Vector2(50f, 50f), new Vector2(340f, 90f), settings.OnResetCarClicked, Secondary);
        Button(b, "Back", ScreenKit.Say("TEXT_Back", "Back").ToUpperInvariant(), UiAnchor.BottomRight, new Vector2(-50f, 50f), new Vector2(300f, 90f), settings.OnExit);
        ScreenKit.Text(b, "Hint", ScreenKit.Say("TEXT_Settings_Hint", "Settings are kept for next time."), 24, UiAnchor.Bottom, new Vector2(0f, 160f), new Vector2(1000f, 36f), colour: ScreenKit.Muted);
        // The fallbacks decide what shows before a value is written: 0 fps, an empty resolution,
        // all steppers enabled, minimap ON and BUTTONS. The limits go by meaning, not by index:
        // can_lower_res belongs to the "<" button although that one steps by +1. Any
        // control_scheme other than "SLIDERS" reads as BUTTONS.
        View(layer, dd)
            .Text(fps, d => Number(d.GetInt("current_fps", 0)) + " " + ScreenKit.Say("TEXT_Settings_Fps", "fps"))
            .Text(res, d => d.GetString("current_screen_res", ""))
            .Interactable(fpsDown, d => d.GetBool("can_lower_fps", true))
            .Interactable(fpsUp, d => d.GetBool("can_raise_fps", true))
            .Interactable(resDown, d => d.GetBool("can_lower_res", true))
            .Interactable(resUp, d => d.GetBool("can_raise_res", true))
            .Text(Caption(minimap), d => d.GetBool("is_minimap_enabled", true) ? ScreenKit.Say("TEXT_On", "ON") : ScreenKit.Say("TEXT_Off", "OFF"))
            .Tint(minimap.TargetGraphic!, d => d.GetBool("is_minimap_enabled", true) ? ScreenKit.Accent : Secondary)
            .Text(Caption(controls), d => d.GetString("control_scheme", "BUTTONS") == "SLIDERS"
                ? ScreenKit.Say("TEXT_Settings_Sliders", "SLIDERS") : ScreenKit.Say("TEXT_Settings_Buttons", "BUTTONS"));
    }

    /// <summary>
    /// Runs from 50 to 350, which ends 10 units before the controls' column at 360.
    /// </summary>
    private static void RowLabel(Transform parent, string name, string text, float y) =>
        ScreenKit.Text(parent, name, text, 32, UiAnchor.TopLeft, new Vector2(50f, y), new Vector2(300f, 84f), TextAnchor.MiddleLeft);

    /// <summary>A value between a previous and a next button.</summary>
    private static (Label Value, Button Previous, Button Next) Stepper(Transform parent, string name, float y, Action previous, Action next)
    {
        // The three parts fill the same 460 units as the other controls: 84 + 12 + 268 + 12 + 84,
        // from 360 to 820. The value's text starts empty and is bound by the caller through the
        // returned label.
        Button down = Button(parent, name + "Previous", "<", UiAnchor.TopLeft, new Vector2(360f, y), new Vector2(84f, 84f), previous, Secondary);
        Image back = ScreenKit.PanelAt(parent, name + "Value", UiAnchor.TopLeft, new Vector2(456f, y), new Vector2(268f, 84f), Row);
        Label value = ScreenKit.Text(back.Transform, "Text", "", 32, UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, style: FontStyle.Bold);
        Button up = Button(parent, name + "Next", ">", UiAnchor.TopLeft, new Vector2(736f, y), new Vector2(84f, 84f), next, Secondary);
        return (value, down, up);
    }

    /// <summary>
    /// Puts the input component on the background panel and gives it two labels, one for the typed
    /// text and one for the hint. The position is measured from the parent's top left corner.
    /// </summary>
    private static InputField NameField(Transform parent, Vector2 position, Vector2 size)
    {
        Image background = ScreenKit.PanelAt(parent, "NameField", UiAnchor.TopLeft, position, size, new Colour(0.92f, 0.94f, 0.97f, 1f));
        // The field lives on this panel, so the panel has to take the pointer for a click to reach
        // it.
        background.RaycastTarget = true;
        InputField field = background.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = background;
        // Matches the upper bound in the prompt's rules text; change both together. The minimum of
        // three and the permitted characters are not set on the field.
        field.CharacterLimit = 20;
        Label text = UiObjects.Create<Label>("Text", background.Transform);
        text.RectTransform.Stretch(left: 20, right: 20);
        text.Alignment = TextAnchor.MiddleLeft;
        text.FontSize = 32;
        text.Colour = new Colour(0.06f, 0.07f, 0.1f, 1f);
        field.TextComponent = text;
        Label hint = UiObjects.Create<Label>("Placeholder", background.Transform);
        // The same insets as the typed text, so the first letter appears where the hint began.
        hint.RectTransform.Stretch(left: 20, right: 20);
        hint.Alignment = TextAnchor.MiddleLeft;
        hint.FontSize = 30;
        hint.Colour = new Colour(0.35f, 0.38f, 0.44f, 1f);
        hint.Text = ScreenKit.Say("TEXT_Name_Placeholder", "Type a name");
        field.Placeholder = hint;
        return field;
    }

    /// <summary>
    /// The dictionary is dropped because no widget here is bound: the texts are fixed when the
    /// prompt is built, and the only input is the field.
    /// </summary>
    private static void Name(Transform root)
    {
        (FEScreen screen, FECanvasLayer layer, UIDataDictionary _) = Screen(root, nameof(PlayerNameScreen));
        // The back key answers on the screen's own stack: the overlay, where the prompt is pushed.
        screen.SceneObject.AddComponent<SendFlowEventOnBackButton>();
        // No dimming: the name is asked over the city the player has just arrived in.
        // Above the middle: the tutorial's first message sits below it.
        Image body = ScreenKit.PanelAt(layer.Transform, "Panel", UiAnchor.Centre, new Vector2(0f, 130f), new Vector2(1000f, 500f), ScreenKit.Panel.WithAlpha(0.96f));
        // Raised by 130 and 500 high, the panel reaches from 380 units above the middle of the
        // screen to 120 below it.
        Transform b = body.Transform;
        ScreenKit.Text(b, "Title", ScreenKit.Say("TEXT_Name_Title", "Pick your driver name"), 48, UiAnchor.Top, new Vector2(0f, -60f), new Vector2(900f, 70f), style: FontStyle.Bold);
        ScreenKit.Text(b, "Rules", ScreenKit.Say("TEXT_Name_Rules", "3 to 20 letters, digits, spaces, - _ or ."), 28, UiAnchor.Top, new Vector2(0f, -140f), new Vector2(900f, 44f), colour: ScreenKit.Muted);
        // Centred by hand, since the field is placed from the left: 150 + 700 + 150 fills the
        // panel's 1000 units.
        InputField field = NameField(b, new Vector2(150f, -200f), new Vector2(700f, 90f));
        PlayerNameScreen names = screen.SceneObject.AddComponent<PlayerNameScreen>();
        names.m_nameEntry = field;
        // Here the field itself is selected, so the player can type without clicking first.
        screen.SceneObject.AddComponent<SelectOnShow>().Target = () => field;
        // Has no click handler of its own: it only sends the event that closes the prompt, so what
        // was typed is not passed on. The overlay stack is named because the prompt is pushed
        // there.
        ScreenKit.SendsFlowEvent(Button(b, "Later", ScreenKit.Say("TEXT_Name_Later", "LATER"), UiAnchor.Bottom, new Vector2(-220f, 50f), new Vector2(380f, 96f), null, Secondary),
            "ON_BACK", GameManager.k_overlayStack);
        Button(b, "Confirm", ScreenKit.Say("TEXT_Name_Confirm", "CONFIRM"), UiAnchor.Bottom, new Vector2(220f, 50f), new Vector2(380f, 96f), () =>
        {
            // With nothing typed the click does nothing and the prompt stays open; LATER is the
            // way out without a name.
            if (PlayerNameSender.Typed(field).Length == 0) return;
            // Comes before the closing event, so the name is read from the field while the prompt
            // is still up.
            names.SetName();
            // Without a flow controller the event is skipped quietly; SetName has already run by
            // then.
            FEFlowController.Instance?.SendFlowEvent("ON_BACK", GameManager.k_overlayStack);
        });
    }
}
