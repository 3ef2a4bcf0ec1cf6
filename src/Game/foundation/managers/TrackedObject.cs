using System.Collections.ObjectModel;
using Kerbside.Engine;

namespace KV;

/// <summary>Keeps a class-wide list of every created, not yet destroyed instance of T.</summary>
public abstract class TrackedObject<T> : Component where T : TrackedObject<T>
{
    private static readonly List<T> g_instances = [];
    private static readonly ReadOnlyCollection<T> g_view = g_instances.AsReadOnly();

    /// <summary>A live read-only view: later creations and destructions show in it.</summary>
    public static IReadOnlyList<T> GetInstances() => g_view;

    protected override void OnCreated() => g_instances.Add((T)this);

    protected override void OnDestroyed() => g_instances.Remove((T)this);
}
