using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Kerbside.Engine.Rendering.Gpu;

/// <summary>
/// Draws through raylib on the GPU: compiles the programs once, runs the shadow pass and the
/// camera views (culling, instancing, transparent sorting), and does the 2D commands, cube captures
/// and read-backs. The GPU copies of textures, meshes and targets live in <see cref="GpuResourceCache"/>.
/// Main thread only, inside the window's drawing block.
/// </summary>
internal sealed unsafe class RaylibRenderBackend : IRenderBackend, IDisposable
{
    private const int k_shadowMapSize = 1024;

    /// <summary>
    /// From this many opaque draws of one mesh piece with alike materials on (the same but for colour: the parts of
    /// the cars of one model), one instanced draw replaces them. Two is enough: the near cars of one model at their
    /// full detail are often two or three in view, and on a software rasteriser a draw of two instances costs less
    /// than two draws.
    /// </summary>
    private const int k_instanceThreshold = 2;

    private readonly Dictionary<string, GpuProgram> m_programs = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_failedPrograms = new(StringComparer.Ordinal);
    private readonly GpuResourceCache m_resources;
    private readonly GpuMeshDrawer m_drawer;
    private readonly GpuTextureLayers m_layers;
    private float[] m_instanceLayers = new float[64];
    private static int s_backends;
    // This backend's number, by which materials keep the program it draws them with.
    private readonly int m_id = Interlocked.Increment(ref s_backends);

    /// <summary>The GPU copies of textures, meshes and targets.</summary>
    internal GpuResourceCache Resources => m_resources;

    /// <summary>The layers the instances' own textures are copied into for layered draws.</summary>
    internal GpuTextureLayers TextureLayers => m_layers;
    private readonly List<(DrawItem Item, float Distance)> m_transparent = new();
    // The see-through items' runs, by their place in the far-to-near order (see DrawSeeThrough).
    private int[] m_seeThroughRun = new int[64];
    private int[] m_seeThroughNext = new int[64];
    private Vector4[] m_seeThroughRects = new Vector4[64];
    private int[] m_runFirst = new int[64];
    private int[] m_runLast = new int[64];
    private int[] m_runSize = new int[64];
    private bool[] m_runInstanced = new bool[64];
    private DrawItem[] m_opaque = new DrawItem[64];
    private long[] m_opaqueKeys = new long[64];
    private int m_opaqueCount;
    private CameraView m_frameView;
    private bool m_hasFrameView;
    private readonly Dictionary<BatchKey, List<DrawItem>> m_batches = new();
    private readonly Dictionary<(Mesh, int), List<DrawItem>> m_depthBatches = new();
    private readonly Stack<List<DrawItem>> m_batchLists = new();
    private Matrix4x4[] m_instanceMatrices = new Matrix4x4[64];

    /// <summary>Identical draws of one mesh and material go out as one instanced draw (off: one draw each).</summary>
    public bool Instancing { get; set; } = true;

    /// <summary>
    /// Small shadow casters (<see cref="k_mergedCasterVertices"/> vertices or fewer, <see cref="k_mergedBatchVertices"/>
    /// a mesh's casters in all) go into the shadow map as one draw a pass, whatever their meshes: the CPU places their
    /// corners in the world, a few thousand a frame, where a software rasteriser spends some 20 us on the calling thread
    /// on each draw (the cars of each model cast by a mesh of their own; off: one instanced draw a mesh).
    /// </summary>
    public bool MergeSmallCasters { get; set; } = true;

    private const int k_mergedCasterVertices = 512;
    private const int k_mergedBatchVertices = 4096;
    private readonly MergedFaces m_mergedCasters = new();

    /// <summary>
    /// Small see-through items (<see cref="k_mergedCasterVertices"/> vertices or fewer) that would each be a draw of its
    /// own one after another in the far-to-near order (other meshes, or overlapping on screen what is drawn between), of
    /// one material, go out as one draw: the CPU places their faces in the world in that order, which the GPU keeps
    /// within a draw, so they blend as they would one by one (the glass of cars of different models; off, or without
    /// <see cref="Instancing"/>: a draw each).
    /// </summary>
    public bool MergeSmallSeeThrough { get; set; } = true;

