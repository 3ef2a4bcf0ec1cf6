using System.Numerics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Rendering.Gpu;

namespace Kerbside.Engine.Tests.Rendering;

/// <summary>The GPU backend drawn in a real (virtual) window, checked by reading pixels back.</summary>
public sealed class GpuBackendTests : IDisposable, IClassFixture<GpuWindow>
{
    private const int k_width = 320;
    private const int k_height = 240;
    private readonly GpuWindow m_window;
    private RaylibRenderBackend? m_gpu;

    public GpuBackendTests(GpuWindow window)
    {
        m_window = window;
        SceneLighting.Reset();
        if (window.IsOpen) window.Run(() => m_gpu = new RaylibRenderBackend());
    }

    public void Dispose()
    {
        if (m_gpu is not null) m_window.Run(m_gpu.Dispose);
        SceneLighting.Reset();
    }

    private static CameraView Camera(Vector3 position, Vector3 target)
        => CameraView.Looking(position, target - position, Vector3.UnitY, 60f, 0.1f, 100f, k_width / (float)k_height, CameraClearMode.SolidColour, new Colour(0f, 0f, 0.3f), -1);

    private Colour Probe(RenderTexture? target, int x, int y)
    {
        var p = m_gpu!.ReadPixels(target, x, y, 1, 1)!;
        return new Colour(p[0] / 255f, p[1] / 255f, p[2] / 255f, p[3] / 255f);
    }

    [WindowFact]
    public void A_lit_box_is_brighter_on_its_sunlit_side_and_the_background_is_the_clear_colour() => m_window.Run(() =>
    {
        SceneLighting.LightDirection = Vector3.Normalize(new Vector3(1f, -0.2f, 0f)); // light travels +x: the −x face is lit
        SceneLighting.AmbientSkyColour = new Colour(0.1f, 0.1f, 0.1f);
        var box = new DrawItem(MeshShapes.Box(new Vector3(2, 2, 2)), 0, new Material(Shader.Find(BuiltinShaders.Lit)!) { Colour = Colour.White }, Matrix4x4.Identity, null, 0, ShadowCasting.On, true);
        var target = new RenderTexture(k_width, k_height, 24);
        // Looking along +z from −z, a little to the left: the −x face is on screen left.
        var view = Camera(new Vector3(-3f, 1f, -5f), Vector3.Zero);
        var vis = new bool[1];
        m_gpu!.RenderView(view, new[] { box }, target, vis);
        Assert.True(vis[0], "culled");

        var background = Probe(target, 5, 5);
        Assert.Equal(0.3f, background.B, 1);
        var centre = view.WorldToViewport(new Vector3(-1f, 0f, 0f));
        var lit = Probe(target, (int)(centre.X * k_width) + 2, (int)(centre.Y * k_height));
        var front = view.WorldToViewport(new Vector3(0.3f, 0f, -1f));
        var shade = Probe(target, (int)(front.X * k_width), (int)(front.Y * k_height));
        Assert.True(lit.R > 0.6f, $"sunlit face {lit}");
        Assert.True(shade.R < lit.R - 0.2f, $"side face {shade} vs sunlit {lit}");
    });

    [WindowFact]
    public void A_decal_bakes_into_a_render_texture_on_the_gpu_as_on_the_cpu() => m_window.Run(() =>
    {
        var target = new RenderTexture(64, 64, 0);
        var picture = new Texture2D(4, 4, TextureFormat.RGBA32, false);
        picture.Fill(Colour.White);
        var bake = new Material(Shader.Find(BuiltinShaders.BakeDecal)!) { Colour = Colour.Green };
        bake.SetFloat("_DecalPosX", -0.25f);
        bake.SetFloat("_DecalPosY", 0.25f);
        bake.SetVector("_DecalScale", new Vector4(4f, 4f, 0, 0));
        m_gpu!.Clear(target, true, true, Colour.Clear);
        m_gpu!.DrawTexture(target, ViewportRect.Full, picture, bake, null);
        m_gpu!.Bind(null);

        var decal = Probe(target, 16, 48); // left, upper quarter
        Assert.True(decal.G > 0.9f && decal.A > 0.9f, $"decal {decal}");
        Assert.True(Probe(target, 48, 16).A < 0.05f);
    });

    [WindowFact]
    public void A_captured_cube_map_shows_each_face_in_its_direction() => m_window.Run(() =>
    {
        SceneLighting.AmbientSkyColour = Colour.White;
        SceneLighting.LightIntensity = 0f;
        SceneLighting.Shadows = false;
        Material Flat(Colour c) => new(Shader.Find(BuiltinShaders.Lit)!) { Colour = c };
        var wall = MeshShapes.Box(new Vector3(1, 1, 1));
        var items = new[]
        {
            new DrawItem(wall, 0, Flat(Colour.Red), Matrix4x4.CreateTranslation(5, 0, 0), null, 0, ShadowCasting.Off, false),
            new DrawItem(wall, 0, Flat(Colour.Blue), Matrix4x4.CreateTranslation(0, 0, 5), null, 0, ShadowCasting.Off, false),
            new DrawItem(wall, 0, Flat(Colour.Green), Matrix4x4.CreateTranslation(0, 5, 0), null, 0, ShadowCasting.Off, false),
        };
        var cube = new CubeMap(32);
        var around = CameraView.Looking(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 90f, 0.1f, 50f, 1f, CameraClearMode.SolidColour, Colour.Black, -1);
        m_gpu!.RenderCube(around, items, cube, CubeFaces.All);

        Assert.True(cube.GetPixel(CubeFace.PositiveX, 16, 16).R > 0.9f);
        Assert.True(cube.GetPixel(CubeFace.PositiveZ, 16, 16).B > 0.9f);
        Assert.True(cube.GetPixel(CubeFace.PositiveY, 16, 16).G > 0.9f);
        Assert.True(cube.GetPixel(CubeFace.NegativeX, 16, 16).R < 0.1f);
    });

