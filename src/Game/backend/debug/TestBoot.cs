using Kerbside.Engine;

/// <summary>
/// Starts any scene through the real boot: the first one of a run sets the class-wide loading flag, makes the active
/// scene the world the game loads after login (when asked to), and loads "BootGame" in place of every loaded scene
/// unless it is already loaded. Every one, the first included, then removes its own object, so when the game loads
/// the developer's scene again as its world the copy in it does nothing.
/// </summary>
public class TestBoot : Component
{
    public const string k_bootSceneName = "BootGame";

    public bool m_useCurrentSceneAsWorld;
    public string? m_worldSceneName;

    /// <summary>Set by the first test boot of the run and never cleared: later ones only remove themselves.</summary>
    private static readonly RunLocal<bool> g_isLoading = new(() => false);

    public static bool IsLoading => g_isLoading.Value;

    protected override void OnCreated()
    {
        if (!g_isLoading.Value)
        {
            g_isLoading.Value = true;
            if (m_useCurrentSceneAsWorld && m_worldSceneName is null)
            {
                m_worldSceneName = SceneManager.ActiveScene.Name;
                BootGame.g_worldSceneName = m_worldSceneName;
            }
            if (!SceneManager.IsLoaded(k_bootSceneName))
            {
                SceneManager.Load(k_bootSceneName, SceneLoadMode.Single);
            }
        }
        SceneObject.Destroy(SceneObject);
    }
}
