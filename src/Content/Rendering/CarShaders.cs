using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using RimDesign = Kerbside.Content.Vehicles.CarTemplateBuilder.RimDesign;

namespace Kerbside.Content.Rendering;

/// <summary>
/// The cars' paint and glass: their GPU programs (reflections from a sphere capture or a cube map)
/// and the shaders materials name ("Kerbside/CarPaint_CubeMap", ...), with the properties each reads.
/// </summary>
public static class CarShaders
{
    public const string PaintSphereMap = "Kerbside/CarPaint_SphereMap";
    public const string PaintCubeMap = "Kerbside/CarPaint_CubeMap";
    public const string PaintFarSphereMap = "Kerbside/CarPaintFar_SphereMap";
    public const string PaintFarCubeMap = "Kerbside/CarPaintFar_CubeMap";
    public const string PaintMiddleSphereMap = "Kerbside/CarPaintMiddle_SphereMap";
    public const string PaintMiddleCubeMap = "Kerbside/CarPaintMiddle_CubeMap";
    public const string GlassSphereMap = "Kerbside/CarGlass_SphereMap";
    public const string GlassCubeMap = "Kerbside/CarGlass_CubeMap";
    public const string PaintEditSphereMap = "Kerbside/EditDecal_SphereMap";
    public const string PaintEditCubeMap = "Kerbside/EditDecal_CubeMap";

    /// <summary>
    /// The middle level's wheels: a tread lit as the lit program lights it, and a round face on which the rim, its spokes
    /// and hub are drawn from the face's places on the wheel (<see cref="WheelMiddleFragment"/>).
    /// </summary>
    public const string WheelMiddle = "Kerbside/CarWheelMiddle";

    /// <summary>The raw texture co-ordinate across beyond which a middle wheel's vertex is its tread (its face's places are within two radii).</summary>
    public const float WheelTreadMarkU = 4f;

    /// <summary>
    /// A car's lit detail (trim, plates, far detail) with its lamps in the same mesh: lit as the engine's lit shader
    /// is, the vertices marked by <see cref="ShaderChunks.UnlitMarkU"/> unlit (the lamps glow whatever the light).
    /// </summary>
    public const string DetailWithLamps = "Kerbside/CarDetailLamps";

    /// <summary>
    /// The raw texture co-ordinate across that marks a vertex of the car's detail inside a far paint mesh (the paint's
    /// own co-ordinates are 0 to 1): the far paint programs draw such a vertex as <see cref="DetailWithLamps"/> draws
    /// it without a texture, lit in its vertex colour alone, and a lamp vertex (<see cref="ShaderChunks.UnlitMarkU"/>)
    /// unlit; not in the paint's colour, decals or reflection.
    /// </summary>
    public const float DetailMarkU = -1.5f;

    /// <summary>
    /// A far wheel's outer face carries, as lit far detail, its place on the face in wheel radii from the axle: across,
    /// <see cref="DetailMarkU"/> plus this share of it (within the detail's mark, -2 to -1, for places up to two radii
    /// across), and up, it plus <see cref="WheelFaceMarkV"/> (other detail sits at 0 up). The far paint programs draw
    /// such a pixel within <see cref="RimShare"/> of the axle in the rim's colour, within one radius in the vertex's, the
    /// tyre's, and leave out the rest: the face is one triangle around the round tyre, and the rim a disc on it.
    /// </summary>
    public const float WheelFaceScaleU = 0.25f;

    /// <summary>What a far wheel's face adds to its place's height (in wheel radii) for its raw co-ordinate up: the mark.</summary>
    public const float WheelFaceMarkV = 3f;

    /// <summary>A rim's radius over its wheel's: the near and middle rims' faces and the far rim painted on the tyre.</summary>
    public const float RimShare = 0.66f;

