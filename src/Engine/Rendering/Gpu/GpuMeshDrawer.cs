using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Kerbside.Engine.Rendering.Gpu;

/// <summary>
/// Issues mesh draws with as little GL traffic as a draw allows: the program is switched only when
/// it changes, a material's uniforms are uploaded only when another material (or another version
/// of it) was the last drawn with that program, textures are bound only where a unit holds another,
/// and a draw is then three matrices and the draw call. (Raylib's DrawMesh re-binds the program and
/// every texture and unbinds them again around each draw, which costs a software renderer several
/// times the draw itself.) Between <see cref="Begin"/> and <see cref="End"/> nothing else may touch
/// the GL state; the instanced path goes through raylib and forgets what is bound afterwards.
/// </summary>
internal sealed unsafe class GpuMeshDrawer
{
    private const int k_units = 16;

    private readonly GpuResourceCache m_resources;
    private readonly uint[] m_bound = new uint[k_units];
    private readonly bool[] m_boundCube = new bool[k_units];
    private GpuProgram? m_active;

    public GpuMeshDrawer(GpuResourceCache resources) => m_resources = resources;

    /// <summary>The shadow map the lit programs test against this pass (or one that shadows nothing).</summary>
    public RlTexture ShadowMap { get; set; }

    /// <summary>Starts a run of draws; raylib's own batch must have been flushed.</summary>
    public void Begin() => Forget();

