namespace Kerbside.Engine.Physics;

/// <summary>
/// The project's physics settings for the whole process: its layer table. Registering a table names its layers on
/// <see cref="Layers"/> at once; every engine run's <see cref="PhysicsSystem"/> made afterwards starts its world with
/// the table's collision matrix. Without a table the scene's physics lets every pair of layers collide. Plain
/// <see cref="PhysicsWorld"/>s made by hand always start that way.
/// </summary>
public static class PhysicsSettings
{
    private const string k_key = "layers";

    private static readonly object s_gate = new();
    private static readonly Dictionary<string, PhysicsLayerTable> s_tables = new(StringComparer.Ordinal);

    // The table whose names are on Layers, and what its layers were called before the first table came.
    private static PhysicsLayerTable? s_applied;
    private static string[]? s_baseNames;

    /// <summary>The table in force, or null.</summary>
    public static PhysicsLayerTable? LayerTable
    {
        get
        {
            lock (s_gate)
            {
                return s_tables.GetValueOrDefault(k_key);
            }
        }
    }

    /// <summary>
    /// Makes <paramref name="table"/> the project's layer table, in place of the one in force. The table is taken
    /// as it is now (later changes to it are not seen). Disposing the result undoes this registration, in any order:
    /// the newest table still registered comes back with its names, or, with none, the layers' names from before.
    /// A table that would leave a name on two layers (one of its names already on a layer it does not name)
    /// throws, as a name must find one layer.
    /// </summary>
    public static Registration Register(PhysicsLayerTable table)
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
            CheckNamesStayUnique(snapshot);
            var registration = Registration.Put(s_tables, s_gate, k_key, snapshot, _ => Apply(s_tables.GetValueOrDefault(k_key)));
            Apply(snapshot);
            return registration;
        }
    }

    /// <summary>Sets a world's matrix to the registered table's (all pairs colliding without one).</summary>
    internal static void ApplyMatrix(CollisionMatrix matrix)
    {
        lock (s_gate)
        {
            if (s_tables.TryGetValue(k_key, out var table))
            {
                matrix.CopyFrom(table.Matrix);
            }
            else
            {
                matrix.SetAll(true);
            }
        }
    }

    /// <summary>The layer names with the table in force replaced by <paramref name="table"/> must name each layer once.</summary>
    private static void CheckNamesStayUnique(PhysicsLayerTable table)
    {
        var names = new string[Layers.Count];
        for (int i = 0; i < Layers.Count; i++)
        {
            names[i] = Layers.LayerToName(i);
        }
        if (s_applied is not null)
        {
            foreach (var (number, _) in s_applied.Named)
            {
                names[number] = s_baseNames![number];
            }
        }
        foreach (var (number, name) in table.Named)
        {
            names[number] = name;
        }
        foreach (var (number, name) in table.Named)
        {
            int holder = Array.IndexOf(names, name);
            if (holder != number)
            {
                throw new ArgumentException($"The layer table names layer {number} '{name}', which is already the name of layer {holder}.", nameof(table));
            }
        }
    }

    /// <summary>Puts the names of <paramref name="table"/> (null: none) on the layers in place of the table in force.</summary>
    private static void Apply(PhysicsLayerTable? table)
    {
        if (s_applied is not null)
        {
            foreach (var (number, _) in s_applied.Named)
            {
                Layers.Restore(number, s_baseNames![number]);
            }
        }
        else if (table is not null)
        {
            s_baseNames = new string[Layers.Count];
            for (int i = 0; i < Layers.Count; i++)
            {
                s_baseNames[i] = Layers.LayerToName(i);
            }
        }
        if (table is not null)
        {
            foreach (var (number, name) in table.Named)
            {
                Layers.Define(number, name);
            }
        }
        else
        {
            s_baseNames = null;
        }
        s_applied = table;
    }
}
