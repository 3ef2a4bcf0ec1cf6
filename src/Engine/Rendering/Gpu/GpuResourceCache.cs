using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Kerbside.Engine.Rendering.Gpu;

/// <summary>
/// The GPU copies of the engine's textures, cube maps, render targets and meshes: made on first
/// use, refreshed when the engine-side version changes, dropped when the resource is released.
/// Also the few fixed textures the programs sample when a material has none (white, no decals,
/// a shadow map that shadows nothing, the sky as a reflection). Main thread, window open.
/// </summary>
internal sealed unsafe class GpuResourceCache : IDisposable
{
    private const int k_maxIndexedVertices = 65535;

    private readonly Dictionary<Texture, (RlTexture Texture, int Version)> m_textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, RenderTexture2D> m_targets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Mesh, (RlMesh[][] SubMeshes, int Version)> m_meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Action<RenderTexture> m_beforeTargetDropped;

    /// <param name="beforeTargetDropped">Called before a render target's GPU copy goes, so whoever has it bound can let go first.</param>
    public GpuResourceCache(Action<RenderTexture> beforeTargetDropped)
    {
        m_beforeTargetDropped = beforeTargetDropped;
        var image = Raylib.GenImageColor(1, 1, Color.White);
        White = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // A shadow map that reads as "far" everywhere: nothing in shadow before the first pass.
        var far = Raylib.GenImageColor(1, 1, new Color(255, 255, 255, 255));
        ClearShadow = Raylib.LoadTextureFromImage(far);
        Raylib.UnloadImage(far);
        GpuResources.Released += OnReleased;
    }

    /// <summary>A white 1×1 texture: "no texture".</summary>
    public RlTexture White { get; }

    /// <summary>A shadow map in which nothing is shadowed.</summary>
    public RlTexture ClearShadow { get; }

    /// <summary>The GPU render target of a render texture, made on first use.</summary>
    public RenderTexture2D Target(RenderTexture texture)
    {
        if (m_targets.TryGetValue(texture, out var rt)) return rt;
        texture.Create();
        rt = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        ApplySampling(rt.Texture, texture);
        m_targets[texture] = rt;
        return rt;
    }

    private CubeMap? m_skyCube;

    /// <summary>Reflections from the sky alone: a one-texel cube map in the sky colour, remade when it changes.</summary>
    public RlTexture SkyCube()
    {
        var sky = SceneLighting.SkyColour;
        if (m_skyCube is null || m_skyCube.GetPixel(CubeFace.PositiveY, 0, 0) != (Colour)(Colour32)sky)
        {
            m_skyCube ??= new CubeMap(1) { Name = "Sky" };
            foreach (var face in CubeFaces.Decode(CubeFaces.All)) m_skyCube.SetPixel(face, 0, 0, sky);
            m_skyCube.Apply();
        }
        return UploadCube(m_skyCube);
    }

    private RlTexture m_clearPixelTexture;
    private bool m_hasClearPixel;

    /// <summary>A transparent 1×1 texture: "no decals".</summary>
    public RlTexture ClearPixel
    {
        get
        {
            if (m_hasClearPixel) return m_clearPixelTexture;
            var image = Raylib.GenImageColor(1, 1, new Color(0, 0, 0, 0));
            m_clearPixelTexture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            m_hasClearPixel = true;
            return m_clearPixelTexture;
        }
    }

    /// <summary>The GPU copy of a texture, uploaded or refreshed as needed.</summary>
    public RlTexture Upload(Texture texture)
    {
        switch (texture)
        {
            case RenderTexture rt when !rt.IsReleased:
                return Target(rt).Texture;
            case CubeMap cube:
                return UploadCube(cube);
            case Texture2D t2 when !t2.IsReleased:
                if (m_textures.TryGetValue(t2, out var cached))
                {
                    if (cached.Version == t2.Version) return cached.Texture;
                    if (!t2.IsCompressed && cached.Texture.Width == t2.Width && cached.Texture.Height == t2.Height)
                    {
                        fixed (byte* p = t2.RawPixels) Raylib.UpdateTexture(cached.Texture, p);
                        if (t2.HasMipmaps) { var t = cached.Texture; Raylib.GenTextureMipmaps(ref t); cached.Texture = t; }
                        ApplySampling(cached.Texture, t2);
                        m_textures[t2] = (cached.Texture, t2.Version);
                        return cached.Texture;
                    }
                    Raylib.UnloadTexture(cached.Texture);
                }
                RlTexture gpu;
                var data = t2.IsCompressed ? t2.CompressedData ?? Array.Empty<byte>() : t2.RawPixels;
                var format = t2.IsCompressed ? CompressedFormat(t2.Format) : PixelFormat.UncompressedR8G8B8A8;
                fixed (byte* p = data)
                {
                    var image = new Image { Data = p, Width = t2.Width, Height = t2.Height, Mipmaps = 1, Format = format };
                    gpu = data.Length == 0 ? White : Raylib.LoadTextureFromImage(image);
                }
                if (gpu.Id == 0 || gpu.Id == White.Id)
                {
                    // No data, or the driver does not take this compressed format: draw white rather than nothing.
                    if (gpu.Id == 0) Log.Warning($"Rendering: '{t2.Name}' is {t2.Format}, which this GPU cannot sample");
                    return White;
                }
                if (t2.HasMipmaps) Raylib.GenTextureMipmaps(ref gpu);
                ApplySampling(gpu, t2);
                m_textures[t2] = (gpu, t2.Version);
                return gpu;
            default:
                return White;
        }
    }

