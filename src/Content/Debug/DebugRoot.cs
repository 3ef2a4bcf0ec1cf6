using Kerbside.Engine;

namespace Kerbside.Content.Debug;

/// <summary>The debug builds' run-long helpers: each lives on an object of its own that survives scene loads.</summary>
internal static class DebugRoot
{
    /// <summary>A new object named <paramref name="name"/>, kept across scene loads, holding a new <typeparamref name="T"/>.</summary>
    public static T Add<T>(string name) where T : Component, new()
    {
        var root = new SceneObject(name);
        root.MarkSurvivesSceneLoads();
        return root.AddComponent<T>();
    }
}