    [WindowFact]
    public void Many_identical_props_go_out_as_one_instanced_draw_and_look_the_same_as_single_draws() => m_window.Run(() =>
    {
        SceneLighting.Shadows = false;
        var mesh = MeshShapes.Box(new Vector3(0.5f, 0.5f, 0.5f));
        var material = new Material(Shader.Find(BuiltinShaders.Lit)!) { Colour = new Colour(0.2f, 0.9f, 0.2f) };
        var props = Enumerable.Range(0, 20).Select(i =>
            new DrawItem(mesh, 0, material, Matrix4x4.CreateTranslation((i % 5 - 2) * 1.2f, (i / 5 - 1.5f) * 1.2f, 0f), null, 0, ShadowCasting.On, true)).ToArray();
        var view = Camera(new Vector3(0f, 0f, -8f), Vector3.Zero);
        var target = new RenderTexture(k_width, k_height, 24);

        m_gpu!.ResetStats();
        m_gpu.RenderView(view, props, target);
        Assert.Equal(1, m_gpu.DrawCalls);
        var corner = view.WorldToViewport(props[0].World.Translation);
        var instanced = Probe(target, (int)(corner.X * k_width), (int)(corner.Y * k_height));

        m_gpu.Instancing = false;
        m_gpu.ResetStats();
        m_gpu.RenderView(view, props, target);
        Assert.Equal(20, m_gpu.DrawCalls);
        var single = Probe(target, (int)(corner.X * k_width), (int)(corner.Y * k_height));
        Assert.True(instanced.G > 0.3f, $"instanced prop {instanced}");
        Assert.Equal(single.G, instanced.G, 1);
    });

    [WindowFact]
    public void Props_whose_materials_differ_only_in_colour_share_one_instanced_draw_and_each_keeps_its_colour() => m_window.Run(() =>
    {
        SceneLighting.Shadows = false;
        var mesh = MeshShapes.Box(new Vector3(0.5f, 0.5f, 0.5f));
        var lit = Shader.Find(BuiltinShaders.Lit)!;
        Colour[] paints = [new(0.9f, 0.1f, 0.1f), new(0.1f, 0.2f, 0.9f), new(0.95f, 0.95f, 0.95f), new(0.1f, 0.8f, 0.2f)];
        // One material each, as every car has its own paint: only the colour differs.
        var props = Enumerable.Range(0, 20).Select(i =>
            new DrawItem(mesh, 0, new Material(lit) { Colour = paints[i % paints.Length] }, Matrix4x4.CreateTranslation((i % 5 - 2) * 1.2f, (i / 5 - 1.5f) * 1.2f, 0f), null, 0, ShadowCasting.On, true)).ToArray();
        var view = Camera(new Vector3(0f, 0f, -8f), Vector3.Zero);
        var target = new RenderTexture(k_width, k_height, 24);
        Colour[] Pixels() => props.Select(p => view.WorldToViewport(p.World.Translation)).Select(v => Probe(target, (int)(v.X * k_width), (int)(v.Y * k_height))).ToArray();

        m_gpu!.ResetStats();
        m_gpu.RenderView(view, props, target);
        Assert.Equal(1, m_gpu.DrawCalls);
        var instanced = Pixels();
        m_gpu.Instancing = false;
        m_gpu.ResetStats();
        m_gpu.RenderView(view, props, target);
        Assert.Equal(20, m_gpu.DrawCalls);
        var single = Pixels();
        for (int i = 0; i < props.Length; i++)
        {
            Assert.True(Math.Abs(single[i].R - instanced[i].R) < 0.02f && Math.Abs(single[i].G - instanced[i].G) < 0.02f && Math.Abs(single[i].B - instanced[i].B) < 0.02f,
                $"prop {i}: instanced {instanced[i]}, single {single[i]}");
        }
        Assert.True(instanced[0].R > 0.4f && instanced[0].B < 0.2f, $"red prop {instanced[0]}");
        Assert.True(instanced[1].B > 0.4f && instanced[1].R < 0.2f, $"blue prop {instanced[1]}");
    });

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Marked_vertices_keep_their_own_colour_in_instanced_draws_of_a_program_that_asks_for_it(bool keep) => m_window.Run(() =>
    {
        SceneLighting.Shadows = false;
        // A program that draws its marked vertices (raw co-ordinate below -1 across) in their colour alone and the rest
        // in the material's: in a single draw fragColour is the vertex's colour, and it stays so in its instanced draws
        // only when the program keeps a marked vertex's own colour.
        string program = keep ? "tests_marked_own" : "tests_marked_times_instance";
        ShaderPrograms.Register(new ShaderProgram(program, ShaderChunks.Vertex, """
            #version 330
            in vec2 fragRawUv;
            in vec4 fragColour;
            uniform vec4 colDiffuse;
            out vec4 finalColor;
            void main()
            {
                finalColor = fragRawUv.x < -1.0 ? fragColour : colDiffuse * fragColour;
            }
            """) { MarkedKeepOwnColour = keep });
        var shader = new Shader("Tests/" + program, program, [ShaderProperty.Colour(Material.ColourProperty, Colour.White)]);
        // A quad of the material's colour on the left, a green marked one on the right.
        var mesh = new Mesh
        {
            Vertices = [new(-0.5f, -0.25f, 0f), new(0f, -0.25f, 0f), new(0f, 0.25f, 0f), new(-0.5f, 0.25f, 0f), new(0.02f, -0.25f, 0f), new(0.5f, -0.25f, 0f), new(0.5f, 0.25f, 0f), new(0.02f, 0.25f, 0f)],
            Normals = [.. Enumerable.Repeat(-Vector3.UnitZ, 8)],
            Uv = [.. Enumerable.Repeat(Vector2.Zero, 4), .. Enumerable.Repeat(new Vector2(-1.5f, 0f), 4)],
            Colours = [.. Enumerable.Repeat(new Colour32(255, 255, 255), 4), .. Enumerable.Repeat(new Colour32(0, 255, 0), 4)],
            Triangles = [0, 2, 1, 0, 3, 2, 4, 6, 5, 4, 7, 6],
        };
        mesh.RecalculateBounds();
        Colour[] paints = [new(0.9f, 0.1f, 0.1f), new(0.1f, 0.2f, 0.9f)];
        var props = Enumerable.Range(0, 4).Select(i =>
            new DrawItem(mesh, 0, new Material(shader) { Colour = paints[i % 2] }, Matrix4x4.CreateTranslation((i % 2 - 0.5f) * 1.2f, (i / 2 - 0.5f) * 0.8f, 0f), null, 0, ShadowCasting.Off, false)).ToArray();
        var view = Camera(new Vector3(0f, 0f, -3f), Vector3.Zero);
        var target = new RenderTexture(k_width, k_height, 24);
        Colour At(DrawItem p, float x) { var v = view.WorldToViewport(Vector3.Transform(new Vector3(x, 0f, 0f), p.World)); return Probe(target, (int)(v.X * k_width), (int)(v.Y * k_height)); }

        m_gpu!.ResetStats();
        m_gpu.RenderView(view, props, target);
        Assert.Equal(1, m_gpu.DrawCalls);
        var instanced = props.Select(p => (Paint: At(p, -0.25f), Marked: At(p, 0.25f))).ToArray();
        m_gpu.Instancing = false;
        m_gpu.ResetStats();
        m_gpu.RenderView(view, props, target);
        Assert.Equal(4, m_gpu.DrawCalls);
        var single = props.Select(p => (Paint: At(p, -0.25f), Marked: At(p, 0.25f))).ToArray();
        for (int i = 0; i < props.Length; i++)
        {
            Assert.Equal(paints[i % 2].R, instanced[i].Paint.R, 1);
            Assert.Equal(paints[i % 2].B, instanced[i].Paint.B, 1);
            Assert.Equal(new Colour(0f, 1f, 0f, 1f), single[i].Marked);
            // Kept, the marked quad is green as in its single draw; otherwise the instance's colour darkens it.
            if (keep) Assert.Equal(single[i].Marked, instanced[i].Marked);
            else Assert.True(instanced[i].Marked.G < 0.5f, $"prop {i}: marked {instanced[i].Marked}");
        }
    });

