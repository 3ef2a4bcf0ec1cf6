namespace Kerbside.Engine.Fsm;

/// <summary>
/// One named, typed variable of a running state machine. Each machine owns its own copies,
/// made from the definition's declarations when the machine is created.
/// </summary>
public abstract class Variable
{
    protected Variable(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    public abstract VariableKind Kind { get; }

    /// <summary>
    /// The value boxed. Setting checks the type strictly: an int is not written into a float
    /// variable here (conversions belong to the caller, who knows which rules it wants).
    /// </summary>
    public abstract object? BoxedValue { get; set; }

    /// <summary>Raised after every write, with this variable.</summary>
    public event Action<Variable>? Changed;

    protected void RaiseChanged() => Changed?.Invoke(this);

    /// <summary>A fresh variable of the same name, kind and value, with no listeners.</summary>
    public abstract Variable Clone();

    public override string ToString() => $"{Kind} {Name} = {VariableValues.Describe(BoxedValue)}";

    /// <summary>Makes an empty variable of a kind (false, 0, empty text, none, zero vectors).</summary>
    public static Variable Create(string name, VariableKind kind) => kind switch
    {
        VariableKind.Bool => new BoolVariable(name),
        VariableKind.Int => new IntVariable(name),
        VariableKind.Float => new FloatVariable(name),
        VariableKind.String => new StringVariable(name),
        VariableKind.SceneObject => new SceneObjectVariable(name),
        VariableKind.Colour => new ColourVariable(name),
        VariableKind.Vector2 => new Vector2Variable(name),
        VariableKind.Vector3 => new Vector3Variable(name),
        VariableKind.Quaternion => new QuaternionVariable(name),
        VariableKind.Rect => new RectVariable(name),
        VariableKind.ObjectReference => new ObjectVariable(name),
        VariableKind.Material => new MaterialVariable(name),
        VariableKind.Texture => new TextureVariable(name),
        VariableKind.Event => new EventVariable(name),
        VariableKind.StringArray => new StringArrayVariable(name),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a variable kind"),
    };

    private protected InvalidCastException WrongType(object? value) =>
        new($"Variable '{Name}' is of kind {Kind}; it cannot hold {VariableValues.Describe(value)} ({value?.GetType().Name ?? "null"}). Convert the value before writing it.");
}
