namespace Kerbside.Engine.Physics;

/// <summary>
/// A project's physics layers: the names its scenes and code use, and which layers collide with which. Built once by
/// the project's content and handed to <see cref="PhysicsSettings.Register"/>; the engine itself names no layer
/// beyond its built-in ones (<see cref="Layers"/>).
/// </summary>
public sealed class PhysicsLayerTable
{
    private readonly List<(int Number, string Name)> m_named = [];

    /// <summary>Which layers collide; all pairs until the project says otherwise.</summary>
    public CollisionMatrix Matrix { get; } = new();

    /// <summary>The layers this table names, in the order they were named.</summary>
    public IReadOnlyList<(int Number, string Name)> Named => m_named;

    /// <summary>Names a layer. A layer or a name given twice is a mistake in the table and throws.</summary>
    public PhysicsLayerTable Name(int number, string name)
    {
        Layers.CheckLayer(number);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        foreach (var (n, existing) in m_named)
        {
            if (n == number)
            {
                throw new ArgumentException($"Layer {number} is named twice ('{existing}' and '{name}').", nameof(number));
            }
            if (string.Equals(existing, name, StringComparison.Ordinal))
            {
                throw new ArgumentException($"'{name}' names two layers ({n} and {number}).", nameof(name));
            }
        }
        m_named.Add((number, name));
        return this;
    }

    /// <summary>The number of a layer this table names, or -1.</summary>
    public int NumberOf(string name)
    {
        foreach (var (number, n) in m_named)
        {
            if (string.Equals(n, name, StringComparison.Ordinal))
            {
                return number;
            }
        }
        return -1;
    }
}
