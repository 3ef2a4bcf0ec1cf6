namespace Kerbside.Engine;

/// <summary>
/// Marks a static <c>void Build(Scene scene)</c> method as the builder of a named scene, so that tools can register
/// every marked scene of an assembly with <see cref="SceneManager.RegisterMarked"/> (the desktop's --scene opens
/// test and showcase scenes this way).
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class SceneBuilderAttribute : Attribute
{
    public SceneBuilderAttribute(string name) => Name = name;

    public string Name { get; }
}