    [WindowFact]
    public void Shadow_casters_of_one_mesh_go_into_the_shadow_map_as_one_draw_and_shadow_the_ground_as_single_draws_do() => m_window.Run(() =>
    {
        SceneLighting.Shadows = true;
        SceneLighting.ShadowStrength = 1f;
        SceneLighting.LightDirection = Vector3.Normalize(new Vector3(0.05f, -1f, 0.05f));
        var lit = new Material(Shader.Find(BuiltinShaders.Lit)!) { Colour = Colour.White };
        var ground = new DrawItem(MeshShapes.Box(new Vector3(20f, 0.2f, 20f)), 0, lit, Matrix4x4.CreateTranslation(0f, -0.1f, 0f), null, 0, ShadowCasting.Off, true);
        var block = MeshShapes.Box(new Vector3(0.8f, 0.8f, 0.8f));
        // Shadows only, as the cars' shadow twins: seen in the shadow map, never on screen.
        var casters = Enumerable.Range(0, 12).Select(i =>
            new DrawItem(block, 0, lit, Matrix4x4.CreateTranslation((i % 4 - 1.5f) * 2f, 1.5f, (i / 4 - 1f) * 2f), null, 0, ShadowCasting.ShadowsOnly, true)).ToArray();
        DrawItem[] items = [ground, .. casters];
        var view = Camera(new Vector3(0f, 9f, -7f), Vector3.Zero);
        var target = new RenderTexture(k_width, k_height, 24);
        (int Calls, Colour Under, Colour Open) Frame()
        {
            m_gpu!.ResetStats();
            m_gpu.RenderShadowMap(view, items);
            int calls = m_gpu.DrawCalls;
            m_gpu.RenderView(view, items, target);
            var under = view.WorldToViewport(new Vector3(casters[5].World.Translation.X, 0f, casters[5].World.Translation.Z));
            var open = view.WorldToViewport(new Vector3(0f, 0f, -1f));
            return (calls, Probe(target, (int)(under.X * k_width), (int)(under.Y * k_height)), Probe(target, (int)(open.X * k_width), (int)(open.Y * k_height)));
        }

        var instanced = Frame();
        m_gpu!.Instancing = false;
        var single = Frame();
        Assert.Equal(1, instanced.Calls);
        Assert.Equal(12, single.Calls);
        Assert.True(instanced.Under.R < instanced.Open.R - 0.2f, $"shadowed {instanced.Under}, open ground {instanced.Open}");
        Assert.Equal(single.Under.R, instanced.Under.R, 1);
        Assert.Equal(single.Open.R, instanced.Open.R, 1);
    });

