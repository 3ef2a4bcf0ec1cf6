using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>One stored property value: a colour, float or vector in <see cref="Value"/>, or a texture.</summary>
internal readonly record struct MaterialValue(ShaderPropertyKind Kind, Vector4 Value, Texture? Texture)
{
    public Vector2 Offset => new(Value.Z, Value.W);

    public Vector2 Scale => new(Value.X, Value.Y);
}
