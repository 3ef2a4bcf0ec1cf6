/// <summary>
/// Marks a class that holds only the least of a subsystem not built yet: what built code needed of it,
/// under the subsystem's own names. Building the subsystem completes the marked class and removes the
/// mark (never a second copy). docs/decisions.md lists every marked class; a test holds the two equal.
/// Grep for <c>[StandIn(</c> to find them.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class StandInAttribute : Attribute
{
    public StandInAttribute(string subsystem)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(subsystem);
        Subsystem = subsystem;
    }

    /// <summary>The subsystem that completes the class ("multiplayer", "world", ...).</summary>
    public string Subsystem { get; }
}
