namespace Kerbside.Engine.Fsm;

/// <summary>A variable holding a texture. Any object is accepted, so content can carry whatever the renderer calls a texture.</summary>
public sealed class TextureVariable : ValueVariable<object?>
{
    public TextureVariable(string name, object? value = null) : base(name, value)
    {
    }

    public override VariableKind Kind => VariableKind.Texture;

    public override Variable Clone() => new TextureVariable(Name, Value);

    protected override bool AcceptsNull => true;

    /// <summary>The value as a <typeparamref name="T"/>, or null when it holds something else or nothing.</summary>
    public T? As<T>() where T : class => Value as T;
}