    /// <summary>Unbinds what the run bound, so raylib's 2D batch finds the state it expects.</summary>
    public void End()
    {
        for (var unit = 0; unit < k_units; unit++)
        {
            if (m_bound[unit] == 0) continue;
            Rlgl.ActiveTextureSlot(unit);
            if (m_boundCube[unit]) Rlgl.DisableTextureCubemap(); else Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Forget();
    }

    /// <summary>After something else changed the GL state: assume nothing is bound.</summary>
    public void Forget()
    {
        m_active = null;
        Array.Clear(m_bound);
        Array.Clear(m_boundCube);
    }

    /// <summary>One lit or unlit draw of an item; returns the draw calls issued.</summary>
    public int Draw(GpuProgram program, in DrawItem item, in Matrix4x4 viewProjection)
    {
        Use(program);
        ApplyMaterial(program, item);
        BindTextures(program, item, instanced: false);
        var world = item.World;
        if (program.Mvp >= 0) Rlgl.SetUniformMatrix(program.Mvp, Matrix4x4.Transpose(world * viewProjection));
        if (program.Model >= 0) Rlgl.SetUniformMatrix(program.Model, Matrix4x4.Transpose(world));
        if (program.Normal >= 0)
        {
            // Normals go by the inverse transpose (engine form), so scaled objects light correctly.
            var normal = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
            Rlgl.SetUniformMatrix(program.Normal, Matrix4x4.Transpose(normal));
        }
        return DrawChunks(item);
    }

    /// <summary>A depth-only draw for the shadow map: the program and one matrix.</summary>
    public int DrawDepth(GpuProgram program, in DrawItem item, in Matrix4x4 lightViewProjection)
    {
        Use(program);
        if (program.Mvp >= 0) Rlgl.SetUniformMatrix(program.Mvp, Matrix4x4.Transpose(item.World * lightViewProjection));
        if (program.Model >= 0) Rlgl.SetUniformMatrix(program.Model, Matrix4x4.Transpose(item.World));
        return DrawChunks(item);
    }

    /// <summary>
    /// Many copies of one mesh and material in one draw, through raylib (which takes the view from
    /// rlgl's matrices and binds the material's maps itself).
    /// </summary>
    public int DrawInstanced(GpuProgram program, in DrawItem first, RlMesh mesh, Matrix4x4* transforms, int count)
    {
        Use(program);
        ApplyMaterial(program, first);
        BindTextures(program, first, instanced: true);
        Raylib.DrawMeshInstanced(mesh, program.Material, transforms, count);
        // Raylib leaves no program and no texture bound.
        Forget();
        return 1;
    }

    /// <summary>Many depth-only copies of one mesh for the shadow map, in one draw.</summary>
    public int DrawDepthInstanced(GpuProgram program, RlMesh mesh, Matrix4x4* transforms, int count)
    {
        Use(program);
        Raylib.DrawMeshInstanced(mesh, program.Material, transforms, count);
        Forget();
        return 1;
    }

    private int DrawChunks(in DrawItem item)
    {
        var calls = 0;
        foreach (var chunk in m_resources.Chunks(item.Mesh, item.SubMesh))
        {
            Rlgl.EnableVertexArray(chunk.VaoId);
            if (chunk.Indices != null) Rlgl.DrawVertexArrayElements(0, chunk.TriangleCount * 3, null);
            else Rlgl.DrawVertexArray(0, chunk.VertexCount);
            calls++;
        }
        return calls;
    }

    private void Use(GpuProgram program)
    {
        if (ReferenceEquals(m_active, program)) return;
        Rlgl.EnableShader(program.Shader.Id);
        m_active = program;
    }

    /// <summary>Uploads the material's values, unless the program holds them already.</summary>
    private static void ApplyMaterial(GpuProgram program, in DrawItem item)
    {
        var material = item.Material;
        var block = item.Block;
        if (block is null && ReferenceEquals(program.AppliedMaterial, material) && ReferenceEquals(program.AppliedShader, material.Shader)
            && program.AppliedVersion == material.Version && program.AppliedReceiveShadows == item.ReceiveShadows)
            return;
        // Colours reach the GPU clamped, as raylib's byte colours did.
        SetVector(program.ColDiffuse, Vector4.Clamp(material.Resolve(Material.ColourProperty, block).Value, Vector4.Zero, Vector4.One));
        SetVector(program.TexST, material.Resolve(Material.MainTextureProperty, block).Value);
        SetFloat(program.ReceiveShadows, item.ReceiveShadows ? 1f : 0f);
        foreach (var value in program.BindingFor(material.Shader).Values)
        {
            var v = material.Resolve(value.Property, block).Value;
            if (value.IsFloat) SetFloat(value.Location, v.X); else SetVector(value.Location, v);
        }
        // A block's values are the renderer's own: the next draw must upload its material again.
        program.AppliedMaterial = block is null ? material : null;
        program.AppliedShader = material.Shader;
        program.AppliedVersion = material.Version;
        program.AppliedReceiveShadows = item.ReceiveShadows;
    }

    /// <summary>Binds the main texture, the shadow map and the shader's textures to their units (or, instanced, puts them in the raylib material's maps).</summary>
    private void BindTextures(GpuProgram program, in DrawItem item, bool instanced)
    {
        var material = item.Material;
        var block = item.Block;
        if (instanced)
        {
            for (var i = 0; i < 12; i++) program.Material.Maps[i].Texture = default;
            // Raylib's instanced draw sets colDiffuse from the main map's colour: white, as each instance brings its own.
            program.Material.Maps[GpuProgram.MainUnit].Color = Color.White;
        }
        var main = material.Resolve(Material.MainTextureProperty, block).Texture;
        Bind(program, GpuProgram.MainUnit, (main is null ? m_resources.White : m_resources.Upload(main)).Id, false, instanced);
        Bind(program, GpuProgram.ShadowUnit, ShadowMap.Id, false, instanced);
        foreach (var sampler in program.BindingFor(material.Shader).Textures)
        {
            var texture = material.Resolve(sampler.Property, block).Texture;
            Bind(program, sampler.Unit, Resolve(texture, sampler).Id, sampler.IsCube, instanced);
        }
    }

    private RlTexture Resolve(Texture? texture, in GpuMaterialBinding.Sampler sampler)
    {
        if (sampler.IsCube)
        {
            var cube = texture as CubeMap ?? (SceneLighting.DefaultReflection == ReflectionSource.Custom ? SceneLighting.CustomReflection : null);
            return cube is null ? m_resources.SkyCube() : m_resources.UploadCube(cube);
        }
        if (texture is not null && texture is not CubeMap) return m_resources.Upload(texture);
        return sampler.Fallback == TextureFallback.Clear ? m_resources.ClearPixel : m_resources.White;
    }

    private void Bind(GpuProgram program, int unit, uint id, bool cube, bool instanced)
    {
        if (instanced)
        {
            program.Material.Maps[unit].Texture = new RlTexture { Id = id };
            return;
        }
        if (m_bound[unit] == id && m_boundCube[unit] == cube) return;
        Rlgl.ActiveTextureSlot(unit);
        if (cube) Rlgl.EnableTextureCubemap(id); else Rlgl.EnableTexture(id);
        m_bound[unit] = id;
        m_boundCube[unit] = cube;
    }

    private static void SetFloat(int location, float value)
    {
        if (location >= 0) Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);
    }

    private static void SetVector(int location, Vector4 value)
    {
        if (location >= 0) Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);
    }
}