    /// <summary>
    /// How far across a middle paint mesh's lit detail (trim and plates) is shifted in the plate picture: such a vertex
    /// carries its plate-picture co-ordinate (0 to 1) plus this, so its raw co-ordinate (-3 to -2) marks it as detail and
    /// the middle paint programs read the picture ("plates") back where it was. Its lamps stay at
    /// <see cref="ShaderChunks.UnlitMarkU"/>, below -3.5.
    /// </summary>
    public const float MiddleDetailShiftU = -3f;

    /// <summary>The middle paint's plate picture, which its trim and plates read.</summary>
    public const string PlatesProperty = "_Plates";

    /// <summary>A car shader by name, registering them first when they are not.</summary>
    public static Shader Find(string name)
    {
        if (!Shader.IsRegistered(name) || !ShaderPrograms.IsRegistered("paint_cube")) Register();
        return Shader.Find(name)!;
    }

    /// <summary>Registers the programs and shaders (again is harmless: the same definitions replace themselves).</summary>
    public static void Register()
    {
        // The paint, near, in the middle and far, with its reflection from a sphere or a cube map, and without the
        // texture reads ("#plain"); each also has a layered form: the cars of a model and level draw as one, each with
        // its decals or none. The middle and far paint hold detail whose marked vertices keep their own colour.
        foreach (var (level, middle, far) in new[] { ("", false, false), ("_middle", true, false), ("_far", false, true) })
            foreach (var cubeMap in new[] { false, true })
                foreach (var textures in new[] { true, false })
                    ShaderPrograms.Register(new ShaderProgram("paint" + level + (cubeMap ? "_cube" : "_sphere") + (textures ? "" : "#plain"), ShaderChunks.Vertex, Paint(cubeMap, far: far, middle: middle, textures: textures))
                    {
                        MarkedKeepOwnColour = middle || far,
                        LayeredFragment = Paint(cubeMap, far: far, middle: middle, textures: textures, layered: true),
                    });
        ShaderPrograms.Register(new ShaderProgram("paint_edit_sphere", ShaderChunks.Vertex, Paint(cube: false, edit: true)));
        ShaderPrograms.Register(new ShaderProgram("paint_edit_cube", ShaderChunks.Vertex, Paint(cube: true, edit: true)));
        ShaderPrograms.Register(new ShaderProgram("car_detail", ShaderChunks.Vertex, "#version 330\n#define TEXTURES\n#define UNLIT_MARK\n" + ShaderChunks.Lighting + ShaderChunks.LitSurface));
        ShaderPrograms.Register(new ShaderProgram("car_detail#plain", ShaderChunks.Vertex, "#version 330\n#define UNLIT_MARK\n" + ShaderChunks.Lighting + ShaderChunks.LitSurface));
        ShaderPrograms.Register(new ShaderProgram("car_wheel_middle", ShaderChunks.Vertex, WheelMiddleFragment()));
        ShaderPrograms.Register(new ShaderProgram("glass_sphere", ShaderChunks.Vertex, Glass(cube: false)));
        ShaderPrograms.Register(new ShaderProgram("glass_cube", ShaderChunks.Vertex, Glass(cube: true)));
        ShaderPrograms.Register(new ShaderProgram("glass_sphere#plain", ShaderChunks.Vertex, Glass(cube: false, texture: false)));
        ShaderPrograms.Register(new ShaderProgram("glass_cube#plain", ShaderChunks.Vertex, Glass(cube: true, texture: false)));

        ShaderProperty[] common = { ShaderProperty.Colour(Material.ColourProperty, Colour.White), ShaderProperty.Texture(Material.MainTextureProperty) };
        ShaderProperty[] finish =
        {
            ShaderProperty.Float("_ReflectStrength", 0.5f, "reflectStrength"),
            ShaderProperty.Float("_Metallic", 0.3f, "metallic"),
            ShaderProperty.Float("_Smoothness", 0.7f, "smoothness"),
        };
        var sphere = ShaderProperty.Texture("_SphereMap", "sphereMap");
        var cube = ShaderProperty.CubeTexture("_Cube", "cubeMap");
        ShaderProperty[] paint = [.. common, ShaderProperty.Texture("_Decals", "decals", TextureFallback.Clear), .. finish];
        Shader.Register(PaintShader(PaintSphereMap, "paint_sphere", [.. paint, sphere]));
        Shader.Register(PaintShader(PaintCubeMap, "paint_cube", [.. paint, cube]));
        Shader.Register(PaintShader(PaintFarSphereMap, "paint_far_sphere", [.. paint, sphere]));
        Shader.Register(PaintShader(PaintFarCubeMap, "paint_far_cube", [.. paint, cube]));
        // The middle paint also reads the plate picture for the trim and plates its mesh holds.
        var plates = ShaderProperty.Texture(PlatesProperty, "plates");
        Shader.Register(PaintShader(PaintMiddleSphereMap, "paint_middle_sphere", [.. paint, plates, sphere]));
        Shader.Register(PaintShader(PaintMiddleCubeMap, "paint_middle_cube", [.. paint, plates, cube]));
        // The car editor's paint: the baked decals, and live over them the one decal being placed, drawn
        // with the bake's maths where the mask lets it.
        ShaderProperty[] edit =
        [
            .. common,
            ShaderProperty.Texture("_BakedDecals", "decals", TextureFallback.Clear),
            ShaderProperty.Texture("_NewDecalMask", "newDecalMask"),
            ShaderProperty.Texture("_NewDecal", "newDecal", TextureFallback.Clear),
            ShaderProperty.Colour("_NewDecalColor", new Colour(0f, 0f, 0f, 1f), "newDecalColor"),
            ShaderProperty.Vector("_NewDecalPos", System.Numerics.Vector4.Zero, "newDecalPos"),
            ShaderProperty.Float("_NewDecalRot", 0f, "newDecalRot"),
            ShaderProperty.Vector("_NewDecalScale", new System.Numerics.Vector4(2f, 2f, 0f, 0f), "newDecalScale"),
            ShaderProperty.Colour("_NewDecalMaskScale", Colour.White, "newDecalMaskScale"),
            .. finish,
        ];
        Shader.Register(new Shader(PaintEditSphereMap, "paint_edit_sphere", [.. edit, sphere]));
        Shader.Register(new Shader(PaintEditCubeMap, "paint_edit_cube", [.. edit, cube]));
        var glassReflect = ShaderProperty.Float("_ReflectStrength", 0.6f, "reflectStrength");
        // Glass without a texture of its own (every car's) skips the main texture's read.
        string[] mainTexture = [Material.MainTextureProperty];
        Shader.Register(new Shader(DetailWithLamps, "car_detail", common) { ProgramWhenEmpty = (mainTexture, "car_detail#plain") });
        Shader.Register(new Shader(WheelMiddle, "car_wheel_middle", [ShaderProperty.Colour(Material.ColourProperty, Colour.White)]));
        Shader.Register(new Shader(GlassSphereMap, "glass_sphere", [.. common, glassReflect, sphere], 3000, true) { ProgramWhenEmpty = (mainTexture, "glass_sphere#plain") });
        Shader.Register(new Shader(GlassCubeMap, "glass_cube", [.. common, glassReflect, cube], 3000, true) { ProgramWhenEmpty = (mainTexture, "glass_cube#plain") });
        RegisterMaterials();
    }

