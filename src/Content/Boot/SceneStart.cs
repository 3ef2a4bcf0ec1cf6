using Kerbside.Engine;

namespace Kerbside.Content.Boot;

/// <summary>
/// Opens a scene by name the way a developer asks for it: a world scene (one with a "Markup" companion) opens
/// through the real boot as the world the game loads after login, by a <see cref="TestBoot"/> placed in it; any
/// other scene opens on its own.
/// </summary>
public static class SceneStart
{
    public static bool IsWorldScene(string name) => SceneManager.IsRegistered(name + "Markup");

    public static void Open(string name)
    {
        SceneManager.LoadNow(name);
        if (!IsWorldScene(name))
        {
            return;
        }
        var starter = new SceneObject("TestBoot");
        starter.SetActive(false);
        starter.AddComponent<TestBoot>().m_useCurrentSceneAsWorld = true;
        starter.SetActive(true);
    }
}
