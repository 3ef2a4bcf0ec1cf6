using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Content.Rendering;

/// <summary>
/// The cars' paint and glass: their GPU programs (reflections from a sphere capture or a cube map)
/// and the shaders materials name ("Kerbside/CarPaint_CubeMap", ...), with the properties each reads.
/// </summary>
public static class CarShaders
{
    public const string PaintSphereMap = "Kerbside/CarPaint_SphereMap";
    public const string PaintCubeMap = "Kerbside/CarPaint_CubeMap";
    public const string GlassSphereMap = "Kerbside/CarGlass_SphereMap";
    public const string GlassCubeMap = "Kerbside/CarGlass_CubeMap";
    public const string PaintEditSphereMap = "Kerbside/CarPaintEdit_SphereMap";
    public const string PaintEditCubeMap = "Kerbside/CarPaintEdit_CubeMap";

    /// <summary>A car shader by name, registering them first when they are not.</summary>
    public static Shader Find(string name)
    {
        if (!Shader.IsRegistered(name) || !ShaderPrograms.IsRegistered("paint_cube")) Register();
        return Shader.Find(name)!;
    }

    /// <summary>Registers the programs and shaders (again is harmless: the same definitions replace themselves).</summary>
    public static void Register()
    {
        ShaderPrograms.Register(new ShaderProgram("paint_sphere", ShaderChunks.Vertex, Paint(cube: false)));
        ShaderPrograms.Register(new ShaderProgram("paint_cube", ShaderChunks.Vertex, Paint(cube: true)));
        ShaderPrograms.Register(new ShaderProgram("glass_sphere", ShaderChunks.Vertex, Glass(cube: false)));
        ShaderPrograms.Register(new ShaderProgram("glass_cube", ShaderChunks.Vertex, Glass(cube: true)));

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
        Shader.Register(new Shader(PaintSphereMap, "paint_sphere", [.. paint, sphere]));
        Shader.Register(new Shader(PaintCubeMap, "paint_cube", [.. paint, cube]));
        // The car editor's paint: the baked decals in the decal slot, plus the mask of where a new decal may go.
        ShaderProperty[] edit = [.. common, ShaderProperty.Texture("_BakedDecals", "decals", TextureFallback.Clear), ShaderProperty.Texture("_NewDecalMask"), .. finish];
        Shader.Register(new Shader(PaintEditSphereMap, "paint_sphere", [.. edit, sphere]));
        Shader.Register(new Shader(PaintEditCubeMap, "paint_cube", [.. edit, cube]));
        var glassReflect = ShaderProperty.Float("_ReflectStrength", 0.6f, "reflectStrength");
        Shader.Register(new Shader(GlassSphereMap, "glass_sphere", [.. common, glassReflect, sphere], 3000, true));
        Shader.Register(new Shader(GlassCubeMap, "glass_cube", [.. common, glassReflect, cube], 3000, true));
    }

    private static string Paint(bool cube) => "#version 330\n" + (cube ? "#define CUBE\n" : "") + ShaderChunks.Lighting + ShaderChunks.Reflection + """
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColour;
        uniform sampler2D texture0;
        uniform sampler2D decals;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(fragPos - cameraPos);
            vec4 base = texture(texture0, fragUv) * colDiffuse * fragColour;
            vec4 decal = texture(decals, fragUv);
            vec3 albedo = mix(base.rgb, decal.rgb, decal.a);
            vec3 lit = shade(albedo, n, fragPos);
            float fresnel = 0.04 + 0.96 * pow(1.0 - max(dot(-v, n), 0.0), 5.0);
            float amount = clamp(reflectStrength * mix(fresnel, 1.0, metallic) * (0.25 + 0.75 * smoothness), 0.0, 1.0);
            vec3 env = reflectedLight(n, v);
            float spec = pow(max(dot(reflect(lightDir, n), -v), 0.0), 8.0 + smoothness * 120.0) * smoothness * shadowFactor(fragPos);
            vec3 colour = mix(lit, env, amount) + lightColour * spec;
            finalColor = vec4(applyFog(colour, fragPos), 1.0);
        }
        """;

    private static string Glass(bool cube) => "#version 330\n" + (cube ? "#define CUBE\n" : "") + ShaderChunks.Lighting + ShaderChunks.Reflection + """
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
            vec4 tint = texture(texture0, fragUv) * colDiffuse * fragColour;
            float fresnel = 0.1 + 0.9 * pow(1.0 - max(dot(-v, n), 0.0), 4.0);
            vec3 env = reflectedLight(n, v) * reflectStrength;
            vec3 colour = shade(tint.rgb, n, fragPos) * (1.0 - fresnel * reflectStrength) + env * fresnel;
            finalColor = vec4(applyFog(colour, fragPos), clamp(tint.a + fresnel * reflectStrength, 0.0, 1.0));
        }
        """;
}
