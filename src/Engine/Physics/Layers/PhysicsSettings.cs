namespace Kerbside.Engine.Physics;

/// <summary>
/// The project's physics settings for the whole process: its layer table. Registering a table names its layers on
/// <see cref="Layers"/> at once; every engine run's <see cref="PhysicsSystem"/> made afterwards starts its world with
/// the table's collision matrix. Without a table the scene's physics lets every pair of layers collide. Plain
/// <see cref="PhysicsWorld"/>s made by hand always start that way.
/// </summary>
public static class PhysicsSettings
{
    private static readonly object s_gate = new();
    private static Registration? s_current;

    /// <summary>The table registered last and not yet undone, or null.</summary>
    public static PhysicsLayerTable? LayerTable
    {
        get
        {
            lock (s_gate)
            {
                return s_current?.Table;
            }
        }
    }

    /// <summary>
    /// Makes <paramref name="table"/> the project's layer table, in place of any registered before. The table is
    /// taken as it is now (later changes to it are not seen). Disposing the result undoes this registration: the
    /// layer names and the table from before come back. A name the table gives that another layer already carries
    /// throws, as a name must find one layer.
    /// </summary>
    public static IDisposable Register(PhysicsLayerTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var snapshot = new PhysicsLayerTable();
        foreach (var (number, name) in table.Named)
        {
            snapshot.Name(number, name);
        }
        snapshot.Matrix.CopyFrom(table.Matrix);
        lock (s_gate)
        {
            foreach (var (number, name) in snapshot.Named)
            {
                int holder = Layers.NameToLayer(name);
                if (holder >= 0 && holder != number && !Names(snapshot, holder))
                {
                    throw new ArgumentException($"The layer table names layer {number} '{name}', which is already the name of layer {holder}.", nameof(table));
                }
            }
            var previousNames = new string[Layers.Count];
            for (int i = 0; i < Layers.Count; i++)
            {
                previousNames[i] = Layers.LayerToName(i);
            }
            // Names first cleared, then set, so that a table moving a name between layers leaves no stale copy.
            foreach (var (number, _) in snapshot.Named)
            {
                Layers.Restore(number, string.Empty);
            }
            foreach (var (number, name) in snapshot.Named)
            {
                Layers.Define(number, name);
            }
            s_current = new Registration(snapshot, s_current, previousNames);
            return s_current;
        }
    }

    private static bool Names(PhysicsLayerTable table, int layer)
    {
        foreach (var (number, _) in table.Named)
        {
            if (number == layer)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Sets a world's matrix to the registered table's (all pairs colliding without one).</summary>
    internal static void ApplyMatrix(CollisionMatrix matrix)
    {
        lock (s_gate)
        {
            if (s_current is { } registration)
            {
                matrix.CopyFrom(registration.Table.Matrix);
            }
            else
            {
                matrix.SetAll(true);
            }
        }
    }

    private sealed class Registration(PhysicsLayerTable table, Registration? previous, string[] previousNames) : IDisposable
    {
        private bool m_undone;

        public PhysicsLayerTable Table { get; } = table;

        /// <summary>The registration this one replaced, and the layer names from before it.</summary>
        public Registration? Previous { get; set; } = previous;

        public string[] PreviousNames { get; set; } = previousNames;

        public void Dispose()
        {
            lock (s_gate)
            {
                if (m_undone)
                {
                    return;
                }
                m_undone = true;
                if (ReferenceEquals(s_current, this))
                {
                    for (int i = 0; i < PreviousNames.Length; i++)
                    {
                        Layers.Restore(i, PreviousNames[i]);
                    }
                    s_current = Previous;
                    return;
                }
                // Undone out of order: the registration made after this one now returns straight to what came before it.
                for (var later = s_current; later is not null; later = later.Previous)
                {
                    if (ReferenceEquals(later.Previous, this))
                    {
                        later.Previous = Previous;
                        later.PreviousNames = PreviousNames;
                        return;
                    }
                }
            }
        }
    }
}
