using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.Content.Boot;

/// <summary>
/// The first scene: the boot object, and the front end's screen manager with its event system, input module and
/// named stacks (drawn bottom to top: "game", "overlay", "loading", "connection_issues", "wipe"), holding the
/// loading screen. The other screens join the manager from "SharedScreens".
/// </summary>
public static class BootScene
{
    public const string Name = "BootGame";
    public const string FrontEndName = "FrontEnd";

    public static readonly string[] Stacks = ["game", "overlay", "loading", "connection_issues", "wipe"];

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        new SceneObject(Name).AddComponent<BootGame>();

        // Clears the window to the loading screen's colour before the first screen is up; any world camera draws over it.
        var camera = new SceneObject("Boot Camera").AddComponent<Camera>();
        camera.ClearMode = CameraClearMode.SolidColour;
        camera.ClearColour = ScreenKit.Backdrop;
        camera.Depth = -100f;
        camera.CullingMask = 0;

        var root = new SceneObject(FrontEndName);
        root.SetActive(false);
        root.AddComponent<EventSystem>();
        root.AddComponent<FEInputModule>();
        FEScreenManager manager = root.AddComponent<FEScreenManager>();
        foreach (string stack in Stacks)
        {
            manager.m_stacks.Add(new FEScreenManager.Stack(stack));
        }
        manager.m_defaultStack = GameManager.k_gameStack;
        LoadingScreen.Build(root.Transform);
        root.SetActive(true);
    }
}
