using Kerbside.Engine;

namespace KV;

/// <summary>
/// Stands in for a screen that is loaded on first use. The placeholder carries the screen's name
/// and an <see cref="FEScreen"/> without layers, so the manager finds it like any screen; the first
/// lookup creates the real screen from the template "m_resourcePath/name" in its place.
/// </summary>
public class FEScreenProxy : Component
{
    /// <summary>Folder of the screen templates; empty means the templates sit at the root of the resources.</summary>
    public string m_resourcePath = "Frontend/Screens";

    /// <summary>Placeholders loaded before this one.</summary>
    public FEScreenProxy?[] m_dependencies = [];

    public bool m_loaded;

    protected override void OnCreated()
    {
        if (GetComponent<FEScreen>() is null) SceneObject.AddComponent<FEScreen>();
    }

    public bool HasLoaded() => m_loaded;

    /// <summary>
    /// Creates the real screen beside the placeholder and registers it under the screen's name. With
    /// no template at the path the error is logged and the placeholder stays as it was, so a later
    /// lookup can try again; null then.
    /// </summary>
    public FEScreen? LoadScreen()
    {
        foreach (FEScreenProxy? dependency in m_dependencies)
        {
            if (dependency.IsAlive() && !dependency.m_loaded) dependency.ForceScreenLoad();
        }

        string name = SceneObject.Name;
        string path = string.IsNullOrEmpty(m_resourcePath) ? name : m_resourcePath + "/" + name;
        if (!Templates.Exists(path))
        {
            Debug.LogError("FEScreenProxy: no screen template at resource path " + path + " for screen " + name, this);
            return null;
        }

        // The placeholder gives up the name first, so its own unregistration later leaves the new screen's entry alone.
        SceneObject.Name = name + "Proxy";
        Transform? parent = Transform.Parent;
        SceneObject? made = Templates.Instantiate(path, parent: parent ?? Transform);
        if (made is null)
        {
            SceneObject.Name = name;
            return null;
        }
        if (parent is null) made.Transform.SetParent(null, keepWorldPose: false);
        made.Name = name;

        FEScreen? screen = made.GetComponent<FEScreen>();
        if (screen is null)
        {
            Debug.LogError("FEScreenProxy: the template at " + path + " has no FEScreen on its root", this);
            SceneObject.Destroy(made);
            SceneObject.Name = name;
            return null;
        }
        screen.Transform.LocalScale = System.Numerics.Vector3.One;
        FEScreen.InitLayers(made);

        FEScreenManager? manager = FEScreenManager.Instance;
        if (manager is not null)
        {
            manager.RegisterScreen(screen);
            manager.MinFrameForTransitionIn = Time.FrameCount + 2;
        }
        m_loaded = true;
        return screen;
    }

    /// <summary><see cref="LoadScreen"/>, then the placeholder goes; a failed load keeps it.</summary>
    public FEScreen? ForceScreenLoad()
    {
        FEScreen? screen = LoadScreen();
        if (screen is not null) SceneObject.Destroy(SceneObject);
        return screen;
    }

    private void OnTransitionToScreenStarted() => LoadScreen();

    private void OnTransitionAwayFromScreenFinished() => SceneObject.Destroy(SceneObject);
}
