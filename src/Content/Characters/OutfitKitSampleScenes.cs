/*
 * Builds four small scenes in code, each from a builder method tied to a scene name by its
 * attribute. Every builder calls Stage first, because Stage makes the light, floor, camera and
 * canvas and hands back the panel and the scene-switching view that the buttons are wired to. The
 * game scene and the two outfit scenes then call Spawn for the character, while the gender scene
 * shows buttons only. BuildCustomise holds the shared layout of the outfit scenes: it makes hidden
 * templates, then passes them with their parents to the selection view. No state is kept between
 * scenes here apart from the fixed colours.
 */
using System.Numerics;
using Brelwyn.CharacterCustomization;
using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Characters;

/// <summary>
/// The outfit kit's own sample, apart from the game: "CharacterCustomization01_Game" (the saved character and a button
/// to dress it), "CharacterCustomization02_Gender" (the choice of male or female), and "CharacterCustomization03_Male"
/// and "CharacterCustomization04_Female" (the outfit selection by category, with save, load and delete). The save is
/// the kit's "characterCustomizer.txt" in the data folder. Open one with --scene.
/// </summary>
public static class OutfitKitSampleScenes
{
    // The stage behind the character, lighter than the sample's panel so the panel reads as one.
    private static readonly Colour s_stage = new(0.22f, 0.26f, 0.34f, 1f);
    /// <summary>
    /// Its brightness lies between the panel and the stage, so an outfit card stands out from the
    /// panel it lies on.
    /// </summary>
    private static readonly Colour s_card = new(0.14f, 0.17f, 0.24f, 1f);
    private static readonly Colour s_panel = new(0.05f, 0.06f, 0.09f, 1f);

    [SceneBuilder(CharacterCustomizationSceneManagementView.k_gameScene)]
    public static void BuildGame(Scene scene)
    {
        Stage(out Transform panel, out CharacterCustomizationSceneManagementView scenes, "Your character");
        // With no argument the spawn type is DATA_DRIVEN, so this scene does not settle male or
        // female itself.
        Spawn();
        Button customise = ScreenKit.ButtonAt(panel, "Customise", "Customise", UiAnchor.Bottom, new Vector2(0f, 40f), new Vector2(360f, 90f));
        customise.OnClick.AddListener(scenes.CustomizeCharacterScene);
    }

    [SceneBuilder(CharacterCustomizationSceneManagementView.k_genderScene)]
    public static void BuildGender(Scene scene)
    {
        Stage(out Transform panel, out CharacterCustomizationSceneManagementView scenes, "Choose a character");
        // The two buttons are 300 wide and centred at -200 and 200, so they run from -350 to -50
        // and from 50 to 350 with a gap of 100 between them.
        Button male = ScreenKit.ButtonAt(panel, "Male", "Male", UiAnchor.Bottom, new Vector2(-200f, 40f), new Vector2(300f, 90f));
        male.OnClick.AddListener(scenes.LoadMaleScene);
        Button female = ScreenKit.ButtonAt(panel, "Female", "Female", UiAnchor.Bottom, new Vector2(200f, 40f), new Vector2(300f, 90f));
        female.OnClick.AddListener(scenes.LoadFemaleScene);
    }

    [SceneBuilder(CharacterCustomizationSceneManagementView.k_maleScene)]
    public static void BuildMale(Scene scene) => BuildCustomise(CharacterSpawning.SpawnType.MALE, "Dress him");

    [SceneBuilder(CharacterCustomizationSceneManagementView.k_femaleScene)]
    public static void BuildFemale(Scene scene) => BuildCustomise(CharacterSpawning.SpawnType.FEMALE, "Dress her");

