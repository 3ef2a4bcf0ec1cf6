namespace Kerbside.Engine.Physics;

/// <summary>
/// Surface of a collider: friction and bounce for the solver, plus whatever the game attaches (ground drag,
/// grip, reset flag). Colliders share materials by reference; the game looks its own tables up by that identity.
/// </summary>
public sealed class PhysicsMaterial
{
    public PhysicsMaterial(string name = "Default")
    {
        Name = name ?? string.Empty;
    }

    public string Name { get; set; }

    /// <summary>Coulomb friction coefficient, 0 or more.</summary>
    public float Friction
    {
        get;
        set => field = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Friction must be a finite number of 0 or more.");
    } = 0.6f;

    /// <summary>Restitution, 0 (no bounce) to 1 (elastic).</summary>
    public float Bounciness
    {
        get;
        set => field = value is >= 0f and <= 1f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Bounciness must lie between 0 and 1.");
    }

    public MaterialCombine FrictionCombine { get; set; } = MaterialCombine.Average;

    public MaterialCombine BounceCombine { get; set; } = MaterialCombine.Average;

    /// <summary>Data the game keeps with this surface (its ground material entry, for example).</summary>
    public object? GameData { get; set; }

    public override string ToString() => Name;

    internal static float Combine(float a, MaterialCombine ca, float b, MaterialCombine cb)
    {
        var mode = (MaterialCombine)Math.Max((int)ca, (int)cb);
        return mode switch
        {
            MaterialCombine.Minimum => MathF.Min(a, b),
            MaterialCombine.Multiply => a * b,
            MaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }
}
