/*
 * Assembles the wardrobe screen in code and registers it as a template, and separately creates its
 * proxy and one virtual camera per view. Build puts the screen logic, a variable dictionary and a
 * view component on one root, then makes the widgets. Clicks go from the buttons to the screen
 * logic; the view reads the dictionary each frame and updates the labels and panels handed to it
 * here. The list's rows come from two templates, one for outfits and one for skin tones, and the
 * components on a row decide which kind it is.
 */
using System.Numerics;
using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;
using KV.CameraManager;

namespace Kerbside.Content.Characters;

/// <summary>
/// The character customisation screen ("Frontend/Screens/CharacterCustomiseScreen", loaded on first use): the
/// body parts, the skin, random and type buttons on the left, the outfits or skin tones of the chosen part on
/// the right, save and cancel below, over the live character. Also the screen's virtual cameras
/// "customise_Character_" + body part, which stand in front of the local character.
/// </summary>
public static class CharacterCustomiseContent
{
    /// <summary>
    /// Names the template path, the proxy and the built root alike, so the three stay in step when
    /// it changes.
    /// </summary>
    public const string ScreenName = "CharacterCustomiseScreen";
    /// <summary>
    /// Used both for the layer itself and in the screen's m_activeLayers; the two must agree for
    /// the screen to name its own layer.
    /// </summary>
    public const string LayerName = "CharacterCustomiseLayer";
    public const string TemplatePath = "Frontend/Screens/" + ScreenName;

    /// <summary>
    /// The order here is the order of the buttons from top to bottom. The enum name, not the
    /// caption, forms the text key, the PartButtons key and the argument of OnSelectBodyPart, so
    /// renaming an enum member changes all of these. The part All has a camera in Views but no
    /// button.
    /// </summary>
    private static readonly (CharacterCustomiseScreen.eBodyPart Part, string Caption)[] s_parts =
    [
        (CharacterCustomiseScreen.eBodyPart.Head, "Hair"),
        (CharacterCustomiseScreen.eBodyPart.Body, "Top"),
        (CharacterCustomiseScreen.eBodyPart.Arms, "Arms"),
        (CharacterCustomiseScreen.eBodyPart.Legs, "Legs"),
        (CharacterCustomiseScreen.eBodyPart.Feet, "Shoes"),
        (CharacterCustomiseScreen.eBodyPart.Hat, "Hats"),
        (CharacterCustomiseScreen.eBodyPart.Glasses, "Glasses"),
    ];

    /// <summary>Where each camera stands: sideways aim, height above the feet and distance in front, m.</summary>
    public static readonly (CharacterCustomiseScreen.eBodyPart Part, Vector3 Offset, float Fov)[] Views =
    [
        (CharacterCustomiseScreen.eBodyPart.All, new Vector3(0f, 1f, 3.6f), 40f),
        (CharacterCustomiseScreen.eBodyPart.Head, new Vector3(0f, 1.62f, 1.3f), 40f),
        (CharacterCustomiseScreen.eBodyPart.Body, new Vector3(0f, 1.25f, 2f), 40f),
        (CharacterCustomiseScreen.eBodyPart.Arms, new Vector3(0f, 1.05f, 2.2f), 40f),
        (CharacterCustomiseScreen.eBodyPart.Legs, new Vector3(0f, 0.6f, 2.4f), 40f),
        (CharacterCustomiseScreen.eBodyPart.Feet, new Vector3(0f, 0.25f, 1.6f), 40f),
        (CharacterCustomiseScreen.eBodyPart.Hat, new Vector3(0f, 1.7f, 1.3f), 40f),
        (CharacterCustomiseScreen.eBodyPart.Glasses, new Vector3(0f, 1.6f, 1.1f), 40f),
    ];

    /// <summary>
    /// Only hands over the Build method; the screen's objects are made when the template is built.
    /// </summary>
    public static void Register(RegistrationGroup group) => group.Add(Templates.Register(TemplatePath, Build));

