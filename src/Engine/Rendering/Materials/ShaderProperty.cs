using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// A property a shader reads, with the value a new material starts with. <see cref="Uniform"/> names
/// what the GPU program reads it as (a float or vec4 uniform, or a sampler for textures); without
/// one the property is kept on materials but not sent to the GPU. The colour ("_Color") and main
/// texture ("_MainTex") always reach every program, as colDiffuse, texture0 and texST.
/// </summary>
public readonly record struct ShaderProperty(string Name, ShaderPropertyKind Kind, Vector4 Default, string? Uniform = null, TextureFallback Fallback = TextureFallback.White)
{
    public static ShaderProperty Colour(string name, Colour value, string? uniform = null) => new(name, ShaderPropertyKind.Colour, value, uniform);

    public static ShaderProperty Float(string name, float value, string? uniform = null) => new(name, ShaderPropertyKind.Float, new Vector4(value, 0, 0, 0), uniform);

    public static ShaderProperty Vector(string name, Vector4 value, string? uniform = null) => new(name, ShaderPropertyKind.Vector, value, uniform);

    /// <summary>A 2D texture read through the sampler <paramref name="uniform"/>; with none set it reads as <paramref name="fallback"/>.</summary>
    public static ShaderProperty Texture(string name, string? uniform = null, TextureFallback fallback = TextureFallback.White)
    {
        if (fallback == TextureFallback.SceneReflection) throw new ArgumentException("The scene's reflection is a cube map: declare the property with CubeTexture.", nameof(fallback));
        return new(name, ShaderPropertyKind.Texture, Vector4.Zero, uniform, fallback);
    }

    /// <summary>A cube map read through the samplerCube <paramref name="uniform"/>; with none set, the scene's reflection.</summary>
    public static ShaderProperty CubeTexture(string name, string uniform) => new(name, ShaderPropertyKind.Texture, Vector4.Zero, uniform, TextureFallback.SceneReflection);

    /// <summary>True for a texture the program samples as a cube map.</summary>
    public bool IsCube => Kind == ShaderPropertyKind.Texture && Fallback == TextureFallback.SceneReflection;
}