    /// <summary>
    /// Both outfit scenes come through here and differ only in the spawn type and the title; any
    /// layout change made here reaches both.
    /// </summary>
    private static void BuildCustomise(CharacterSpawning.SpawnType type, string title)
    {
        Stage(out Transform panel, out CharacterCustomizationSceneManagementView scenes, title);
        Spawn(type);

        // The category tabs along the top of the panel, the outfits of the shown category below them.
        RectTransform tabs = UiObjects.Create("Tabs", panel);
        // On a stretched axis the size is an inset from the parent: -40 on the 1000 wide panel
        // leaves a row 960 wide.
        tabs.Place(UiAnchor.StretchTop, new Vector2(0f, -110f), new Vector2(-40f, 70f));
        HorizontalLayoutGroup tabRow = tabs.SceneObject.AddComponent<HorizontalLayoutGroup>();
        tabRow.Spacing = 8f;
        // One group for the whole row lets the tabs that join it act as a single choice, with one
        // category on at a time.
        ToggleGroup group = tabs.SceneObject.AddComponent<ToggleGroup>();
        RectTransform containers = UiObjects.Create("Containers", panel);
        // The 1000 high panel less 300 leaves 700, moved down by 40: 190 stays free above for the
        // title and tabs, and 110 below for the row of buttons.
        containers.Place(UiAnchor.Stretch, new Vector2(0f, -40f), new Vector2(-40f, -300f));

        // The holder is switched off before anything is put under it, so the tab, container and
        // card made below stay hidden and serve as patterns for the selection view.
        var templates = new SceneObject("Templates");
        templates.SetActive(false);
        templates.Transform.SetParent(panel, false);

        Toggle toggle = UiObjects.Create<Toggle>("Tab", templates.Transform);
        toggle.RectTransform.Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(150f, 64f));
        Image face = toggle.SceneObject.AddComponent<Image>();
        face.Sprite = ScreenKit.Rounded(20);
        face.Type = ImageType.Sliced;
        face.Colour = ScreenKit.Accent;
        toggle.TargetGraphic = face;
        SceneObject tabObject = toggle.SceneObject;
        OutfitCategoryView tab = tabObject.AddComponent<OutfitCategoryView>();
        tab.m_name = ScreenKit.Text(toggle.Transform, "Name", "", 26, UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleCentre, style: FontStyle.Bold);
        // The name stretches over the whole tab, so it is left out of raycasts and the pointer
        // meets the toggle's face instead.
        tab.m_name.RaycastTarget = false;
        tab.m_toggle = toggle;

        RectTransform containerObject = UiObjects.Create("Container", templates.Transform);
        containerObject.Stretch();
        GridLayoutGroup grid = containerObject.SceneObject.AddComponent<GridLayoutGroup>();
        // In a width of 960, four columns take 4 x 200 + 3 x 10 = 830 and a fifth would need 1040.
        // The cell size matches the card template below, so change the two together.
        grid.CellSize = new Vector2(200f, 124f);
        grid.Spacing = new Vector2(10f, 10f);
        containerObject.SceneObject.AddComponent<OutfitCategoryContainerView>();

        // A raised card on the panel, its name on up to two lines, shrunk to fit rather than cut.
        Image card = ScreenKit.PanelAt(templates.Transform, "Outfit", UiAnchor.TopLeft, Vector2.Zero, new Vector2(200f, 124f), s_card);
        OutfitView view = card.SceneObject.AddComponent<OutfitView>();
        // Name, buttons, lock and worn mark all hang from this one object, which the view holds
        // separately from the card's background.
        RectTransform content = UiObjects.Create("Content", card.Transform);
        content.Stretch();
        view.m_content = content.SceneObject;
        view.m_name = ScreenKit.Text(content.Transform, "Name", "", 22, UiAnchor.Top, new Vector2(0f, -6f), new Vector2(184f, 56f));
        view.m_name.HorizontalOverflow = HorizontalWrapMode.Wrap;
        view.m_name.ResizeTextForBestFit = true;
        view.m_name.ResizeTextMinSize = 16;
        view.m_name.ResizeTextMaxSize = 22;
        view.m_changeButton = ScreenKit.ButtonAt(content.Transform, "Change", "Wear", UiAnchor.Bottom, new Vector2(0f, 8f), new Vector2(150f, 48f));
        ScreenKit.FitCaption(view.m_changeButton, 24);
        // The caption is found by its child name. If ButtonAt named that child differently, this
        // would quietly become null instead of failing here.
        view.m_changeCaption = view.m_changeButton.Transform.Find("Caption")?.SceneObject.GetComponent<Label>();
        // Buy takes the same slot at the foot of the card as Change, so the two overlap whenever
        // both are active.
        view.m_buyButton = ScreenKit.ButtonAt(content.Transform, "Buy", "Buy", UiAnchor.Bottom, new Vector2(0f, 8f), new Vector2(120f, 48f), ScreenKit.Reward);
        view.m_lock = ScreenKit.Text(content.Transform, "Lock", "Locked", 18, UiAnchor.Centre, Vector2.Zero, new Vector2(190f, 24f), colour: ScreenKit.Warning).SceneObject;
        Image mark = UiObjects.Create<Image>("Worn", content.Transform);
        mark.RectTransform.Place(UiAnchor.TopRight, new Vector2(-8f, -8f), new Vector2(20f, 20f));
        mark.Colour = ScreenKit.Accent;
        view.m_equippedMark = mark.SceneObject;