    /// <summary>The placeholder the screen manager finds the screen by until it is first used.</summary>
    public static void AddProxy(Transform screens)
    {
        var proxy = new SceneObject(ScreenName);
        // Without keeping the world pose, the proxy takes its place relative to the new parent.
        proxy.Transform.SetParent(screens, keepWorldPose: false);
        proxy.AddComponent<FEScreenProxy>();
    }

    /// <summary>The customisation cameras, under the camera manager's object.</summary>
    public static void AddCameras(Transform manager)
    {
        foreach ((CharacterCustomiseScreen.eBodyPart part, Vector3 offset, float fov) in Views)
        {
            // The enum name completes the id, so each row of Views yields its own camera, and a
            // part missing from Views gets none.
            var o = new SceneObject("Camera " + CharacterCustomiseScreen.k_cameraPrefix + part);
            o.Transform.SetParent(manager, keepWorldPose: false);
            var camera = o.AddComponent<VirtualCamera>();
            camera.m_id = CharacterCustomiseScreen.k_cameraPrefix + part;
            camera.m_fov = fov;
            o.AddComponent<CharacterCustomisationCamera>().m_cameraOffset = offset;
        }
    }

    public static SceneObject Build()
    {
        var root = new SceneObject(ScreenName);
        FEScreen screen = root.AddComponent<FEScreen>();
        screen.m_activeLayers.Add(LayerName);
        // One dictionary serves both sides: the view reaches it through Screen.m_dd, so both
        // references must be set for the view to show anything.
        var dd = root.AddComponent<UIDataDictionary>();
        var customise = root.AddComponent<CharacterCustomiseScreen>();
        customise.m_dd = dd;
        var view = root.AddComponent<CharacterCustomiseView>();
        view.Screen = customise;

        FECanvasLayer layer = ScreenKit.Layer(LayerName, root.Transform);
        Transform t = layer.Transform;

        // Left: the type, then one button per body part, the skin and a random outfit.
        Image left = ScreenKit.PanelAt(t, "LeftBar", UiAnchor.Left, new Vector2(40f, 0f), new Vector2(400f, 900f));
        // With the pivot on the left edge, the 40 offset is the gap to the screen's side, and the
        // bar spans 40 to 440.
        left.RectTransform.Pivot = new Vector2(0f, 0.5f);
        ScreenKit.Text(left.Transform, "Title", ScreenKit.Say("TEXT_CharacterCustomise_Title", "Wardrobe"), 48, UiAnchor.Top,
            new Vector2(0f, -55f), new Vector2(360f, 70f), style: FontStyle.Bold);
        Button previous = ScreenKit.ButtonAt(left.Transform, "GenderPrevious", "<", UiAnchor.Top, new Vector2(-140f, -140f), new Vector2(70f, 70f), ScreenKit.Panel.WithAlpha(1f));
        previous.OnClick.AddListener(() => customise.OnGenderCycle(-1));
        Button next = ScreenKit.ButtonAt(left.Transform, "GenderNext", ">", UiAnchor.Top, new Vector2(140f, -140f), new Vector2(70f, 70f), ScreenKit.Panel.WithAlpha(1f));
        next.OnClick.AddListener(() => customise.OnGenderCycle(1));
        // Left empty here because the view writes the type's name each frame.
        view.Gender = ScreenKit.Text(left.Transform, "Gender", "", 34, UiAnchor.Top, new Vector2(0f, -140f), new Vector2(200f, 70f), style: FontStyle.Bold);

        // Eight rows (the parts, then the skin) between the type's row and the Random button, each clear of the next:
        // the skin's row ends above the top of Random.
        float y = -226f;
        // Rows are 60 high and 70 apart, leaving gaps of 10. The seven parts run from -226 to
        // -646, which leaves y at -716 for the skin row; another part would push that row 70
        // closer to Random.
        foreach ((CharacterCustomiseScreen.eBodyPart part, string caption) in s_parts)
        {
            string name = part.ToString();
            Button button = ScreenKit.ButtonAt(left.Transform, "Part" + name, ScreenKit.Say("TEXT_BodyPart_" + name, caption), UiAnchor.Top,
                new Vector2(0f, y), new Vector2(340f, 60f), new Colour(0.16f, 0.2f, 0.28f, 1f));
            // The foreach variables are fresh on each pass, so every handler keeps its own name
            // and caption. Heading is set here because the view only copies it to the label and
            // cannot work it out from the part.
            button.OnClick.AddListener(() =>
            {
                view.Heading = caption;
                customise.OnSelectBodyPart(name);
            });
            // The view looks up "enable_" plus this key to decide whether the button can be
            // pressed.
            view.PartButtons[name] = button;
            y -= 70f;
        }
        Button skin = ScreenKit.ButtonAt(left.Transform, "PartSkin", ScreenKit.Say("TEXT_BodyPart_Skin", "Skin"), UiAnchor.Top,
            new Vector2(0f, y), new Vector2(340f, 60f), new Colour(0.16f, 0.2f, 0.28f, 1f));
        // Kept out of PartButtons, so the per-part enable check does not touch it.
        view.SkinButton = skin;
        skin.OnClick.AddListener(() =>
        {
            view.Heading = "Skin";
            customise.OnSelectChooseSkinType();
        });
        Button random = ScreenKit.ButtonAt(left.Transform, "Randomise", ScreenKit.Say("TEXT_CharacterCustomise_Random", "Random"), UiAnchor.Bottom,
            new Vector2(0f, 30f), new Vector2(340f, 70f), ScreenKit.Reward);
        random.OnClick.AddListener(customise.RandomiseOutfit);

        // Right: the list of the chosen body part.
        Image right = ScreenKit.PanelAt(t, "RightBar", UiAnchor.Right, new Vector2(-40f, 60f), new Vector2(440f, 620f));
        right.RectTransform.Pivot = new Vector2(1f, 0.5f);
        // The view switches this whole panel on and off, taking the heading and the list with it.
        view.RightBar = right.SceneObject;
        view.HeadingLabel = ScreenKit.Text(right.Transform, "Heading", "", 40, UiAnchor.Top, new Vector2(0f, -50f), new Vector2(400f, 60f), style: FontStyle.Bold);
        var list = UiObjects.Create("List", right.Transform);
        // On the stretched axis the size is relative to the parent: 440 - 40 gives 400, the width
        // of the entries.
        list.Place(UiAnchor.StretchTop, new Vector2(0f, -112f), new Vector2(-40f, 490f));
        list.Pivot = new Vector2(0.5f, 1f);
        var layout = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 14f;
        // With expanding and height control both off, entries keep their own height of 80 and
        // follow each other every 94 units.
        layout.ChildForceExpandHeight = false;
        layout.ChildControlHeight = false;
        var populator = list.SceneObject.AddComponent<UIMultiGridTypePopulator>();
        // The type strings are the screen's own constants, so a row type it asks for finds its
        // template here. Both templates are built under the list at this point, so the list must
        // already exist.
        populator.m_itemTypes =
        [
            new UIMultiGridTypePopulator.GridItem { m_type = CharacterCustomiseScreen.k_outfitTemplate, m_itemTemplate = OutfitEntry(list), m_numStartItems = 6 },
            new UIMultiGridTypePopulator.GridItem { m_type = CharacterCustomiseScreen.k_skinTemplate, m_itemTemplate = SkinEntry(list), m_numStartItems = 3 },
        ];
        customise.m_itemSelectPopulator = populator;

        // Above: what was picked last; below: the two ways out.
        Image picked = ScreenKit.PanelAt(t, "Picked", UiAnchor.Top, new Vector2(0f, -40f), new Vector2(560f, 80f));
        picked.RectTransform.Pivot = new Vector2(0.5f, 1f);
        // Hidden by the view while no outfit name is set.
        view.OutfitPanel = picked.SceneObject;
        view.OutfitName = ScreenKit.Text(picked.Transform, "OutfitName", "", 36, UiAnchor.Centre, Vector2.Zero, new Vector2(520f, 60f), style: FontStyle.Bold);
        Button cancel = ScreenKit.ButtonAt(t, "Cancel", ScreenKit.Say("TEXT_Cancel", "Cancel"), UiAnchor.BottomRight, new Vector2(-500f, 50f),
            new Vector2(260f, 90f), new Colour(0.3f, 0.33f, 0.4f, 1f));
        // Both buttons are placed by their right edges: Save spans -460 to -40, and Cancel ends at
        // -500, which leaves a gap of 40.
        cancel.RectTransform.Pivot = new Vector2(1f, 0f);
        cancel.OnClick.AddListener(customise.ExitAndRevert);
        Button save = ScreenKit.ButtonAt(t, "Save", ScreenKit.Say("TEXT_Save", "Save"), UiAnchor.BottomRight, new Vector2(-40f, 50f), new Vector2(420f, 90f));
        save.RectTransform.Pivot = new Vector2(1f, 0f);
        save.OnClick.AddListener(customise.ExitAndSave);
        return root;
    }