    [WindowFact]
    public void Small_casters_of_different_meshes_go_into_the_shadow_map_as_one_draw_and_shadow_as_their_own_draws_do() => m_window.Run(() =>
    {
        SceneLighting.Shadows = true;
        SceneLighting.ShadowStrength = 1f;
        SceneLighting.LightDirection = Vector3.Normalize(new Vector3(-0.35f, -0.8f, 0.45f));
        var lit = new Material(Shader.Find(BuiltinShaders.Lit)!) { Colour = Colour.White };
        var ground = new DrawItem(MeshShapes.Box(new Vector3(20f, 0.2f, 20f)), 0, lit, Matrix4x4.CreateTranslation(0f, -0.1f, 0f), null, 0, ShadowCasting.Off, true);
        // Three small meshes, as the car models' shadow bodies are, turned and scaled, and one too large to merge.
        Mesh[] shapes = [MeshShapes.Box(new Vector3(0.8f, 0.5f, 1.6f)), MeshShapes.Box(new Vector3(0.5f, 1f, 0.5f)), MeshShapes.Cylinder(0.3f, 0.8f, 8)];
        var casters = Enumerable.Range(0, 12).Select(i => new DrawItem(shapes[i % 3], 0, lit,
            Matrix4x4.CreateScale(1f + 0.1f * (i % 4)) * Matrix4x4.CreateRotationY(0.4f * i) * Matrix4x4.CreateTranslation((i % 4 - 1.5f) * 2.2f, 0.9f, (i / 4 - 1f) * 2.2f),
            null, 0, ShadowCasting.ShadowsOnly, true)).ToArray();
        var large = MeshShapes.Sphere(0.6f, 48, 32);
        Assert.True(large.VertexCount > 512);
        var ball = new DrawItem(large, 0, lit, Matrix4x4.CreateTranslation(0f, 2f, 3.5f), null, 0, ShadowCasting.On, true);
        DrawItem[] items = [ground, .. casters, ball];
        var view = Camera(new Vector3(0f, 9f, -8f), Vector3.Zero);
        var target = new RenderTexture(k_width, k_height, 24);
        (int Calls, byte[] Pixels) Frame()
        {
            m_gpu!.ResetStats();
            m_gpu.RenderShadowMap(view, items);
            int calls = m_gpu.DrawCalls;
            m_gpu.RenderView(view, items, target);
            return (calls, m_gpu.ReadPixels(target, 0, 0, k_width, k_height)!);
        }

        var merged = Frame();
        m_gpu!.MergeSmallCasters = false;
        var instanced = Frame();
        m_gpu.Instancing = false;
        var single = Frame();
        // The twelve small casters in one draw, the large one in its own; a draw a mesh; a draw a caster.
        Assert.Equal([2, 4, 13], new[] { merged.Calls, instanced.Calls, single.Calls });
        Assert.Equal(instanced.Pixels, merged.Pixels);
        Assert.Equal(single.Pixels, merged.Pixels);
        // And the casters do shadow the ground.
        Colour At(byte[] pixels, Vector3 world)
        {
            var v = view.WorldToViewport(world);
            int x = (int)(v.X * k_width), y = (int)(v.Y * k_height), at = (y * k_width + x) * 4;
            return new Colour(pixels[at] / 255f, pixels[at + 1] / 255f, pixels[at + 2] / 255f);
        }
        var centre = casters[3].World.Translation;
        var under = centre - SceneLighting.LightDirection * (centre.Y / SceneLighting.LightDirection.Y);
        var open = At(merged.Pixels, new Vector3(-8f, 0f, -4f));
        Assert.True(At(merged.Pixels, under with { Y = 0f }).R < open.R - 0.2f, $"shadowed {At(merged.Pixels, under with { Y = 0f })}, open ground {open}");
    });

