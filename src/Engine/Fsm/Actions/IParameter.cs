namespace Kerbside.Engine.Fsm;

/// <summary>What the machine needs of a <see cref="Parameter{T}"/> to set it up from a definition.</summary>
internal interface IParameter
{
    Type ValueType { get; }

    void SetFixed(object? value);

    void Bind(Variable variable);
}
