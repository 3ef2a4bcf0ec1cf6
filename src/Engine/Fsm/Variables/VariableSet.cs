/*
 * Keeps a machine's variables in a list, for declaration order, and in a dictionary, for lookup by
 * name. Add is the one place that writes to either, so both hold the same variables. Reads by name
 * go through Find, which answers null for a missing name, or through Require, which throws. The
 * typed getters and setters are thin calls to Require followed by the variable's Value, so each
 * write through them raises that variable's Changed event, even when the value is the same.
 */
namespace Kerbside.Engine.Fsm;

/// <summary>The variables of one running machine, by name, in declaration order.</summary>
public sealed class VariableSet
{
    private readonly List<Variable> m_all = [];
    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "Speed" and "speed" can both exist as
    /// separate variables.
    /// </summary>
    private readonly Dictionary<string, Variable> m_byName = new(StringComparer.Ordinal);

    public VariableSet()
    {
    }

    internal VariableSet(IEnumerable<VariableDefinition> declarations)
    {
        // Going through Add means that two declarations with the same name throw here, so no set
        // is made.
        foreach (var declaration in declarations) Add(declaration.CreateVariable());
    }

    /// <summary>Every variable, in declaration order.</summary>
    public IReadOnlyList<Variable> All => m_all;

    public int Count => m_all.Count;

    /// <summary>Adds a variable; a second variable of the same name is a mistake and throws.</summary>
    public T Add<T>(T variable) where T : Variable
    {
        ArgumentNullException.ThrowIfNull(variable);
        // The dictionary is tried first, so a duplicate throws before the list is touched and the
        // set stays as it was. With a Float named "hp" present, adding an Int "hp" throws and the
        // message names Float, the kind already held.
        if (!m_byName.TryAdd(variable.Name, variable))
            throw new ArgumentException($"A variable named '{variable.Name}' already exists ({m_byName[variable.Name].Kind}); variable names are unique within a machine.", nameof(variable));
        m_all.Add(variable);
        // The same instance comes back with its own type, so a caller can create, add and keep a
        // variable in one expression.
        return variable;
    }

    /// <summary>The variable of that exact name (case-sensitive), or null.</summary>
    public Variable? Find(string name) => name is not null && m_byName.TryGetValue(name, out var v) ? v : null;

    /// <summary>The variable of that name when it is of type <typeparamref name="T"/>, else null.</summary>
    public T? Find<T>(string name) where T : Variable => Find(name) as T;

    /// <summary>The variables of one kind, in declaration order.</summary>
    public IEnumerable<Variable> OfKind(VariableKind kind) => m_all.Where(v => v.Kind == kind);

    /// <summary>
    /// False for a null name too, since Find answers null for it.
    /// </summary>
    public bool Contains(string name) => Find(name) is not null;

    /// <summary>
    /// A getter must match the variable's kind exactly: GetFloat on an Int variable throws and
    /// converts nothing.
    /// </summary>
    public bool GetBool(string name) => Require<BoolVariable>(name).Value;
    public void SetBool(string name, bool value) => Require<BoolVariable>(name).Value = value;
    public int GetInt(string name) => Require<IntVariable>(name).Value;
    public void SetInt(string name, int value) => Require<IntVariable>(name).Value = value;
    public float GetFloat(string name) => Require<FloatVariable>(name).Value;
    public void SetFloat(string name, float value) => Require<FloatVariable>(name).Value = value;
    public string GetString(string name) => Require<StringVariable>(name).Value;
    /// <summary>
    /// Null becomes empty text before it reaches the variable, whose Value is declared non-null.
    /// </summary>
    public void SetString(string name, string? value) => Require<StringVariable>(name).Value = value ?? string.Empty;
    public SceneObject? GetSceneObject(string name) => Require<SceneObjectVariable>(name).Value;
    public void SetSceneObject(string name, SceneObject? value) => Require<SceneObjectVariable>(name).Value = value;
    public Colour GetColour(string name) => Require<ColourVariable>(name).Value;
    public void SetColour(string name, Colour value) => Require<ColourVariable>(name).Value = value;
    public System.Numerics.Vector2 GetVector2(string name) => Require<Vector2Variable>(name).Value;
    public void SetVector2(string name, System.Numerics.Vector2 value) => Require<Vector2Variable>(name).Value = value;
    public System.Numerics.Vector3 GetVector3(string name) => Require<Vector3Variable>(name).Value;
    public void SetVector3(string name, System.Numerics.Vector3 value) => Require<Vector3Variable>(name).Value = value;
    public System.Numerics.Quaternion GetQuaternion(string name) => Require<QuaternionVariable>(name).Value;
    public void SetQuaternion(string name, System.Numerics.Quaternion value) => Require<QuaternionVariable>(name).Value = value;
    public System.Drawing.RectangleF GetRect(string name) => Require<RectVariable>(name).Value;
    public void SetRect(string name, System.Drawing.RectangleF value) => Require<RectVariable>(name).Value = value;
    public object? GetObject(string name) => Require<ObjectVariable>(name).Value;
    public void SetObject(string name, object? value) => Require<ObjectVariable>(name).Value = value;
    public object? GetMaterial(string name) => Require<MaterialVariable>(name).Value;
    public void SetMaterial(string name, object? value) => Require<MaterialVariable>(name).Value = value;
    public object? GetTexture(string name) => Require<TextureVariable>(name).Value;
    public void SetTexture(string name, object? value) => Require<TextureVariable>(name).Value = value;
    public string GetEvent(string name) => Require<EventVariable>(name).Value;
    public void SetEvent(string name, string? value) => Require<EventVariable>(name).Value = value ?? string.Empty;
    /// <summary>
    /// Returns the stored array itself, not a copy: writing to an element changes the variable
    /// without raising Changed.
    /// </summary>
    public string[] GetStringArray(string name) => Require<StringArrayVariable>(name).Value;
    /// <summary>
    /// The array is kept by reference, so later changes the caller makes to its elements show in
    /// the variable.
    /// </summary>
    public void SetStringArray(string name, string[]? value) => Require<StringArrayVariable>(name).Value = value ?? [];

    /// <summary>
    /// The variable of that name and type. A missing name or another kind is a mistake in the
    /// calling code and throws; code that tolerates either uses <see cref="Find{T}"/>.
    /// </summary>
    public T Require<T>(string name) where T : Variable
    {
        var found = Find(name);
        // A pattern test, so Require<Variable> accepts a variable of any kind.
        if (found is T typed) return typed;
        if (found is null)
            throw new KeyNotFoundException($"No variable named '{name}'. Declare it in the machine's definition, or look it up with Find when it may be absent.");
        // Reached only when the name exists with another type, so the message can give the kind
        // found: GetInt on a Bool reports Bool, not IntVariable.
        throw new InvalidCastException($"Variable '{name}' is of kind {found.Kind}, not {typeof(T).Name}.");
    }
}