        // The fields are filled in after AddComponent returns, so whatever the view does while
        // being attached cannot rely on them yet.
        OutfitSelectionView selection = panel.SceneObject.AddComponent<OutfitSelectionView>();
        selection.m_categoryTabTemplate = tabObject;
        selection.m_containerTemplate = containerObject.SceneObject;
        selection.m_outfitViewTemplate = card.SceneObject;
        selection.m_tabParent = tabs.Transform;
        selection.m_containerParent = containers.Transform;
        selection.m_toggleGroup = group;

        OutfitSaveView saves = panel.SceneObject.AddComponent<OutfitSaveView>();
        // Four buttons 200 wide stand 220 apart, which leaves gaps of 20 and spans -430 to 430.
        // Save, Load and Delete get no listener here; they are only handed to the save view.
        saves.m_saveButton = ScreenKit.ButtonAt(panel, "Save", "Save", UiAnchor.Bottom, new Vector2(-330f, 30f), new Vector2(200f, 80f));
        saves.m_loadButton = ScreenKit.ButtonAt(panel, "Load", "Load", UiAnchor.Bottom, new Vector2(-110f, 30f), new Vector2(200f, 80f));
        saves.m_deleteButton = ScreenKit.ButtonAt(panel, "Delete", "Delete", UiAnchor.Bottom, new Vector2(110f, 30f), new Vector2(200f, 80f), ScreenKit.Warning);
        Button done = ScreenKit.ButtonAt(panel, "Done", "Done", UiAnchor.Bottom, new Vector2(330f, 30f), new Vector2(200f, 80f));
        // Done is wired to the scene change alone; this method adds no save to the press.
        done.OnClick.AddListener(scenes.LoadGameScene);
    }

    /// <summary>The spawner, turned to face the camera.</summary>
    private static void Spawn(CharacterSpawning.SpawnType type = CharacterSpawning.SpawnType.DATA_DRIVEN)
    {
        var spawn = new SceneObject("Spawn");
        // The object is switched off while it is set up, so the spawner has its type and rotation
        // before it becomes active.
        spawn.SetActive(false);
        // Half a turn about the vertical takes a character facing +Z to -Z, the side where the
        // camera stands.
        spawn.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        spawn.AddComponent<CharacterSpawning>().spawnType = type;
        spawn.SetActive(true);
    }

    /// <summary>A lit stage with a camera on the character's spot, an event system and the sample's panel on the right.</summary>
    private static void Stage(out Transform panel, out CharacterCustomizationSceneManagementView scenes, string title)
    {
        SceneLighting.AmbientSkyColour = new Colour(0.5f, 0.52f, 0.6f);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        // The light stays at the origin, so the point it looks at is also its direction: downwards
        // and towards +Z, away from the camera and onto the side of the character that it sees.
        sun.Transform.LookAt(new Vector3(-0.3f, -1f, 0.5f), Vector3.UnitY);
        var floor = new SceneObject("Floor").AddComponent<MeshRenderer>();
        floor.Mesh = MeshShapes.Plane(60f, 60f, 1);
        floor.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Lit)!) { Colour = new Colour(0.35f, 0.37f, 0.42f) };
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.ClearColour = s_stage;
        camera.FieldOfView = 40f;
        // Camera and target share x = 0.9, so the view runs along Z with a slight downward tilt,
        // and the character at the origin stands off centre instead of in the middle of the
        // picture.
        cameraObject.Transform.Position = new Vector3(0.9f, 1.3f, -4.2f);
        cameraObject.Transform.LookAt(new Vector3(0.9f, 1f, 0f), Vector3.UnitY);
        UiObjects.CreateEventSystem();
        Canvas canvas = UiObjects.CreateCanvas("SampleCanvas", new Vector2(1920, 1080));
        // On the 1920 wide layout the panel covers 880 to 1880, which leaves the other side of the
        // picture for the character.
        Image body = ScreenKit.PanelAt(canvas.Transform, "Panel", UiAnchor.Right, new Vector2(-40f, 0f), new Vector2(1000f, 1000f), s_panel);
        ScreenKit.Text(body.Transform, "Title", title, 48, UiAnchor.Top, new Vector2(0f, -30f), new Vector2(900f, 64f), style: FontStyle.Bold);
        Label message = ScreenKit.Text(body.Transform, "Message", "That scene is not in this build", 28, UiAnchor.Centre, Vector2.Zero, new Vector2(900f, 40f), colour: ScreenKit.Warning);
        // The message starts hidden, and the scene view gets a direct reference to it below, so
        // nothing has to search for an inactive object.
        message.SceneObject.SetActive(false);
        scenes = body.SceneObject.AddComponent<CharacterCustomizationSceneManagementView>();
        scenes.m_messageObject = message.SceneObject;
        panel = body.Transform;
    }
}
