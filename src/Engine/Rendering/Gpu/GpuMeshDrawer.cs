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
/// times the draw itself.) Instanced draws keep that state too: the instances' placements go into one
/// buffer the drawer keeps, each draw after the last (raylib's DrawMeshInstanced made, filled and
/// deleted a buffer and re-bound everything around every draw). Between <see cref="Begin"/> and
/// <see cref="End"/> nothing else may touch the GL state.
/// </summary>
internal sealed unsafe class GpuMeshDrawer
{
    private const int k_units = 16;

    private readonly GpuResourceCache m_resources;
    private readonly uint[] m_bound = new uint[k_units];
    // What each unit holds: a 2D texture, a cube map or a texture array (the kinds bind to different targets).
    private readonly TextureKind[] m_boundKind = new TextureKind[k_units];
    private GpuProgram? m_active;
    // The instances' placements of a pass, one draw's after another's (a draw never overwrites what an earlier one
    // of the pass may still be reading); a run that does not fit starts on new storage.
    private uint m_instanceBuffer;
    private int m_instanceCapacity;
    private int m_instanceOffset;
    // Where each vertex array's instance attributes point (the buffer, the offset of the placements, the attributes'
    // first location): a vertex array keeps its attributes, and a steady frame draws each mesh's instances from the
    // same offset as the frame before, so those draws set no attribute. Stale once the buffer is replaced or a mesh
    // let go of (a new mesh may get its vertex array's name).
    // The layers of a layered program's instances follow their placements in the buffer (their offset and location are
    // part of what is kept: -1 without).
    private readonly Dictionary<uint, (uint Buffer, int Offset, int Location, int LayerOffset, int LayerLocation)> m_instanceAttributes = new();
    private int m_meshUnloadsSeen;
    // The merged shadow casters' vertex array, its positions and indices, and how many of each they hold.
    private readonly StreamedArray m_mergedCasters = new(4096, 12288, sizeof(Vector3));
    // The merged see-through faces' vertex array: positions, texture co-ordinates, normals and colours, and indices.
    private readonly StreamedArray m_mergedFaces = new(1024, 3072, sizeof(Vector3), sizeof(Vector2), sizeof(Vector3), sizeof(Colour32));

    public GpuMeshDrawer(GpuResourceCache resources) => m_resources = resources;

    /// <summary>The shadow map the lit programs test against this pass (or one that shadows nothing).</summary>
    public RlTexture ShadowMap { get; set; }

    private enum TextureKind : byte { Flat, Cube, Layers }

    /// <summary>Starts a run of draws; raylib's own batch must have been flushed.</summary>
    public void Begin()
    {
        Forget();
        m_instanceOffset = 0;
    }

