using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// Per-renderer overrides of material properties: many objects share one material and each draws
/// with its own values without a material copy each.
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal readonly Dictionary<string, MaterialValue> Values = new(StringComparer.Ordinal);

    public bool IsEmpty => Values.Count == 0;

    public void Clear() => Values.Clear();

    public void SetColour(string name, Colour value) => Values[name] = new MaterialValue(ShaderPropertyKind.Colour, value, null);

    public void SetFloat(string name, float value) => Values[name] = new MaterialValue(ShaderPropertyKind.Float, new Vector4(value, 0, 0, 0), null);

    public void SetVector(string name, Vector4 value) => Values[name] = new MaterialValue(ShaderPropertyKind.Vector, value, null);

    public void SetTexture(string name, Texture? value) => Values[name] = new MaterialValue(ShaderPropertyKind.Texture, new Vector4(1, 1, 0, 0), value);

    public bool Has(string name) => Values.ContainsKey(name);

    public Colour GetColour(string name) => Values.TryGetValue(name, out var v) ? v.Value : Colour.Clear;

    public float GetFloat(string name) => Values.TryGetValue(name, out var v) ? v.Value.X : 0f;

    public Vector4 GetVector(string name) => Values.TryGetValue(name, out var v) ? v.Value : Vector4.Zero;

    public Texture? GetTexture(string name) => Values.TryGetValue(name, out var v) ? v.Texture : null;

    public void CopyFrom(MaterialPropertyBlock other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Values.Clear();
        foreach (var (k, v) in other.Values) Values[k] = v;
    }
}
