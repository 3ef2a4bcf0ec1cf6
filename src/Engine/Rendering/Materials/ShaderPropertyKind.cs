namespace Kerbside.Engine.Rendering;

/// <summary>The kind of value a shader property holds.</summary>
public enum ShaderPropertyKind
{
    Colour,
    Float,
    Vector,
    Texture,
}