    // Most cars carry no decals, and no paint has a texture of its own: such a paint is drawn by the same program
    // without those two reads (their white and clear fallbacks change nothing), chosen per material while both
    // are empty. Each car's decals are its own texture, which its instances bring along as they bring their colour.
    private static Shader PaintShader(string name, string program, ShaderProperty[] properties)
        => new(name, program, properties) { ProgramWhenEmpty = ([Material.MainTextureProperty, "_Decals"], program + "#plain"), InstanceTexture = "_Decals" };

    /// <summary>
    /// The packaged materials the cars load by path: paint (near and far), glass and the editor's paint in both
    /// reflection variants, the decal bake and the plain material of the cars' shadow twins.
    /// </summary>
    private static void RegisterMaterials()
    {
        Materials.Register("Materials/CarPaintFar_SphereMap", () => Finish(new Material(Shader.Find(PaintFarSphereMap)!) { Name = "CarPaintFar_SphereMap" }, 0.35f));
        Materials.Register("Materials/CarPaintFar_CubeMap", () => Finish(new Material(Shader.Find(PaintFarCubeMap)!) { Name = "CarPaintFar_CubeMap" }, 0.35f));
        Materials.Register("Materials/CarPaintMiddle_SphereMap", () => Finish(new Material(Shader.Find(PaintMiddleSphereMap)!) { Name = "CarPaintMiddle_SphereMap" }, 0.35f));
        Materials.Register("Materials/CarPaintMiddle_CubeMap", () => Finish(new Material(Shader.Find(PaintMiddleCubeMap)!) { Name = "CarPaintMiddle_CubeMap" }, 0.35f));
        Materials.Register("Materials/CarPaint_SphereMap", () => Finish(new Material(Shader.Find(PaintSphereMap)!) { Name = "CarPaint_SphereMap" }, 0.35f));
        Materials.Register("Materials/CarPaint_CubeMap", () => Finish(new Material(Shader.Find(PaintCubeMap)!) { Name = "CarPaint_CubeMap" }, 0.35f));
        Materials.Register("Materials/CarGlass_SphereMap", () => new Material(Shader.Find(GlassSphereMap)!) { Name = "CarGlass_SphereMap" });
        Materials.Register("Materials/CarGlass_CubeMap", () => new Material(Shader.Find(GlassCubeMap)!) { Name = "CarGlass_CubeMap" });
        Materials.Register("Materials/EditDecal_SphereMap", () => Finish(new Material(Shader.Find(PaintEditSphereMap)!) { Name = "EditDecal_SphereMap" }, 0.18f));
        Materials.Register("Materials/EditDecal_CubeMap", () => Finish(new Material(Shader.Find(PaintEditCubeMap)!) { Name = "EditDecal_CubeMap" }, 0.18f));
        Materials.Register("Materials/BakeDecal", () => new Material(Shader.Find(BuiltinShaders.BakeDecal)!) { Name = "BakeDecal" });
        Materials.Register("Materials/SimpleLit", () => new Material(Shader.Find(BuiltinShaders.SimpleLit)!) { Name = "SimpleLit" });
    }