    /// <summary>
    /// Quads of one mesh whose materials differ in colour and in a per-instance texture (the shader's InstanceTexture),
    /// as the cars of a model with and without their own baked decals. <paramref name="oddSize"/>: one quad's texture
    /// is a render texture of another size, which no layer of the others' array can hold.
    /// </summary>
    [WindowTheory]
    [InlineData(false, 1)]
    [InlineData(true, 5)]
    public void Materials_that_differ_in_a_per_instance_texture_share_one_layered_draw_pixel_for_pixel_as_their_own_draws(bool oddSize, int draws) => m_window.Run(() =>
    {
        SceneLighting.Shadows = false;
        const string program = "tests_overlay";
        const string body = """
            in vec2 fragUv;
            in vec4 fragColour;
            uniform vec4 colDiffuse;
            out vec4 finalColor;
            void main()
            {
            #if defined(LAYERED)
                vec4 o = fragLayer < 0.0 ? vec4(0.0) : texture(overlay, vec3(fragUv, fragLayer));
            #elif defined(PLAIN)
                vec4 o = vec4(0.0);
            #else
                vec4 o = texture(overlay, fragUv);
            #endif
                finalColor = vec4(mix((colDiffuse * fragColour).rgb, o.rgb, o.a), 1.0);
            }
            """;
        // Without a main texture or an overlay a material is drawn by the form that reads neither; the layered form the
        // instances share is that one's (the overlay read whatever the program), the only one registered.
        ShaderPrograms.Register(new ShaderProgram(program, ShaderChunks.Vertex, "#version 330\nuniform sampler2D overlay;\n" + body));
        ShaderPrograms.Register(new ShaderProgram(program + "#plain", ShaderChunks.Vertex, "#version 330\n#define PLAIN\n" + body)
        {
            LayeredFragment = "#version 330\n#define LAYERED\nflat in float fragLayer;\nuniform sampler2DArray overlay;\n" + body,
        });
        var shader = new Shader("Tests/" + program, program,
            [ShaderProperty.Colour(Material.ColourProperty, Colour.White), ShaderProperty.Texture(Material.MainTextureProperty), ShaderProperty.Texture("_Overlay", "overlay", TextureFallback.Clear)])
        {
            ProgramWhenEmpty = ([Material.MainTextureProperty, "_Overlay"], program + "#plain"),
            InstanceTexture = "_Overlay",
        };
        var mesh = new Mesh
        {
            Vertices = [new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), new(-0.5f, 0.5f, 0f)],
            Normals = [.. Enumerable.Repeat(-Vector3.UnitZ, 4)],
            Uv = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)],
            Triangles = [0, 2, 1, 0, 3, 2],
        };
        mesh.RecalculateBounds();
        // Two baked pictures (a decal in one corner of each, so a flipped or swapped layer shows) and a half-clear one.
        RenderTexture Baked(int size, Colour colour, float x, float y)
        {
            var texture = new RenderTexture(size, size, 0);
            var picture = new Texture2D(4, 4, TextureFormat.RGBA32, false);
            picture.Fill(Colour.White);
            var bake = new Material(Shader.Find(BuiltinShaders.BakeDecal)!) { Colour = colour };
            bake.SetFloat("_DecalPosX", x);
            bake.SetFloat("_DecalPosY", y);
            bake.SetVector("_DecalScale", new Vector4(3f, 3f, 0, 0));
            m_gpu!.Clear(texture, true, true, Colour.Clear);
            m_gpu.DrawTexture(texture, ViewportRect.Full, picture, bake, null);
            return texture;
        }
        var a = Baked(64, Colour.Green, -0.25f, 0.25f);
        var b = Baked(64, new Colour(1f, 1f, 0f, 0.5f), 0.25f, -0.25f);
        var c = Baked(oddSize ? 32 : 64, Colour.White, 0.25f, 0.25f);
        m_gpu!.Bind(null);
        Texture?[] textures = [a, null, b, null, a, c];
        Colour[] paints = [new(0.9f, 0.1f, 0.1f), new(0.1f, 0.2f, 0.9f), new(0.5f, 0.5f, 0.5f)];
        var quads = textures.Select((t, i) =>
        {
            var material = new Material(shader) { Colour = paints[i % paints.Length] };
            material.SetTexture("_Overlay", t);
            return new DrawItem(mesh, 0, material, Matrix4x4.CreateTranslation((i % 3 - 1f) * 1.1f, (i / 3 - 0.5f) * 1.1f, 0f), null, 0, ShadowCasting.Off, false);
        }).ToArray();
        var view = Camera(new Vector3(0f, 0f, -3f), Vector3.Zero);
        var target = new RenderTexture(k_width, k_height, 24);
        (int Calls, byte[] Pixels) Frame(bool instancing)
        {
            m_gpu.Instancing = instancing;
            m_gpu.ResetStats();
            m_gpu.RenderView(view, quads, target);
            return (m_gpu.DrawCalls, m_gpu.ReadPixels(target, 0, 0, k_width, k_height)!);
        }
        void SameAsOwnDraws()
        {
            var layered = Frame(true);
            var single = Frame(false);
            Assert.Equal(draws, layered.Calls);
            Assert.Equal(6, single.Calls);
            Assert.True(layered.Pixels.AsSpan().SequenceEqual(single.Pixels), $"{layered.Pixels.Where((v, i) => v != single.Pixels[i]).Count()} bytes differ");
        }

        SameAsOwnDraws();
        var layers = m_gpu.TextureLayers;
        var copies = layers.Copies;
        // The pictures are shown: the green decal on the first quad, the paint around it.
        Colour At(int quad, float u, float v)
        {
            var p = view.WorldToViewport(Vector3.Transform(new Vector3(u - 0.5f, v - 0.5f, 0f), quads[quad].World));
            return Probe(target, (int)(p.X * k_width), (int)(p.Y * k_height));
        }
        Assert.True(At(0, 0.25f, 0.75f).G > 0.9f && At(0, 0.25f, 0.75f).R < 0.1f, $"decal {At(0, 0.25f, 0.75f)}");
        Assert.True(At(0, 0.75f, 0.25f).R > 0.8f, $"paint {At(0, 0.75f, 0.25f)}");
        // A steady frame copies nothing; a picture baked again is copied again and shown.
        Frame(true);
        Assert.Equal(copies, layers.Copies);
        m_gpu.Clear(a, true, true, new Colour(0f, 0f, 1f, 1f));
        SameAsOwnDraws();
        Assert.Equal(oddSize ? 0 : copies + 1, layers.Copies);
        Assert.True(At(4, 0.75f, 0.25f).B > 0.9f, $"re-baked {At(4, 0.75f, 0.25f)}");
        // A released picture gives its layer back.
        var placed = layers.PlacedCount;
        Assert.Equal(oddSize ? 0 : 3, placed);
        b.Release();
        Assert.Equal(oddSize ? 0 : 2, layers.PlacedCount);
        if (oddSize) return;
        // More pictures than the array first holds: it is made deeper and every picture copied into it again.
        var many = Enumerable.Range(0, 12).Select(i => Baked(64, new Colour(i / 12f, 1f - i / 12f, 0.5f, 1f), (i % 3 - 1) * 0.25f, (i / 3 % 2 - 0.5f) * 0.5f)).ToArray();
        m_gpu.Bind(null);
        quads = many.Select((t, i) =>
        {
            var material = new Material(shader) { Colour = paints[i % paints.Length] };
            material.SetTexture("_Overlay", i == 5 ? null : t);
            return new DrawItem(mesh, 0, material, Matrix4x4.CreateTranslation((i % 4 - 1.5f) * 1.1f, (i / 4 - 1f) * 1.1f, 0f), null, 0, ShadowCasting.Off, false);
        }).ToArray();
        view = Camera(new Vector3(0f, 0f, -5f), Vector3.Zero);
        var deeper = Frame(true);
        var own = Frame(false);
        Assert.Equal(1, deeper.Calls);
        Assert.Equal((2, 13), (layers.Generation, layers.PlacedCount));
        Assert.True(deeper.Pixels.AsSpan().SequenceEqual(own.Pixels), $"{deeper.Pixels.Where((v, i) => v != own.Pixels[i]).Count()} bytes differ");
    });

    [WindowFact]
    public void Instanced_props_stay_in_place_and_in_their_colour_when_a_pass_draws_them_from_elsewhere_or_their_mesh_is_made_again() => m_window.Run(() =>
    {
        SceneLighting.Shadows = false;
        var lit = Shader.Find(BuiltinShaders.Lit)!;
        var left = MeshShapes.Box(new Vector3(0.5f, 0.5f, 0.5f));
        var right = MeshShapes.Box(new Vector3(0.5f, 0.5f, 0.5f));
        var green = new Material(lit) { Colour = new Colour(0.1f, 0.9f, 0.1f) };
        var red = new Material(lit) { Colour = new Colour(0.9f, 0.1f, 0.1f) };
        DrawItem[] Row(Mesh mesh, Material material, float x) => Enumerable.Range(0, 4)
            .Select(i => new DrawItem(mesh, 0, material, Matrix4x4.CreateTranslation(x, (i - 1.5f) * 1.2f, 0f), null, 0, ShadowCasting.On, true)).ToArray();
        var greens = Row(left, green, -1.5f);
        var reds = Row(right, red, 1.5f);
        var view = Camera(new Vector3(0f, 0f, -8f), Vector3.Zero);
        var target = new RenderTexture(k_width, k_height, 24);
        Colour At(DrawItem item)
        {
            var v = view.WorldToViewport(item.World.Translation);
            return Probe(target, (int)(v.X * k_width), (int)(v.Y * k_height));
        }

        // Both rows (the red row's placements after the green's), then the red row alone and moved to the middle (its
        // placements first, where the green row's were: where the red row's were still holds its old places).
        m_gpu!.RenderView(view, [.. greens, .. reds], target);
        Assert.True(At(greens[0]).G > 0.4f && At(reds[3]).R > 0.4f, $"green {At(greens[0])}, red {At(reds[3])}");
        var moved = Row(right, red, 0f);
        m_gpu.RenderView(view, moved, target);
        for (int i = 0; i < moved.Length; i++)
        {
            Assert.True(At(moved[i]).R > 0.4f, $"red prop {i} moved: {At(moved[i])}");
            Assert.True(At(reds[i]).B > 0.2f && At(reds[i]).R < 0.2f, $"red prop {i} left its old place: {At(reds[i])}");
        }
        Assert.True(At(greens[0]).B > 0.2f && At(greens[0]).G < 0.2f, $"the green row is gone: {At(greens[0])}");

        // The red row's mesh made again (its GPU copy let go of and made anew) and its paint changed.
        right.Vertices = right.Vertices;
        red.Colour = new Colour(0.1f, 0.2f, 0.9f);
        m_gpu.RenderView(view, [.. greens, .. reds], target);
        Assert.True(At(greens[3]).G > 0.4f, $"green {At(greens[3])}");
        for (int i = 0; i < reds.Length; i++) Assert.True(At(reds[i]).B > 0.4f && At(reds[i]).R < 0.3f, $"repainted prop {i}: {At(reds[i])}");
    });

    [WindowFact]
    public void A_material_is_drawn_by_the_program_its_textures_call_for_after_each_change() => m_window.Run(() =>
    {
        SceneLighting.Shadows = false;
        SceneLighting.LightDirection = Vector3.Normalize(new Vector3(1f, -0.2f, 0f));
        SceneLighting.AmbientSkyColour = new Colour(0.1f, 0.1f, 0.1f);
        // Lit while it has a main texture, flat (unlit) while it has none.
        var lit = Shader.Find(BuiltinShaders.Lit)!;
        var shader = new Shader("Tests/FlatUntextured", "lit", lit.Properties) { ProgramWhenEmpty = ([Material.MainTextureProperty], "unlit") };
        var material = new Material(shader) { Colour = new Colour(0.6f, 0.6f, 0.6f) };
        var white = new Texture2D(2, 2);
        white.SetPixels(Enumerable.Repeat(Colour.White, 4).ToArray());
        white.Apply();
        var box = new DrawItem(MeshShapes.Box(new Vector3(2, 2, 2)), 0, material, Matrix4x4.Identity, null, 0, ShadowCasting.On, true);
        var view = Camera(new Vector3(-3f, 1f, -5f), Vector3.Zero);
        var target = new RenderTexture(k_width, k_height, 24);
        var side = view.WorldToViewport(new Vector3(0.3f, 0f, -1f));
        float Side()
        {
            m_gpu!.RenderView(view, [box], target);
            return Probe(target, (int)(side.X * k_width), (int)(side.Y * k_height)).R;
        }

        var flat = Side();
        Assert.Equal(0.6f, flat, 1);
        material.MainTexture = white;
        var shaded = Side();
        Assert.True(MathF.Abs(shaded - flat) > 0.05f, $"textured {shaded}, untextured {flat}");
        material.MainTexture = null;
        Assert.Equal(flat, Side(), 2);
    });

    [WindowFact]
    public void A_materials_values_and_textures_reach_its_program_after_each_change_and_between_materials_that_share_it() => m_window.Run(() =>
    {
        // A draw reads the values a material keeps for its program until it changes: each change must reach the
        // picture, on either of two materials drawn in turn by one program.
        SceneLighting.Shadows = false;
        var shader = TestShaders.Find(TestShaders.FinishSphereMap);
        var red = new Material(shader);
        red.SetColour("_Tint", new Colour(1f, 0f, 0f));
        red.SetFloat("_ReflectStrength", 1f);
        var green = new Material(red);
        green.SetColour("_Tint", new Colour(0f, 1f, 0f));
        var mesh = MeshShapes.Box(new Vector3(2, 2, 2));
        var view = Camera(new Vector3(0f, 0f, -5f), Vector3.Zero);
        var target = new RenderTexture(k_width, k_height, 24);
        Colour Drawn(Material material)
        {
            m_gpu!.RenderView(view, [new DrawItem(mesh, 0, material, Matrix4x4.Identity, null, 0, ShadowCasting.Off, false)], target);
            return Probe(target, k_width / 2, k_height / 2);
        }
        void Near(Colour expected, Colour actual) => Assert.True(
            MathF.Abs(expected.R - actual.R) < 0.02f && MathF.Abs(expected.G - actual.G) < 0.02f && MathF.Abs(expected.B - actual.B) < 0.02f, $"expected {expected}, drawn {actual}");

        Near(new Colour(1f, 0f, 0f), Drawn(red));
        Near(new Colour(0f, 1f, 0f), Drawn(green));
        Near(new Colour(1f, 0f, 0f), Drawn(red));
        red.SetColour("_Tint", new Colour(0f, 0f, 1f));
        Near(new Colour(0f, 0f, 1f), Drawn(red));
        Near(new Colour(0f, 1f, 0f), Drawn(green));
        red.SetFloat("_ReflectStrength", 0.5f);
        Near(new Colour(0f, 0f, 0.5f), Drawn(red));
        var decal = new Texture2D(2, 2);
        decal.SetPixels(Enumerable.Repeat(new Colour(1f, 1f, 0f, 1f), 4).ToArray());
        decal.Apply();
        red.SetTexture("_Decals", decal);
        Near(new Colour(1f, 1f, 0f), Drawn(red));
        Near(new Colour(0f, 1f, 0f), Drawn(green));
        red.SetTexture("_Decals", null);
        Near(new Colour(0f, 0f, 0.5f), Drawn(red));
        // The main texture's scale and offset: a texture of two colours, moved half across, shows the other colour.
        var halves = new Texture2D(2, 1) { FilterMode = FilterMode.Point };
        halves.SetPixels([Colour.White, new Colour(0.5f, 0.5f, 0.5f)]);
        halves.Apply();
        red.MainTexture = halves;
        red.SetTextureScale(Material.MainTextureProperty, new Vector2(0f, 0f));
        var first = Drawn(red);
        red.SetTextureOffset(Material.MainTextureProperty, new Vector2(0.75f, 0f));
        var moved = Drawn(red);
        Assert.True(MathF.Abs(first.B - moved.B) > 0.1f, $"offset 0: {first}, offset 0.75: {moved}");

        // One material drawn alone and as two instances (its program and the program's instanced twin) in turn.
        Colour Twice(Material material)
        {
            var small = MeshShapes.Box(new Vector3(0.5f, 0.5f, 0.5f));
            m_gpu!.ResetStats();
            m_gpu.RenderView(view, [new DrawItem(small, 0, material, Matrix4x4.Identity, null, 0, ShadowCasting.Off, false),
                new DrawItem(small, 0, material, Matrix4x4.CreateTranslation(1.5f, 0f, 0f), null, 0, ShadowCasting.Off, false)], target);
            Assert.Equal(1, m_gpu.DrawCalls);
            return Probe(target, k_width / 2, k_height / 2);
        }
        var plain = new Material(shader);
        plain.SetFloat("_ReflectStrength", 1f);
        plain.SetColour("_Tint", new Colour(1f, 0f, 0f));
        Near(new Colour(1f, 0f, 0f), Drawn(plain));
        Near(new Colour(1f, 0f, 0f), Twice(plain));
        plain.SetColour("_Tint", new Colour(0f, 1f, 0f));
        Near(new Colour(0f, 1f, 0f), Drawn(plain));
        Near(new Colour(0f, 1f, 0f), Twice(plain));
        plain.SetColour("_Tint", new Colour(0f, 0f, 1f));
        Near(new Colour(0f, 0f, 1f), Twice(plain));
        Near(new Colour(0f, 0f, 1f), Drawn(plain));
    });

    [WindowTheory]
    [InlineData(BuiltinShaders.Lit, true)]
    [InlineData(BuiltinShaders.Lit, false)]
    [InlineData(BuiltinShaders.SimpleLit, true)]
    [InlineData(BuiltinShaders.Unlit, true)]
    [InlineData(BuiltinShaders.Unlit, false)]
    public void A_material_without_a_texture_is_drawn_without_the_texture_read_pixel_for_pixel_as_with_a_white_one(string shaderName, bool instancing) => m_window.Run(() =>
    {
        SceneLighting.Shadows = true;
        SceneLighting.ShadowStrength = 0.8f;
        SceneLighting.LightDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var shader = Shader.Find(shaderName)!;
        var white = new Texture2D(4, 4, TextureFormat.RGBA32, false);
        white.Fill(Colour.White);
        var plain = new Material(shader) { Colour = new Colour(0.8f, 0.4f, 0.2f) };
        var textured = new Material(shader) { Colour = new Colour(0.8f, 0.4f, 0.2f), MainTexture = white };
        Assert.Equal(shader.Program + "#plain", shader.ProgramFor(plain));
        Assert.Equal(shader.Program, shader.ProgramFor(textured));
        var ball = MeshShapes.Sphere(0.5f);
        var ground = MeshShapes.Box(new Vector3(12f, 0.2f, 12f));
        DrawItem[] Scene(Material material) =>
        [
            new DrawItem(ground, 0, material, Matrix4x4.CreateTranslation(0f, -0.1f, 0f), null, 0, ShadowCasting.On, true),
            .. Enumerable.Range(0, 12).Select(i => new DrawItem(ball, 0, material, Matrix4x4.CreateTranslation((i % 4 - 1.5f) * 1.3f, 0.8f, (i / 4 - 1f) * 1.3f), null, 0, ShadowCasting.On, true)),
        ];
        var view = Camera(new Vector3(0f, 5f, -6f), Vector3.Zero);
        var target = new RenderTexture(k_width, k_height, 24);
        m_gpu!.Instancing = instancing;
        byte[] Frame(DrawItem[] items)
        {
            m_gpu.ResetStats();
            m_gpu.RenderShadowMap(view, items);
            m_gpu.RenderView(view, items, target);
            return m_gpu.ReadPixels(target, 0, 0, k_width, k_height)!;
        }

        var withTexture = Frame(Scene(textured));
        var without = Frame(Scene(plain));
        Assert.Equal(instancing ? 4 : 26, m_gpu.DrawCalls);
        // Lit: the balls shaded and their shadows on the ground; unlit: the colour against the background.
        Assert.True(without.Where((b, i) => i % 4 == 0).Distinct().Count() > (shaderName == BuiltinShaders.Unlit ? 1 : 8), "the balls are drawn");
        Assert.Equal(withTexture.Length, without.Length);
        Assert.True(withTexture.AsSpan().SequenceEqual(without), $"{withTexture.Where((b, i) => b != without[i]).Count()} bytes differ");
    });

    /// <summary>
    /// See-through panes, far to near: a red pane of one mesh, a green pane of another, a blue pane of the first mesh
    /// (which could share the red one's instanced draw). Where the blue pane overlaps the green one on screen it must
    /// stay after it (one draw each); where not, it joins the red pane's draw; the picture is the one-by-one order's.
    /// A green pane reaching behind the eye covers the whole screen as far as the rule knows.
    /// </summary>
    [WindowTheory]
    [InlineData("blue over green", 0f, 0f, 0f, 3)]
    [InlineData("blue clear of green", -1.6f, 1.6f, 0f, 2)]
    [InlineData("green crossing the near plane", -1.6f, 1.6f, 1f, 3)]
    public void See_through_panes_share_an_instanced_draw_only_where_that_keeps_their_far_to_near_order_on_screen(string scene, float blueX, float greenX, float greenCrossesNear, int draws) => m_window.Run(() =>
    {
        SceneLighting.Shadows = false;
        var lit = Shader.Find(BuiltinShaders.Lit)!;
        Material Pane(Colour c) => new(lit) { Colour = c, RenderQueue = 3000 };
        var pane = MeshShapes.Box(new Vector3(1.4f, 1.4f, 0.02f));
        var other = MeshShapes.Box(new Vector3(1.4f, 1.4f, 0.02f));
        // The long green wall runs from behind the eye to beyond the red pane, off to the right of the blue one.
        var wall = MeshShapes.Box(new Vector3(0.02f, 1.4f, 20f));
        var green = greenCrossesNear > 0f
            ? new DrawItem(wall, 0, Pane(new Colour(0.1f, 0.9f, 0.1f, 0.5f)), Matrix4x4.CreateTranslation(greenX, 0f, 0f), null, 0, ShadowCasting.Off, false)
            : new DrawItem(other, 0, Pane(new Colour(0.1f, 0.9f, 0.1f, 0.5f)), Matrix4x4.CreateTranslation(greenX, 0f, 0f), null, 0, ShadowCasting.Off, false);
        DrawItem[] items =
        [
            new DrawItem(pane, 0, Pane(new Colour(0.9f, 0.1f, 0.1f, 0.5f)), Matrix4x4.CreateTranslation(-1.6f, 0f, 1.5f), null, 0, ShadowCasting.Off, false),
            green,
            new DrawItem(pane, 0, Pane(new Colour(0.1f, 0.1f, 0.9f, 0.5f)), Matrix4x4.CreateTranslation(blueX, 0.3f, -1.5f), null, 0, ShadowCasting.Off, false),
        ];
        var view = Camera(new Vector3(0f, 0f, -8f), Vector3.Zero);
        var target = new RenderTexture(k_width, k_height, 24);
        byte[] Frame(bool instancing)
        {
            m_gpu!.Instancing = instancing;
            m_gpu.ResetStats();
            m_gpu.RenderView(view, items, target);
            return m_gpu.ReadPixels(target, 0, 0, k_width, k_height)!;
        }

        var batched = Frame(true);
        var batchedDraws = m_gpu!.DrawCalls;
        var single = Frame(false);
        Assert.Equal(3, m_gpu.DrawCalls);
        Assert.True(batched.AsSpan().SequenceEqual(single), $"{scene}: {batched.Where((b, i) => b != single[i]).Count()} bytes differ from the one-by-one order");
        Assert.Equal(draws, batchedDraws);
        // Blue nearest: where it covers the green pane blue wins over green.
        var blue = view.WorldToViewport(items[2].World.Translation + new Vector3(0.3f, 0.3f, 0f));
        var seen = Probe(target, (int)(blue.X * k_width), (int)(blue.Y * k_height));
        Assert.True(seen.B > seen.G, $"{scene}: the blue pane is under another {seen}");
    });
    /// <summary>
    /// Small see-through items of one material that follow each other in the far-to-near order go out as one draw, their
    /// faces placed in the world in that order (an instanced run's items where the run draws them), and look as they do
    /// drawn one by one; an item of another material, or too large, ends the merged draw.
    /// </summary>
    [WindowFact]
    public void Small_see_through_items_of_one_material_go_out_as_one_draw_in_their_far_to_near_order() => m_window.Run(() =>
    {
        SceneLighting.Shadows = false;
        var lit = Shader.Find(BuiltinShaders.Lit)!;
        var glass = new Material(lit) { Colour = new Colour(0.9f, 0.5f, 0.1f, 0.5f), RenderQueue = 3000 };
        var other = new Material(lit) { Colour = new Colour(0.1f, 0.9f, 0.2f, 0.5f), RenderQueue = 3000 };
        Mesh a = MeshShapes.Box(new Vector3(1.2f, 1.2f, 0.02f)), b = MeshShapes.Box(new Vector3(1f, 1.4f, 0.3f)), c = MeshShapes.Cylinder(0.5f, 0.8f, 12);
        var large = MeshShapes.Sphere(0.6f, 48, 32);
        Assert.True(large.VertexCount > 512);
        DrawItem Item(Mesh mesh, Material material, float x, float z, float turn = 0f, float scale = 1f)
            => new(mesh, 0, material, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(turn) * Matrix4x4.CreateTranslation(x, 0f, z), null, 0, ShadowCasting.Off, false);
        DrawItem[] items =
        [
            // Far to near: two of one mesh far apart on screen (an instanced run), then others overlapping them in turn.
            Item(a, glass, -2.5f, 4f), Item(a, glass, 2.5f, 3.8f),
            Item(b, glass, 0f, 3f, 0.5f), Item(c, glass, 0.3f, 2f, 0f, 1.3f), Item(a, glass, -0.3f, 1f, -0.3f), Item(b, glass, 0.2f, 0f, 0.2f, 0.8f),
            // Another material ends the merged draw; a small one alone after it is a draw of its own, as is a large one.
            Item(a, other, 0f, -1f), Item(b, glass, 0.1f, -2f, 0.7f), Item(large, glass, 0f, -3f),
        ];
        var view = Camera(new Vector3(0f, 0.5f, -8f), Vector3.Zero);
        var target = new RenderTexture(k_width, k_height, 24);
        (int Calls, byte[] Pixels) Frame()
        {
            m_gpu!.ResetStats();
            m_gpu.RenderView(view, items, target);
            return (m_gpu.DrawCalls, m_gpu.ReadPixels(target, 0, 0, k_width, k_height)!);
        }

        var merged = Frame();
        m_gpu!.MergeSmallSeeThrough = false;
        var unmerged = Frame();
        m_gpu.Instancing = false;
        var single = Frame();
        Assert.Equal([4, 8, 9], new[] { merged.Calls, unmerged.Calls, single.Calls });
        // The same picture, to a level of 255 where the CPU's placement of a normal rounds otherwise in its last bit.
        var off = merged.Pixels.Select((p, i) => Math.Abs(p - single.Pixels[i])).ToArray();
        Assert.True(off.Max() <= 1, $"{off.Count(d => d > 1)} bytes differ from the one-by-one order by more than a level, by up to {off.Max()}");
        Assert.True(off.Count(d => d > 0) < 100, $"{off.Count(d => d > 0)} bytes differ from the one-by-one order");
        Assert.True(unmerged.Pixels.AsSpan().SequenceEqual(single.Pixels));
        // The panes do show, blended over the background and each other.
        var centre = view.WorldToViewport(new Vector3(0f, 0f, 0f));
        var seen = Probe(target, (int)(centre.X * k_width), (int)(centre.Y * k_height));
        Assert.True(seen.R > 0.3f && seen.B < 0.5f, $"the panes at the centre: {seen}");
    });
}