    private readonly MergedFaces m_mergedSeeThrough = new();
    private readonly RenderTexture m_shadowMap = new(k_shadowMapSize, k_shadowMapSize, 24) { Name = "ShadowMap", FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
    private RenderTexture? m_postBuffer;
    private RenderTexture? m_bound;
    private bool m_inTarget;
    private Matrix4x4 m_lightViewProjection = Matrix4x4.Identity;
    private bool m_shadowReady;
    private bool m_smaaNoted;

    public RaylibRenderBackend()
    {
        m_resources = new GpuResourceCache(rt => { if (ReferenceEquals(m_bound, rt)) Bind(null); });
        m_drawer = new GpuMeshDrawer(m_resources);
        m_layers = new GpuTextureLayers(m_resources);

        Add("unlit", ShaderSources.Vertex, ShaderSources.Unlit);
        Add("particle", ShaderSources.Vertex, ShaderSources.Particle);
        Add("lit", ShaderSources.Vertex, ShaderSources.Lit);
        Add("lit#plain", ShaderSources.Vertex, ShaderSources.LitPlain);
        m_programs["lit"].InstancedVariant = Add("lit#instanced", ShaderSources.VertexInstanced, ShaderSources.Lit, instanced: true);
        m_programs["lit#plain"].InstancedVariant = Add("lit#plain#instanced", ShaderSources.VertexInstanced, ShaderSources.LitPlain, instanced: true);
        m_programs["unlit"].InstancedVariant = Add("unlit#instanced", ShaderSources.VertexInstanced, ShaderSources.Unlit, instanced: true);
        Add("unlit#plain", ShaderSources.Vertex, ShaderSources.UnlitPlain).InstancedVariant = Add("unlit#plain#instanced", ShaderSources.VertexInstanced, ShaderSources.UnlitPlain, instanced: true);
        Add("alpha_fade", ShaderSources.Vertex, ShaderSources.AlphaFade);
        Add("shadow_depth", ShaderSources.Vertex, ShaderSources.ShadowDepth).InstancedVariant = Add("shadow_depth#instanced", ShaderSources.VertexInstanced, ShaderSources.ShadowDepth, instanced: true);
        Add("bake_decal", ShaderSources.Vertex2D, ShaderSources.BakeDecal);
        Add("blit", ShaderSources.Vertex2D, ShaderSources.Blit2D);
        Add("fxaa", ShaderSources.Vertex2D, ShaderSources.Fxaa);
    }

    public (int Width, int Height) ScreenSize => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>
    /// Where cameras without a target texture draw; null is the window itself. The window renderer
    /// points it at a smaller texture while the scene renders below the window's resolution.
    /// </summary>
    public RenderTexture? ScreenTarget { get; set; }

    /// <summary>Draw calls issued since the last <see cref="ResetStats"/> (for the frame statistics).</summary>
    public int DrawCalls { get; private set; }

    public void ResetStats() => DrawCalls = 0;

    private GpuProgram Add(string name, string vs, string fs, bool instanced = false, bool layered = false)
        => m_programs[name] = new GpuProgram(name, vs, fs, m_programs.Count, instanced, layered);

    /// <summary>
    /// The program that draws a shader: the engine's own, else one content registered (compiled on
    /// first use, given this view's uniforms), else the lit program (logged once per missing name).
    /// </summary>
    private GpuProgram ProgramFor(in DrawItem item)
    {
        // Without a renderer's block the answer follows the material alone: kept on it until it changes.
        if (item.Block is null && item.Material.DrawProgram(m_id) is { } known) return known;
        var found = FindProgram(item);
        if (item.Block is null) item.Material.KeepDrawProgram(m_id, found);
        return found;
    }

    private GpuProgram FindProgram(in DrawItem item) => FindProgramNamed(item.Material.Shader.ProgramFor(item.Material, item.Block), item.Material.Shader);

    private GpuProgram FindProgramNamed(string name, Shader shader)
    {
        if (m_programs.TryGetValue(name, out var program)) return program;
        if (!m_failedPrograms.Contains(name))
        {
            if (ShaderPrograms.TryGet(name, out var source))
            {
                try
                {
                    program = Add(name, source.Vertex, source.Fragment);
                    // A program on the engine's vertex stage also draws instances: the same fragment stage after
                    // the instanced vertex stage, which hands it the same values.
                    if (source.Vertex == ShaderChunks.Vertex)
                        program.InstancedVariant = Add(name + "#instanced", ShaderSources.VertexInstancedWith(source.MarkedKeepOwnColour), source.Fragment, instanced: true);
                    if (source.Vertex == ShaderChunks.Vertex && source.LayeredFragment is { } layered && GpuTextureLayers.Available)
                        program.LayeredVariant = AddLayered(name, layered, source.MarkedKeepOwnColour);
                    if (m_hasFrameView)
                    {
                        SetFrameUniforms(program, m_frameView);
                        if (program.InstancedVariant is { } variant) SetFrameUniforms(variant, m_frameView);
                        if (program.LayeredVariant is { } layeredVariant) SetFrameUniforms(layeredVariant, m_frameView);
                    }
                    // Setting uniforms went through raylib, which leaves its program bound.
                    m_drawer.Forget();
                    return program;
                }
                catch (InvalidOperationException e)
                {
                    Log.Error($"Rendering: {e.Message} Shader '{shader.Name}' draws as lit.");
                }
            }
            else Log.Error($"Rendering: no GPU program '{name}' for shader '{shader.Name}'; it draws as lit (register it with ShaderPrograms.Register).");
            m_failedPrograms.Add(name);
        }
        return m_programs["lit"];
    }

    /// <summary>A program's layered form; without it (it did not compile) its instances with textures of their own draw one by one.</summary>
    private GpuProgram? AddLayered(string name, string fragment, bool markedOwnColour)
    {
        try
        {
            return Add(name + "#layered", ShaderSources.VertexInstancedWith(markedOwnColour, layered: true), fragment, instanced: true, layered: true);
        }
        catch (InvalidOperationException e)
        {
            Log.Warning($"Rendering: {e.Message} Its instances with textures of their own are drawn one by one.");
            return null;
        }
    }

    // ---------------------------------------------------------------- targets

    /// <summary>Makes a render texture (or the screen, null) the GPU's drawing target.</summary>
    public void Bind(RenderTexture? target)
    {
        if (m_inTarget && ReferenceEquals(m_bound, target)) return;
        if (!m_inTarget && target is null) return;
        if (m_inTarget) Raylib.EndTextureMode();
        m_inTarget = false;
        m_bound = null;
        if (target is null) return;
        Raylib.BeginTextureMode(Target(target));
        m_inTarget = true;
        m_bound = target;
    }

    private RenderTexture2D Target(RenderTexture texture) => m_resources.Target(texture);

    private (int W, int H) Size(RenderTexture? target) => target is null ? ScreenSize : (target.Width, target.Height);

    public void Clear(RenderTexture? target, bool clearDepth, bool clearColour, Colour colour)
    {
        Bind(target);
        Rlgl.DrawRenderBatchActive();
        Clear(clearDepth, clearColour, colour);
        target?.MarkChanged();
        Bind(null);
    }

    /// <summary>Clears the bound target; a colour clear always clears depth too (no caller wants one without the other).</summary>
    private static void Clear(bool depth, bool colour, Colour c)
    {
        if (!depth && !colour) return;
        // glClear honours the colour mask: masking colour out clears depth alone.
        if (!colour) Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearColor(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
        Rlgl.ClearScreenBuffers();
        if (!colour) Rlgl.ColorMask(true, true, true, true);
    }

    // ---------------------------------------------------------------- 2D

    public void DrawTexture(RenderTexture? target, ViewportRect rect, Texture texture, Material? material, MaterialPropertyBlock? block)
    {
        Bind(target);
        var (w, h) = Size(target);
        var program = material?.Shader.Program == "bake_decal" ? m_programs["bake_decal"] : m_programs["blit"];
        var source = m_resources.Upload(texture);
        var dest = new Rectangle(rect.X * w, (1f - rect.YMax) * h, rect.Width * w, rect.Height * h);
        Raylib.BeginShaderMode(program.Shader);
        if (program.Name == "bake_decal" && material is not null)
        {
            program.Set("decalPos", new Vector2(material.Resolve("_DecalPosX", block).Value.X, material.Resolve("_DecalPosY", block).Value.X));
            program.Set("decalRot", material.Resolve("_DecalRot", block).Value.X);
            program.Set("decalScale", material.Resolve("_DecalScale", block).Value);
            program.Set("maskScale", material.Resolve("_MaskScale", block).Value);
            var mask = material.Resolve("_MaskTex", block).Texture;
            program.Set("hasMask", mask is null ? 0f : 1f);
            var loc = program.Location("texture1");
            if (loc >= 0) Raylib.SetShaderValueTexture(program.Shader, loc, mask is null ? m_resources.White : m_resources.Upload(mask));
            program.Set("rectUv", new Vector4(rect.X, rect.Y, rect.Width, rect.Height));
        }
        var tint = material is null ? Colour.White : (Colour)material.Resolve(Material.ColourProperty, block).Value;
        Raylib.DrawTexturePro(source, new Rectangle(0, 0, source.Width, source.Height), dest, Vector2.Zero, 0f, ToColor(tint));
        Raylib.EndShaderMode();
        DrawCalls++;
        target?.MarkChanged();
        // Commands come from anywhere in the frame: leave the screen bound, as raylib expects between draws.
        Bind(null);
    }

    public void Blit(Texture source, RenderTexture? target, Material? material)
    {
        Bind(target);
        var (w, h) = Size(target);
        var tex = m_resources.Upload(source);
        var program = m_programs["blit"];
        Raylib.BeginShaderMode(program.Shader);
        var tint = material is null ? Colour.White : material.Colour;
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, ToColor(tint));
        Raylib.EndShaderMode();
        DrawCalls++;
        target?.MarkChanged();
        Bind(null);
    }

    public byte[]? ReadPixels(RenderTexture? source, int x, int y, int width, int height)
    {
        Bind(source);
        Rlgl.DrawRenderBatchActive();
        var (w, h) = Size(source);
        // glReadPixels from the bound framebuffer: rows come bottom first, as the engine keeps them.
        var all = ReadFramebuffer(w, h);
        var result = new byte[width * height * 4];
        for (var row = 0; row < height; row++)
            for (var col = 0; col < width; col++)
            {
                var sx = Math.Clamp(x + col, 0, w - 1);
                var sy = Math.Clamp(y + row, 0, h - 1);
                Buffer.BlockCopy(all, (sy * w + sx) * 4, result, (row * width + col) * 4, 4);
            }
        Bind(null);
        return result;
    }

    private byte[] ReadFramebuffer(int w, int h)
    {
        if (m_inTarget && m_bound is not null)
        {
            var image = Raylib.LoadImageFromTexture(Target(m_bound).Texture);
            var bytes = ImageBytes(image);
            Raylib.UnloadImage(image);
            // Render targets read back with their first row at the bottom already.
            return bytes;
        }
        var screen = Raylib.LoadImageFromScreen();
        var top = ImageBytes(screen);
        var sw = screen.Width;
        var sh = screen.Height;
        Raylib.UnloadImage(screen);
        var flipped = ImageCodec.FlipRows(top, sw, sh);
        if (sw == w && sh == h) return flipped;
        // A high-DPI framebuffer larger than the window: sample it down to window pixels.
        var scaled = new byte[w * h * 4];
        for (var yy = 0; yy < h; yy++)
            for (var xx = 0; xx < w; xx++)
                Buffer.BlockCopy(flipped, ((yy * sh / h) * sw + xx * sw / w) * 4, scaled, (yy * w + xx) * 4, 4);
        return scaled;
    }

    private static byte[] ImageBytes(Image image)
    {
        var copy = image;
        if (copy.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref copy, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[copy.Width * copy.Height * 4];
        Marshal.Copy((IntPtr)copy.Data, bytes, 0, bytes.Length);
        if (copy.Data != image.Data) Raylib.UnloadImage(copy);
        return bytes;
    }

    // ---------------------------------------------------------------- 3D

    /// <summary>
    /// Draws one camera's picture into a target (null: the screen). Returns, for each item, whether
    /// it was inside the view (the renderers' visibility calls come from this). <paramref name="spheres"/>, when
    /// given, are the items' world spheres (<see cref="GpuMath.WorldSphere"/>), worked out once for every view.
    /// </summary>
    public void RenderView(in CameraView view, IReadOnlyList<DrawItem> items, RenderTexture? target, bool[]? visible = null, ReadOnlySpan<Vector4> spheres = default)
    {
        var aa = view.AntiAliasing;
        if (aa == AntiAliasingMode.Smaa && !m_smaaNoted)
        {
            m_smaaNoted = true;
            Log.Info("Rendering: SMAA is not available; using FXAA");
        }
        // Where the finished picture goes: the camera's texture, else the screen (or what stands in for it).
        var output = target ?? ScreenTarget;
        RenderTexture? drawTarget = output;
        if (aa != AntiAliasingMode.None && target is null)
        {
            var (sw, sh) = output is null ? ScreenSize : (output.Width, output.Height);
            if (m_postBuffer is null || m_postBuffer.Width != sw || m_postBuffer.Height != sh)
            {
                if (m_postBuffer is not null) m_resources.ForgetTarget(m_postBuffer);
                m_postBuffer = new RenderTexture(sw, sh, 24) { Name = "PostBuffer", WrapMode = TextureWrapMode.Clamp };
            }
            drawTarget = m_postBuffer;
        }

        // Pixels of the framebuffer itself (a high-DPI window's is larger than its size in points).
        var (tw, th) = drawTarget is null ? (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) : (drawTarget.Width, drawTarget.Height);
        var vp = view.Viewport;
        var px = (int)MathF.Round(vp.X * tw);
        var py = (int)MathF.Round(vp.Y * th);
        var pw = Math.Max(1, (int)MathF.Round(vp.Width * tw));
        var ph = Math.Max(1, (int)MathF.Round(vp.Height * th));
        var aspect = view.Aspect > 0 ? view.Aspect : pw / (float)ph;
        var gpuView = GpuMath.GpuView(view.ViewMatrix);
        var projection = GpuMath.Projection(view, aspect);
        var viewProjection = gpuView * projection;

        Bind(drawTarget);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(px, py, pw, ph);
        switch (view.Clear)
        {
            case CameraClearMode.Sky: Clear(true, true, SceneLighting.SkyColour); break;
            case CameraClearMode.SolidColour: Clear(true, true, view.Background); break;
            case CameraClearMode.DepthOnly: Clear(true, false, Colour.Black); break;
        }
        Rlgl.DisableScissorTest();

        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.Viewport(px, py, pw, ph);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(gpuView));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // The mirror keeps the picture but not the winding on screen: engine front faces are
        // clockwise there, which the GPU calls back faces. Cull its "front" (our back) instead.
        Rlgl.SetCullFace(0);

        m_frameView = view;
        m_hasFrameView = true;
        foreach (var program in m_programs.Values) SetFrameUniforms(program, view);

        m_transparent.Clear();
        m_opaqueCount = 0;
        var volume = new ViewVolume(viewProjection);
        var haveSpheres = spheres.Length == items.Count;
        var all = Items(items);
        for (var i = 0; i < all.Length; i++)
        {
            ref readonly var item = ref all[i];
            var inView = ((view.CullingMask >> item.Layer) & 1) != 0 && volume.SphereVisible(haveSpheres ? spheres[i] : GpuMath.WorldSphere(item));
            if (visible is not null && i < visible.Length) visible[i] = inView;
            if (!inView || item.Shadows == ShadowCasting.ShadowsOnly) continue;
            if (item.Material.Shader.IsTransparent || item.Material.RenderQueue >= 3000)
            {
                m_transparent.Add((item, Vector3.DistanceSquared(item.World.Translation, view.Position)));
                continue;
            }
            var program = ProgramFor(item);
            if (Instancing && item.Block is null && program.InstancedVariant is not null)
                Batch(item);
            else
                AddOpaque(item, program);
        }

        Rlgl.DrawRenderBatchActive();
        m_drawer.ShadowMap = m_shadowReady ? Target(m_shadowMap).Texture : m_resources.ClearShadow;
        m_drawer.Begin();
        DrawOpaque(viewProjection);
        FlushBatches(viewProjection);
        if (m_transparent.Count > 0)
        {
            m_transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            Rlgl.DisableDepthMask();
            DrawSeeThrough(viewProjection, 2f / pw, 2f / ph);
            Rlgl.EnableDepthMask();
        }
        m_drawer.End();

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, tw, th);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        drawTarget?.MarkChanged();

        if (!ReferenceEquals(drawTarget, output) && m_postBuffer is not null)
        {
            Bind(output);
            var program = m_programs["fxaa"];
            Raylib.BeginShaderMode(program.Shader);
            program.Set("texelSize", new Vector2(1f / m_postBuffer.Width, 1f / m_postBuffer.Height));
            var tex = Target(m_postBuffer).Texture;
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(0, 0, tex.Width, tex.Height), Vector2.Zero, 0f, Color.White);
            Raylib.EndShaderMode();
            DrawCalls++;
            output?.MarkChanged();
            Bind(null);
        }
    }

    /// <summary>
    /// Covers the whole screen with a picture, stretched and filtered as the texture says. It
    /// replaces what is there, alpha included (as drawing the scene straight to the screen would):
    /// blending would let the clear colour show through wherever transparent draws lowered alpha.
    /// </summary>
    public void StretchToScreen(RenderTexture source)
    {
        Bind(null);
        Rlgl.DrawRenderBatchActive();
        var (w, h) = ScreenSize;
        var tex = m_resources.Upload(source);
        var program = m_programs["blit"];
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(program.Shader);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        DrawCalls++;
    }

    private void Batch(in DrawItem item)
    {
        var key = new BatchKey(item.Mesh, item.SubMesh, item.Material, item.ReceiveShadows);
        if (!m_batches.TryGetValue(key, out var list))
        {
            list = m_batchLists.Count > 0 ? m_batchLists.Pop() : new List<DrawItem>();
            m_batches[key] = list;
        }
        list.Add(item);
    }

    private void AddOpaque(in DrawItem item, GpuProgram program)
    {
        if (m_opaqueCount == m_opaque.Length)
        {
            Array.Resize(ref m_opaque, m_opaque.Length * 2);
            Array.Resize(ref m_opaqueKeys, m_opaque.Length);
        }
        // By program, then nearest first: each program is switched to once, and the depth test turns away more of the
        // farther draws' pixels before they are shaded. Programs upload only the values that differ from what they
        // hold, so materials need not be grouped. (A positive float's bits sort as the float does.)
        var distance = Vector3.DistanceSquared(item.World.Translation, m_frameView.Position);
        m_opaqueKeys[m_opaqueCount] = ((long)program.Index << 32) | BitConverter.SingleToUInt32Bits(distance);
        m_opaque[m_opaqueCount++] = item;
    }

    private void DrawOpaque(in Matrix4x4 viewProjection)
    {
        Array.Sort(m_opaqueKeys, m_opaque, 0, m_opaqueCount);
        for (var i = 0; i < m_opaqueCount; i++)
            DrawCalls += m_drawer.Draw(ProgramFor(m_opaque[i]), m_opaque[i], viewProjection);
        // The items hold materials and meshes: do not keep them alive past the frame.
        Array.Clear(m_opaque, 0, m_opaqueCount);
        m_opaqueCount = 0;
    }

    /// <summary>Draws the collected batches: instanced when large enough and the mesh is one GPU piece, else one by one.</summary>
    private void FlushBatches(in Matrix4x4 viewProjection)
    {
        foreach (var (key, list) in m_batches)
        {
            var chunks = m_resources.Chunks(key.Mesh, key.SubMesh);
            if (list.Count < k_instanceThreshold || chunks.Length != 1)
            {
                // One by one, each with its own material (and so its own colour).
                foreach (var item in list) DrawCalls += m_drawer.Draw(ProgramFor(item), item, viewProjection);
            }
            else if (key.Material.Shader.InstanceTexture is not null && !OneInstanceTexture(list))
                DrawLayeredRun(list, chunks[0], viewProjection);
            else
                DrawInstancedRun(list, chunks[0], viewProjection);
            list.Clear();
            m_batchLists.Push(list);
        }
        m_batches.Clear();
    }

    /// <summary>The layered form of the program a material is drawn with when its per-instance texture is left out; null: none.</summary>
    private GpuProgram? LayeredProgramFor(in DrawItem item)
    {
        var name = item.Material.Shader.ProgramForLayers(item.Material);
        return FindProgramNamed(name, item.Material.Shader).LayeredVariant;
    }

    /// <summary>Whether every item's material has the same texture (or none) in its shader's per-instance texture.</summary>
    private static bool OneInstanceTexture(List<DrawItem> list)
    {
        var items = CollectionsMarshal.AsSpan(list);
        var first = items[0].Material.InstanceTexture;
        for (var i = 1; i < items.Length; i++)
            if (!ReferenceEquals(items[i].Material.InstanceTexture, first)) return false;
        return true;
    }

    /// <summary>
    /// Items of one mesh piece and materials alike but for colour and the per-instance texture, as one draw of the
    /// layered program: each instance reads its texture from its layer of one texture array (-1: it has none), copied
    /// there when the texture changed. Where that cannot be (no layered program, textures not render textures of one
    /// kind), those without a texture are one instanced draw and the others one draw each, as their own materials say.
    /// </summary>
    private void DrawLayeredRun(List<DrawItem> list, Raylib_cs.Mesh chunk, in Matrix4x4 viewProjection)
    {
        var items = CollectionsMarshal.AsSpan(list);
        var textured = -1;
        for (var i = 0; i < items.Length && textured < 0; i++)
            if (items[i].Material.InstanceTexture is not null) textured = i;
        // The layered form of the program for the material's other textures (alike in all: DrawsLike).
        var program = LayeredProgramFor(items[textured]);
        var kind = items[textured].Material.InstanceTexture as RenderTexture;
        var layerable = program is not null && kind is { IsReleased: false };
        for (var i = 0; i < items.Length && layerable; i++)
            if (items[i].Material.InstanceTexture is { } texture && (texture is not RenderTexture rt || rt.IsReleased || !GpuTextureLayers.SameKind(rt, kind!)))
                layerable = false;
        if (!layerable)
        {
            DrawApart(list, chunk, viewProjection);
            return;
        }
        if (m_instanceLayers.Length < items.Length) m_instanceLayers = new float[Math.Max(items.Length, m_instanceLayers.Length * 2)];
        uint array = 0;
        var stateChanged = false;
        int generation;
        do
        {
            // An array made deeper while placing lets go of the layers placed before: place them all again.
            generation = m_layers.Generation;
            for (var i = 0; i < items.Length; i++)
            {
                var layer = -1;
                if (items[i].Material.InstanceTexture is RenderTexture rt) m_layers.Place(rt, out array, out layer, ref stateChanged);
                m_instanceLayers[i] = layer;
            }
        }
        while (generation != m_layers.Generation);
        if (stateChanged) m_drawer.Forget();
        FillInstances(list, colours: true);
        fixed (Matrix4x4* p = m_instanceMatrices)
        fixed (float* l = m_instanceLayers)
            DrawCalls += m_drawer.DrawInstancedLayered(program!, items[textured], chunk, p, l, items.Length, array, viewProjection);
    }

    /// <summary>Items without the per-instance texture as one instanced draw (two or more), the others one by one.</summary>
    private void DrawApart(List<DrawItem> list, Raylib_cs.Mesh chunk, in Matrix4x4 viewProjection)
    {
        var plain = m_batchLists.Count > 0 ? m_batchLists.Pop() : new List<DrawItem>();
        foreach (var item in list)
        {
            if (item.Material.InstanceTexture is null) plain.Add(item);
            else DrawCalls += m_drawer.Draw(ProgramFor(item), item, viewProjection);
        }
        if (plain.Count >= k_instanceThreshold) DrawInstancedRun(plain, chunk, viewProjection);
        else foreach (var item in plain) DrawCalls += m_drawer.Draw(ProgramFor(item), item, viewProjection);
        plain.Clear();
        m_batchLists.Push(plain);
    }

    /// <summary>
    /// Draws the see-through items, sorted far to near, in that order wherever they overlap on screen: an item of the
    /// same mesh piece and alike material as an earlier run (<see cref="BatchKey"/>) joins that run's instanced draw,
    /// its instances in far-to-near order, only when its screen rectangle overlaps none of the items' drawn between
    /// (it then moves past them, which blending cannot tell from the sorted order). Everything else is one draw each, as
    /// sorted. <paramref name="pixelX"/>/<paramref name="pixelY"/> are a pixel's size on screen, the rectangles' margin.
    /// </summary>
    private void DrawSeeThrough(in Matrix4x4 viewProjection, float pixelX, float pixelY)
    {
        var count = m_transparent.Count;
        if (m_seeThroughRun.Length < count)
        {
            var size = Math.Max(count, m_seeThroughRun.Length * 2);
            m_seeThroughRun = new int[size];
            m_seeThroughNext = new int[size];
            m_seeThroughRects = new Vector4[size];
            m_runFirst = new int[size];
            m_runLast = new int[size];
            m_runSize = new int[size];
            m_runInstanced = new bool[size];
        }
        var runs = 0;
        for (var i = 0; i < count; i++)
        {
            var item = m_transparent[i].Item;
            m_seeThroughNext[i] = -1;
            var joined = -1;
            if (Instancing)
            {
                m_seeThroughRects[i] = ScreenRectangle(item, viewProjection, pixelX, pixelY);
                if (item.Block is null && ProgramFor(item).InstancedVariant is not null && m_resources.Chunks(item.Mesh, item.SubMesh).Length == 1)
                {
                    var key = new BatchKey(item.Mesh, item.SubMesh, item.Material, item.ReceiveShadows);
                    // Only the latest run of its kind: joining an older one would move it past that later run.
                    for (var r = runs - 1; r >= 0; r--)
                    {
                        if (!m_runInstanced[r]) continue;
                        var first = m_transparent[m_runFirst[r]].Item;
                        if (!key.Equals(new BatchKey(first.Mesh, first.SubMesh, first.Material, first.ReceiveShadows))) continue;
                        if (ClearBetween(m_runFirst[r], i, r)) joined = r;
                        break;
                    }
                    if (joined < 0)
                    {
                        joined = runs++;
                        m_runFirst[joined] = i;
                        m_runSize[joined] = 0;
                        m_runInstanced[joined] = true;
                    }
                    else m_seeThroughNext[m_runLast[joined]] = i;
                    m_runLast[joined] = i;
                    m_runSize[joined]++;
                }
            }
            if (joined < 0)
            {
                joined = runs++;
                m_runFirst[joined] = m_runLast[joined] = i;
                m_runSize[joined] = 1;
                m_runInstanced[joined] = false;
            }
            m_seeThroughRun[i] = joined;
        }

        for (var r = 0; r < runs; r++)
        {
            var first = m_transparent[m_runFirst[r]].Item;
            // The runs that follow it in the order, of small meshes in its very material, go with it as one draw: each
            // run's items where the run would have drawn them.
            var end = r + 1;
            if (Instancing && MergeSmallSeeThrough && Mergeable(first) && ProgramFor(first) is { EngineVertexStage: true } program)
            {
                var vertices = 0;
                if (RunMerges(r, first, program, ref vertices))
                    while (end < runs && RunMerges(end, first, program, ref vertices)) end++;
            }
            if (end - r >= 2)
            {
                m_mergedSeeThrough.Clear();
                for (var k = r; k < end; k++)
                    for (var i = m_runFirst[k]; i >= 0; i = m_seeThroughNext[i]) m_mergedSeeThrough.Add(m_transparent[i].Item);
                DrawCalls += m_drawer.DrawMerged(ProgramFor(first), first, m_mergedSeeThrough, viewProjection);
                r = end - 1;
                continue;
            }
            if (m_runSize[r] < k_instanceThreshold)
            {
                DrawCalls += m_drawer.Draw(ProgramFor(first), first, viewProjection);
                continue;
            }
            var list = m_batchLists.Count > 0 ? m_batchLists.Pop() : new List<DrawItem>();
            for (var k = m_runFirst[r]; k >= 0; k = m_seeThroughNext[k]) list.Add(m_transparent[k].Item);
            DrawInstancedRun(list, m_resources.Chunks(first.Mesh, first.SubMesh)[0], viewProjection);
            list.Clear();
            m_batchLists.Push(list);
        }
        // The items hold materials and meshes: do not keep them alive past the frame.
        m_transparent.Clear();
    }

    /// <summary>Whether an item's faces can go into a merged see-through draw: a small mesh of one indexed piece, no block of its own.</summary>
    private bool Mergeable(in DrawItem item)
        => item.Block is null && item.Mesh.VertexCount <= k_mergedCasterVertices && m_resources.Chunks(item.Mesh, item.SubMesh) is [{ Indices: not null }];

    /// <summary>
    /// Whether every item of run <paramref name="run"/> can join the merged draw <paramref name="first"/> starts, of
    /// <paramref name="vertices"/> so far (16-bit indices): the same material and program, small meshes.
    /// </summary>
    private bool RunMerges(int run, in DrawItem first, GpuProgram program, ref int vertices)
    {
        var total = vertices;
        for (var i = m_runFirst[run]; i >= 0; i = m_seeThroughNext[i])
        {
            var item = m_transparent[i].Item;
            if (!ReferenceEquals(item.Material, first.Material) || item.ReceiveShadows != first.ReceiveShadows || !Mergeable(item)) return false;
            total += item.Mesh.VertexCount;
            if (total > ushort.MaxValue + 1 || !ReferenceEquals(ProgramFor(item), program)) return false;
        }
        vertices = total;
        return true;
    }

    /// <summary>Items of one mesh piece and alike material as one instanced draw, in their order, each in its colour.</summary>
    private void DrawInstancedRun(List<DrawItem> list, Raylib_cs.Mesh chunk, in Matrix4x4 viewProjection)
    {
        FillInstances(list, colours: true);
        fixed (Matrix4x4* p = m_instanceMatrices) DrawCalls += m_drawer.DrawInstanced(ProgramFor(list[0]).InstancedVariant!, list[0], chunk, p, list.Count, viewProjection);
    }

    /// <summary>Whether the item at <paramref name="to"/> overlaps on screen none of the items after <paramref name="from"/> that are not of run <paramref name="run"/>.</summary>
    private bool ClearBetween(int from, int to, int run)
    {
        var rect = m_seeThroughRects[to];
        for (var k = from + 1; k < to; k++)
        {
            if (m_seeThroughRun[k] == run) continue;
            var other = m_seeThroughRects[k];
            if (rect.X <= other.Z && other.X <= rect.Z && rect.Y <= other.W && other.Y <= rect.W) return false;
        }
        return true;
    }

    /// <summary>
    /// Where on screen an item can draw, conservatively: the rectangle (min x, min y, max x, max y, in clip space
    /// after the divide) around its bounds' projected corners, a pixel wider each side; everywhere when a corner
    /// is not in front of the eye (the box then crosses the near plane or lies behind it).
    /// </summary>
    internal static Vector4 ScreenRectangle(in DrawItem item, in Matrix4x4 viewProjection, float pixelX, float pixelY)
    {
        var bounds = item.Mesh.Bounds;
        var m = item.World * viewProjection;
        var c = bounds.Center;
        var e = bounds.Extents;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        for (var corner = 0; corner < 8; corner++)
        {
            var p = new Vector3((corner & 1) != 0 ? c.X + e.X : c.X - e.X, (corner & 2) != 0 ? c.Y + e.Y : c.Y - e.Y, (corner & 4) != 0 ? c.Z + e.Z : c.Z - e.Z);
            var clip = Vector4.Transform(new Vector4(p, 1f), m);
            if (!(clip.W > 1e-4f)) return new Vector4(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);
            var screen = new Vector2(clip.X, clip.Y) / clip.W;
            min = Vector2.Min(min, screen);
            max = Vector2.Max(max, screen);
        }
        return new Vector4(min.X - pixelX, min.Y - pixelY, max.X + pixelX, max.Y + pixelY);
    }

    /// <summary>The items to read in place: a list's own storage (the renderer hands lists), else a copy.</summary>
    private static ReadOnlySpan<DrawItem> Items(IReadOnlyList<DrawItem> items)
        => items is List<DrawItem> list ? CollectionsMarshal.AsSpan(list) : items.ToArray();

    /// <summary>
    /// The instances' placements as the instanced vertex stage reads them: each placement's rows are the GPU matrix's
    /// columns, with the instance's colour in place of the last column (clamped, as the material's colour reaches the
    /// GPU; white where colour does not matter).
    /// </summary>
    private void FillInstances(List<DrawItem> list, bool colours)
    {
        if (m_instanceMatrices.Length < list.Count) m_instanceMatrices = new Matrix4x4[Math.Max(list.Count, m_instanceMatrices.Length * 2)];
        var items = CollectionsMarshal.AsSpan(list);
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            var m = item.World;
            var c = colours ? item.Material.DrawColour : Vector4.One;
            m.M14 = c.X;
            m.M24 = c.Y;
            m.M34 = c.Z;
            m.M44 = c.W;
            m_instanceMatrices[i] = m;
        }
    }

    /// <summary>
    /// Draws that may share one instanced draw: one mesh piece, materials that differ at most in colour
    /// (<see cref="Material.DrawsLike"/>), and the same shadow receiving.
    /// </summary>
    private readonly struct BatchKey(Mesh mesh, int subMesh, Material material, bool receiveShadows) : IEquatable<BatchKey>
    {
        public Mesh Mesh { get; } = mesh;
        public int SubMesh { get; } = subMesh;
        public Material Material { get; } = material;
        public bool ReceiveShadows { get; } = receiveShadows;

        public bool Equals(BatchKey other) => ReferenceEquals(Mesh, other.Mesh) && SubMesh == other.SubMesh
            && ReceiveShadows == other.ReceiveShadows && Material.DrawsLike(other.Material);

        public override bool Equals(object? obj) => obj is BatchKey other && Equals(other);

        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(Mesh), SubMesh, ReceiveShadows, Material.DrawHash);
    }

    /// <summary>
    /// Renders the directional light's depth from above the view's surroundings; the lit programs
    /// then test against it. Casters are items with shadows on or shadows only.
    /// </summary>
    public void RenderShadowMap(in CameraView view, IReadOnlyList<DrawItem> items, ReadOnlySpan<Vector4> spheres = default)
    {
        m_shadowReady = false;
        if (!SceneLighting.Shadows) return;
        var dir = Vector3.Normalize(SceneLighting.LightDirection);
        var extent = SceneLighting.ShadowDistance;
        var centre = view.Position + view.Rotation.Forward() * (extent * 0.5f);
        var depth = extent * 4f;
        var eye = centre - dir * depth * 0.5f;
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var lightView = CameraView.Looking(eye, dir, up, 90f, 0.1f, depth, 1f, CameraClearMode.SolidColour, Colour.White, -1).ViewMatrix;
        // Snap the light's window to whole shadow texels so the edges do not crawl as the camera moves.
        var texel = 2f * extent / k_shadowMapSize;
        var origin = Vector3.Transform(Vector3.Zero, lightView);
        lightView *= Matrix4x4.CreateTranslation(MathF.Round(origin.X / texel) * texel - origin.X, MathF.Round(origin.Y / texel) * texel - origin.Y, 0f);
        var gpuView = GpuMath.GpuView(lightView);
        var projection = GpuMath.Orthographic(extent, extent, 0.1f, depth);
        m_lightViewProjection = gpuView * projection;

        Bind(m_shadowMap);
        Rlgl.DrawRenderBatchActive();
        Clear(true, true, Colour.White);
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(gpuView));
        Rlgl.EnableDepthTest();
        // The GPU's default culling removes the engine's front faces here (see RenderView): the back
        // faces' depth keeps lit surfaces from shadowing themselves.
        Rlgl.EnableBackfaceCulling();
        // Packed depth uses all four channels: blending would mix it with what is there.
        Rlgl.DisableColorBlend();
        var program = m_programs["shadow_depth"];
        m_drawer.Begin();
        var volume = new ViewVolume(m_lightViewProjection);
        var haveSpheres = spheres.Length == items.Count;
        var all = Items(items);
        // Depth needs no material: casters of one mesh piece (the cars of one model, repeated props) are one draw, and
        // the small ones of every mesh together one more (MergeSmallCasters).
        for (var i = 0; i < all.Length; i++)
        {
            ref readonly var item = ref all[i];
            if (item.Shadows == ShadowCasting.Off) continue;
            if (!volume.SphereVisible(haveSpheres ? spheres[i] : GpuMath.WorldSphere(item))) continue;
            if (!Instancing)
            {
                DrawCalls += m_drawer.DrawDepth(program, item, m_lightViewProjection);
                continue;
            }
            var key = (item.Mesh, item.SubMesh);
            if (!m_depthBatches.TryGetValue(key, out var list))
            {
                list = m_batchLists.Count > 0 ? m_batchLists.Pop() : new List<DrawItem>();
                m_depthBatches[key] = list;
            }
            list.Add(item);
        }
        foreach (var (key, list) in m_depthBatches)
        {
            var chunks = m_resources.Chunks(key.Item1, key.Item2);
            var vertices = key.Item1.VertexCount;
            if (MergeSmallCasters && chunks.Length == 1 && chunks[0].Indices != null && vertices <= k_mergedCasterVertices
                && list.Count * vertices <= k_mergedBatchVertices && m_mergedCasters.VertexCount + list.Count * vertices <= ushort.MaxValue + 1)
                foreach (var item in list) m_mergedCasters.AddCorners(item);
            else if (list.Count < k_instanceThreshold || chunks.Length != 1)
                foreach (var item in list) DrawCalls += m_drawer.DrawDepth(program, item, m_lightViewProjection);
            else
            {
                FillInstances(list, colours: false);
                fixed (Matrix4x4* p = m_instanceMatrices) DrawCalls += m_drawer.DrawDepthInstanced(program.InstancedVariant!, chunks[0], p, list.Count, m_lightViewProjection);
            }
            list.Clear();
            m_batchLists.Push(list);
        }
        m_depthBatches.Clear();
        if (m_mergedCasters.IndexCount > 0)
            DrawCalls += m_drawer.DrawDepthMerged(program, m_mergedCasters.Positions, m_mergedCasters.Indices, m_lightViewProjection);
        m_mergedCasters.Clear();
        m_drawer.End();
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Bind(null);
        m_shadowReady = true;
    }

    /// <summary>Renders the faces of a cube map selected by the mask from a point, then uploads it.</summary>
    public void RenderCube(in CameraView around, IReadOnlyList<DrawItem> items, CubeMap cube, int faceMask, ReadOnlySpan<Vector4> spheres = default)
    {
        var face = new RenderTexture(cube.Size, cube.Size, 24) { Name = "CubeFace" };
        foreach (var f in CubeFaces.Decode(faceMask))
        {
            var (forward, up) = CubeFaces.View(f);
            var view = around with { Rotation = CameraView.LookRotation(forward, up), FieldOfView = 90f, Aspect = 1f, Viewport = ViewportRect.Full, AntiAliasing = AntiAliasingMode.None };
            if (view.Clear == CameraClearMode.DepthOnly) Clear(face, true, true, view.Background);
            RenderView(view, items, face, spheres: spheres);
            var pixels = ReadPixels(face, 0, 0, cube.Size, cube.Size)!;
            var target = cube.Face(f);
            target.SetRawPixels(pixels, cube.Size, cube.Size);
        }
        Bind(null);
        m_resources.ForgetTarget(face);
        cube.MarkChanged();
    }

    /// <summary>The view's light, fog, camera and shadow values, uploaded to a program only when it holds others.</summary>
    private void SetFrameUniforms(GpuProgram program, in CameraView view)
    {
        var light = SceneLighting.LightColour * SceneLighting.LightIntensity;
        var ambient = SceneLighting.AmbientSkyColour;
        var fog = SceneLighting.FogColour;
        var sky = SceneLighting.SkyColour;
        var values = new GpuFrameValues(Vector3.Normalize(SceneLighting.LightDirection), new Vector3(light.R, light.G, light.B),
            new Vector3(ambient.R, ambient.G, ambient.B), view.Position, new Vector4(fog.R, fog.G, fog.B, SceneLighting.Fog ? 1f : 0f),
            new Vector2(SceneLighting.FogStart, SceneLighting.FogEnd), m_lightViewProjection,
            m_shadowReady ? SceneLighting.ShadowStrength : 0f, new Vector3(sky.R, sky.G, sky.B));
        if (program.AppliedFrame == values) return;
        program.Set("lightDir", values.LightDir);
        program.Set("lightColour", values.LightColour);
        program.Set("ambient", values.Ambient);
        program.Set("cameraPos", values.CameraPos);
        program.Set("fogColour", values.Fog);
        program.Set("fogRange", values.FogRange);
        program.Set("lightVP", values.LightViewProjection);
        program.Set("shadowStrength", values.ShadowStrength);
        program.Set("skyColour", values.Sky);
        program.AppliedFrame = values;
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private static Color ToColor(Colour c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public void Dispose()
    {
        Bind(null);
        foreach (var program in m_programs.Values) program.Dispose();
        m_drawer.Dispose();
        m_layers.Dispose();
        m_resources.Dispose();
    }
}
