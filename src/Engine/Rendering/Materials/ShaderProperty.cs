using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>A property a shader reads, with the value a new material starts with.</summary>
public readonly record struct ShaderProperty(string Name, ShaderPropertyKind Kind, Vector4 Default)
{
    public static ShaderProperty Colour(string name, Colour value) => new(name, ShaderPropertyKind.Colour, value);

    public static ShaderProperty Float(string name, float value) => new(name, ShaderPropertyKind.Float, new Vector4(value, 0, 0, 0));

    public static ShaderProperty Vector(string name, Vector4 value) => new(name, ShaderPropertyKind.Vector, value);

    public static ShaderProperty Texture(string name) => new(name, ShaderPropertyKind.Texture, Vector4.Zero);
}
