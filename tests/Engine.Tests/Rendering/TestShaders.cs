using Kerbside.Engine.Rendering;

namespace Kerbside.Engine.Tests.Rendering;

/// <summary>
/// Shaders registered the way content registers its own: a reflective finish in two variants (a
/// cube map or a sphere capture) drawn by one test program, which shows its "tint" where the decal
/// overlay leaves it, so a window test can see which values reached the GPU.
/// </summary>
internal static class TestShaders
{
    public const string FinishCubeMap = "Tests/Finish_CubeMap";
    public const string FinishSphereMap = "Tests/Finish_SphereMap";
    public const string Program = "tests_finish";

    private static readonly Lock s_lock = new();
    private static bool s_registered;

    public static Shader Find(string name)
    {
        lock (s_lock)
        {
            if (!s_registered)
            {
                s_registered = true;
                ShaderPrograms.Register(new ShaderProgram(Program, ShaderChunks.Vertex, """
                    #version 330
                    in vec2 fragUv;
                    uniform sampler2D texture0;
                    uniform sampler2D decals;
                    uniform vec4 colDiffuse;
                    uniform vec4 tint;
                    uniform float reflectStrength;
                    out vec4 finalColor;
                    void main()
                    {
                        vec4 decal = texture(decals, fragUv);
                        vec3 base = texture(texture0, fragUv).rgb * colDiffuse.rgb * tint.rgb * reflectStrength;
                        finalColor = vec4(mix(base, decal.rgb, decal.a), 1.0);
                    }
                    """));
                ShaderProperty[] common =
                {
                    ShaderProperty.Colour(Material.ColourProperty, Colour.White),
                    ShaderProperty.Texture(Material.MainTextureProperty),
                    ShaderProperty.Texture("_Decals", "decals", TextureFallback.Clear),
                    ShaderProperty.Colour("_Tint", Colour.White, "tint"),
                    ShaderProperty.Float("_ReflectStrength", 0.5f, "reflectStrength"),
                    ShaderProperty.Float("_Metallic", 0.3f),
                    ShaderProperty.Float("_Smoothness", 0.7f),
                };
                Shader.Register(new Shader(FinishCubeMap, Program, [.. common, ShaderProperty.CubeTexture("_Cube", "cubeMap")]));
                Shader.Register(new Shader(FinishSphereMap, Program, [.. common, ShaderProperty.Texture("_SphereMap", "sphereMap")]));
            }
        }
        return Shader.Find(name)!;
    }
}
