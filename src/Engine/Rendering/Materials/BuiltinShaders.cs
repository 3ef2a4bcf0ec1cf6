using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>The engine's own shaders and the properties each reads; content registers its own next to them.</summary>
public static class BuiltinShaders
{
    public const string Unlit = "Kerbside/Unlit";
    public const string Lit = "Kerbside/Lit";
    public const string SimpleLit = "Kerbside/SimpleLit";
    public const string BakeDecal = "Kerbside/BakeDecal";
    public const string AlphaFade = "Kerbside/AlphaFade";
    public const string Line = "Kerbside/Line";
    public const string Particle = "Kerbside/Particle";

    private static bool s_registered;

    internal static void EnsureRegistered()
    {
        if (s_registered) return;
        s_registered = true;

        ShaderProperty[] common = { ShaderProperty.Colour(Material.ColourProperty, Colour.White), ShaderProperty.Texture(Material.MainTextureProperty) };
        // A material without a texture of its own (most of the city's and the cars') is drawn without the texture read.
        string[] mainTexture = [Material.MainTextureProperty];
        Shader.Register(new Shader(Unlit, "unlit", common) { ProgramWhenEmpty = (mainTexture, "unlit#plain") });
        Shader.Register(new Shader(Lit, "lit", common) { ProgramWhenEmpty = (mainTexture, "lit#plain") });
        Shader.Register(new Shader(SimpleLit, "lit", common) { ProgramWhenEmpty = (mainTexture, "lit#plain") });
        // Decals are baked by the 2D path, which reads these itself (see DecalBake).
        Shader.Register(new Shader(BakeDecal, "bake_decal", common.Concat(new[]
        {
            ShaderProperty.Texture("_MaskTex"),
            ShaderProperty.Colour("_MaskScale", Colour.White),
            ShaderProperty.Float("_DecalPosX", 0f),
            ShaderProperty.Float("_DecalPosY", 0f),
            ShaderProperty.Float("_DecalRot", 0f),
            ShaderProperty.Vector("_DecalScale", new Vector4(1f, 1f, 0f, 0f)),
        }), 3000, true));
        Shader.Register(new Shader(AlphaFade, "alpha_fade", common.Append(ShaderProperty.Float("_alpha", 1f, "fade")), 3000, true));
        Shader.Register(new Shader(Line, "unlit", common, 3000, true));
        Shader.Register(new Shader(Particle, "particle", common, 3000, true));
    }
}