    private static Material Finish(Material material, float reflect)
    {
        material.SetFloat("_ReflectStrength", reflect);
        material.SetFloat("_Metallic", 0.35f);
        material.SetFloat("_Smoothness", 0.8f);
        return material;
    }

    /// <summary>
    /// The paint program: its colour and decals lit by the sun (shadowed) and ambient light, the reflection mixed in
    /// by the fresnel term, the sun's highlight and fog. FAR, for a car small on screen (its far detail), reads the
    /// shadow map once instead of nine times: the same colour and reflection; only a shadow's edge across the car is
    /// hard (a shadow texel is two or three pixels there) where near it is softened. On a software rasteriser the
    /// nine reads are about a third of the paint's cost. Without TEXTURES (a paint with no texture of its own and no
    /// decals, most cars') the main texture and decal reads are left out: the same pixels. FAR also draws the detail
    /// its mesh holds (raw co-ordinate below -1 across, <see cref="DetailMarkU"/>) in the vertex's own colour
    /// (fragColour, which the programs' instanced variants leave without the instance's colour for these vertices,
    /// ShaderProgram.MarkedKeepOwnColour; neither the material's nor an instance's colour, which are the paint's,
    /// multiplies it): lit as the lit
    /// program lights it (nine shadow-map reads), or, marked unlit (below -2), unlit. MIDDLE, for a car at the middle
    /// level, holds the near paint's look and the trim, plates and lamps the middle paint mesh holds: its lit detail
    /// (raw co-ordinate -3 to -2 across, <see cref="MiddleDetailShiftU"/>) is the plate picture times the vertex's own
    /// colour, lit as the car detail program lights it (the paint's one nine-tap shadow read, no reflection, highlight
    /// or decal), and its lamps (below -3.5) the vertex colour, unlit. LAYERED, the form drawing the cars of a model and
    /// level as one whatever their decals, reads an instance's decals from its layer of an array (a negative layer: a car
    /// without decals, read as clear, the fallback of a single draw), with or without TEXTURES' main texture read: the
    /// same pixels as each car's own draw.
    /// </summary>
    private static string Paint(bool cube, bool edit = false, bool far = false, bool middle = false, bool textures = true, bool layered = false) => "#version 330\n" + (cube ? "#define CUBE\n" : "") + (edit ? "#define EDIT\n" : "") + (far ? FarDefines() : "") + (middle ? FormattableString.Invariant($"#define MIDDLE\n#define MIDDLE_SHIFT ({MiddleDetailShiftU:F1})\n") : "") + (textures ? "#define TEXTURES\n" : "") + (layered ? "#define LAYERED\n" : "") + ShaderChunks.Lighting + ShaderChunks.Reflection + """
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColour;
        #if defined(FAR) || defined(MIDDLE)
        in vec2 fragRawUv;
        #endif
        #ifdef MIDDLE
        uniform sampler2D plates;
        #endif
        uniform sampler2D texture0;
        #ifdef LAYERED
        flat in float fragLayer;
        uniform sampler2DArray decals;
        #else
        uniform sampler2D decals;
        #endif
        uniform vec4 colDiffuse;
        #ifdef EDIT
        uniform sampler2D newDecal;
        uniform sampler2D newDecalMask;
        uniform vec4 newDecalColor;
        uniform vec4 newDecalPos;
        uniform float newDecalRot;
        uniform vec4 newDecalScale;
        uniform vec4 newDecalMaskScale;
        #endif
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(fragPos - cameraPos);
        #ifdef FAR
            if (fragRawUv.x < -1.0)
            {
                // A wheel's outer face (marked up) is round: the tyre within its radius of the axle, the rim within the
                // rim's; the rest of the triangle it is drawn on is left out.
                vec2 onWheel = vec2((fragRawUv.x - DETAIL_MARK) / WHEEL_SCALE_U, fragRawUv.y - WHEEL_MARK_V);
                bool wheelFace = fragRawUv.y > WHEEL_MARK_V * 0.5;
                float fromAxle = dot(onWheel, onWheel);
                if (wheelFace && fromAxle > 1.0) discard;
                vec3 detail = wheelFace && fromAxle < RIM_SHARE * RIM_SHARE ? RIM_COLOUR : fragColour.rgb;
                finalColor = fragRawUv.x < -2.0 ? fragColour : vec4(applyFog(shade(detail, n), fragPos), fragColour.a);
                return;
            }
        #endif
        #ifdef TEXTURES
            vec4 base = texture(texture0, fragUv) * colDiffuse * fragColour;
        #else
            vec4 base = colDiffuse * fragColour;
        #endif
        #if defined(LAYERED)
            vec4 decal = fragLayer < 0.0 ? vec4(0.0) : texture(decals, vec3(fragUv, fragLayer));
            vec3 albedo = mix(base.rgb, decal.rgb, decal.a);
        #elif defined(TEXTURES)
            vec4 decal = texture(decals, fragUv);
            vec3 albedo = mix(base.rgb, decal.rgb, decal.a);
        #else
            vec3 albedo = base.rgb;
        #endif
        #ifdef MIDDLE
            // The detail is chosen, not branched to: the software rasteriser works out both sides of a branch, so the
            // detail shares the paint's one shadow read and its sums, with no reflection, highlight or decal.
            bool detail = fragRawUv.x < -1.0;
            vec3 detailAlbedo = (texture(plates, fragRawUv - vec2(MIDDLE_SHIFT, 0.0)) * fragColour).rgb;
            albedo = detail ? detailAlbedo : albedo;
        #endif
        #ifdef EDIT
            vec2 d = fragUv - vec2(0.5) - newDecalPos.xy;
            float s = sin(newDecalRot);
            float c = cos(newDecalRot);
            vec2 duv = vec2(c * d.x + s * d.y, -s * d.x + c * d.y) * newDecalScale.xy + vec2(0.5);
            if (duv.x >= 0.0 && duv.x <= 1.0 && duv.y >= 0.0 && duv.y <= 1.0)
            {
                vec4 placed = texture(newDecal, duv) * newDecalColor;
                float mask = clamp(dot(texture(newDecalMask, fragUv).rgb, newDecalMaskScale.rgb), 0.0, 1.0);
                albedo = mix(albedo, placed.rgb, placed.a * mask);
            }
        #endif
            // The sunlight and its highlight share one shadow-map read (nine taps), taken only where either shows.
            float highlight = pow(max(dot(reflect(lightDir, n), -v), 0.0), 8.0 + smoothness * 120.0) * smoothness;
        #ifdef FAR
            float shadow = shadowFactorOnce();
        #else
            float shadow = (dot(n, -lightDir) > 0.0 || highlight > 0.0) ? shadowFactor() : 1.0;
        #endif
            vec3 lit = shadeShadowed(albedo, n, shadow);
            float edge = 1.0 - max(dot(-v, n), 0.0);
            float edge2 = edge * edge;
            float fresnel = 0.04 + 0.96 * edge2 * edge2 * edge;
            float amount = clamp(reflectStrength * mix(fresnel, 1.0, metallic) * (0.25 + 0.75 * smoothness), 0.0, 1.0);
            vec3 env = reflectedLight(n, v);
            float spec = highlight * shadow;
        #ifdef MIDDLE
            amount = detail ? 0.0 : amount;
            spec = detail ? 0.0 : spec;
        #endif
            vec3 colour = mix(lit, env, amount) + lightColour * spec;
            finalColor = vec4(applyFog(colour, fragPos), 1.0);
        #ifdef MIDDLE
            finalColor = fragRawUv.x < -3.5 ? fragColour : finalColor;
        #endif
        }
        """;

