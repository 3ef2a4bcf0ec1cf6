/*
 * Turns a packaged JSON material into a Material, for Materials.Load when the path has no
 * registered builder. Read finds the shader first, since a Material cannot be made without one,
 * then applies four optional sections through the material's setters. Malformed values surface as
 * exceptions that Read catches and logs, so a half-filled material is not returned.
 */
using System.Numerics;
using System.Text.Json;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// A packaged material: {"shader": name, "colours": {property: [r, g, b, a]}, "floats": {property:
/// number}, "vectors": {property: [x, y, z, w]}, "textures": {property: resource path}}. Damaged
/// files and unknown shaders are logged with the file's path and give no material.
/// </summary>
internal static class MaterialFile
{
    public static Material? Read(ResourceFile file)
    {
        try
        {
            using var doc = JsonDocument.Parse(file.Text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("shader", out var shaderName) || shaderName.ValueKind != JsonValueKind.String)
            {
                Log.Error($"Materials: '{file.Path}' has no \"shader\" name");
                return null;
            }
            var shader = Shader.Find(shaderName.GetString()!);
            // Shader.Find has already logged the unknown name.
            if (shader is null) return null;
            var material = new Material(shader) { Name = file.Name };
            // The sections write to one set of values keyed by property name, so a name repeated
            // in a later section replaces the earlier entry.
            foreach (var (name, value) in Members(root, "colours"))
                material.SetColour(name, Vector(value, name));
            foreach (var (name, value) in Members(root, "vectors"))
                material.SetVector(name, Vector(value, name));
            foreach (var (name, value) in Members(root, "floats"))
                material.SetFloat(name, value.ValueKind == JsonValueKind.Number ? value.GetSingle() : throw new FormatException($"{name} is not a number"));
            foreach (var (name, value) in Members(root, "textures"))
            {
                var texture = value.ValueKind == JsonValueKind.String ? Textures.Load(value.GetString()!) : null;
                // A texture that does not load costs only a warning: the property is stored with a
                // null texture.
                if (texture is null) Log.Warning($"Materials: '{file.Path}' names texture '{value}' for {name}, which does not load");
                material.SetTexture(name, texture);
            }
            return material;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            Log.Error($"Materials: '{file.Path}' is not a readable material: {e.Message}");
            return null;
        }
    }

    private static IEnumerable<(string, JsonElement)> Members(JsonElement root, string key)
    {
        // A section that is missing or not an object yields nothing and is skipped without an
        // error.
        if (!root.TryGetProperty(key, out var section) || section.ValueKind != JsonValueKind.Object) yield break;
        foreach (var p in section.EnumerateObject()) yield return (p.Name, p.Value);
    }

    private static Vector4 Vector(JsonElement value, string name)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() is < 3 or > 4)
            throw new FormatException($"{name} needs three or four numbers");
        var n = value.EnumerateArray().Select(e => e.GetSingle()).ToArray();
        // Three numbers get 1 as the fourth: [0.2, 0.4, 0.6] becomes (0.2, 0.4, 0.6, 1), an opaque
        // colour.
        return new Vector4(n[0], n[1], n[2], n.Length > 3 ? n[3] : 1f);
    }
}
