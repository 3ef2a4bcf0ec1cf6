namespace Kerbside.Engine.Rendering.Gpu;

/// <summary>
/// How one shader's properties reach one program: each value property with the location of its
/// uniform, each texture property with its texture unit. Worked out once, so a draw looks up no
/// uniform by name.
/// </summary>
internal sealed class GpuMaterialBinding
{
    public GpuMaterialBinding(GpuProgram program, Shader shader)
    {
        var values = new List<Value>();
        var textures = new List<Sampler>();
        foreach (var property in shader.Properties)
        {
            if (property.Uniform is null) continue;
            if (property.Kind == ShaderPropertyKind.Texture)
            {
                var unit = program.UnitFor(property.Uniform, property.IsCube);
                // A layered program reads the instances' own textures of the shader's per-instance texture from an array.
                if (unit >= 0) textures.Add(new Sampler(property.Name, unit, property.IsCube, property.Fallback, program.Layered && property.Name == shader.InstanceTexture));
            }
            else
            {
                var loc = program.Location(property.Uniform);
                if (loc >= 0) values.Add(new Value(property.Name, loc, property.Kind == ShaderPropertyKind.Float));
            }
        }
        Values = values.ToArray();
        Textures = textures.ToArray();
    }

    public Value[] Values { get; }

    public Sampler[] Textures { get; }

    public readonly record struct Value(string Property, int Location, bool IsFloat);

    public readonly record struct Sampler(string Property, int Unit, bool IsCube, TextureFallback Fallback, bool Layered = false);
}