    /// <summary>Unbinds what the run bound, so raylib's 2D batch finds the state it expects.</summary>
    public void End()
    {
        for (var unit = 0; unit < k_units; unit++)
        {
            if (m_bound[unit] == 0) continue;
            Rlgl.ActiveTextureSlot(unit);
            if (m_boundKind[unit] == TextureKind.Cube) Rlgl.DisableTextureCubemap();
            else if (m_boundKind[unit] == TextureKind.Layers) GlTextureArrays.BindTexture(GlTextureArrays.TEXTURE_2D_ARRAY, 0);
            else Rlgl.DisableTexture();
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
        Array.Clear(m_boundKind);
    }

    /// <summary>One lit or unlit draw of an item; returns the draw calls issued.</summary>
    public int Draw(GpuProgram program, in DrawItem item, in Matrix4x4 viewProjection)
    {
        Use(program);
        ApplyMaterial(program, item);
        BindTextures(program, item);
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
    /// Many copies of one mesh and material in one draw. <paramref name="instances"/> are the placements as the
    /// instanced vertex stage reads them (four columns each, the instance's colour in the fourth row).
    /// </summary>
    public int DrawInstanced(GpuProgram program, in DrawItem first, RlMesh mesh, Matrix4x4* instances, int count, in Matrix4x4 viewProjection)
    {
        Use(program);
        ApplyMaterial(program, first);
        BindTextures(program, first, 0);
        return DrawInstances(program, mesh, instances, null, count, viewProjection);
    }

    /// <summary>
    /// Many copies of one mesh and material in one draw by a layered program: each instance also brings the layer
    /// (<paramref name="layers"/>, -1 for none) of <paramref name="textureArray"/> its texture of the shader's
    /// per-instance texture is in.
    /// </summary>
    public int DrawInstancedLayered(GpuProgram program, in DrawItem first, RlMesh mesh, Matrix4x4* instances, float* layers, int count, uint textureArray, in Matrix4x4 viewProjection)
    {
        Use(program);
        ApplyMaterial(program, first);
        BindTextures(program, first, textureArray);
        return DrawInstances(program, mesh, instances, layers, count, viewProjection);
    }

    /// <summary>Many depth-only copies of one mesh for the shadow map, in one draw.</summary>
    public int DrawDepthInstanced(GpuProgram program, RlMesh mesh, Matrix4x4* instances, int count, in Matrix4x4 lightViewProjection)
    {
        Use(program);
        return DrawInstances(program, mesh, instances, null, count, lightViewProjection);
    }

    private int DrawInstances(GpuProgram program, RlMesh mesh, Matrix4x4* instances, float* layers, int count, in Matrix4x4 viewProjection)
    {
        var location = program.Shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        if (location < 0 || count <= 0) return 0;
        // The placements carry the model matrices: the view-projection is the pass's, uploaded once per program and view.
        if (program.Mvp >= 0 && !program.HoldsViewProjection(viewProjection)) Rlgl.SetUniformMatrix(program.Mvp, Matrix4x4.Transpose(viewProjection));
        var layerLocation = layers != null ? program.LayerLocation : -1;
        // The layers go right after the placements, the next draw's placements a whole vector further.
        var layerBytes = layerLocation >= 0 ? (count * sizeof(float) + 15) & ~15 : 0;
        var size = count * sizeof(Matrix4x4);
        if (m_instanceOffset + size + layerBytes > m_instanceCapacity)
        {
            if (m_instanceBuffer != 0) Rlgl.UnloadVertexBuffer(m_instanceBuffer);
            m_instanceCapacity = Math.Max(m_instanceCapacity, Math.Max((size + layerBytes) * 2, 64 * 1024));
            m_instanceBuffer = Rlgl.LoadVertexBuffer(null, m_instanceCapacity, true);
            m_instanceOffset = 0;
            m_instanceAttributes.Clear();
        }
        if (m_meshUnloadsSeen != m_resources.MeshUnloads)
        {
            m_instanceAttributes.Clear();
            m_meshUnloadsSeen = m_resources.MeshUnloads;
        }
        Rlgl.EnableVertexArray(mesh.VaoId);
        // Updating binds the buffer: attributes set now point into it.
        Rlgl.UpdateVertexBuffer(m_instanceBuffer, instances, size, m_instanceOffset);
        if (layerLocation >= 0) Rlgl.UpdateVertexBuffer(m_instanceBuffer, layers, count * sizeof(float), m_instanceOffset + size);
        var wanted = (m_instanceBuffer, m_instanceOffset, location, layerLocation >= 0 ? m_instanceOffset + size : -1, layerLocation);
        // Without vertex arrays (name 0) the attributes are the GL's own state, which other draws change: always set.
        if (mesh.VaoId == 0 || !m_instanceAttributes.TryGetValue(mesh.VaoId, out var held) || held != wanted)
        {
            for (var i = 0; i < 4; i++)
            {
                var attribute = (uint)(location + i);
                Rlgl.EnableVertexAttribute(attribute);
                Rlgl.SetVertexAttribute(attribute, 4, Rlgl.FLOAT, false, sizeof(Matrix4x4), m_instanceOffset + i * sizeof(Vector4));
                Rlgl.SetVertexAttributeDivisor(attribute, 1);
            }
            if (layerLocation >= 0)
            {
                Rlgl.EnableVertexAttribute((uint)layerLocation);
                Rlgl.SetVertexAttribute((uint)layerLocation, 1, Rlgl.FLOAT, false, sizeof(float), m_instanceOffset + size);
                Rlgl.SetVertexAttributeDivisor((uint)layerLocation, 1);
            }
            if (mesh.VaoId != 0) m_instanceAttributes[mesh.VaoId] = wanted;
        }
        Rlgl.DisableVertexBuffer();
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
        m_instanceOffset += size + layerBytes;
        return 1;
    }

    /// <summary>
    /// Shadow casters already placed in the world as one mesh (positions and 16-bit indices), in one depth draw: the
    /// drawer keeps one vertex array for them, its buffers filled anew each pass.
    /// </summary>
    public int DrawDepthMerged(GpuProgram program, ReadOnlySpan<Vector3> positions, ReadOnlySpan<ushort> indices, in Matrix4x4 lightViewProjection)
    {
        var location = program.Shader.Locs[(int)ShaderLocationIndex.VertexPosition];
        if (location < 0 || indices.Length == 0) return 0;
        Use(program);
        if (program.Mvp >= 0) Rlgl.SetUniformMatrix(program.Mvp, Matrix4x4.Transpose(lightViewProjection));
        if (program.Model >= 0) Rlgl.SetUniformMatrix(program.Model, Matrix4x4.Identity);
        if (m_mergedCasters.Ensure(positions.Length, indices.Length))
        {
            // Made just now, its positions' buffer the one bound last.
            Rlgl.SetVertexAttribute((uint)location, 3, Rlgl.FLOAT, false, 0, 0);
            Rlgl.EnableVertexAttribute((uint)location);
        }
        fixed (Vector3* p = positions) Rlgl.UpdateVertexBuffer(m_mergedCasters.Buffer(0), p, positions.Length * sizeof(Vector3), 0);
        fixed (ushort* i = indices) Rlgl.UpdateVertexBufferElements(m_mergedCasters.Elements, i, indices.Length * sizeof(ushort), 0);
        Rlgl.DrawVertexArrayElements(0, indices.Length, null);
        return 1;
    }

    /// <summary>
    /// Items' faces already placed in the world (<see cref="MergedFaces"/>) in one draw of <paramref name="first"/>'s
    /// material: the drawer keeps one vertex array for them, its buffers filled anew each draw.
    /// </summary>
    public int DrawMerged(GpuProgram program, in DrawItem first, MergedFaces faces, in Matrix4x4 viewProjection)
    {
        if (faces.IndexCount == 0) return 0;
        Use(program);
        ApplyMaterial(program, first);
        BindTextures(program, first);
        if (program.Mvp >= 0) Rlgl.SetUniformMatrix(program.Mvp, Matrix4x4.Transpose(viewProjection));
        if (program.Model >= 0) Rlgl.SetUniformMatrix(program.Model, Matrix4x4.Identity);
        if (program.Normal >= 0) Rlgl.SetUniformMatrix(program.Normal, Matrix4x4.Identity);
        // Updating a buffer binds it: the program's input set then reads from it (programs may place their inputs differently).
        m_mergedFaces.Ensure(faces.VertexCount, faces.IndexCount);
        fixed (Vector3* p = faces.Positions) Rlgl.UpdateVertexBuffer(m_mergedFaces.Buffer(0), p, faces.VertexCount * sizeof(Vector3), 0);
        Attribute(program, ShaderLocationIndex.VertexPosition, 3, Rlgl.FLOAT, false);
        fixed (Vector2* t = faces.Uv) Rlgl.UpdateVertexBuffer(m_mergedFaces.Buffer(1), t, faces.VertexCount * sizeof(Vector2), 0);
        Attribute(program, ShaderLocationIndex.VertexTexcoord01, 2, Rlgl.FLOAT, false);
        fixed (Vector3* n = faces.Normals) Rlgl.UpdateVertexBuffer(m_mergedFaces.Buffer(2), n, faces.VertexCount * sizeof(Vector3), 0);
        Attribute(program, ShaderLocationIndex.VertexNormal, 3, Rlgl.FLOAT, false);
        fixed (Colour32* c = faces.Colours) Rlgl.UpdateVertexBuffer(m_mergedFaces.Buffer(3), c, faces.VertexCount * sizeof(Colour32), 0);
        Attribute(program, ShaderLocationIndex.VertexColor, 4, Rlgl.UNSIGNED_BYTE, true);
        Rlgl.DisableVertexBuffer();
        fixed (ushort* i = faces.Indices) Rlgl.UpdateVertexBufferElements(m_mergedFaces.Elements, i, faces.IndexCount * sizeof(ushort), 0);
        Rlgl.DrawVertexArrayElements(0, faces.IndexCount, null);
        return 1;
    }

    /// <summary>Points the program's input (if it reads it) at the buffer bound last.</summary>
    private static void Attribute(GpuProgram program, ShaderLocationIndex input, int size, int type, bool normalised)
    {
        var location = program.Shader.Locs[(int)input];
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, size, type, normalised, 0, 0);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    /// <summary>Lets go of the instances' buffer and the merged casters' vertex array.</summary>
    public void Dispose()
    {
        m_mergedCasters.Unload();
        m_mergedFaces.Unload();
        if (m_instanceBuffer != 0) Rlgl.UnloadVertexBuffer(m_instanceBuffer);
        m_instanceBuffer = 0;
        m_instanceCapacity = m_instanceOffset = 0;
        m_instanceAttributes.Clear();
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
        // Instances bring their own colours, which multiply the vertex colour: the program's stays white.
        var binding = program.BindingFor(material.Shader);
        if (block is null)
        {
            // The material's own values, as it keeps them for this binding.
            SetVector(program, program.ColDiffuse, program.Instanced ? Vector4.One : material.DrawColour);
            SetVector(program, program.TexST, material.DrawTextureScaleOffset);
            material.Bound(binding, out var values, out _);
            for (var i = 0; i < values.Length; i++)
            {
                var value = binding.Values[i];
                if (value.IsFloat) SetFloat(program, value.Location, values[i].X); else SetVector(program, value.Location, values[i]);
            }
        }
        else
        {
            SetVector(program, program.ColDiffuse, program.Instanced ? Vector4.One : Vector4.Clamp(material.Resolve(Material.ColourProperty, block).Value, Vector4.Zero, Vector4.One));
            SetVector(program, program.TexST, material.Resolve(Material.MainTextureProperty, block).Value);
            foreach (var value in binding.Values)
            {
                var v = material.Resolve(value.Property, block).Value;
                if (value.IsFloat) SetFloat(program, value.Location, v.X); else SetVector(program, value.Location, v);
            }
        }
        SetFloat(program, program.ReceiveShadows, item.ReceiveShadows ? 1f : 0f);
        // A block's values are the renderer's own: the next draw must upload its material again.
        program.AppliedMaterial = block is null ? material : null;
        program.AppliedShader = material.Shader;
        program.AppliedVersion = material.Version;
        program.AppliedReceiveShadows = item.ReceiveShadows;
    }

    /// <summary>Binds the main texture, the shadow map and the shader's textures to their units.</summary>
    private void BindTextures(GpuProgram program, in DrawItem item, uint textureArray = 0)
    {
        var material = item.Material;
        var block = item.Block;
        var main = block is null ? material.DrawTexture : material.Resolve(Material.MainTextureProperty, block).Texture;
        Bind(GpuProgram.MainUnit, (main is null ? m_resources.White : m_resources.Upload(main)).Id, TextureKind.Flat);
        Bind(GpuProgram.ShadowUnit, ShadowMap.Id, TextureKind.Flat);
        var binding = program.BindingFor(material.Shader);
        Texture?[]? kept = null;
        if (block is null) material.Bound(binding, out _, out kept);
        var samplers = binding.Textures;
        for (var i = 0; i < samplers.Length; i++)
        {
            var sampler = samplers[i];
            if (sampler.Layered)
            {
                Bind(sampler.Unit, textureArray, TextureKind.Layers);
                continue;
            }
            var texture = kept is not null ? kept[i] : material.Resolve(sampler.Property, block).Texture;
            Bind(sampler.Unit, Resolve(texture, sampler).Id, sampler.IsCube ? TextureKind.Cube : TextureKind.Flat);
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

    private void Bind(int unit, uint id, TextureKind kind)
    {
        if (m_bound[unit] == id && m_boundKind[unit] == kind) return;
        Rlgl.ActiveTextureSlot(unit);
        if (kind == TextureKind.Cube) Rlgl.EnableTextureCubemap(id);
        else if (kind == TextureKind.Layers) GlTextureArrays.BindTexture(GlTextureArrays.TEXTURE_2D_ARRAY, id);
        else Rlgl.EnableTexture(id);
        m_bound[unit] = id;
        m_boundKind[unit] = kind;
    }

    private static void SetFloat(GpuProgram program, int location, float value)
    {
        if (location >= 0 && !program.Holds(location, new Vector4(value, 0f, 0f, 0f)))
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);
    }

    private static void SetVector(GpuProgram program, int location, Vector4 value)
    {
        if (location >= 0 && !program.Holds(location, value)) Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>
    /// A vertex array whose vertex buffers (one per input, of the given sizes a vertex) and 16-bit indices are filled
    /// anew each draw, made again larger when a draw needs more.
    /// </summary>
    private sealed class StreamedArray(int vertices, int indices, params int[] vertexSizes)
    {
        private readonly uint[] m_buffers = new uint[vertexSizes.Length];
        private uint m_array;
        private int m_vertexCapacity;
        private int m_indexCapacity;

        public uint Elements { get; private set; }

        public uint Buffer(int input) => m_buffers[input];

        /// <summary>Binds the vertex array, made (again) to hold this many; true when made just now.</summary>
        public bool Ensure(int vertexCount, int indexCount)
        {
            var made = m_array == 0 || vertexCount > m_vertexCapacity || indexCount > m_indexCapacity;
            if (made)
            {
                Unload();
                m_vertexCapacity = Math.Max(vertices, vertexCount * 2);
                m_indexCapacity = Math.Max(indices, indexCount * 2);
                m_array = Rlgl.LoadVertexArray();
                Rlgl.EnableVertexArray(m_array);
                for (var i = 0; i < m_buffers.Length; i++) m_buffers[i] = Rlgl.LoadVertexBuffer(null, m_vertexCapacity * vertexSizes[i], true);
                Elements = Rlgl.LoadVertexBufferElement(null, m_indexCapacity * sizeof(ushort), true);
                // Its positions' buffer is the one bound last.
                if (m_buffers.Length > 0) Rlgl.EnableVertexBuffer(m_buffers[0]);
            }
            // The element buffer is the vertex array's: it must be the one bound while its indices are written.
            Rlgl.EnableVertexArray(m_array);
            return made;
        }

        public void Unload()
        {
            if (m_array != 0) Rlgl.UnloadVertexArray(m_array);
            foreach (var buffer in m_buffers)
                if (buffer != 0) Rlgl.UnloadVertexBuffer(buffer);
            if (Elements != 0) Rlgl.UnloadVertexBuffer(Elements);
            Array.Clear(m_buffers);
            m_array = Elements = 0;
            m_vertexCapacity = m_indexCapacity = 0;
        }
    }
}
