/*
 * Sets up the test app's scene: a camera, the object holding TestAppScreenRegister, a 1280 by 720
 * canvas and a MainMenu. The canvas is divided into a button column and an empty viewport, and
 * MainMenu receives both, together with a function that makes one menu button on request. It is
 * switched on last, after everything it refers to exists.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using TormelPlatform.Testing;

namespace Kerbside.Content.Publisher.TestApp;

/// <summary>
/// The publisher platform's test app (debug builds: --scene Tormel.TestApp): a menu of the packaged test
/// screens on the left, the chosen screen on the right. It is no part of the game's scenes or flow.
/// </summary>
public static class TestAppScene
{
    public const string Name = "Tormel.TestApp";

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().ClearColour = new Colour(0.05f, 0.06f, 0.08f);
        new SceneObject("Test Screens").AddComponent<TestAppScreenRegister>();

        var canvas = UiObjects.CreateCanvas("Test App", new Vector2(1280, 720));
        UiObjects.CreateEventSystem();
        var list = UiObjects.Create<Image>("Menu", canvas.Transform);
        list.Colour = new Colour(0.16f, 0.17f, 0.21f);
        // Anchored to the whole left edge: 300 wide, with a height of 0 added to the canvas's own.
        // The viewport's left inset below repeats the 300, so change both together or they overlap
        // or leave a gap.
        list.RectTransform.Place(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(300, 0));
        var layout = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new Padding(12, 12, 12, 12);
        layout.Spacing = 4;
        layout.ChildForceExpandHeight = false;
        var viewport = UiObjects.Create("Viewport", canvas.Transform).Stretch(left: 300);

        var menu = new SceneObject("Main Menu");
        // Kept inactive while its fields are filled, so whatever MainMenu does on becoming active
        // finds them set.
        menu.SetActive(false);
        var mainMenu = menu.AddComponent<MainMenu>();
        mainMenu.m_buttonList = list.Transform;
        mainMenu.m_testScreenViewport = viewport.Transform;
        mainMenu.m_buttonTemplate = parent =>
        {
            // Declared before the button because the click handler captures the variable, not its
            // value; it is null until assigned below, and a click before then does nothing.
            MainMenuButton? entry = null;
            var (button, caption) = TestAppUi.Button(parent, "", () => entry?.OnClick());
            // TestAppUi.Button adds a LayoutElement of height 44, which is why the lookup cannot
            // be null; menu rows are lowered to 36.
            button.SceneObject.GetComponent<LayoutElement>()!.PreferredHeight = 36;
            caption.FontSize = 16;
            entry = button.SceneObject.AddComponent<MainMenuButton>();
            entry.m_label = caption;
            return entry;
        };
        menu.SetActive(true);
    }
}
