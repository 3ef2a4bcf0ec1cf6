using Raylib_cs;

namespace Kerbside.Engine.Rendering.Gpu;

/// <summary>A compiled program with its uniform locations and the raylib material used to draw with it.</summary>
internal sealed unsafe class GpuProgram : IDisposable
{
    private readonly Dictionary<string, int> m_locations = new(StringComparer.Ordinal);

    public GpuProgram(string name, string vertex, string fragment, bool instanced = false)
    {
        Name = name;
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The '{name}' shader did not compile (see the log above).");
        // Extra samplers bound through material slots: 3 is the sphere map, 7 the cube map.
        Shader.Locs[(int)ShaderLocationIndex.MapRoughness] = Raylib.GetShaderLocation(Shader, "texture3");
        Shader.Locs[(int)ShaderLocationIndex.MapCubemap] = Raylib.GetShaderLocation(Shader, "cubeMap");
        // Instanced draws take the model matrix per instance from this attribute.
        if (instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public string Name { get; }

    public Raylib_cs.Shader Shader { get; }

    public Raylib_cs.Material Material;

    public int Location(string uniform)
    {
        if (!m_locations.TryGetValue(uniform, out var loc))
        {
            loc = Raylib.GetShaderLocation(Shader, uniform);
            m_locations[uniform] = loc;
        }
        return loc;
    }

    public void Set(string uniform, float value)
    {
        var loc = Location(uniform);
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Float);
    }

    public void Set(string uniform, System.Numerics.Vector2 value)
    {
        var loc = Location(uniform);
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Vec2);
    }

    public void Set(string uniform, System.Numerics.Vector3 value)
    {
        var loc = Location(uniform);
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Vec3);
    }

    public void Set(string uniform, System.Numerics.Vector4 value)
    {
        var loc = Location(uniform);
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Vec4);
    }

    /// <summary>A matrix in the engine's row-vector form (transposed here for the GPU).</summary>
    public void Set(string uniform, System.Numerics.Matrix4x4 value)
    {
        var loc = Location(uniform);
        if (loc >= 0) Raylib.SetShaderValueMatrix(Shader, loc, System.Numerics.Matrix4x4.Transpose(value));
    }

    public void Dispose()
    {
        Material.Shader = new Raylib_cs.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadShader(Shader);
    }
}