    /// <summary>The far paint's defines: the detail's and wheel faces' marks and the far rim's size and colour.</summary>
    private static string FarDefines()
    {
        return FormattableString.Invariant($"#define FAR\n#define DETAIL_MARK ({DetailMarkU:F3})\n#define WHEEL_SCALE_U ({WheelFaceScaleU:F3})\n#define WHEEL_MARK_V ({WheelFaceMarkV:F3})\n") + RimDefines();
    }

    /// <summary>The share of a wheel's radius its rim covers and the rim's colour, for the programs that paint rims on a tyre's face.</summary>
    private static string RimDefines()
    {
        var rim = (Colour32)Kerbside.Content.Vehicles.CarMaterials.RimColour;
        return FormattableString.Invariant($"#define RIM_SHARE ({RimShare:R})\n#define RIM_COLOUR vec3({rim.R / 255f:R}, {rim.G / 255f:R}, {rim.B / 255f:R})\n");
    }

    /// <summary>
    /// The middle wheel's program. Its tread's vertices (marked beyond <see cref="WheelTreadMarkU"/> across) are drawn as
    /// the lit program draws them, in their own colour. Its outer face is one triangle around the round tyre carrying
    /// its places on the wheel in wheel radii, which turn with the wheel: the pixels beyond one radius are left out, and
    /// the rest is what the near wheel's rim (<see cref="Kerbside.Content.Vehicles.CarTemplateBuilder.RimDesign"/>)
    /// shows there: where the ray from the eye through the pixel, at each of the rim's heights in front of the face
    /// (the hub's, the spokes', the disc's), first meets the hub, a spoke or the disc within <see cref="RimShare"/> of the
    /// axle, in the rim's colour; else the tyre's face in the vertex's. The hub's top, the spokes' tops and the disc face
    /// the face's way; where the ray meets a spoke's or the hub's side wall on the way down, the pixel is lit by that
    /// wall's normal, which is how the spokes show (a line a pixel wide, lit or in shade, at the level's distances). The
    /// face's directions in the world (across and up the wheel) come from how the place and the position change across
    /// the screen (both are affine on the one triangle, so the two are exact), and the view's ray from the camera.
    /// </summary>
    private static string WheelMiddleFragment()
    {
        const float r = Kerbside.Content.Vehicles.CarTemplateBuilder.SharedWheelRadius;
        // Directions on the face, clockwise from straight up: count of them, a turn split in parts, from phase parts on.
        static string Around(int count, int parts, float phase) => string.Join(", ", Enumerable.Range(0, count).Select(i =>
        {
            float a = MathF.Tau * (i + phase) / parts;
            return FormattableString.Invariant($"vec2({MathF.Sin(a):R}, {MathF.Cos(a):R})");
        }));
        var spokes = Around(RimDesign.Spokes, RimDesign.Spokes, 0f);
        var hubFaces = Around(RimDesign.HubSides / 2, RimDesign.HubSides, 0.5f);
        string defines = FormattableString.Invariant($"""
            #version 330
            #define TREAD_MARK ({WheelTreadMarkU - 1f:F1})
            #define RIM_PROUD ({RimDesign.RimProud:R})
            #define SPOKE_PROUD ({RimDesign.SpokeProud:R})
            #define HUB_PROUD ({RimDesign.HubProud:R})
            #define SPOKE_FROM ({RimDesign.SpokeCentre - RimDesign.SpokeLength / 2f:R})
            #define SPOKE_TO ({RimDesign.SpokeCentre + RimDesign.SpokeLength / 2f:R})
            #define SPOKE_HALF ({RimDesign.SpokeWidth / 2f / r:R})
            #define HUB_APOTHEM ({RimDesign.HubShare * MathF.Cos(MathF.PI / RimDesign.HubSides):R})
            const vec2 spokeAlong[{RimDesign.Spokes}] = vec2[{RimDesign.Spokes}]({spokes});
            const vec2 hubFace[{RimDesign.HubSides / 2}] = vec2[{RimDesign.HubSides / 2}]({hubFaces});

            """);
        return defines + RimDefines() + ShaderChunks.Lighting + """
            in vec3 fragPos;
            in vec3 fragNormal;
            in vec4 fragColour;
            in vec2 fragRawUv;
            uniform vec4 colDiffuse;
            out vec4 finalColor;
            // The spoke the place lies on (its index), or -1.
            int spokeAt(vec2 q)
            {
                int at = -1;
                for (int i = 0; i < spokeAlong.length(); i++)
                {
                    float along = dot(q, spokeAlong[i]);
                    float across = dot(q, vec2(spokeAlong[i].y, -spokeAlong[i].x));
                    if (along > SPOKE_FROM && along < SPOKE_TO && abs(across) < SPOKE_HALF) at = i;
                }
                return at;
            }
            // The side wall of a spoke the ray meets first on its way from the spokes' top (top) down to the disc (low),
            // coming from outside the spoke: that wall's normal on the face, or none. Seen near edge on, the ray can pass
            // a spoke's whole width between the two.
            vec2 spokeWall(vec2 top, vec2 low)
            {
                vec2 wall = vec2(0.0);
                float first = 2.0;
                for (int i = 0; i < spokeAlong.length(); i++)
                {
                    vec2 side = vec2(spokeAlong[i].y, -spokeAlong[i].x);
                    float from = dot(top, side);
                    float to = dot(low, side);
                    // Where the ray reaches the plane of the spoke's side it comes from (0 at the top, 1 at the disc).
                    float at = (from - sign(from) * SPOKE_HALF) / (from - to);
                    float along = dot(mix(top, low, at), spokeAlong[i]);
                    bool hit = abs(from) >= SPOKE_HALF && at >= 0.0 && at <= 1.0 && at < first && along > SPOKE_FROM && along < SPOKE_TO;
                    first = hit ? at : first;
                    wall = hit ? side * sign(from) : wall;
                }
                return wall;
            }
            // The hub's side the place lies furthest out on, towards it (its length: how far out, in the hub's apothems).
            vec2 hubSide(vec2 q)
            {
                vec2 side = vec2(0.0);
                float furthest = 0.0;
                for (int i = 0; i < hubFace.length(); i++)
                {
                    float out_ = dot(q, hubFace[i]);
                    if (abs(out_) > furthest) { furthest = abs(out_); side = hubFace[i] * sign(out_); }
                }
                return side * (furthest / HUB_APOTHEM);
            }
            void main()
            {
                vec2 p = fragRawUv;
                // Across the screen, both the position and the place change affinely on the face's one triangle.
                vec3 dpx = dFdx(fragPos);
                vec3 dpy = dFdy(fragPos);
                vec2 dux = dFdx(p);
                vec2 duy = dFdy(p);
                vec3 n = normalize(fragNormal);
                vec3 albedo = (colDiffuse * fragColour).rgb;
                vec3 surface = n;
                if (p.x < TREAD_MARK)
                {
                    if (dot(p, p) > 1.0) discard;
                    float det = dux.x * duy.y - dux.y * duy.x;
                    vec3 across = (duy.y * dpx - dux.y * dpy) / det;
                    vec3 up = (dux.x * dpy - duy.x * dpx) / det;
                    // The wheel's radius in metres, and where the ray to the eye is a metre in front of the face (radii on).
                    float radius = length(across);
                    vec3 toHere = fragPos - cameraPos;
                    vec2 ray = vec2(dot(toHere, across) / radius, dot(toHere, normalize(up))) / (min(dot(toHere, n), -1e-6) * radius);
                    vec2 atHub = p + HUB_PROUD * ray;
                    vec2 atSpokes = p + SPOKE_PROUD * ray;
                    vec2 atDisc = p + RIM_PROUD * ray;
                    vec2 wall = vec2(0.0);
                    bool rim = true;
                    vec2 hubAtSpokes = hubSide(atSpokes);
                    vec2 hubAtDisc = hubSide(atDisc);
                    vec2 spokeSide = spokeWall(atSpokes, atDisc);
                    // Through a spoke's open outer end, or between the spokes, the disc shows.
                    if (length(hubSide(atHub)) < 1.0) wall = vec2(0.0);
                    else if (length(hubAtSpokes) < 1.0) wall = normalize(hubAtSpokes);
                    else if (spokeAt(atSpokes) >= 0) wall = vec2(0.0);
                    else if (dot(spokeSide, spokeSide) > 0.0) wall = spokeSide;
                    else if (length(hubAtDisc) < 1.0) wall = normalize(hubAtDisc);
                    else rim = dot(atDisc, atDisc) < RIM_SHARE * RIM_SHARE;
                    albedo = rim ? RIM_COLOUR * colDiffuse.rgb : albedo;
                    surface = dot(wall, wall) > 0.0 ? normalize(wall.x * across + wall.y * up) : n;
                }
                finalColor = vec4(applyFog(shade(albedo, surface), fragPos), 1.0);
            }
            """;
    }

    private static string Glass(bool cube, bool texture = true) => "#version 330\n" + (cube ? "#define CUBE\n" : "") + (texture ? "#define TEXTURES\n" : "") + ShaderChunks.Lighting + ShaderChunks.Reflection + """
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColour;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(fragPos - cameraPos);
        #ifdef TEXTURES
            vec4 tint = texture(texture0, fragUv) * colDiffuse * fragColour;
        #else
            vec4 tint = colDiffuse * fragColour;
        #endif
            float fresnel = 0.1 + 0.9 * pow(1.0 - max(dot(-v, n), 0.0), 4.0);
            vec3 env = reflectedLight(n, v) * reflectStrength;
            vec3 colour = shade(tint.rgb, n) * (1.0 - fresnel * reflectStrength) + env * fresnel;
            finalColor = vec4(applyFog(colour, fragPos), clamp(tint.a + fresnel * reflectStrength, 0.0, 1.0));
        }
        """;
}
