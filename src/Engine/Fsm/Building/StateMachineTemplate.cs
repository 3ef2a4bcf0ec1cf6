namespace Kerbside.Engine.Fsm;

/// <summary>
/// Builds template objects that carry a state machine, for registering definitions under
/// resource paths such as "FEFlowFsms/&lt;name&gt;": the object is named after the path's last part.
/// </summary>
public static class StateMachineTemplate
{
    /// <summary>
    /// Registers <paramref name="definition"/> as the template at <paramref name="path"/>
    /// ("FEFlowFsms/ShopFlow"), so that <see cref="Templates.Instantiate"/> makes a running machine.
    /// </summary>
    public static Registration Register(string path, StateMachineDefinition definition, Action<SceneObject, StateMachine>? configure = null) =>
        Templates.Register(path, Builder(path, definition, configure));

    /// <summary>
    /// A build function for the engine's template registry: each call makes an object named after
    /// the last part of <paramref name="path"/> with a <see cref="StateMachine"/> running
    /// <paramref name="definition"/>; <paramref name="configure"/> adds whatever else the template needs.
    /// </summary>
    public static Func<SceneObject> Builder(string path, StateMachineDefinition definition, Action<SceneObject, StateMachine>? configure = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(definition);
        var name = path[(path.LastIndexOf('/') + 1)..];
        if (name.Length == 0) throw new ArgumentException($"Template path '{path}' ends with '/'; it needs a name.", nameof(path));
        return () => Create(name, definition, configure);
    }

    /// <summary>Makes one object named <paramref name="name"/> carrying a machine that runs <paramref name="definition"/>.</summary>
    public static SceneObject Create(string name, StateMachineDefinition definition, Action<SceneObject, StateMachine>? configure = null)
    {
        var o = new SceneObject(name);
        var machine = o.AddComponent<StateMachine>();
        machine.Definition = definition;
        configure?.Invoke(o, machine);
        return o;
    }
}
