using System.Collections.ObjectModel;
using Kerbside.Engine;

namespace KV;

/// <summary>Keeps a class-wide list of the currently enabled instances of T.</summary>
public abstract class TrackedActiveObject<T> : Component where T : TrackedActiveObject<T>
{
    private static readonly List<T> g_instances = [];
    private static readonly ReadOnlyCollection<T> g_view = g_instances.AsReadOnly();

    /// <summary>A live read-only view: enabling and disabling show in it.</summary>
    public static IReadOnlyList<T> GetInstances() => g_view;

    protected override void OnEnabled() => g_instances.Add((T)this);

    protected override void OnDisabled() => g_instances.Remove((T)this);
}