    private static SceneObject OutfitEntry(RectTransform list)
    {
        Button button = ScreenKit.ButtonAt(list.Transform, "OutfitEntry", "", UiAnchor.Top, Vector2.Zero, new Vector2(400f, 80f), new Colour(0.16f, 0.2f, 0.28f, 1f));
        // Relies on ButtonAt creating a label inside the button; without one the next line would
        // throw.
        Label caption = button.SceneObject.GetComponentInChildren<Label>()!;
        caption.FontSize = 30;
        // CustomiseEntry does nothing on a row without a dictionary, so outfit rows need one even
        // though their name comes from the OutfitItem.
        button.SceneObject.AddComponent<UIDataDictionary>();
        button.SceneObject.AddComponent<OutfitItem>();
        button.SceneObject.AddComponent<CustomiseEntry>().Caption = caption;
        return button.SceneObject;
    }

    /// <summary>
    /// Has no OutfitItem, and that absence is what makes CustomiseEntry treat the row as a skin
    /// tone, both when drawing and when clicked.
    /// </summary>
    private static SceneObject SkinEntry(RectTransform list)
    {
        Button button = ScreenKit.ButtonAt(list.Transform, "SkinEntry", "", UiAnchor.Top, Vector2.Zero, new Vector2(400f, 80f), new Colour(0.16f, 0.2f, 0.28f, 1f));
        Label caption = button.SceneObject.GetComponentInChildren<Label>()!;
        caption.FontSize = 30;
        // Starts the text at 110, clear of the swatch, which covers 20 to 90.
        caption.RectTransform.Stretch(left: 110f);
        caption.Alignment = TextAnchor.MiddleLeft;
        Image swatch = UiObjects.Create<Image>("Swatch", button.Transform);
        swatch.RectTransform.Place(UiAnchor.Left, new Vector2(20f, 0f), new Vector2(70f, 56f));
        swatch.RectTransform.Pivot = new Vector2(0f, 0.5f);
        swatch.Sprite = ScreenKit.Rounded(14);
        swatch.Type = ImageType.Sliced;
        // Keeps the swatch from catching the pointer in front of the button.
        swatch.RaycastTarget = false;
        // The tone's dictionary fills the entry's variables; only the names listed are taken.
        button.SceneObject.AddComponent<UIDataDictionary>().m_variableNames.Add("skin_type");
        button.SceneObject.AddComponent<SimpleUIGridPopulatorItem>();
        var entry = button.SceneObject.AddComponent<CustomiseEntry>();
        entry.Caption = caption;
        entry.Swatch = swatch;
        return button.SceneObject;
    }
}