    private static PixelFormat CompressedFormat(TextureFormat format) => format switch
    {
        TextureFormat.Dxt1 => PixelFormat.CompressedDxt1Rgb,
        TextureFormat.Dxt5 => PixelFormat.CompressedDxt5Rgba,
        TextureFormat.Etc1Rgb => PixelFormat.CompressedEtc1Rgb,
        TextureFormat.Etc2Rgb => PixelFormat.CompressedEtc2Rgb,
        TextureFormat.Etc2Rgba8 => PixelFormat.CompressedEtc2EacRgba,
        TextureFormat.PvrtcRgb4 or TextureFormat.PvrtcRgb2 => PixelFormat.CompressedPvrtRgb,
        TextureFormat.PvrtcRgba4 or TextureFormat.PvrtcRgba2 => PixelFormat.CompressedPvrtRgba,
        _ => PixelFormat.CompressedEtc2Rgb,
    };

    public RlTexture UploadCube(CubeMap cube)
    {
        if (m_textures.TryGetValue(cube, out var cached) && cached.Version == cube.Version) return cached.Texture;
        if (m_textures.ContainsKey(cube)) Raylib.UnloadTexture(cached.Texture);
        var size = cube.Size;
        var data = new byte[size * size * 4 * 6];
        var faceBytes = size * size * 4;
        for (var i = 0; i < 6; i++)
        {
            // Cube-map faces are stored top row first; the engine keeps rows bottom first.
            var face = ImageCodec.FlipRows(cube.Face((CubeFace)(1 << i)).RawPixels, size, size);
            Buffer.BlockCopy(face, 0, data, i * faceBytes, faceBytes);
        }
        var gpu = LoadCube(data, size);
        m_textures[cube] = (gpu, cube.Version);
        return gpu;
    }

