/*
 * Holds property values by name that take precedence over a material's own for one draw.
 * Material.Resolve looks here first and takes a found entry whole, falling back to the material
 * and then the shader default. Setting a value here leaves the material and its Version untouched.
 */
using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// Per-renderer overrides of material properties: many objects share one material and each draws
/// with its own values without a material copy each.
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal readonly Dictionary<string, MaterialValue> m_values = new(StringComparer.Ordinal);

    public bool IsEmpty => m_values.Count == 0;

    public void Clear() => m_values.Clear();

    public void SetColour(string name, Colour value) => m_values[name] = new MaterialValue(ShaderPropertyKind.Colour, value, null);

    public void SetFloat(string name, float value) => m_values[name] = new MaterialValue(ShaderPropertyKind.Float, new Vector4(value, 0, 0, 0), null);

    public void SetVector(string name, Vector4 value) => m_values[name] = new MaterialValue(ShaderPropertyKind.Vector, value, null);

    /// <summary>
    /// The entry carries scale 1 and offset 0, so it also hides the material's tiling: a scale of
    /// (2, 2) resolves as (1, 1). A null texture is still an entry and hides the material's
    /// texture.
    /// </summary>
    public void SetTexture(string name, Texture? value) => m_values[name] = new MaterialValue(ShaderPropertyKind.Texture, new Vector4(1, 1, 0, 0), value);

    public bool Has(string name) => m_values.ContainsKey(name);

    /// <summary>
    /// A name without an entry reads as clear, not as the material's colour.
    /// </summary>
    public Colour GetColour(string name) => m_values.TryGetValue(name, out var v) ? v.Value : Colour.Clear;

    public float GetFloat(string name) => m_values.TryGetValue(name, out var v) ? v.Value.X : 0f;

    public Vector4 GetVector(string name) => m_values.TryGetValue(name, out var v) ? v.Value : Vector4.Zero;

    public Texture? GetTexture(string name) => m_values.TryGetValue(name, out var v) ? v.Texture : null;

    public void CopyFrom(MaterialPropertyBlock other)
    {
        ArgumentNullException.ThrowIfNull(other);
        // Clearing first makes this a replacement, not a merge as in Material.CopyPropertiesFrom.
        m_values.Clear();
        foreach (var (k, v) in other.m_values) m_values[k] = v;
    }
}
