namespace Kerbside.Engine;

/// <summary>The 32 object layers and their names. Definitions last for the whole process.</summary>
public static class Layers
{
    public const int Count = 32;

    /// <summary>The layer of every object until it is given another.</summary>
    public const int Default = 0;

    /// <summary>The layer physics queries skip unless a mask asks for it ("Ignore Raycast").</summary>
    public const int IgnoreRaycast = 2;

    private static readonly string[] s_names = CreateDefaults();
    private static readonly object s_gate = new();
    private static int s_version;

    /// <summary>Changes whenever a layer is named or renamed, so a mask made from names can be kept until then.</summary>
    public static int Version => Volatile.Read(ref s_version);

    private static string[] CreateDefaults()
    {
        var names = new string[Count];
        Array.Fill(names, string.Empty);
        names[Default] = "Default";
        names[1] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }

    /// <summary>Names a layer. Throws for an index outside 0..31 or an empty name.</summary>
    public static void Define(int layer, string name)
    {
        CheckLayer(layer);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (s_gate)
        {
            s_names[layer] = name;
            s_version++;
        }
    }

    /// <summary>Puts back a name as it was before a registration, empty included.</summary>
    internal static void Restore(int layer, string name)
    {
        CheckLayer(layer);
        lock (s_gate)
        {
            s_names[layer] = name;
            s_version++;
        }
    }

    /// <summary>The index of a named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        lock (s_gate)
        {
            return string.IsNullOrEmpty(name) ? -1 : Array.IndexOf(s_names, name);
        }
    }

    /// <summary>The name of a layer; empty when the layer is unnamed or out of range.</summary>
    public static string LayerToName(int layer)
    {
        if ((uint)layer >= Count) return string.Empty;
        lock (s_gate)
        {
            return s_names[layer];
        }
    }

    /// <summary>A bit mask of the named layers; unknown names are ignored.</summary>
    public static int Mask(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        int mask = 0;
        foreach (var n in names)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    internal static void CheckLayer(int layer)
    {
        if ((uint)layer >= Count)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is an index from 0 to 31; use Layers.NameToLayer to look one up by name.");
    }
}