    private static RlTexture LoadCube(byte[] data, int size)
    {
        uint id;
        fixed (byte* p = data) id = Rlgl.LoadTextureCubemap(p, size, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.CubemapParameters(id, 0x2802, 0x812F); // wrap s: clamp to edge
        Rlgl.CubemapParameters(id, 0x2803, 0x812F); // wrap t
        Rlgl.CubemapParameters(id, 0x2801, 0x2601); // min filter: linear
        Rlgl.CubemapParameters(id, 0x2800, 0x2601); // mag filter: linear
        return new RlTexture { Id = id, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    private static void ApplySampling(RlTexture gpu, Texture texture)
    {
        var filter = texture.FilterMode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        };
        if (texture is Texture2D { HasMipmaps: false } && filter == TextureFilter.Trilinear) filter = TextureFilter.Bilinear;
        Raylib.SetTextureFilter(gpu, filter);
        Raylib.SetTextureWrap(gpu, texture.WrapMode switch
        {
            TextureWrapMode.Clamp => TextureWrap.Clamp,
            TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            _ => TextureWrap.Repeat,
        });
    }

    /// <summary>
    /// The GPU meshes of one sub-mesh: indexed while it has few enough vertices for 16-bit indices,
    /// else split into unindexed chunks (combined static meshes get that large).
    /// </summary>
    public RlMesh[] Chunks(Mesh mesh, int subMesh)
    {
        if (!m_meshes.TryGetValue(mesh, out var cached) || cached.Version != mesh.Version)
        {
            if (cached.SubMeshes is not null) Unload(cached.SubMeshes);
            var parts = new RlMesh[mesh.SubMeshCount][];
            for (var s = 0; s < parts.Length; s++) parts[s] = Build(mesh, s);
            cached = (parts, mesh.Version);
            m_meshes[mesh] = cached;
        }
        return (uint)subMesh < (uint)cached.SubMeshes.Length ? cached.SubMeshes[subMesh] : Array.Empty<RlMesh>();
    }

    private static RlMesh[] Build(Mesh mesh, int subMesh)
    {
        var tris = mesh.TriangleSpan(subMesh);
        if (tris.Length == 0) return Array.Empty<RlMesh>();
        var v = mesh.VertexSpan;
        var n = mesh.NormalSpan;
        var uv = mesh.UvSpan;
        var c = mesh.ColourSpan;
        if (v.Length <= k_maxIndexedVertices)
        {
            var m = Allocate(v.Length, tris.Length / 3, c.Length > 0, indexed: true);
            for (var i = 0; i < v.Length; i++) WriteVertex(ref m, i, v[i], n.Length > i ? n[i] : Vector3.UnitY, uv.Length > i ? uv[i] : Vector2.Zero, c.Length > i ? c[i] : default);
            for (var i = 0; i < tris.Length; i++) m.Indices[i] = (ushort)tris[i];
            Raylib.UploadMesh(ref m, false);
            return new[] { m };
        }
        var chunks = new List<RlMesh>();
        const int trianglesPerChunk = 20000;
        for (var start = 0; start < tris.Length; start += trianglesPerChunk * 3)
        {
            var count = Math.Min(trianglesPerChunk * 3, tris.Length - start);
            var m = Allocate(count, count / 3, c.Length > 0, indexed: false);
            for (var i = 0; i < count; i++)
            {
                var k = tris[start + i];
                WriteVertex(ref m, i, v[k], n.Length > k ? n[k] : Vector3.UnitY, uv.Length > k ? uv[k] : Vector2.Zero, c.Length > k ? c[k] : default);
            }
            Raylib.UploadMesh(ref m, false);
            chunks.Add(m);
        }
        return chunks.ToArray();
    }

    private static RlMesh Allocate(int vertices, int triangles, bool colours, bool indexed)
    {
        var m = new RlMesh
        {
            VertexCount = vertices,
            TriangleCount = triangles,
            Vertices = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(vertices * 2 * sizeof(float))),
        };
        if (colours) m.Colors = (byte*)Raylib.MemAlloc((uint)(vertices * 4));
        if (indexed) m.Indices = (ushort*)Raylib.MemAlloc((uint)(triangles * 3 * sizeof(ushort)));
        return m;
    }

    private static void WriteVertex(ref RlMesh m, int i, Vector3 p, Vector3 n, Vector2 uv, Colour32 c)
    {
        m.Vertices[i * 3] = p.X;
        m.Vertices[i * 3 + 1] = p.Y;
        m.Vertices[i * 3 + 2] = p.Z;
        m.Normals[i * 3] = n.X;
        m.Normals[i * 3 + 1] = n.Y;
        m.Normals[i * 3 + 2] = n.Z;
        m.TexCoords[i * 2] = uv.X;
        m.TexCoords[i * 2 + 1] = uv.Y;
        if (m.Colors != null)
        {
            m.Colors[i * 4] = c.R;
            m.Colors[i * 4 + 1] = c.G;
            m.Colors[i * 4 + 2] = c.B;
            m.Colors[i * 4 + 3] = c.A;
        }
    }

    /// <summary>
    /// Counts the GPU meshes let go of: their vertex arrays' names may be given to new meshes, so what was kept about
    /// a vertex array by its name is stale once this changes.
    /// </summary>
    public int MeshUnloads { get; private set; }

    private void Unload(RlMesh[][] parts)
    {
        MeshUnloads++;
        foreach (var part in parts)
            foreach (var m in part)
                Raylib.UnloadMesh(m);
    }

    private void OnReleased(object resource)
    {
        switch (resource)
        {
            case RenderTexture rt: ForgetTarget(rt); break;
            case Texture t when m_textures.Remove(t, out var gpu): Raylib.UnloadTexture(gpu.Texture); break;
            case Mesh mesh when m_meshes.Remove(mesh, out var parts): Unload(parts.SubMeshes); break;
        }
    }

    /// <summary>Drops the GPU copy of a render target (it is made again if drawn to later).</summary>
    public void ForgetTarget(RenderTexture rt)
    {
        if (!m_targets.ContainsKey(rt)) return;
        m_beforeTargetDropped(rt);
        if (m_targets.Remove(rt, out var gpu)) Raylib.UnloadRenderTexture(gpu);
    }

    public void Dispose()
    {
        GpuResources.Released -= OnReleased;
        foreach (var (_, gpu) in m_textures) Raylib.UnloadTexture(gpu.Texture);
        foreach (var (_, rt) in m_targets) Raylib.UnloadRenderTexture(rt);
        foreach (var (_, parts) in m_meshes) Unload(parts.SubMeshes);
        Raylib.UnloadTexture(White);
        Raylib.UnloadTexture(ClearShadow);
        if (m_hasClearPixel) Raylib.UnloadTexture(m_clearPixelTexture);
        m_textures.Clear();
        m_targets.Clear();
        m_meshes.Clear();
    }
}
