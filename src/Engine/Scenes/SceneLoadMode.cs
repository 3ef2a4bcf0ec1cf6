namespace Kerbside.Engine;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum SceneLoadMode
{
    /// <summary>Everything not marked to survive scene loads is unloaded first.</summary>
    Single,

    /// <summary>The scene is added beside the loaded ones.</summary>
    Additive,
}
